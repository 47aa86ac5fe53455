using System.Runtime.InteropServices;

namespace Kraw.Desktop;

/// <summary>
/// What the window's OpenGL driver is. A software renderer (Mesa's llvmpipe, softpipe or swrast,
/// as under Xvfb or on a machine without a graphics driver) shades every sample of a multisampled
/// picture on the processor, which costs it about three times the frame; there the window's
/// multisampling is switched off and edges are left unsmoothed.
/// </summary>
internal static unsafe class GraphicsDriver
{
    private const uint GlRenderer = 0x1F01;

    /// <summary>The driver's name (GL_RENDERER), or "" where it cannot be asked.</summary>
    public static string Renderer()
    {
        if (!TryGet("glGetString", out var getString)) return "";
        var text = ((delegate* unmanaged<uint, byte*>)getString)(GlRenderer);
        return text == null ? "" : Marshal.PtrToStringUTF8((IntPtr)text) ?? "";
    }

    public static bool IsSoftware(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase) || renderer.Contains("Software Rasterizer", StringComparison.OrdinalIgnoreCase);

    private static readonly IntPtr FinishFunction = Function("glFinish");

    /// <summary>Waits until the driver has drawn everything it was given.</summary>
    public static void Finish()
    {
        if (FinishFunction != IntPtr.Zero) ((delegate* unmanaged<void>)FinishFunction)();
    }

    /// <summary>An OpenGL function of the current context by name, or zero where the driver lacks it.</summary>
    public static IntPtr Function(string name)
    {
        var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* text = bytes)
        {
            if (TryGet("glXGetProcAddressARB", out var glx) && ((delegate* unmanaged<byte*, IntPtr>)glx)(text) is var f && f != IntPtr.Zero) return f;
            if (TryGet("wglGetProcAddress", out var wgl) && ((delegate* unmanaged<byte*, IntPtr>)wgl)(text) is var g && g != IntPtr.Zero) return g;
        }
        return TryGet(name, out var exported) ? exported : IntPtr.Zero;
    }

    private static bool TryGet(string name, out IntPtr function)
    {
        function = IntPtr.Zero;
        foreach (var library in new[] { "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
            if (NativeLibrary.TryLoad(library, out var handle) && NativeLibrary.TryGetExport(handle, name, out function)) return true;
        return false;
    }
}
