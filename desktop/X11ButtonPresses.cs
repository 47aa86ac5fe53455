using System.Runtime.InteropServices;
using Kraw.Engine.Input;

namespace Kraw.Desktop;

/// <summary>
/// Mouse-button presses as the X server sends them, on a connection of our own: Raylib keeps only
/// whether a button is down when it polls, so a click pressed and released between two frames (a
/// touchpad's tap, a quick click) would never reach the game. The server's raw button events reach
/// every client that asks on the root window, grabs or not; only the button numbers are read.
/// Where there is no X server (Windows, macOS, Wayland without XWayland) it is not made.
/// </summary>
internal sealed partial class X11ButtonPresses : IDisposable
{
    private const int GenericEvent = 35;
    private const int RawButtonPress = 15;
    private const int AllMasterDevices = 1;
    // An XEvent is a union of 24 longs.
    private const int EventSize = 24 * 8;

    private readonly IntPtr _display;
    private readonly int _opcode;
    private readonly IntPtr _event = Marshal.AllocHGlobal(EventSize);
    private bool _disposed;

    private X11ButtonPresses(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    /// <summary>A listener on the display the window opened on, or null where raw events cannot be had.</summary>
    public static X11ButtonPresses? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            int major = 2, minor = 2;
            if (!XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) || XIQueryVersion(display, ref major, ref minor) != 0)
            {
                XCloseDisplay(display);
                return null;
            }
            var bits = new byte[3];
            bits[RawButtonPress >> 3] |= (byte)(1 << (RawButtonPress & 7));
            var memory = Marshal.AllocHGlobal(bits.Length);
            try
            {
                Marshal.Copy(bits, 0, memory, bits.Length);
                var mask = new EventMask { DeviceId = AllMasterDevices, Length = bits.Length, Mask = memory };
                XISelectEvents(display, XDefaultRootWindow(display), ref mask, 1);
                XFlush(display);
            }
            finally { Marshal.FreeHGlobal(memory); }
            return new X11ButtonPresses(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return null;
        }
    }

    /// <summary>Marks each button pressed since the last call in <paramref name="pressed"/> (left, right, middle), when <paramref name="counts"/>.</summary>
    public void Drain(bool[] pressed, bool counts)
    {
        if (_disposed) return;
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, _event);
            if (Marshal.ReadInt32(_event) != GenericEvent || Marshal.ReadInt32(_event, 32) != _opcode) continue;
            if (!XGetEventData(_display, _event)) continue;
            try
            {
                if (Marshal.ReadInt32(_event, 36) != RawButtonPress) continue;
                var data = Marshal.ReadIntPtr(_event, 48);
                int button = Marshal.ReadInt32(data, 56);
                if (!counts) continue;
                switch (button)
                {
                    case 1: pressed[(int)MouseButton.Left] = true; break;
                    case 2: pressed[(int)MouseButton.Middle] = true; break;
                    case 3: pressed[(int)MouseButton.Right] = true; break;
                }
            }
            finally { XFreeEventData(_display, _event); }
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        XCloseDisplay(_display);
        Marshal.FreeHGlobal(_event);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int DeviceId;
        public int Length;
        public IntPtr Mask;
    }

    [LibraryImport("libX11.so.6")] private static partial IntPtr XOpenDisplay(IntPtr name);
    [LibraryImport("libX11.so.6")] private static partial int XCloseDisplay(IntPtr display);
    [LibraryImport("libX11.so.6")] private static partial ulong XDefaultRootWindow(IntPtr display);
    [LibraryImport("libX11.so.6")] private static partial int XPending(IntPtr display);
    [LibraryImport("libX11.so.6")] private static partial int XNextEvent(IntPtr display, IntPtr ev);
    [LibraryImport("libX11.so.6")] private static partial int XFlush(IntPtr display);
    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [LibraryImport("libX11.so.6")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XGetEventData(IntPtr display, IntPtr cookie);
    [LibraryImport("libX11.so.6")] private static partial void XFreeEventData(IntPtr display, IntPtr cookie);
    [LibraryImport("libXi.so.6")] private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [LibraryImport("libXi.so.6")] private static partial int XISelectEvents(IntPtr display, ulong window, ref EventMask masks, int count);
}
