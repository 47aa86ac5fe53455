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
/// type's default (0, 0 or ""), as if absent.
///
/// Writes reach the file by the end of the frame in which they were made (<see cref="Flush"/>),
/// atomically: a temporary file is written, flushed to disk and renamed over the old one, so a
/// crash leaves either the old file or the new one. An unreadable or corrupt file is moved aside
/// under a name that says so, a warning names it, and the store starts empty.
/// </summary>
public sealed class Preferences
{
    private enum Kind { Int, Float, String }

    private readonly record struct Value(Kind Kind, long Int, double Float, string? Text);

    private readonly Dictionary<string, Value> _values = new(StringComparer.Ordinal);
    private readonly Action<string>? _warn;
    private bool _dirty;

    /// <summary>Opens (or starts) the store in <paramref name="path"/>; null keeps it in memory only.</summary>
    public Preferences(string? path, Action<string>? warn = null)
    {
        Path = path;
        _warn = warn;
        if (path != null) Load(path);
    }

    public string? Path { get; }

    /// <summary>The default store file: prefs.json in the user's data folder, under "Kraw".</summary>
    public static string DefaultPath =>
        System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Kraw", "prefs.json");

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
    public void SetFloat(string key, float value) => Set(key, new Value(Kind.Float, 0, value, null));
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

    /// <summary>Writes pending changes to the file, atomically. The engine calls it at the end of every frame.</summary>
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
        WriteAtomically(Path, text);
    }

    internal static void WriteAtomically(string path, string text)
    {
        var directory = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!;
        Directory.CreateDirectory(directory);
        var temporary = System.IO.Path.Combine(directory, $".{System.IO.Path.GetFileName(path)}.{Environment.ProcessId}.tmp");
        using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            var bytes = System.Text.Encoding.UTF8.GetBytes(text);
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temporary, path, overwrite: true);
    }

    private void Load(string path)
    {
        if (!File.Exists(path)) return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(path)) as JsonObject ?? throw new FormatException("not a JSON object");
            if (root["values"] is not JsonObject values) throw new FormatException("no \"values\" object");
            foreach (var (key, node) in values)
            {
                if (node is not JsonObject entry || entry.Count != 1) throw new FormatException($"key \"{key}\" is not a typed value");
                var (type, value) = entry.First();
                _values[key] = type switch
                {
                    "int" => new Value(Kind.Int, value!.GetValue<long>(), 0, null),
                    "float" => new Value(Kind.Float, 0, value!.GetValue<double>(), null),
                    "string" => new Value(Kind.String, 0, 0, value!.GetValue<string>()),
                    _ => throw new FormatException($"key \"{key}\" has unknown type \"{type}\""),
                };
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            _values.Clear();
            var aside = $"{path}.corrupt-{DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}";
            try
            {
                File.Move(path, aside, overwrite: true);
                _warn?.Invoke($"preference file '{path}' is unreadable ({e.Message}); moved aside to '{aside}', starting empty");
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                _warn?.Invoke($"preference file '{path}' is unreadable ({e.Message}) and could not be moved aside ({moveError.Message}); starting empty");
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
