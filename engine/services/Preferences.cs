using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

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
/// the crash left. A file that cannot be read, holds a value the store cannot hold or is larger
/// than <see cref="MaxFileBytes"/> is moved aside under a name of its own, a warning names it, and
/// the store starts empty. When the file cannot be written (a read-only or full disk, no
/// permission, a folder in its place) the game goes on with its preferences in memory: one warning
/// names the path and the reason, the old file is left as it was, and every later change tries again.
/// </summary>
public sealed class Preferences
{
    /// <summary>The largest preference file the store reads or writes: 4 MiB.</summary>
    public const int MaxFileBytes = 4 * 1024 * 1024;

    private enum Kind { Int, Float, String }

    private readonly record struct Value(Kind Kind, long Int, double Float, string? Text);

    private readonly Dictionary<string, Value> _values = new(StringComparer.Ordinal);
    private readonly Action<string>? _warn;
    private bool _dirty;
    private bool _unwritable;

    /// <summary>Opens (or starts) the store in <paramref name="path"/>; null keeps it in memory only.</summary>
    public Preferences(string? path, Action<string>? warn = null)
    {
        Path = path;
        _warn = warn;
        if (path != null) Load(path);
    }

    public string? Path { get; }

    /// <summary>Whether every value is in the file (false while the file cannot be written).</summary>
    public bool Saved => !_dirty && !_unwritable;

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
        if (!_dirty || Path == null) { _dirty = false; return; }
        _dirty = false;
        var root = new JsonObject();
        foreach (var (key, v) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            root[key] = v.Kind switch
            {
                Kind.Int => new JsonObject { ["int"] = v.Int },
                Kind.Float => new JsonObject { ["float"] = v.Float },
                _ => new JsonObject { ["string"] = v.Text },
            };
        }
        var text = new JsonObject { ["kraw-preferences"] = 1, ["values"] = root }.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
        try
        {
            int size = System.Text.Encoding.UTF8.GetByteCount(text);
            if (size > MaxFileBytes) throw new IOException($"the preferences take {BoundedFile.Megabytes(size)}, more than the limit of {BoundedFile.Megabytes(MaxFileBytes)}");
            WriteAtomically(Path, text);
            _unwritable = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            if (!_unwritable) _warn?.Invoke($"preference file '{Path}' cannot be written ({OneLine(e.Message)}); the preferences are kept in memory and written at the next change");
            _unwritable = true;
        }
    }

    /// <summary>Replaces <paramref name="path"/> with <paramref name="text"/>: written beside it, flushed to disk, renamed over it; a failed write leaves the old file and no temporary one.</summary>
    internal static void WriteAtomically(string path, string text)
    {
        var directory = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!;
        Directory.CreateDirectory(directory);
        var temporary = System.IO.Path.Combine(directory, TemporaryName(path, Environment.ProcessId));
        try
        {
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var bytes = System.Text.Encoding.UTF8.GetBytes(text);
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temporary); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>The temporary file a process writes before renaming it over <paramref name="path"/>: hidden, beside it, named by the process.</summary>
    internal static string TemporaryName(string path, int processId) => $".{System.IO.Path.GetFileName(path)}.{processId}.tmp";

    /// <summary>Removes the temporary files that writers of <paramref name="path"/> left when they were stopped mid-write; a live writer's file stays.</summary>
    internal static void RemoveStaleTemporaries(string path)
    {
        var directory = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!;
        var prefix = $".{System.IO.Path.GetFileName(path)}.";
        IEnumerable<string> candidates;
        try { candidates = Directory.EnumerateFiles(directory, $"{prefix}*.tmp").ToList(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return; }
        foreach (var candidate in candidates)
        {
            var id = System.IO.Path.GetFileName(candidate)[prefix.Length..^".tmp".Length];
            if (!int.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out int processId)) continue;
            if (processId != Environment.ProcessId && IsRunning(processId)) continue;
            try { File.Delete(candidate); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    private static bool IsRunning(int processId)
    {
        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(processId);
            return !process.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException)
        {
            return false;
        }
    }

    private void Load(string path)
    {
        RemoveStaleTemporaries(path);
        if (!File.Exists(path)) return;
        try
        {
            foreach (var (key, value) in Read(path)) _values[key] = value;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            MoveAside(path, OneLine(e.Message));
        }
    }

    /// <summary>Every value of the file, or an exception saying why the file cannot be used as a whole.</summary>
    private static Dictionary<string, Value> Read(string path)
    {
        var bytes = BoundedFile.ReadAtMost(path, MaxFileBytes)
            ?? throw new FormatException($"the file is larger than the limit of {BoundedFile.Megabytes(MaxFileBytes)}");
        using var document = JsonDocument.Parse(bytes.AsMemory(Utf8Bom(bytes)));
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("not a JSON object");
        if (!root.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object) throw new FormatException("no \"values\" object");
        var result = new Dictionary<string, Value>(StringComparer.Ordinal);
        foreach (var property in values.EnumerateObject())
        {
            var key = property.Name;
            if (result.ContainsKey(key)) throw new FormatException($"key \"{key}\" appears twice");
            var entry = property.Value;
            if (entry.ValueKind != JsonValueKind.Object || entry.EnumerateObject().Count() != 1) throw new FormatException($"key \"{key}\" is not a typed value");
            var typed = entry.EnumerateObject().First();
            var value = typed.Value;
            result[key] = typed.Name switch
            {
                "int" when value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int i) => new Value(Kind.Int, i, 0, null),
                "float" when value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out double f) && float.IsFinite((float)f) => new Value(Kind.Float, 0, f, null),
                "string" when value.ValueKind == JsonValueKind.String => new Value(Kind.String, 0, 0, value.GetString()),
                "int" or "float" or "string" => throw new FormatException($"key \"{key}\" holds {Describe(value)}, which is not a valid {typed.Name}"),
                _ => throw new FormatException($"key \"{key}\" has unknown type \"{typed.Name}\""),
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

    private static string OneLine(string text) => text.ReplaceLineEndings(" ").Trim().TrimEnd('.');

    /// <summary>Moves an unusable file out of the way under a name no other file has, and says where.</summary>
    private void MoveAside(string path, string reason)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        for (int attempt = 1; ; attempt++)
        {
            var aside = attempt == 1 ? $"{path}.corrupt-{stamp}" : $"{path}.corrupt-{stamp}-{attempt}";
            try
            {
                File.Move(path, aside, overwrite: false);
                _warn?.Invoke($"preference file '{path}' is unreadable ({reason}); moved aside to '{aside}', starting empty");
                return;
            }
            catch (IOException) when (attempt < 1000 && File.Exists(aside)) { }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                _warn?.Invoke($"preference file '{path}' is unreadable ({reason}) and could not be moved aside ({OneLine(moveError.Message)}); starting empty");
                return;
            }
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
