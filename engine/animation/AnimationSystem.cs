namespace Kraw.Engine.Animation;

/// <summary>Evaluates every enabled animation controller and clip player once a frame, in game time,
/// before the navigation agents move.</summary>
public sealed class AnimationSystem : EngineSystem
{
    private readonly ComponentSet<Component> _animated = new();

    public override int Order => 0;

    internal void Register(Component animated) => _animated.Add(animated);

    internal void Unregister(Component animated) => _animated.Remove(animated);

    protected internal override void Update(float frameTime)
    {
        foreach (var animated in _animated.Snapshot)
        {
            if (!animated.IsActiveAndEnabled) continue;
            if (animated is AnimationController controller) controller.Evaluate(frameTime);
            else if (animated is ClipPlayer player) player.Evaluate(frameTime);
        }
    }

    protected internal override void SceneUnloading(Scene scene)
    {
        _animated.Clear();
    }
}
