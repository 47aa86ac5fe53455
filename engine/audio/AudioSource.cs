namespace Kraw.Engine.Audio;

/// <summary>How a spatial source fades between its minimum and maximum distance.</summary>
public enum Rolloff
{
    /// <summary>Like sound in the open: halves with each doubling of distance, silent at the maximum.</summary>
    Logarithmic,
    /// <summary>A straight line from full at the minimum to silent at the maximum.</summary>
    Linear,
}

/// <summary>Which of the player's volume settings a source answers to besides the master volume.</summary>
public enum AudioGroup { Effects, Music }

/// <summary>
/// Plays sounds from a scene object. It has one main clip (<see cref="Play"/>, <see cref="Stop"/>,
/// <see cref="Pause"/>, looping or not) and any number of one-shots on top
/// (<see cref="PlayOneShot"/>), which share its volume, pitch and position. Volume and pitch
/// changes reach sounds already playing. With a spatial blend above 0 it is heard from where it
/// stands: panned towards its side of the listener and fainter with distance.
/// A disabled source, or one on an inactive object, falls silent.
/// </summary>
public sealed class AudioSource : Component
{
    [NotCopied] private AudioSystem? _system;
    [NotCopied] private Voice? _main;
    [NotCopied] private int _oneShots;
    [NotCopied] private int _playCount;
    [NotCopied] private AudioClip? _lastClip;
    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private float _spatialBlend;
    private float _minDistance = 1f;
    private float _maxDistance = 30f;

    /// <summary>The main clip. Giving another clip stops the one that plays.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            _clip = value;
            if (_main != null) _system!.Stop(_main);
        }
    }

    public float Volume { get => _volume; set => _volume = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f); }

    /// <summary>Playback speed and pitch together: 2 plays an octave up in half the time.</summary>
    public float Pitch { get => _pitch; set => _pitch = Math.Clamp(float.IsNaN(value) ? 1f : value, 0.05f, 4f); }

    public bool Loop { get; set; }

    /// <summary>Silences the source without stopping it: time goes on.</summary>
    public bool Mute { get; set; }

    /// <summary>0 is heard the same everywhere (music, interface), 1 is heard from where the object is.</summary>
    public float SpatialBlend { get => _spatialBlend; set => _spatialBlend = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f); }

    /// <summary>Closer than this the source is at full volume.</summary>
    public float MinDistance
    {
        get => _minDistance;
        set
        {
            _minDistance = Math.Max(0.01f, float.IsNaN(value) ? 1f : value);
            if (_maxDistance <= _minDistance) _maxDistance = _minDistance * 1.01f;
        }
    }

    /// <summary>Beyond this the source is silent.</summary>
    public float MaxDistance { get => _maxDistance; set => _maxDistance = Math.Max(_minDistance * 1.01f, float.IsNaN(value) ? 30f : value); }

    public Rolloff Rolloff { get; set; } = Rolloff.Logarithmic;

    /// <summary>
    /// A spatial source that walls muffle: when the line from the ears to it is blocked by a solid
    /// collider it is heard low-passed and somewhat fainter, never cut off.
    /// </summary>
    public bool MuffledByWalls { get; set; }

    /// <summary>
    /// Whether the room the listener stands in rings with it (<see cref="ReverbZone"/>); music, beds and
    /// sources that play through the pause never do.
    /// </summary>
    public bool ReverbSend { get; set; } = true;

    /// <summary>Plays the main clip when the source starts (ambience, music).</summary>
    public bool PlayOnStart { get; set; }

    /// <summary>Keeps playing while the game is paused (interface sounds, pause-menu music).</summary>
    public bool IgnorePause { get; set; }

    /// <summary>Music or effects (the default): which of the player's volumes it follows.</summary>
    public AudioGroup Group { get; set; }

    /// <summary>The main clip plays (held by a paused game counts; paused by <see cref="Pause"/> does not).</summary>
    public bool IsPlaying => _main is { State: VoiceState.Playing };

    public bool IsPaused => _main is { State: VoiceState.Paused };

    /// <summary>One-shots still sounding on this source.</summary>
    public int OneShotsPlaying => _oneShots;

    /// <summary>The main clip or any one-shot is sounding.</summary>
    public bool IsSounding => IsPlaying || _oneShots > 0;

    /// <summary>Seconds into the main clip (0 when stopped); setting it seeks.</summary>
    public float Time
    {
        get => _main == null ? 0f : (float)_main.Position;
        set
        {
            if (_main == null) return;
            double t = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, _main.Take.Length);
            _main.Position = t;
            _main.Cursor = t * _main.Take.SampleRate;
        }
    }

    /// <summary>How many plays this source made: main clip and one-shots.</summary>
    public int PlayCount => _playCount;

    /// <summary>The clip of the latest play, main or one-shot.</summary>
    public AudioClip? LastClip => _lastClip;
    public string? LastClipName => _lastClip?.Name;

    internal int LastTake { get; set; } = -1;

    /// <summary>Plays the main clip from its start, restarting it if it plays.</summary>
    public void Play()
    {
        if (_clip == null || !CanSound()) return;
        if (_main != null) _system!.Stop(_main);
        _main = _system!.Start(this, _clip, oneShot: false, volumeScale: 1f);
        Count(_clip);
    }

    /// <summary>Plays a clip once on top of whatever plays, at the source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!CanSound()) return;
        _system!.Start(this, clip, oneShot: true, volumeScale: Math.Clamp(float.IsNaN(volumeScale) ? 0f : volumeScale, 0f, 4f));
        _oneShots++;
        Count(clip);
    }

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void Stop() => _system?.StopAll(this);

    /// <summary>Holds the main clip and the one-shots where they are.</summary>
    public void Pause()
    {
        if (_system == null) return;
        _system.SetPaused(this, true);
    }

    public void UnPause()
    {
        if (_system == null) return;
        _system.SetPaused(this, false);
    }

    protected internal override void OnCreate() => _system = Runtime.System<AudioSystem>();

    protected internal override void Start()
    {
        if (PlayOnStart) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroyed() => Stop();

    /// <summary>The system tells the source that one of its voices stopped being heard.</summary>
    internal void VoiceLeft(Voice voice)
    {
        if (voice.OneShot) _oneShots = Math.Max(0, _oneShots - 1);
        else if (ReferenceEquals(voice, _main)) _main = null;
    }

    private bool CanSound()
    {
        if (IsActiveAndEnabled && _system != null) return true;
        if (IsAttached && SceneObject.Scene != null)
            Runtime.Log.Warning($"audio source on '{Name}' is disabled and cannot play");
        return false;
    }

    private void Count(AudioClip clip)
    {
        _playCount++;
        _lastClip = clip;
    }
}
