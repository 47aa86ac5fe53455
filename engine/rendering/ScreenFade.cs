namespace Kraw.Engine.Rendering;

/// <summary>
/// A full-screen fade: fading down covers the picture with <see cref="Color"/>, fading up reveals it,
/// each over its own duration in game time. On a camera's object it covers that camera's picture (the
/// interface stays visible); anywhere else it covers everything.
/// </summary>
public sealed class ScreenFade : Component
{
    private Tween _cover = new(0f);
    private Action? _onComplete;

    public Color Color { get; set; } = Color.Black;
    public float FadeDownDuration { get; set; } = 1f;
    public float FadeUpDuration { get; set; } = 1f;
    /// <summary>Whether the picture starts covered (a shot that is revealed by fading up).</summary>
    public bool StartCovered
    {
        get => _startCovered;
        set
        {
            _startCovered = value;
            if (!_cover.Running) _cover.Set(value ? 1f : 0f);
        }
    }

    private bool _startCovered;

    /// <summary>How much of the picture is covered: 0 revealed, 1 covered.</summary>
    public float Cover => _cover.ValueAt(Runtime.Clock.GameTime);
    public bool IsFading => _cover.Running;

    /// <summary>Covers the picture over <see cref="FadeDownDuration"/> (at once when <paramref name="instant"/>).</summary>
    public void FadeDown(bool instant = false, Action? onComplete = null) => Fade(1f, instant ? 0f : FadeDownDuration, onComplete);

    /// <summary>Reveals the picture over <see cref="FadeUpDuration"/> (at once when <paramref name="instant"/>).</summary>
    public void FadeUp(bool instant = false, Action? onComplete = null) => Fade(0f, instant ? 0f : FadeUpDuration, onComplete);

    private void Fade(float to, float duration, Action? onComplete)
    {
        if (!SceneObject.ActiveInHierarchy) duration = 0f;
        _cover.Start(to, duration, Runtime.Clock.GameTime);
        _onComplete = onComplete;
        if (!_cover.Running) Complete();
    }

    internal void Advance(double now)
    {
        if (_cover.SettleIfDone(now)) Complete();
    }

    private void Complete()
    {
        var done = _onComplete;
        _onComplete = null;
        done?.Invoke();
    }

    protected internal override void OnEnable() => Runtime.System<RenderWorld>().Add(this);

    protected internal override void OnDisable()
    {
        // A fade cannot go on unseen: it lands where it was heading.
        if (_cover.Running) { _cover.Finish(); Complete(); }
        Runtime.TryGetSystem<RenderWorld>()?.Remove(this);
    }

    protected internal override void OnCopied(Component original)
    {
        _onComplete = null;
    }
}
