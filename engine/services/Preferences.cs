using System.Globalization;
using System.Text.Json;
using System.Text.Encodings.Web;

namespace Kraw.Engine.Services;

/// <summary>
/// The persistent preference store: integers, floats and strings by key, kept in one JSON file.
///
/// Reading an absent integer or float gives 0, an absent string "". A key holds one value of one
/// type; writing it with another type replaces it. Reading a key as another type than it was
/// written follows one rule: an integer reads as a float (its value), everything else reads as the
/// type's default (0, 0 or ""), as if absent. A float that is not a finite number is refused with
/// a warning and the key keeps its old value, so the store never holds what it cannot write.
///
/// Writes reach the file by the end of the frame in which they were made (<see cref="Flush"/>),
/// atomically: a temporary file is written, flushed to disk and renamed over the old one, so a
/// crash leaves either the old file or the new one, and the next start removes the temporary file
/// the crash left. A link is written through, in its target's folder. A file that is not JSON,
/// holds a value the store cannot hold or is larger than <see cref="MaxFileBytes"/> is moved aside
/// under a name of its own, a warning names it, and the store starts empty. A file the store may not
/// read, or a pipe or a device in its place, is left untouched and the store runs in memory for the
/// run, with one warning (the null device, asked for on purpose, with one line of information).
/// When the file cannot be written (a read-only or full disk, no permission, a folder in its place)
/// the game goes on with its preferences in memory: one warning names the path and the reason, the
/// old file is left as it was, and every later change tries again.
/// </summary>
public sealed class Preferences
{
    /// <summary>The largest preference file the store reads or writes: 4 MiB.</summary>
    public const int MaxFileBytes = 4 * 1024 * 1024;

    private enum Kind { Int, Float, String }

    private readonly record struct Value(Kind Kind, long Int, double Float, string? Text);

    private readonly Dictionary<string, Value> _values = new(StringComparer.Ordinal);
    private readonly Action<string>? _warn;
    private readonly Action<string>? _info;
    private bool _dirty;
    private bool _unwritable;
    private bool _memoryOnly;

    /// <summary>Opens (or starts) the store in <paramref name="path"/>; null keeps it in memory only. <paramref name="info"/> hears what is not a fault (a store asked to keep nothing).</summary>
    public Preferences(string? path, Action<string>? warn = null, Action<string>? info = null)
    {
        Path = path;
        _warn = warn;
        _info = info;
        if (path != null) Load(path);
    }

    public string? Path { get; }

    /// <summary>Whether every value is in the file (false while the file cannot be written, and always for a store kept in memory).</summary>
    public bool Saved => !_dirty && !_unwritable && !_memoryOnly;

    /// <summary>Whether the store never writes its file in this run: a null device, a pipe or a device in its place, or a file it may not read.</summary>
    public bool InMemoryOnly => _memoryOnly;

    /// <summary>Whether the store was given the null device: the player asked that nothing be kept.</summary>
    public bool KeepsNothing { get; private set; }

    /// <summary>The default store file: prefs.json in the user's data folder (<see cref="UserFolders"/>).</summary>
    public static string DefaultPath => UserFolders.Current.PreferencesFile;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v.Kind == Kind.Int ? (int)v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f)
    {
        if (!_values.TryGetValue(key, out var v)) return defaultValue;
        return v.Kind switch { Kind.Float => (float)v.Float, Kind.Int => v.Int, _ => defaultValue };
    }

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v.Kind == Kind.String ? v.Text! : defaultValue;

    public void SetInt(string key, int value) => Set(key, new Value(Kind.Int, value, 0, null));

    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            _warn?.Invoke($"preference \"{key}\" not set: {value.ToString(CultureInfo.InvariantCulture)} is not a finite number; it keeps its value");
            return;
        }
        Set(key, new Value(Kind.Float, 0, value, null));
    }

    public void SetString(string key, string value) => Set(key, new Value(Kind.String, 0, 0, value ?? ""));

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) _dirty = true;
    }

    public void DeleteAll()
    {
        if (_values.Count == 0) return;
        _values.Clear();
        _dirty = true;
    }

    public IReadOnlyCollection<string> Keys => _values.Keys;

    private void Set(string key, Value value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var old) && old == value) return;
        _values[key] = value;
        _dirty = true;
    }

    /// <summary>
    /// Writes pending changes to the file, atomically. The engine calls it at the end of every frame.
    /// A file that cannot be written is warned about once; the values stay in memory and the next
    /// change tries again.
    /// </summary>
    public void Flush()
    {
        if (!_dirty || Path == null || _memoryOnly) { _dirty = false; return; }
        _dirty = false;
        try
        {
            var bytes = Serialize();
            if (bytes.Length > MaxFileBytes) throw new IOException(TooLargeToWrite(bytes.Length));
            AtomicFile.Write(Path, bytes);
            _unwritable = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException or InvalidOperationException)
        {
            if (!_unwritable) _warn?.Invoke($"preference file '{Path}' cannot be written ({BoundedFile.OneLine(e.Message)}); the preferences are kept in memory and written at the next change");
            _unwritable = true;
        }
    }

    private static string TooLargeToWrite(int size) =>
        $"the preferences take {BoundedFile.Megabytes(size)}, more than the limit of {BoundedFile.Megabytes(MaxFileBytes)}";

    /// <summary>
    /// The file's text: compact (no marker, no spaces), and with nothing escaped that JSON lets stand
    /// as it is, so what the store read it writes back in as many bytes or fewer, but for floats
    /// written by hand in a short form (1e14 is written back as 100000000000000).
    /// </summary>
    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = MinimalEscaping.Instance }))
        {
            writer.WriteStartObject();
            writer.WriteStartObject("values");
            foreach (var (key, v) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                writer.WriteStartObject(key);
                switch (v.Kind)
                {
                    case Kind.Int: writer.WriteNumber("int", v.Int); break;
                    case Kind.Float: writer.WriteNumber("float", v.Float); break;
                    default: writer.WriteString("string", v.Text); break;
                }
                writer.WriteEndObject();
            }
            writer.WriteEndObject();
            writer.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private void Load(string path)
    {
        AtomicFile.RemoveStaleTemporaries(path);
        string target;
        try { target = AtomicFile.Target(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            KeepInMemoryOnly(path, $"cannot be followed ({BoundedFile.OneLine(e.Message)})");
            return;
        }
        var contents = BoundedFile.Read(target, MaxFileBytes);
        switch (contents.Outcome)
        {
            case ReadOutcome.Missing:
                return;
            case ReadOutcome.NotAFile when contents.Kind == FileKind.Folder:
                // Nothing to read and nothing harmed: writing fails, is warned about, and is tried again.
                return;
            case ReadOutcome.NotAFile when contents.Kind == FileKind.NullDevice:
                _memoryOnly = true;
                KeepsNothing = true;
                _info?.Invoke($"preferences: '{path}' is the null device, so nothing is kept: the preferences, and the remote settings fetched, live in memory for this run only");
                return;
            case ReadOutcome.NotAFile:
                KeepInMemoryOnly(path, $"is {FileKinds.Describe(contents.Kind)}, not a file");
                return;
            case ReadOutcome.Denied or ReadOutcome.Failed:
                // Not corrupt, only out of reach: the player's values stay where they are, untouched.
                KeepInMemoryOnly(path, $"cannot be read ({contents.Fault})");
                return;
            case ReadOutcome.TooLarge:
                MoveAside(path, contents.Fault);
                return;
        }
        try
        {
            foreach (var (key, value) in Parse(contents.Bytes!)) _values[key] = value;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentException)
        {
            MoveAside(path, BoundedFile.OneLine(e.Message));
            return;
        }
        int size = Serialize().Length;
        if (size > MaxFileBytes)
        {
            _unwritable = true;
            _warn?.Invoke($"preference file '{path}' loaded, but it cannot be written back ({TooLargeToWrite(size)}); it stays as it is and changes are kept in memory until the preferences are smaller");
        }
    }

    private void KeepInMemoryOnly(string path, string reason)
    {
        _memoryOnly = true;
        _warn?.Invoke($"preference file '{path}' {reason}; it is left as it is and the preferences are kept in memory for this run");
    }

    /// <summary>Every value of the file, or an exception saying why the file cannot be used as a whole.</summary>
    private static Dictionary<string, Value> Parse(byte[] bytes)
    {
        using var document = JsonDocument.Parse(bytes.AsMemory(Utf8Bom(bytes)));
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("not a JSON object");
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var property in root.EnumerateObject())
            if (!names.Add(property.Name)) throw new FormatException($"\"{Truncated(property.Name)}\" appears twice at the top level");
        if (!root.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object) throw new FormatException("no \"values\" object");
        var result = new Dictionary<string, Value>(StringComparer.Ordinal);
        foreach (var property in values.EnumerateObject())
        {
            var key = property.Name;
            if (result.ContainsKey(key)) throw new FormatException($"key \"{Truncated(key)}\" appears twice");
            var entry = property.Value;
            if (entry.ValueKind != JsonValueKind.Object || entry.EnumerateObject().Count() != 1) throw new FormatException($"key \"{Truncated(key)}\" is not a typed value");
            var typed = entry.EnumerateObject().First();
            var value = typed.Value;
            result[key] = typed.Name switch
            {
                "int" when value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int i) => new Value(Kind.Int, i, 0, null),
                "float" when value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out double f) && float.IsFinite((float)f) => new Value(Kind.Float, 0, f, null),
                "string" when value.ValueKind == JsonValueKind.String => new Value(Kind.String, 0, 0, value.GetString()),
                "int" or "float" or "string" => throw new FormatException($"key \"{Truncated(key)}\" holds {Describe(value)}, which is not a valid {typed.Name}"),
                _ => throw new FormatException($"key \"{Truncated(key)}\" has unknown type \"{Truncated(typed.Name)}\""),
            };
        }
        return result;
    }

    private static int Utf8Bom(byte[] bytes) => bytes is [0xEF, 0xBB, 0xBF, ..] ? 3 : 0;

    private static string Describe(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.Null => "null",
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        _ => Truncated(value.GetRawText()),
    };

    private static string Truncated(string text) => text.Length <= 40 ? text : text[..40] + "...";

    /// <summary>Moves an unusable file out of the way under a name no other file has, and says where.</summary>
    private void MoveAside(string path, string reason)
    {
        try
        {
            var aside = AtomicFile.MoveAside(path, "corrupt");
            _warn?.Invoke($"preference file '{path}' is unreadable ({reason}); moved aside to '{aside}', starting empty");
        }
        catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
        {
            _warn?.Invoke($"preference file '{path}' is unreadable ({reason}) and could not be moved aside ({BoundedFile.OneLine(moveError.Message)}); starting empty");
        }
    }

    /// <summary>
    /// JSON's own escapes and nothing more: quotes, backslashes and control characters. Letters of
    /// every script, and characters beyond the first plane, are written as the UTF-8 they are.
    /// </summary>
    private sealed class MinimalEscaping : JavaScriptEncoder
    {
        public static readonly MinimalEscaping Instance = new();

        public override int MaxOutputCharactersPerInputCharacter => 6;

        public override bool WillEncode(int unicodeScalar) => unicodeScalar < 0x20 || unicodeScalar == '"' || unicodeScalar == '\\';

        public override unsafe int FindFirstCharacterToEncode(char* text, int textLength)
        {
            for (int i = 0; i < textLength; i++)
                if (WillEncode(text[i])) return i;
            return -1;
        }

        public override unsafe bool TryEncodeUnicodeScalar(int unicodeScalar, char* buffer, int bufferLength, out int numberOfCharactersWritten)
        {
            var escaped = unicodeScalar switch
            {
                '"' => "\\\"",
                '\\' => "\\\\",
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                '\b' => "\\b",
                '\f' => "\\f",
                < 0x20 => $"\\u{unicodeScalar:X4}",
                _ => char.ConvertFromUtf32(unicodeScalar),
            };
            numberOfCharactersWritten = 0;
            if (escaped.Length > bufferLength) return false;
            escaped.CopyTo(new Span<char>(buffer, bufferLength));
            numberOfCharactersWritten = escaped.Length;
            return true;
        }
    }
}

/// <summary>The running engine's preference store, for scripts.</summary>
public static class Prefs
{
    private static Preferences P => Runtime.Current.Prefs;
    public static bool HasKey(string key) => P.HasKey(key);
    public static int GetInt(string key, int defaultValue = 0) => P.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => P.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => P.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => P.SetInt(key, value);
    public static void SetFloat(string key, float value) => P.SetFloat(key, value);
    public static void SetString(string key, string value) => P.SetString(key, value);
    public static void DeleteKey(string key) => P.DeleteKey(key);
    public static void DeleteAll() => P.DeleteAll();
    public static void Save() => P.Flush();
}
