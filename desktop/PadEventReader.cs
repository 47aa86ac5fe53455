using System.Runtime.InteropServices;
using System.Text;
using Kraw.Engine.Input;

namespace Kraw.Desktop;

/// <summary>
/// The first gamepad's buttons as the Linux kernel sends them, read from its event device (the one
/// the window library opened for it): the window library polls the pad's state once a frame, so a
/// button pressed and released between two frames would never reach the game. Read without
/// blocking, every record the device queued since the last frame. Button numbers follow the
/// kernel's gamepad layout until the window library's own mapping shows otherwise (some drivers
/// send X and Y by label, not by place): a button held across a whole frame that the library sees
/// at another place moves there. Where there is no such device, or no right to read it, there is
/// no reader and the polled state is all there is.
/// </summary>
internal sealed unsafe partial class PadEventReader : IDisposable
{
    public const int RecordSize = 24; // struct input_event on 64-bit Linux: a timeval, then type, code, value
    // Raylib keeps a pad's name to this many bytes.
    internal const int PolledNameLength = 63;

    private const ushort EventSync = 0, EventKey = 1, EventAbsolute = 3;
    private const ushort SyncReport = 0, SyncDropped = 3;
    private const ushort HatX = 0x10, HatY = 0x11;
    private const int ReadOnlyNonBlocking = 0x800, CloseOnExec = 0x80000;
    private const int TryAgain = 11, Interrupted = 4;
    private const int KeyCodeCount = 0x300;
    private const int ButtonCount = 12;

    // The kernel's gamepad codes and the place each stands for.
    private static readonly (ushort Code, GamepadButton Button)[] KernelLayout =
    [
        (0x130, GamepadButton.South), (0x131, GamepadButton.East), (0x133, GamepadButton.North), (0x134, GamepadButton.West),
        (0x136, GamepadButton.LeftShoulder), (0x137, GamepadButton.RightShoulder),
        (0x13a, GamepadButton.Back), (0x13b, GamepadButton.Start),
        (0x220, GamepadButton.DPadUp), (0x221, GamepadButton.DPadDown), (0x222, GamepadButton.DPadLeft), (0x223, GamepadButton.DPadRight),
    ];

    private readonly int _fd;
    private readonly byte[] _buffer = new byte[64 * RecordSize];
    private int _buffered;
    // Where each kernel code lands (indexed by code; -1: a button the game has no use for).
    private readonly sbyte[] _placeOf = new sbyte[KeyCodeCount];
    private readonly bool[] _codeHeld = new bool[KeyCodeCount];
    private readonly bool[] _codeHeldBefore = new bool[KeyCodeCount];
    private readonly bool[] _held = new bool[ButtonCount];
    private int _hatX, _hatY;
    private bool _dropping, _disposed;

    private PadEventReader(int fd)
    {
        _fd = fd;
        Array.Fill(_placeOf, (sbyte)-1);
        foreach (var (code, button) in KernelLayout) _placeOf[code] = (sbyte)button;
        Resynchronise();
    }

    /// <summary>A reader of the event device (or a file of its records) at <paramref name="path"/>; null when it cannot be opened.</summary>
    public static PadEventReader? Open(string path)
    {
        if (!OperatingSystem.IsLinux() || !Environment.Is64BitProcess) return null;
        try
        {
            int fd = open(path, ReadOnlyNonBlocking | CloseOnExec);
            return fd < 0 ? null : new PadEventReader(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    /// <summary>
    /// The reader of the event device the window library took for the pad it names
    /// <paramref name="polledName"/>: the first device in <paramref name="folder"/>, in the library's
    /// order (by path), that has axes and that name. Null when none is there or can be read.
    /// </summary>
    public static PadEventReader? Find(string? polledName, string folder = "/dev/input")
    {
        if (string.IsNullOrEmpty(polledName) || !OperatingSystem.IsLinux() || !Environment.Is64BitProcess) return null;
        string[] paths;
        try { paths = Directory.GetFiles(folder, "event*"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        var candidates = new List<(string Path, string Name)>();
        foreach (var path in paths)
        {
            var file = Path.GetFileName(path.AsSpan())["event".Length..];
            if (file.IsEmpty || file.ContainsAnyExceptInRange('0', '9')) continue;
            var reader = Open(path);
            if (reader == null) continue;
            using (reader)
                if (reader.Describe() is { } name) candidates.Add((path, name));
        }
        return Choose(candidates, polledName) is { } chosen ? Open(chosen) : null;
    }

    /// <summary>Of the devices with axes, by path and name, the one the window library made its pad of that name.</summary>
    internal static string? Choose(IReadOnlyList<(string Path, string Name)> padDevices, string polledName)
    {
        string? best = null;
        foreach (var (path, name) in padDevices)
        {
            var kept = Encoding.UTF8.GetBytes(name);
            bool same = kept.Length > PolledNameLength
                ? Encoding.UTF8.GetBytes(polledName).AsSpan().SequenceEqual(kept.AsSpan(0, PolledNameLength))
                : name == polledName;
            if (same && (best == null || string.CompareOrdinal(path, best) < 0)) best = path;
        }
        return best;
    }

    /// <summary>The device's name when it reports axes, as the window library asks for a pad; null otherwise.</summary>
    private string? Describe()
    {
        var kinds = stackalloc byte[4];
        if (ioctl(_fd, Request(0x20, 4), kinds) < 0 || (kinds[0] & (1 << EventAbsolute)) == 0) return null;
        var name = stackalloc byte[256];
        int length = ioctl(_fd, Request(0x06, 256), name);
        if (length <= 0) return "Unknown";
        return Encoding.UTF8.GetString(name, new ReadOnlySpan<byte>(name, length).IndexOf((byte)0) is var end and >= 0 ? end : length);
    }

    /// <summary>
    /// Reads what the device queued: each button that went down since the last call is marked in
    /// <paramref name="pressed"/>, and <paramref name="held"/> is what it holds now. False once the
    /// device is gone (the pad was unplugged).
    /// </summary>
    public bool Drain(bool[] pressed, bool[] held)
    {
        if (_disposed) return false;
        Array.Copy(_codeHeld, _codeHeldBefore, KeyCodeCount);
        bool alive = true;
        fixed (byte* buffer = _buffer)
            while (true)
            {
                nint got = read(_fd, buffer + _buffered, _buffer.Length - _buffered);
                if (got < 0)
                {
                    int error = Marshal.GetLastPInvokeError();
                    if (error == Interrupted) continue;
                    alive = error == TryAgain;
                    break;
                }
                if (got == 0) break; // a file's end, or a pipe with no writer: nothing more for now
                _buffered += (int)got;
                int whole = _buffered / RecordSize * RecordSize;
                for (int at = 0; at < whole; at += RecordSize)
                    Take(*(ushort*)(buffer + at + 16), *(ushort*)(buffer + at + 18), *(int*)(buffer + at + 20), pressed);
                _buffered -= whole;
                if (_buffered > 0) Buffer.MemoryCopy(buffer + whole, buffer, _buffer.Length, _buffered);
            }
        Array.Copy(_held, held, Math.Min(held.Length, ButtonCount));
        return alive;
    }

    private void Take(ushort type, ushort code, int value, bool[] pressed)
    {
        if (type == EventSync)
        {
            // The device's queue overflowed: what follows up to the next report is partial, and the state is asked again.
            if (code == SyncDropped) _dropping = true;
            else if (code == SyncReport && _dropping) { _dropping = false; Resynchronise(); }
            return;
        }
        if (_dropping) return;
        if (type == EventKey && code < KeyCodeCount && value is 0 or 1)
        {
            _codeHeld[code] = value == 1;
            if (value == 1 && _placeOf[code] >= 0) pressed[_placeOf[code]] = true;
            UpdateHeld();
        }
        else if (type == EventAbsolute && code is HatX or HatY)
        {
            ref int hat = ref code == HatX ? ref _hatX : ref _hatY;
            value = Math.Sign(value);
            if (value == hat) return;
            hat = value;
            if (value != 0) pressed[(int)(code == HatX ? value < 0 ? GamepadButton.DPadLeft : GamepadButton.DPadRight : value < 0 ? GamepadButton.DPadUp : GamepadButton.DPadDown)] = true;
            UpdateHeld();
        }
    }

    private void UpdateHeld()
    {
        Array.Clear(_held);
        foreach (var (code, _) in KernelLayout)
            if (_codeHeld[code]) _held[_placeOf[code]] = true;
        if (_hatX != 0) _held[(int)(_hatX < 0 ? GamepadButton.DPadLeft : GamepadButton.DPadRight)] = true;
        if (_hatY != 0) _held[(int)(_hatY < 0 ? GamepadButton.DPadUp : GamepadButton.DPadDown)] = true;
    }

    /// <summary>
    /// Follows the window library's mapping: a button the events show held since the last frame that
    /// the library's polled state (<paramref name="polledHeld"/>) holds at another place, the only
    /// one there no other held button explains, is that place from now on (the two places swap).
    /// </summary>
    public void FollowMapping(bool[] polledHeld)
    {
        foreach (var (code, _) in KernelLayout)
        {
            if (IsDPad(code) || !_codeHeld[code] || !_codeHeldBefore[code] || polledHeld[_placeOf[code]]) continue;
            int other = OnlyUnexplained(polledHeld);
            if (other < 0) continue;
            int place = _placeOf[code];
            int swapped = Array.IndexOf(_placeOf, (sbyte)other);
            if (swapped >= 0) _placeOf[swapped] = (sbyte)place;
            _placeOf[code] = (sbyte)other;
            UpdateHeld();
        }
    }

    private static bool IsDPad(int code) => code >= 0x220;

    // The one place (not the d-pad's) the polled state holds that no held button stands for; -1 if none or several.
    private int OnlyUnexplained(bool[] polledHeld)
    {
        int found = -1;
        for (int p = 0; p < ButtonCount; p++)
        {
            if (!polledHeld[p] || p is >= (int)GamepadButton.DPadUp and <= (int)GamepadButton.DPadRight || ExplainedByAnother(p)) continue;
            if (found >= 0) return -1;
            found = p;
        }
        return found;
    }

    private bool ExplainedByAnother(int place)
    {
        foreach (var (code, _) in KernelLayout)
            if (_placeOf[code] == place && _codeHeld[code]) return true;
        return false;
    }

    // Asks the device what it holds now (a file of records answers nothing, and keeps what it had).
    private void Resynchronise()
    {
        var keys = stackalloc byte[KeyCodeCount / 8];
        if (ioctl(_fd, Request(0x18, KeyCodeCount / 8), keys) >= 0)
            for (int code = 0; code < KeyCodeCount; code++)
                _codeHeld[code] = (keys[code >> 3] & (1 << (code & 7))) != 0;
        var axis = stackalloc int[6]; // struct input_absinfo: the value first
        if (ioctl(_fd, Request(0x40 + HatX, 24), axis) >= 0) _hatX = Math.Sign(axis[0]);
        if (ioctl(_fd, Request(0x40 + HatY, 24), axis) >= 0) _hatY = Math.Sign(axis[0]);
        UpdateHeld();
    }

    // _IOR('E', nr, size), as the kernel encodes a read request.
    private static nuint Request(int number, int size) => (nuint)((2u << 30) | ((uint)size << 16) | ('E' << 8) | (uint)number);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        close(_fd);
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int open(string path, int flags);
    [LibraryImport("libc", EntryPoint = "read", SetLastError = true)]
    private static partial nint read(int fd, byte* buffer, nint count);
    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int close(int fd);
    [LibraryImport("libc", EntryPoint = "ioctl", SetLastError = true)]
    private static partial int ioctl(int fd, nuint request, void* argument);
}
