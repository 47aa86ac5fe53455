namespace Kraw.Engine.Animation;

/// <summary>
/// A simple player of whole clips by name, one at a time, for doors, props and the like. A clip that
/// is not looping plays once: at its end it leaves its last pose, stops and goes back to its start, so
/// the next <see cref="Play(string)"/> plays it again. Playing the clip that is already playing goes on
/// from where it is; <see cref="Rewind(string)"/> first to start it over.
/// </summary>
public sealed class ClipPlayer : Component
{
    private readonly List<AnimationClip> _clipList = new();

    /// <summary>The clip of <see cref="Play()"/>; the first added unless set.</summary>
    public AnimationClip? Clip;

    /// <summary>Plays <see cref="Clip"/> when the player is first enabled.</summary>
    public bool PlayAutomatically;

    /// <summary>Multiplies the pace of every clip.</summary>
    public float Speed = 1f;

    [NotCopied] private List<AnimationClip>? _clips;
    [NotCopied] private float[]? _times;
    [NotCopied] private PoseBinder? _binder;
    private int _current = -1;
    private bool _playing;
    private bool _autoPlayed;

    public IReadOnlyList<AnimationClip> Clips => ClipList;

    /// <summary>The clip last played (still set after it finished), or null.</summary>
    public AnimationClip? CurrentClip => _current >= 0 ? ClipList[_current] : null;

    public bool IsPlaying => _playing;

    /// <summary>Seconds into the current clip.</summary>
    public float Time => _current >= 0 ? Times[_current] : 0f;

    private List<AnimationClip> ClipList => _clips ??= _clipList;

    private float[] Times
    {
        get
        {
            if (_times == null || _times.Length != ClipList.Count) Array.Resize(ref _times, ClipList.Count);
            return _times;
        }
    }

    /// <summary>Adds a clip; a second clip of the same name is kept but never found by name.</summary>
    public ClipPlayer AddClip(AnimationClip clip)
    {
        ClipList.Add(clip);
        Clip ??= clip;
        return this;
    }

    /// <summary>The first clip of that name, or null.</summary>
    public AnimationClip? GetClip(string name) => IndexOf(name) is int i and >= 0 ? ClipList[i] : null;

    public bool IsClipPlaying(string name) => _playing && _current >= 0 && ClipList[_current].Name == name;

    /// <summary>Plays the default clip.</summary>
    public bool Play() => Clip != null && Play(Clip.Name);

    /// <summary>Plays the clip of that name (stopping any other); false, with a warning, when there is none.</summary>
    public bool Play(string name)
    {
        int index = IndexOf(name);
        if (index < 0)
        {
            Runtime.Log.Warning($"animation: the clip player on '{Name}' has no clip '{name}'");
            return false;
        }
        _current = index;
        _playing = true;
        return true;
    }

    public void Stop() => _playing = false;

    public void Stop(string name)
    {
        if (IsClipPlaying(name)) _playing = false;
    }

    /// <summary>Puts every clip back at its start.</summary>
    public void Rewind() => Array.Clear(Times);

    /// <summary>Puts the clip of that name back at its start.</summary>
    public void Rewind(string name)
    {
        int index = IndexOf(name);
        if (index >= 0) Times[index] = 0f;
    }

    protected internal override void OnEnable()
    {
        Runtime.System<AnimationSystem>().Register(this);
        if (PlayAutomatically && !_autoPlayed && Clip != null)
        {
            _autoPlayed = true;
            Play(Clip.Name);
        }
    }

    protected internal override void OnDisable()
    {
        if (Runtime.TryGetSystem<AnimationSystem>() is { } system) system.Unregister(this);
    }

    protected internal override void OnCopied(Component original)
    {
        _clips = new List<AnimationClip>(((ClipPlayer)original).ClipList);
        _autoPlayed = false;
    }

    internal void Evaluate(float frameTime)
    {
        if (!_playing || _current < 0) return;
        var clip = ClipList[_current];
        var times = Times;
        float time = times[_current] + frameTime * Speed;
        bool finished = false;
        if (clip.Looping) time = clip.Length > 0f ? time % clip.Length : 0f;
        else if (time >= clip.Length) { time = clip.Length; finished = true; }

        var binder = _binder ??= new PoseBinder(Transform, Runtime.Log.Warning);
        binder.BeginLayer();
        binder.Sample(clip, time, 1f);
        binder.EndLayer(1f);
        binder.Write();

        if (finished)
        {
            _playing = false;
            time = 0f;
        }
        times[_current] = time;
    }

    private int IndexOf(string name)
    {
        var clips = ClipList;
        for (int i = 0; i < clips.Count; i++)
            if (clips[i].Name == name) return i;
        return -1;
    }
}
