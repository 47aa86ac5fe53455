using Kraw.Engine;
using Kraw.Engine.Input;
using Raylib_cs;

namespace Kraw.Desktop;

/// <summary>
/// The game's window: opens it (titled "Kraw", resizable, F11 for full screen), offers the renderer,
/// the input source and the window to a runtime, paces frames to the target frame rate and saves
/// screenshots asked for at run times. Audio is made elsewhere; give it to <see cref="Audio"/> and it
/// is closed with the window.
/// </summary>
public sealed class WindowHost : IDisposable
{
    public const string Title = "Kraw";

    private readonly RaylibRenderer _renderer;
    private readonly FramePacer _pacer = new(new SystemPacingClock());
    private readonly ShaderCacheWarmer? _warmer;
    private bool _disposed;

    /// <param name="shown">False for a window that stays hidden (the shader cache's warming process).</param>
    /// <param name="warmsInBackground">On a software renderer, leave the shaders to a warming process
    /// (<see cref="ShaderCacheWarmer"/>) and to later frames, so the first screen comes at once.</param>
    /// <exception cref="InvalidOperationException">There is no display to open the window on.</exception>
    public WindowHost(int width = 1280, int height = 720, bool shown = true, bool warmsInBackground = false)
    {
        // Raylib crashes the process when it finds no display, so look before it does.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new WindowUnavailableException("notice.noDisplay", "There is no display to open the window on (DISPLAY is not set). Run with --headless, or under xvfb-run.");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        RendererThreads.Choose();
        // Opened hidden first to learn the driver: smoothed edges would cost a software renderer most
        // of its frame, so only a graphics card gets a multisampled window. (Raylib adds flags up.)
        Open(width, height, ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow);
        Driver = GraphicsDriver.Renderer();
        if (!GraphicsDriver.IsSoftware(Driver))
        {
            Raylib.CloseWindow();
            Open(width, height, ConfigFlags.Msaa4xHint);
        }
        if (shown) Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        ShowIcon();
        // Escape belongs to the game (it releases the pointer); the window closes by its close button.
        Raylib.SetExitKey(KeyboardKey.Null);
        // A graphics card compiles a shader in a moment: there all are warmed now.
        bool later = warmsInBackground && GraphicsDriver.IsSoftware(Driver);
        if (later) _warmer = ShaderCacheWarmer.Start();
        _renderer = new RaylibRenderer(warmsLater: later);
        if (_warmer != null) _renderer.WarmsWhen = () => _warmer.Finished;
        Input = new RaylibInput();
        Window = new RaylibWindow();
    }

    private static void Open(int width, int height, ConfigFlags flags)
    {
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, Title);
        // A busy X server now and then refuses a connection that it takes a moment later.
        for (int attempt = 1; attempt < 4 && !Raylib.IsWindowReady(); attempt++)
        {
            Thread.Sleep(200 * attempt);
            Raylib.SetConfigFlags(flags);
            Raylib.InitWindow(width, height, Title);
        }
        if (!Raylib.IsWindowReady()) throw new WindowUnavailableException("notice.noWindow", "The window could not be opened. Run with --headless, or under xvfb-run.");
        Raylib.SetWindowMinSize(320, 180);
    }

    /// <summary>
    /// Gives the window the game's icon at each size the system may want (macOS takes the application
    /// bundle's icon instead). The system copies the pixels, so they need to live only for the call.
    /// </summary>
    private static unsafe void ShowIcon()
    {
        var pictures = GameIcon.WindowSizes.Select(GameIcon.Pixels).ToArray();
        var handles = pictures.Select(p => System.Runtime.InteropServices.GCHandle.Alloc(p, System.Runtime.InteropServices.GCHandleType.Pinned)).ToArray();
        try
        {
            var images = new Image[pictures.Length];
            for (int i = 0; i < images.Length; i++)
                images[i] = new Image
                {
                    Data = (void*)handles[i].AddrOfPinnedObject(),
                    Width = GameIcon.WindowSizes[i],
                    Height = GameIcon.WindowSizes[i],
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
            fixed (Image* first = images) Raylib.SetWindowIcons(first, images.Length);
        }
        finally
        {
            foreach (var handle in handles) handle.Free();
        }
    }

    public IRenderer Renderer => _renderer;

    /// <summary>The OpenGL driver's name ("" where it cannot be asked).</summary>
    public string Driver { get; }
    public IInputSource Input { get; }
    public IWindow Window { get; }

    /// <summary>An audio output made elsewhere, closed with the window.</summary>
    public IAudioOutput? Audio { get; set; }

    public bool ShouldClose => Raylib.WindowShouldClose();

    /// <summary>Saves the window's picture to <paramref name="path"/> from the first frame drawn at or after <paramref name="runTime"/>.</summary>
    public void RequestScreenshot(string path, double runTime) => _renderer.RequestScreenshot(path, runTime);

    /// <summary>
    /// Waits until the next frame is due at <paramref name="targetFrameRate"/> frames a second (0 or
    /// less: no waiting), handles the full-screen key, and returns the measured length of the frame
    /// that just ended in seconds.
    /// </summary>
    public float WaitForNextFrame(int targetFrameRate)
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();
        return _pacer.Wait(targetFrameRate);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        (Audio as IDisposable)?.Dispose();
        (Input as IDisposable)?.Dispose();
        _renderer.Dispose();
        _warmer?.Dispose();
        Raylib.CloseWindow();
    }
}

/// <summary>The window could not be opened; <see cref="TextName"/> names the notice in the game's table of texts, the message is its English.</summary>
public sealed class WindowUnavailableException(string textName, string message) : InvalidOperationException(message)
{
    public string TextName { get; } = textName;
}
