using System.Numerics;
using Kraw.Engine.Physics;

namespace Kraw.Engine.Audio;

/// <summary>
/// Keeps every sound that the audio sources of the scene play, headless or not: game time moves
/// each one on, a clip that does not loop ends after its length, and a paused game (time scale 0)
/// holds every source that does not ignore the pause. The <see cref="Mixer"/> turns what plays into
/// stereo frames when an output asks; <see cref="Played"/> records every play for tests and tools.
/// </summary>
public sealed class AudioSystem : EngineSystem
{
    /// <summary>Fewer voices than this never allocate; beyond it the oldest one-shot gives way.</summary>
    public const int MaxVoices = 128;

    /// <summary>An ended or stopped voice is freed after this much run time even when no mixer read its tail.</summary>
    internal const float LingerSeconds = 0.25f;

    private readonly List<Voice> _voices = new(MaxVoices);
    private readonly Stack<Voice> _free = new(MaxVoices);
    private readonly List<AudioListener> _listeners = new();
    private Transform? _camera;
    private double _nextCameraSearch;
    private uint _takeRandom = 0x9E3779B9u;

    public AudioSystem()
    {
        Mixer = new AudioMixer(this);
        for (int i = 0; i < 32; i++) _free.Push(new Voice());
    }

    public override int Order => 100;

    public AudioMixer Mixer { get; }

    /// <summary>Every play since launch (the newest few thousand): source, clip, game time, one-shot or not.</summary>
    public PlayLog Played { get; } = new();

    /// <summary>The loudness of everything, 0..1.</summary>
    public float MasterVolume { get => _master; set => _master = Math.Clamp(float.IsNaN(value) ? 1f : value, 0f, 1f); }
    private float _master = 1f;

    /// <summary>The loudness of the sources in <see cref="AudioGroup.Music"/>, 0..1, under the master volume.</summary>
    public float MusicVolume { get => _music; set => _music = Math.Clamp(float.IsNaN(value) ? 1f : value, 0f, 1f); }
    private float _music = 1f;

    /// <summary>The loudness of every other source, 0..1, under the master volume.</summary>
    public float EffectsVolume { get => _effects; set => _effects = Math.Clamp(float.IsNaN(value) ? 1f : value, 0f, 1f); }
    private float _effects = 1f;

    internal float GroupVolume(AudioGroup group) => group == AudioGroup.Music ? _music : _effects;

    /// <summary>
    /// What is being heard now, a voice an entry (main clips and one-shots, also those the pause holds),
    /// copied into <paramref name="into"/>, which is cleared first.
    /// </summary>
    public void GetSounding(List<SoundingVoice> into)
    {
        into.Clear();
        for (int i = 0; i < _voices.Count; i++)
        {
            var v = _voices[i];
            if (v.Active) into.Add(new SoundingVoice(v.Source, v.Clip, v.Position, v.Take));
        }
    }

    /// <summary>
    /// Where the ears are when no <see cref="AudioListener"/> is enabled: by default the first active
    /// object tagged "MainCamera", else the first component whose type is called Camera. The renderer
    /// may set its own lookup.
    /// </summary>
    public Func<Scene, Transform?> CameraLookup { get; set; } = DefaultCameraLookup;

    /// <summary>Voices being heard or held: main clips and one-shots, not those fading out.</summary>
    public int PlayingVoiceCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _voices.Count; i++) if (_voices[i].Active) n++;
            return n;
        }
    }

    internal List<Voice> Voices => _voices;

    /// <summary>Whether sources that do not ignore the pause are held now.</summary>
    internal bool GamePaused => Runtime.Clock.TimeScale <= 0f;
    internal float TimeScale => Runtime.Clock.TimeScale;

    /// <summary>The listener's position and right axis; the origin facing +z when there is none.</summary>
    public void GetListener(out Vector3 position, out Vector3 right) => GetListener(out position, out right, out _);

    /// <summary>The listener's position, right axis and facing; the origin facing +z when there is none.</summary>
    public void GetListener(out Vector3 position, out Vector3 right, out Vector3 forward)
    {
        var t = ListenerTransform;
        if (t == null)
        {
            position = Vector3.Zero;
            right = Vector3.UnitX;
            forward = Vector3.UnitZ;
            return;
        }
        position = t.Position;
        right = t.Right;
        forward = t.Forward;
    }

    /// <summary>
    /// How the place the listener stands in rings: that of the smallest enabled <see cref="ReverbZone"/>
    /// round the ears, else <see cref="RoomAcoustics.Dry"/>. Found each frame.
    /// </summary>
    public RoomAcoustics Acoustics { get; private set; } = RoomAcoustics.Dry;

    /// <summary>The zone the ears stand in now, or none.</summary>
    public ReverbZone? Zone { get; private set; }

    private readonly List<ReverbZone> _zones = new();
    internal void AddZone(ReverbZone zone) { if (!_zones.Contains(zone)) _zones.Add(zone); }
    internal void RemoveZone(ReverbZone zone) => _zones.Remove(zone);

    private void FindZone()
    {
        var ears = ListenerTransform;
        ReverbZone? best = null;
        float bestVolume = float.PositiveInfinity;
        if (ears != null)
        {
            var at = ears.Position;
            for (int i = 0; i < _zones.Count; i++)
            {
                var zone = _zones[i];
                if (!zone.IsActiveAndEnabled || !zone.Contains(at)) continue;
                float volume = zone.Volume;
                if (volume < bestVolume) { best = zone; bestVolume = volume; }
            }
        }
        Zone = best;
        Acoustics = best?.Acoustics ?? RoomAcoustics.Dry;
    }

    /// <summary>The transform that hears: the first enabled listener, or the camera, or none (the origin).</summary>
    public Transform? ListenerTransform
    {
        get
        {
            for (int i = 0; i < _listeners.Count; i++)
                if (_listeners[i].IsActiveAndEnabled) return _listeners[i].Transform;
            if (_camera != null && (_camera.SceneObject.IsDestroyed || !_camera.SceneObject.ActiveInHierarchy)) _camera = null;
            return _camera;
        }
    }

    internal void AddListener(AudioListener listener) { if (!_listeners.Contains(listener)) _listeners.Add(listener); }
    internal void RemoveListener(AudioListener listener) => _listeners.Remove(listener);

    // ---- What sources ask for ---------------------------------------------------------------------

    internal Voice Start(AudioSource source, AudioClip clip, bool oneShot, float volumeScale)
    {
        var voice = Rent();
        voice.Source = source;
        voice.Clip = clip;
        voice.Take = clip.TakeCount == 1 ? clip : clip.Take(PickTake(source, clip.TakeCount));
        voice.OneShot = oneShot;
        voice.VolumeScale = volumeScale;
        voice.Entry = clip.Role == AudioRole.Bed ? 0f : 1f;
        voice.State = VoiceState.Playing;
        _voices.Add(voice);
        Played.Add(new PlayRecord(Runtime.Clock.GameTime, source.Name, clip.Name, oneShot, source.Volume * volumeScale));
        return voice;
    }

    /// <summary>A voice stops being heard: it fades out over a few milliseconds in the mixer.</summary>
    internal void Stop(Voice voice) => Leave(voice, VoiceState.Fading);

    internal void StopAll(AudioSource source)
    {
        for (int i = 0; i < _voices.Count; i++)
            if (_voices[i].Source == source && _voices[i].Active) Leave(_voices[i], VoiceState.Fading);
    }

    internal void SetPaused(AudioSource source, bool paused)
    {
        for (int i = 0; i < _voices.Count; i++)
        {
            var v = _voices[i];
            if (v.Source != source || !v.Active) continue;
            v.State = paused ? VoiceState.Paused : VoiceState.Playing;
        }
    }

    private void Leave(Voice voice, VoiceState how)
    {
        if (!voice.Active) return;
        voice.State = how;
        voice.Linger = LingerSeconds;
        voice.Source.VoiceLeft(voice);
    }

    // ---- The frame ----------------------------------------------------------------------------------

    protected internal override void Update(float frameTime)
    {
        float unscaled = Runtime.Clock.UnscaledFrameTime;
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            switch (v.State)
            {
                case VoiceState.Playing:
                    if (v.Entry < 1f) v.Entry = Math.Min(1f, v.Entry + unscaled / BedRiseSeconds);
                    Advance(v, v.Source.IgnorePause ? unscaled : frameTime);
                    break;
                case VoiceState.Fading:
                case VoiceState.Draining:
                    v.Linger -= unscaled;
                    if (v.Linger <= 0f) Free(i);
                    break;
            }
        }
        FindCameraWhenNeeded();
        FindZone();
        CheckWalls();
    }

    /// <summary>A bed (an ambience, a drone) rises to its level over this much run time when it starts, as a scene comes in.</summary>
    public const float BedRiseSeconds = 0.3f;

    /// <summary>Seconds between two looks for a wall between a muffled source and the ears.</summary>
    internal const double WallCheckSeconds = 0.1;

    /// <summary>For each source that walls muffle, whether a solid collider stands between it and the ears.</summary>
    private void CheckWalls()
    {
        var ears = ListenerTransform;
        PhysicsWorld? world = null;
        for (int i = 0; i < _voices.Count; i++)
        {
            var v = _voices[i];
            var source = v.Source;
            if (!source.MuffledByWalls || source.SpatialBlend <= 0f || !v.Active)
            {
                v.MuffleTarget = 0f;
                continue;
            }
            double now = Runtime.Clock.RunTime;
            if (now < v.NextWallCheck) continue;
            bool first = v.NextWallCheck == 0;
            v.NextWallCheck = now + WallCheckSeconds;
            world ??= Runtime.TryGetSystem<PhysicsWorld>();
            if (ears == null || world == null) { v.MuffleTarget = 0f; continue; }
            v.MuffleTarget = Blocked(world, ears.Position, source.Transform.Position);
            // A sound that starts behind a wall is muffled from its first sample.
            if (first) v.Muffle = v.MuffleTarget;
        }
    }

    /// <summary>Half the width of the bundle of lines to a source: a sound is as wide as a body, not a point.</summary>
    internal const float EdgeMetres = 0.35f;

    /// <summary>
    /// How much of a source a wall hides, 0 to 1: the share of five lines from the ears to it and to
    /// points round it (each at its own side and height) that a solid collider cuts. At a door's edge
    /// the share moves by fifths as the source goes by, instead of flicking from open to muffled.
    /// </summary>
    // Each line at its own side and height, so that an upright edge or a level one is crossed by one line at a time.
    private static readonly Vector2[] Spread = [new(-1f, -0.3f), new(-0.5f, 0.85f), new(0f, 0f), new(0.5f, -0.85f), new(1f, 0.45f)];

    private static float Blocked(PhysicsWorld world, Vector3 from, Vector3 to)
    {
        var line = to - from;
        float distance = line.Length();
        // Close by, it is heard as it is.
        if (distance <= 0.5f) return 0f;
        var along = line / distance;
        var side = Vector3.Cross(along, Vector3.UnitY);
        side = side.LengthSquared() < 1e-6f ? Vector3.UnitX : Vector3.Normalize(side);
        var up = Vector3.Cross(side, along);
        int blocked = 0;
        for (int k = 0; k < Spread.Length; k++)
        {
            var target = to + side * (Spread[k].X * EdgeMetres) + up * (Spread[k].Y * EdgeMetres);
            var ray = target - from;
            // The source's own body is not a wall: stop a little short of it.
            if (world.Raycast(from, ray, out _, ray.Length() - 0.4f, Layers.DefaultRaycastLayers, QueryTriggers.Ignore)) blocked++;
        }
        return blocked / 5f;
    }

    private void Advance(Voice v, float dt)
    {
        double length = v.Take.Length;
        v.Position += dt * v.Source.Pitch;
        if (v.Position < length) return;
        if (v.Loops && length > 0)
        {
            v.Position %= length;
            return;
        }
        v.Position = length;
        Leave(v, VoiceState.Draining);
    }

    /// <summary>
    /// Every voice of the scene that goes fades out over a few milliseconds in the mixer (a cut would
    /// click), from where the ears were; the sources are gone, so nothing of theirs is read again.
    /// </summary>
    protected internal override void SceneUnloading(Scene scene)
    {
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (v.Active) v.Source.VoiceLeft(v);
            if (v.Heard && (v.GainLeft != 0f || v.GainRight != 0f))
            {
                v.State = VoiceState.Fading;
                v.Linger = LingerSeconds;
            }
            else Free(i);
        }
        _listeners.Clear();
        _zones.Clear();
        Zone = null;
        Acoustics = RoomAcoustics.Dry;
        _camera = null;
        _nextCameraSearch = 0;
    }

    protected internal override void SceneLoading(Scene scene) => _nextCameraSearch = 0;

    private void FindCameraWhenNeeded()
    {
        if (ListenerTransform != null) return;
        // Searching walks the scene, so a scene without a camera is searched twice a second only.
        if (Runtime.Clock.RunTime < _nextCameraSearch) return;
        _nextCameraSearch = Runtime.Clock.RunTime + 0.5;
        _camera = CameraLookup(Runtime.Scene);
    }

    private static Transform? DefaultCameraLookup(Scene scene)
    {
        var tagged = scene.FirstWithTag("MainCamera");
        if (tagged != null) return tagged.Transform;
        Transform? found = null;
        // The renderer's camera type lives outside the engine core, so it is known here by name.
        scene.Visit(o =>
        {
            if (found != null) return;
            foreach (var c in o.Components)
                if (c.GetType().Name == "Camera" && c.Enabled) { found = o.Transform; return; }
        });
        return found;
    }

    // ---- Voice pool -----------------------------------------------------------------------------------

    private Voice Rent()
    {
        if (_free.Count > 0) return _free.Pop();
        if (_voices.Count < MaxVoices) return new Voice();
        // Full: the oldest voice that is already ending goes first, else the oldest one-shot, else the oldest.
        int victim = _voices.FindIndex(v => !v.Active);
        if (victim < 0) victim = _voices.FindIndex(v => v.OneShot);
        if (victim < 0) victim = 0;
        var voice = _voices[victim];
        if (voice.Active) voice.Source.VoiceLeft(voice);
        _voices.RemoveAt(victim);
        voice.Reset();
        return voice;
    }

    internal void Free(int index)
    {
        var v = _voices[index];
        _voices.RemoveAt(index);
        v.Reset();
        _free.Push(v);
    }

    internal void Free(Voice voice)
    {
        int i = _voices.IndexOf(voice);
        if (i >= 0) Free(i);
    }

    private int PickTake(AudioSource source, int count)
    {
        // The audio's own generator, so that footsteps do not shift the game's random numbers.
        _takeRandom ^= _takeRandom << 13;
        _takeRandom ^= _takeRandom >> 17;
        _takeRandom ^= _takeRandom << 5;
        int pick = (int)(_takeRandom % (uint)count);
        // Never the same take twice in a row on one source.
        if (pick == source.LastTake) pick = (pick + 1) % count;
        source.LastTake = pick;
        return pick;
    }
}

/// <summary>One sound being heard: its source, the clip asked for, how far into it (seconds) and the take being heard.</summary>
public readonly record struct SoundingVoice(AudioSource Source, AudioClip Clip, double Position, AudioClip Take);
