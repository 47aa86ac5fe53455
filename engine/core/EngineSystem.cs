namespace Kraw.Engine;

/// <summary>
/// A part of the engine that works on a whole scene: physics, animation, navigation, interface
/// cross-fades, audio. A system is made on first use (<see cref="Runtime.System{T}"/>) and lives as
/// long as the runtime; it drops its per-scene state when a scene unloads. Its hooks are the steps of
/// the frame at which it may act, named and numbered as in <see cref="Runtime.Tick"/>.
/// </summary>
public abstract class EngineSystem
{
    public Runtime Runtime { get; internal set; } = null!;

    /// <summary>Lower runs earlier among systems in the same phase.</summary>
    public virtual int Order => 0;

    /// <summary>Step 1, first of all: the frame begins (a system that times frames starts its clock here).</summary>
    protected internal virtual void FrameBegins() { }

    /// <summary>Step 1a, before the input source is read: scripted input enters here, as a player's would.</summary>
    protected internal virtual void FeedInput() { }

    /// <summary>
    /// Step 1c, right after the source is read: a system that shows something over the game (an
    /// advertisement card, the controls page waiting for a key) may take the frame's input. The first
    /// to answer true has it alone: the axes, the interface and the scripts then see a frame without
    /// keys, buttons, pointer movement, touches or sticks (a key or button held at that moment stays
    /// swallowed until it is let go), and the systems after it are not asked.
    /// </summary>
    protected internal virtual bool TakeInput() => false;

    /// <summary>Step 1e, once the axes and on-screen controls are up to date: the interface handles the input.</summary>
    protected internal virtual void HandleInput() { }

    /// <summary>Step 4, once per physics step, after the components' physics-step hooks.</summary>
    protected internal virtual void PhysicsStep(float stepLength) { }

    /// <summary>Step 4, once per physics step, after every system's <see cref="PhysicsStep"/>: deliver events.</summary>
    protected internal virtual void AfterPhysicsStep() { }

    /// <summary>Step 7, once per frame, after sequences and delayed calls, before the after-frame hooks.</summary>
    protected internal virtual void Update(float frameTime) { }

    /// <summary>Step 10, the frame's last: after the drawing, the destroying, any scene load and the preference store's write.</summary>
    protected internal virtual void FrameEnded() { }

    /// <summary>The old scene is about to go: every object is still there.</summary>
    protected internal virtual void SceneUnloading(Scene scene) { }

    /// <summary>A new scene was built and is about to come to life.</summary>
    protected internal virtual void SceneLoading(Scene scene) { }
}
