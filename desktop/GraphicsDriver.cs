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

    /// <summary>An OpenGL function the library exports, or else one its loader hands out (later versions' functions on Windows).</summary>
    internal static IntPtr Function(string name)
    {
        if (TryGet(name, out var function)) return function;
        foreach (var loader in new[] { "glXGetProcAddressARB", "wglGetProcAddress" })
            if (TryGet(loader, out var get))
            {
                var ascii = System.Text.Encoding.ASCII.GetBytes(name + "\0");
                fixed (byte* p = ascii) function = ((delegate* unmanaged<byte*, IntPtr>)get)(p);
                if (function != IntPtr.Zero) return function;
            }
        return IntPtr.Zero;
    }

    internal static bool TryGet(string name, out IntPtr function)
    {
        function = IntPtr.Zero;
        foreach (var library in new[] { "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
            if (NativeLibrary.TryLoad(library, out var handle) && NativeLibrary.TryGetExport(handle, name, out function)) return true;
        return false;
    }
}
