namespace Kraw.Engine.Animation;

/// <summary>Evaluates every enabled animation controller and clip player once a frame, in game time,
/// before the navigation agents move.</summary>
public sealed class AnimationSystem : EngineSystem
{
    private readonly List<Component> _animated = new();
    private Component[] _snapshot = [];
    private bool _changed;

    public override int Order => 0;

    internal void Register(Component animated)
    {
        if (_animated.Contains(animated)) return;
        _animated.Add(animated);
        _changed = true;
    }

    internal void Unregister(Component animated)
    {
        if (_animated.Remove(animated)) _changed = true;
    }

    protected internal override void Update(float frameTime)
    {
        if (_changed)
        {
            _snapshot = _animated.ToArray();
            _changed = false;
        }
        foreach (var animated in _snapshot)
        {
            if (!animated.IsActiveAndEnabled) continue;
            if (animated is AnimationController controller) controller.Evaluate(frameTime);
            else if (animated is ClipPlayer player) player.Evaluate(frameTime);
        }
    }

    protected internal override void SceneUnloading(Scene scene)
    {
        _animated.Clear();
        _snapshot = [];
        _changed = false;
    }
}
