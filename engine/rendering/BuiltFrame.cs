using Kraw.Engine.UI;

namespace Kraw.Engine.Rendering;

/// <summary>
/// One frame as the backend draws it, built by the engine in the draw step of <see cref="Runtime.Tick"/>:
/// what every camera sees (culled and lit), the interface's draw list over it, the development aids'
/// lines when they are on, and the little else a window needs (its size, the pointer lock, the run
/// time for timed screenshots, the log to report to). Made once a runtime and refilled every frame.
/// </summary>
public sealed class BuiltFrame
{
    private static readonly IReadOnlyList<UIDrawItem> NoInterface = [];

    internal BuiltFrame(Runtime runtime) => Log = runtime.Log;

    /// <summary>The scene drawn; a backend drops what it kept for the last one when this changes.</summary>
    public Scene Scene { get; private set; } = null!;
    public double RunTime { get; private set; }
    public int Width { get; private set; }
    public int Height { get; private set; }
    public bool PointerLocked { get; private set; }
    /// <summary>The share of the window's width and height that the 3-D views are drawn at (<see cref="Rendering.RenderScale"/>).</summary>
    public float RenderScale { get; private set; } = 1f;
    /// <summary>The cameras' views and the fades over everything; null when the scene draws nothing in 3-D.</summary>
    public RenderFrame? World { get; private set; }
    /// <summary>The interface, back to front.</summary>
    public IReadOnlyList<UIDrawItem> Interface { get; private set; } = NoInterface;
    /// <summary>The development aids' lines (<c>--debug-draw</c>), or null while they are off.</summary>
    public IReadOnlyList<DebugLine>? DebugLines { get; private set; }
    public DebugLog Log { get; }

    internal BuiltFrame Build(Runtime runtime)
    {
        Scene = runtime.Scene;
        RunTime = runtime.Clock.RunTime;
        Width = runtime.Window.Width;
        Height = runtime.Window.Height;
        PointerLocked = runtime.Input.PointerLocked;
        RenderScale = runtime.RenderScale.Current;
        World = runtime.TryGetSystem<RenderWorld>()?.BuildFrame(Width, Height);
        Interface = runtime.TryGetSystem<UISystem>()?.BuildDrawList() ?? NoInterface;
        DebugLines = runtime.DebugDraw ? runtime.TryGetSystem<DebugLines>()?.Lines : null;
        return this;
    }
}
