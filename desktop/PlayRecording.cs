using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Kraw.Engine.Input;
using Kraw.Engine.Services;

namespace Kraw.Desktop;

/// <summary>Something the executable's scripted run did in a frame: a line it wrote (a key went down) or a click it made.</summary>
public readonly record struct PlayEvent(PlayEventKind Kind, string Text, double Time)
{
    public static PlayEvent Line(string text) => new(PlayEventKind.Line, text, 0);
    public static PlayEvent Click(TimedClick click) => new(PlayEventKind.Click, click.Name, click.Time);
}

public enum PlayEventKind : byte { Line = 0, Click = 1 }

/// <summary>
/// What a play started from, so that its replay starts from the same: the game's version, the
/// scene, the seed, and every setting that changes play (the preference store, the settings file,
/// the kept remote settings, the languages, the development keys, whether a player was there).
/// </summary>
public sealed record PlayHeader
{
    public string Game { get; init; } = "Kraw";
    public string Version { get; init; } = "";
    public string Scene { get; init; } = "";
    public int Seed { get; init; }
    /// <summary>Whether the play ran without a window (its frames were of fixed length).</summary>
    public bool Headless { get; init; }
    /// <summary>Whether advertisement cards closed themselves (a headless or fixed-frame run).</summary>
    public bool Unattended { get; init; }
    /// <summary>The --language given, if any; it holds over the settings screen's choice.</summary>
    public string? Language { get; init; }
    /// <summary>The machine's language, which the settings' "automatic" follows.</summary>
    public string SystemLanguage { get; init; } = "en";
    public bool Dev { get; init; }
    public bool DebugDraw { get; init; }
    /// <summary>The preference store's file as it was when the play began (null: there was none).</summary>
    public string? Prefs { get; init; }
    /// <summary>The settings file's text (null: the defaults).</summary>
    public string? Settings { get; init; }
    /// <summary>The remote settings kept from an earlier launch (null: none).</summary>
    public string? RemoteSettingsCache { get; init; }
    public List<RecordedWatch> Watches { get; init; } = [];
    /// <summary>The window's size when the first scene was built (a replay without a window lays out the same).</summary>
    public int WindowWidth { get; init; } = 1280;
    public int WindowHeight { get; init; } = 720;
    /// <summary>The embedded services' port, which the log names; a replay asks for the same.</summary>
    public int EmbeddedPort { get; init; }
    /// <summary>When the play began, as the machine's clock said, in milliseconds since 1970 (a consent's time stamp follows it).</summary>
    public long Started { get; init; }
}

public sealed record RecordedWatch(string Name, double Period);

/// <summary>How a play ended, written last; a recording without it was cut off.</summary>
public sealed record PlayEnd(string Reason, long Frames, double RunTime);

/// <summary>One frame of a play: its length, the window's size, what the input source gave, what the scripted run did, what the services delivered.</summary>
public sealed class RecordedFrame
{
    public float Length;
    public int WindowWidth, WindowHeight;
    /// <summary>Whether the window had the focus (and was not minimised) when the frame read its input.</summary>
    public bool Focused = true;
    public readonly InputSnapshot Input = new();
    public readonly List<PlayEvent> Events = new();
    /// <summary>How many web answers the services settled at the frame's start.</summary>
    public int Answers;
    /// <summary>The outcomes of other threads' work the frame delivered, in the order it delivered them.</summary>
    public readonly List<HandedWork> Handed = new();
}

/// <summary>A copy of everything an input source yields for one frame.</summary>
public sealed class InputSnapshot
{
    private static readonly InputFrame Shape = new();

    public readonly bool[] Keys = new bool[Shape.KeysHeld.Length];
    public readonly bool[] Buttons = new bool[Shape.ButtonsHeld.Length];
    public readonly bool[] PadButtons = new bool[Shape.PadButtonsHeld.Length];
    // Pressed since the frame before, held or not: a tap shorter than a frame.
    public readonly bool[] KeysPressed = new bool[Shape.KeysPressed.Length];
    public readonly bool[] ButtonsPressed = new bool[Shape.ButtonsPressed.Length];
    public readonly bool[] PadButtonsPressed = new bool[Shape.PadButtonsPressed.Length];
    public Vector2 PointerPosition, PointerDelta, LeftStick, RightStick;
    public float Scroll;
    public bool GamepadPresent;
    public readonly List<(int Id, Vector2 Position)> Touches = new();

    public void CopyFrom(InputFrame frame)
    {
        Array.Copy(frame.KeysHeld, Keys, Keys.Length);
        Array.Copy(frame.ButtonsHeld, Buttons, Buttons.Length);
        Array.Copy(frame.PadButtonsHeld, PadButtons, PadButtons.Length);
        Array.Copy(frame.KeysPressed, KeysPressed, KeysPressed.Length);
        Array.Copy(frame.ButtonsPressed, ButtonsPressed, ButtonsPressed.Length);
        Array.Copy(frame.PadButtonsPressed, PadButtonsPressed, PadButtonsPressed.Length);
        PointerPosition = frame.PointerPosition;
        PointerDelta = frame.PointerDelta;
        Scroll = frame.ScrollDelta;
        LeftStick = frame.LeftStick;
        RightStick = frame.RightStick;
        GamepadPresent = frame.GamepadPresent;
        Touches.Clear();
        for (int i = 0; i < frame.TouchCount; i++) Touches.Add((frame.TouchIds[i], frame.TouchPositions[i]));
    }

    public void CopyFrom(InputSnapshot other)
    {
        Array.Copy(other.Keys, Keys, Keys.Length);
        Array.Copy(other.Buttons, Buttons, Buttons.Length);
        Array.Copy(other.PadButtons, PadButtons, PadButtons.Length);
        Array.Copy(other.KeysPressed, KeysPressed, KeysPressed.Length);
        Array.Copy(other.ButtonsPressed, ButtonsPressed, ButtonsPressed.Length);
        Array.Copy(other.PadButtonsPressed, PadButtonsPressed, PadButtonsPressed.Length);
        PointerPosition = other.PointerPosition;
        PointerDelta = other.PointerDelta;
        Scroll = other.Scroll;
        LeftStick = other.LeftStick;
        RightStick = other.RightStick;
        GamepadPresent = other.GamepadPresent;
        Touches.Clear();
        Touches.AddRange(other.Touches);
    }

    public void CopyTo(InputFrame frame)
    {
        Array.Copy(Keys, frame.KeysHeld, Keys.Length);
        Array.Copy(Buttons, frame.ButtonsHeld, Buttons.Length);
        Array.Copy(PadButtons, frame.PadButtonsHeld, PadButtons.Length);
        Array.Copy(KeysPressed, frame.KeysPressed, KeysPressed.Length);
        Array.Copy(ButtonsPressed, frame.ButtonsPressed, ButtonsPressed.Length);
        Array.Copy(PadButtonsPressed, frame.PadButtonsPressed, PadButtonsPressed.Length);
        frame.PointerPosition = PointerPosition;
        frame.PointerDelta = PointerDelta;
        frame.ScrollDelta = Scroll;
        frame.LeftStick = LeftStick;
        frame.RightStick = RightStick;
        frame.GamepadPresent = GamepadPresent;
        frame.TouchCount = 0;
        foreach (var (id, position) in Touches) frame.AddTouch(id, position);
    }
}

/// <summary>A recording that cannot be replayed; the message is one line naming the file and why.</summary>
public sealed class RecordingException(string message) : Exception(message);

/// <summary>
/// The file of a recorded play: "KRAWPLAY", a format number, then sections, each a kind byte, its
/// length, a CRC-32 of its body and the body: the header (JSON) first, then runs of frames, each
/// written as what changed since the frame before (a frame of a still player is one byte), and at a
/// clean end the end section. Sections are written as the play goes, at least once a second, so a
/// crash or a kill loses at most the last second; a reader plays every whole section and says where
/// the rest was cut off or damaged.
/// </summary>
public static class PlayFile
{
    public const string Extension = ".krawplay";
    internal static readonly byte[] Magic = "KRAWPLAY"u8.ToArray();
    // 2: a frame names each outcome of other threads' work it delivered (1 only counted them).
    internal const byte Format = 2;
    internal const byte HeaderSection = (byte)'H', FramesSection = (byte)'F', EndSection = (byte)'E';
    /// <summary>No section of a recording is larger (a header with a large preference file included).</summary>
    internal const int MaxSection = 64 * 1024 * 1024;
    private const int MaxDeliveries = 100_000, MaxKind = 64;

    internal static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
        // Named outright: the trimmed release build turns the serializer's default reflection off.
        TypeInfoResolver = new System.Text.Json.Serialization.Metadata.DefaultJsonTypeInfoResolver(),
    };

    // ---- Frames: each is a flags byte and what changed ----------------------------------------

    [Flags]
    private enum Changed : byte
    {
        Length = 1, Keys = 2, Buttons = 4, Position = 8, Delta = 16, Sticks = 32, Touches = 64, More = 128,
    }

    [Flags]
    private enum ChangedMore : byte { Window = 1, Events = 2, Deliveries = 4, Scroll = 8, Focus = 16, Presses = 32 }

    /// <summary>Writes <paramref name="frame"/> as what changed since <paramref name="before"/> (null: the play's first frame).</summary>
    internal static void WriteFrame(BinaryWriter w, RecordedFrame frame, RecordedFrame? before)
    {
        var now = frame.Input;
        var was = before?.Input;
        Changed changed = 0;
        ChangedMore more = 0;
        if (before == null || BitConverter.SingleToInt32Bits(frame.Length) != BitConverter.SingleToInt32Bits(before.Length)) changed |= Changed.Length;
        if (was == null || !now.Keys.AsSpan().SequenceEqual(was.Keys)) changed |= Changed.Keys;
        if (was == null || !now.Buttons.AsSpan().SequenceEqual(was.Buttons) || !now.PadButtons.AsSpan().SequenceEqual(was.PadButtons) || now.GamepadPresent != was.GamepadPresent) changed |= Changed.Buttons;
        if (was == null || now.PointerPosition != was.PointerPosition) changed |= Changed.Position;
        if (now.PointerDelta != Vector2.Zero) changed |= Changed.Delta;
        if (was == null || now.LeftStick != was.LeftStick || now.RightStick != was.RightStick) changed |= Changed.Sticks;
        if (now.Touches.Count > 0 || (was != null && was.Touches.Count > 0)) changed |= Changed.Touches;
        if (before == null || frame.WindowWidth != before.WindowWidth || frame.WindowHeight != before.WindowHeight) more |= ChangedMore.Window;
        if (frame.Events.Count > 0) more |= ChangedMore.Events;
        if (frame.Answers != 0 || frame.Handed.Count > 0) more |= ChangedMore.Deliveries;
        if (now.Scroll != 0) more |= ChangedMore.Scroll;
        if (before == null ? !frame.Focused : frame.Focused != before.Focused) more |= ChangedMore.Focus;
        if (now.KeysPressed.Contains(true) || now.ButtonsPressed.Contains(true) || now.PadButtonsPressed.Contains(true)) more |= ChangedMore.Presses;
        if (more != 0) changed |= Changed.More;

        w.Write((byte)changed);
        if (more != 0) w.Write((byte)more);
        if (changed.HasFlag(Changed.Length)) w.Write(frame.Length);
        if (changed.HasFlag(Changed.Keys))
        {
            // The keys that went down or up, by number.
            int count = 0;
            for (int i = 0; i < now.Keys.Length; i++) if (was == null ? now.Keys[i] : now.Keys[i] != was.Keys[i]) count++;
            w.Write((byte)count);
            for (int i = 0; i < now.Keys.Length; i++) if (was == null ? now.Keys[i] : now.Keys[i] != was.Keys[i]) w.Write((byte)i);
        }
        if (changed.HasFlag(Changed.Buttons))
        {
            w.Write(Bits(now.Buttons));
            w.Write(Bits(now.PadButtons));
            w.Write(now.GamepadPresent);
        }
        if (changed.HasFlag(Changed.Position)) Write(w, now.PointerPosition);
        if (changed.HasFlag(Changed.Delta)) Write(w, now.PointerDelta);
        if (changed.HasFlag(Changed.Sticks)) { Write(w, now.LeftStick); Write(w, now.RightStick); }
        if (changed.HasFlag(Changed.Touches))
        {
            w.Write((byte)now.Touches.Count);
            foreach (var (id, position) in now.Touches) { w.Write(id); Write(w, position); }
        }
        if (more.HasFlag(ChangedMore.Window)) { w.Write(frame.WindowWidth); w.Write(frame.WindowHeight); }
        if (more.HasFlag(ChangedMore.Events))
        {
            w.Write7BitEncodedInt(frame.Events.Count);
            foreach (var e in frame.Events)
            {
                w.Write((byte)e.Kind);
                w.Write(e.Text);
                if (e.Kind == PlayEventKind.Click) w.Write(e.Time);
            }
        }
        if (more.HasFlag(ChangedMore.Deliveries))
        {
            w.Write7BitEncodedInt(frame.Answers);
            w.Write7BitEncodedInt(frame.Handed.Count);
            foreach (var work in frame.Handed) { w.Write7BitEncodedInt(work.Work); w.Write(work.Kind); }
        }
        if (more.HasFlag(ChangedMore.Scroll)) w.Write(now.Scroll);
        if (more.HasFlag(ChangedMore.Focus)) w.Write(frame.Focused);
        if (more.HasFlag(ChangedMore.Presses))
        {
            int count = now.KeysPressed.Count(p => p);
            w.Write((byte)count);
            for (int i = 0; i < now.KeysPressed.Length; i++) if (now.KeysPressed[i]) w.Write((byte)i);
            w.Write(Bits(now.ButtonsPressed));
            w.Write(Bits(now.PadButtonsPressed));
        }
    }

    /// <summary>Reads the frame that follows <paramref name="before"/> (null: the first); throws on bytes that are not a frame.</summary>
    internal static RecordedFrame ReadFrame(BinaryReader r, RecordedFrame? before)
    {
        var frame = new RecordedFrame();
        var now = frame.Input;
        if (before != null)
        {
            now.CopyFrom(before.Input);
            frame.Length = before.Length;
            frame.WindowWidth = before.WindowWidth;
            frame.WindowHeight = before.WindowHeight;
            frame.Focused = before.Focused;
        }
        Array.Clear(now.KeysPressed);
        Array.Clear(now.ButtonsPressed);
        Array.Clear(now.PadButtonsPressed);
        now.PointerDelta = Vector2.Zero;
        now.Scroll = 0;
        now.Touches.Clear();
        var changed = (Changed)r.ReadByte();
        var more = changed.HasFlag(Changed.More) ? (ChangedMore)r.ReadByte() : 0;
        if (before == null && (!changed.HasFlag(Changed.Length) || !more.HasFlag(ChangedMore.Window))) throw new InvalidDataException("the first frame lacks its length or window");
        if (changed.HasFlag(Changed.Length))
        {
            frame.Length = r.ReadSingle();
            if (!float.IsFinite(frame.Length) || frame.Length < 0) throw new InvalidDataException($"a frame of {frame.Length} s");
        }
        if (changed.HasFlag(Changed.Keys))
        {
            int count = r.ReadByte();
            for (int i = 0; i < count; i++)
            {
                int key = r.ReadByte();
                if (key >= now.Keys.Length) throw new InvalidDataException($"key number {key}");
                now.Keys[key] = !now.Keys[key];
            }
        }
        if (changed.HasFlag(Changed.Buttons))
        {
            Unbits(r.ReadUInt32(), now.Buttons);
            Unbits(r.ReadUInt32(), now.PadButtons);
            now.GamepadPresent = r.ReadBoolean();
        }
        if (changed.HasFlag(Changed.Position)) now.PointerPosition = ReadVector(r);
        if (changed.HasFlag(Changed.Delta)) now.PointerDelta = ReadVector(r);
        if (changed.HasFlag(Changed.Sticks)) { now.LeftStick = ReadVector(r); now.RightStick = ReadVector(r); }
        if (changed.HasFlag(Changed.Touches))
        {
            int count = r.ReadByte();
            if (count > InputFrame.MaxTouches) throw new InvalidDataException($"{count} touches");
            for (int i = 0; i < count; i++) now.Touches.Add((r.ReadInt32(), ReadVector(r)));
        }
        if (more.HasFlag(ChangedMore.Window)) { frame.WindowWidth = r.ReadInt32(); frame.WindowHeight = r.ReadInt32(); }
        if (more.HasFlag(ChangedMore.Events))
        {
            int count = r.Read7BitEncodedInt();
            if (count < 0 || count > 100_000) throw new InvalidDataException($"{count} events in a frame");
            for (int i = 0; i < count; i++)
            {
                var kind = (PlayEventKind)r.ReadByte();
                if (kind is not (PlayEventKind.Line or PlayEventKind.Click)) throw new InvalidDataException($"an event of kind {(byte)kind}");
                var text = r.ReadString();
                frame.Events.Add(new PlayEvent(kind, text, kind == PlayEventKind.Click ? r.ReadDouble() : 0));
            }
        }
        if (more.HasFlag(ChangedMore.Deliveries))
        {
            frame.Answers = r.Read7BitEncodedInt();
            if (frame.Answers < 0 || frame.Answers > MaxDeliveries) throw new InvalidDataException($"{frame.Answers} web answers in a frame");
            int count = r.Read7BitEncodedInt();
            if (count < 0 || count > MaxDeliveries) throw new InvalidDataException($"{count} outcomes handed over in a frame");
            for (int i = 0; i < count; i++)
            {
                int work = r.Read7BitEncodedInt();
                var kind = r.ReadString();
                if (work <= 0) throw new InvalidDataException($"work number {work}");
                if (kind.Length is 0 or > MaxKind) throw new InvalidDataException($"a work kind of {kind.Length} characters");
                frame.Handed.Add(new HandedWork(work, kind));
            }
        }
        if (more.HasFlag(ChangedMore.Scroll)) now.Scroll = r.ReadSingle();
        if (more.HasFlag(ChangedMore.Focus)) frame.Focused = r.ReadBoolean();
        if (more.HasFlag(ChangedMore.Presses))
        {
            int count = r.ReadByte();
            for (int i = 0; i < count; i++)
            {
                int key = r.ReadByte();
                if (key >= now.KeysPressed.Length) throw new InvalidDataException($"key number {key}");
                now.KeysPressed[key] = true;
            }
            Unbits(r.ReadUInt32(), now.ButtonsPressed);
            Unbits(r.ReadUInt32(), now.PadButtonsPressed);
        }
        return frame;
    }

    private static uint Bits(bool[] held)
    {
        uint bits = 0;
        for (int i = 0; i < held.Length; i++) if (held[i]) bits |= 1u << i;
        return bits;
    }

    private static void Unbits(uint bits, bool[] held)
    {
        for (int i = 0; i < held.Length; i++) held[i] = (bits & (1u << i)) != 0;
    }

    private static void Write(BinaryWriter w, Vector2 v) { w.Write(v.X); w.Write(v.Y); }
    private static Vector2 ReadVector(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle());

    // ---- CRC-32 (the one of zip and PNG) --------------------------------------------------------

    private static readonly uint[] CrcTable = BuildCrcTable();

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    internal static uint Crc(ReadOnlySpan<byte> bytes)
    {
        uint c = 0xFFFFFFFFu;
        foreach (var b in bytes) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }

    internal static byte[] JsonBytes<T>(T value) => JsonSerializer.SerializeToUtf8Bytes(value, Json);

    internal static string Text(byte[] bytes) => Encoding.UTF8.GetString(bytes);
}

/// <summary>
/// Writes a play as it goes: the header at once, then the frames in sections closed at least once
/// a second of run time or of the machine's clock, each pushed to the file when closed.
/// </summary>
public sealed class PlayRecordingWriter : IDisposable
{
    private readonly FileStream _file;
    private readonly MemoryStream _section = new();
    private readonly BinaryWriter _frames;
    private readonly Func<double> _wallSeconds;
    private RecordedFrame? _last;
    private double _sectionRunStart, _sectionWallStart, _runTime;
    private long _frameCount;
    private bool _ended;

    /// <param name="wallSeconds">the machine's clock in seconds, so a slow frame still closes its section within a second</param>
    public PlayRecordingWriter(string path, PlayHeader header, Func<double> wallSeconds)
    {
        Path = path;
        _wallSeconds = wallSeconds;
        var folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        // Shared for deletion, so that the file can be renamed while it is written (a play that met an error is kept apart).
        _file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read | FileShare.Delete);
        _file.Write(PlayFile.Magic);
        _file.WriteByte(PlayFile.Format);
        WriteSection(PlayFile.HeaderSection, PlayFile.JsonBytes(header));
        _file.Flush();
        _frames = new BinaryWriter(_section, System.Text.Encoding.UTF8, leaveOpen: true);
        _sectionWallStart = wallSeconds();
    }

    public string Path { get; private set; }

    public long FrameCount => _frameCount;

    /// <summary>Adds a frame that ended at <paramref name="runTime"/>; closes the section when a second has gone by.</summary>
    public void Write(RecordedFrame frame, double runTime)
    {
        if (_ended) return;
        PlayFile.WriteFrame(_frames, frame, _last);
        _last = frame;
        _frameCount++;
        _runTime = runTime;
        double wall = _wallSeconds();
        if (runTime - _sectionRunStart >= 1 || wall - _sectionWallStart >= 1) CloseSection(wall);
    }

    /// <summary>Moves the file while it is being written (a play that met a script error is kept apart).</summary>
    public void MoveTo(string path)
    {
        File.Move(Path, path);
        Path = path;
    }

    /// <summary>The play ended cleanly: the last frames and the end are written, and the file is closed.</summary>
    public void End(string reason)
    {
        if (_ended) return;
        CloseSection(_wallSeconds());
        WriteSection(PlayFile.EndSection, PlayFile.JsonBytes(new PlayEnd(reason, _frameCount, _runTime)));
        _file.Flush();
        _ended = true;
    }

    private void CloseSection(double wall)
    {
        _frames.Flush();
        if (_section.Length > 0)
        {
            WriteSection(PlayFile.FramesSection, _section.GetBuffer().AsSpan(0, (int)_section.Length));
            _section.SetLength(0);
            _file.Flush();
        }
        _sectionRunStart = _runTime;
        _sectionWallStart = wall;
    }

    private void WriteSection(byte kind, ReadOnlySpan<byte> body)
    {
        Span<byte> head = stackalloc byte[9];
        head[0] = kind;
        BitConverter.TryWriteBytes(head[1..5], body.Length);
        BitConverter.TryWriteBytes(head[5..9], PlayFile.Crc(body));
        _file.Write(head);
        _file.Write(body);
    }

    /// <summary>Closes the file; without <see cref="End"/> the recording reads as cut off after its last whole section.</summary>
    public void Dispose()
    {
        if (!_ended)
        {
            // What was played is kept; only the end is missing, as after a crash.
            _frames.Flush();
            if (_section.Length > 0) WriteSection(PlayFile.FramesSection, _section.GetBuffer().AsSpan(0, (int)_section.Length));
            _ended = true;
        }
        _frames.Dispose();
        _file.Dispose();
    }
}

/// <summary>A recording read back: its header, its frames, how it ended, or where it was cut off.</summary>
public sealed class PlayRecording
{
    private PlayRecording(PlayHeader header, List<RecordedFrame> frames, PlayEnd? end, string? cutOff)
    {
        Header = header;
        Frames = frames;
        End = end;
        CutOff = cutOff;
    }

    public PlayHeader Header { get; }
    public IReadOnlyList<RecordedFrame> Frames { get; }
    /// <summary>How the play ended; null when the recording was cut off or damaged before its end.</summary>
    public PlayEnd? End { get; }
    /// <summary>Why the recording stops before its end (cut off, damaged at a byte), or null.</summary>
    public string? CutOff { get; }

    /// <summary>Reads a recording; a file that is not one, or whose header is damaged, throws a <see cref="RecordingException"/>.</summary>
    public static PlayRecording Read(string path)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new RecordingException($"cannot read '{path}': {e.Message}");
        }
        return Parse(bytes, path);
    }

    public static PlayRecording Parse(byte[] bytes, string name)
    {
        int at = PlayFile.Magic.Length + 1;
        if (bytes.Length < at || !bytes.AsSpan(0, PlayFile.Magic.Length).SequenceEqual(PlayFile.Magic))
            throw new RecordingException($"'{name}' is not a recording of a play of Kraw.");
        if (bytes[PlayFile.Magic.Length] != PlayFile.Format)
            throw new RecordingException($"'{name}' is a recording of format {bytes[PlayFile.Magic.Length]}; this version of Kraw reads format {PlayFile.Format}.");
        if (!TrySection(bytes, ref at, out var kind, out var body, out var fault) || kind != PlayFile.HeaderSection)
            throw new RecordingException($"'{name}' is damaged: its header {fault ?? "is missing"}.");
        PlayHeader header;
        try { header = JsonSerializer.Deserialize<PlayHeader>(body, PlayFile.Json) ?? throw new JsonException("empty"); }
        catch (JsonException e) { throw new RecordingException($"'{name}' is damaged: its header is not readable ({e.Message})."); }

        var frames = new List<RecordedFrame>();
        PlayEnd? end = null;
        string? cutOff = null;
        while (at < bytes.Length)
        {
            int start = at;
            if (!TrySection(bytes, ref at, out kind, out body, out fault))
            {
                cutOff = fault == "is cut off" ? "the recording is cut off there" : $"the recording is damaged at byte {start}";
                break;
            }
            if (kind == PlayFile.EndSection)
            {
                try { end = JsonSerializer.Deserialize<PlayEnd>(body, PlayFile.Json); }
                catch (JsonException) { cutOff = $"the recording is damaged at byte {start}"; }
                break;
            }
            if (kind != PlayFile.FramesSection) { cutOff = $"the recording is damaged at byte {start}"; break; }
            var added = new List<RecordedFrame>();
            try
            {
                using var reader = new BinaryReader(new MemoryStream(body));
                var before = frames.Count > 0 ? frames[^1] : null;
                while (reader.BaseStream.Position < body.Length)
                {
                    before = PlayFile.ReadFrame(reader, before);
                    added.Add(before);
                }
            }
            catch (Exception e) when (e is EndOfStreamException or InvalidDataException or IOException or FormatException)
            {
                cutOff = $"the recording is damaged at byte {start}";
                break;
            }
            frames.AddRange(added);
        }
        if (end == null && cutOff == null) cutOff = "the recording is cut off there";
        return new PlayRecording(header, frames, end, cutOff);
    }

    private static bool TrySection(byte[] bytes, ref int at, out byte kind, out byte[] body, out string? fault)
    {
        kind = 0; body = []; fault = null;
        if (bytes.Length - at < 9) { fault = "is cut off"; return false; }
        kind = bytes[at];
        int length = BitConverter.ToInt32(bytes, at + 1);
        uint crc = BitConverter.ToUInt32(bytes, at + 5);
        if (length < 0 || length > PlayFile.MaxSection) { fault = "has a bad length"; return false; }
        if (bytes.Length - at - 9 < length) { fault = "is cut off"; return false; }
        body = bytes.AsSpan(at + 9, length).ToArray();
        if (PlayFile.Crc(body) != crc) { fault = "does not match its checksum"; return false; }
        at += 9 + length;
        return true;
    }
}
