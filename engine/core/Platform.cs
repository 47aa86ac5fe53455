using Kraw.Engine.Rendering;

namespace Kraw.Engine;

/// <summary>Draws a frame the engine built; the desktop backend draws with Raylib. A headless run has none.</summary>
public interface IRenderer
{
    void Draw(BuiltFrame frame);
}

/// <summary>Plays what the audio sources ask for; headless, nothing is heard and the sources keep their state.</summary>
public interface IAudioOutput
{
    void Update(Runtime runtime);
}

/// <summary>The window: size, full screen, vertical sync, whether it was asked to close.</summary>
public interface IWindow
{
    int Width { get; }
    int Height { get; }
    bool ShouldClose { get; }
    /// <summary>Covering the whole screen (borderless), or a window.</summary>
    bool FullScreen { get; set; }
    /// <summary>Whether frames wait for the display's refresh.</summary>
    bool VSync { get; set; }
    /// <summary>Gives the window (not full screen) a size in pixels.</summary>
    void Resize(int width, int height);
    /// <summary>Whether the window has the keyboard's focus.</summary>
    bool Focused => true;
    /// <summary>Whether the window is minimised (iconified).</summary>
    bool Minimized => false;
    /// <summary>The title bar's text.</summary>
    string Title { get => ""; set { } }
    /// <summary>The window's top left on the desktop, in pixels (not full screen).</summary>
    (int X, int Y) Position { get => (0, 0); set { } }
}

/// <summary>Something that a <c>--click NAME@T</c> or a test can press, like a button.</summary>
public interface IClickable
{
    bool Interactable { get; }
    void Click();
}

internal sealed class NullAudio : IAudioOutput
{
    public void Update(Runtime runtime) { }
}

/// <summary>The window of a headless run: a fixed size, never closed.</summary>
public sealed class HeadlessWindow(int width = 1280, int height = 720) : IWindow
{
    public int Width { get; set; } = width;
    public int Height { get; set; } = height;
    public bool ShouldClose => false;
    public bool FullScreen { get; set; }
    public bool VSync { get; set; }
    /// <summary>Tests take the focus away as a desktop would.</summary>
    public bool Focused { get; set; } = true;
    public bool Minimized { get; set; }
    public string Title { get; set; } = "";
    public (int X, int Y) Position { get; set; }

    public void Resize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }
}
