namespace Kraw.Engine;

/// <summary>
/// A part of the engine that works on a whole scene: physics, animation, navigation, interface
/// cross-fades, audio. A system is made on first use (<see cref="Runtime.System{T}"/>) and lives as
/// long as the runtime; it drops its per-scene state when a scene unloads.
/// </summary>
public abstract class EngineSystem
{
    public Runtime Runtime { get; internal set; } = null!;

    /// <summary>Lower runs earlier among systems in the same phase.</summary>
    public virtual int Order => 0;

    /// <summary>Once per physics step, after the components' physics-step hooks.</summary>
    protected internal virtual void PhysicsStep(float stepLength) { }

    /// <summary>Once per physics step, after every system's <see cref="PhysicsStep"/>: deliver events.</summary>
    protected internal virtual void AfterPhysicsStep() { }

    /// <summary>Once per frame, after sequences and delayed calls, before the after-frame hooks.</summary>
    protected internal virtual void Update(float frameTime) { }

    /// <summary>The old scene is about to go: every object is still there.</summary>
    protected internal virtual void SceneUnloading(Scene scene) { }

    /// <summary>A new scene was built and is about to come to life.</summary>
    protected internal virtual void SceneLoading(Scene scene) { }
}
