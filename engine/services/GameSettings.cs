using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kraw.Engine.Services;

/// <summary>How the advertising stand-ins answer requests.</summary>
public enum AdFill
{
    /// <summary>Both networks fill every request.</summary>
    Fill,
    /// <summary>The interstitial network fails every request, so the splash network stands in.</summary>
    Fail,
    /// <summary>Every network fails; no advertisement is ever shown.</summary>
    Off,
}

/// <summary>A settings file that cannot be used; the message is one line naming the file and the fault.</summary>
public sealed class SettingsException(string message) : Exception(message);

/// <summary>
/// The game's settings file (JSON): where the connectivity probe and the remote settings go, whether
/// the embedded services run, what they serve, and how the advertising stand-ins answer. Every
/// setting is optional; an absent one keeps its default.
/// </summary>
public sealed record GameSettings
{
    /// <summary>The probe address; null means the embedded services' probe page.</summary>
    public Uri? ProbeUrl { get; init; }

    /// <summary>The remote settings address; null means the embedded services' remote settings.</summary>
    public Uri? RemoteSettingsUrl { get; init; }

    public bool EmbeddedServices { get; init; } = true;

    /// <summary>
    /// The JSON object the embedded services serve as the remote settings; null until the settings file
    /// or the game gives one (the engine itself serves an empty object).
    /// </summary>
    public string? EmbeddedRemoteSettings { get; init; }

    /// <summary>The status the embedded services answer the remote settings with (200 serves the object).</summary>
    public int EmbeddedRemoteSettingsStatus { get; init; } = 200;

    public AdFill Ads { get; init; } = AdFill.Fill;

    /// <summary>How long the probe waits for its answer before it counts as no connection.</summary>
    public TimeSpan ProbeTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>
    /// How long a remote settings fetch waits before it counts as no response: well past the start
    /// screen's 15 s wait, so a slow server is still being waited for when that says "restart".
    /// </summary>
    public TimeSpan RemoteSettingsTimeout { get; init; } = TimeSpan.FromSeconds(30);

    public static GameSettings Defaults { get; } = new();

    /// <summary>The settings file read when no <c>--settings</c> is given: settings.json in the user's config folder (<see cref="UserFolders"/>).</summary>
    public static string DefaultPath => UserFolders.Current.SettingsFile;

    /// <summary>The file given on the command line (which must exist), else the default file when there is one, else the defaults.</summary>
    public static GameSettings LoadOrDefaults(string? path)
    {
        if (path != null) return Load(path);
        var fallback = DefaultPath;
        return File.Exists(fallback) ? Load(fallback) : Defaults;
    }

    /// <summary>The largest settings file the game reads: 1 MiB.</summary>
    public const int MaxFileBytes = 1024 * 1024;

    /// <summary>Reads a settings file; any fault throws a <see cref="SettingsException"/> whose message is one line.</summary>
    public static GameSettings Load(string path)
    {
        var contents = BoundedFile.Read(path, MaxFileBytes);
        if (contents.Outcome != ReadOutcome.Read)
            throw Fault(path, contents.Outcome is ReadOutcome.Denied or ReadOutcome.Failed ? $"the file cannot be read ({contents.Fault})" : contents.Fault);
        var bytes = contents.Bytes!;
        string text;
        try { text = StrictUtf8.GetString(bytes).TrimStart('\uFEFF'); }
        catch (DecoderFallbackException e)
        {
            // Taken as U+FFFD, a bad byte would reach an address or a served setting changed.
            throw Fault(path, $"not valid UTF-8 at line {LineOf(bytes, e.Index)}");
        }
        return Parse(text, path);
    }

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The line (from 1) that the byte at <paramref name="index"/> of <paramref name="bytes"/> is on.</summary>
    private static int LineOf(ReadOnlySpan<byte> bytes, int index) => 1 + bytes[..Math.Clamp(index, 0, bytes.Length)].Count((byte)'\n');

    /// <summary>Reads settings from JSON text; <paramref name="source"/> names it in error messages.</summary>
    public static GameSettings Parse(string text, string source)
    {
        JsonNode? root;
        try
        {
            var options = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
            if (FirstBrokenString(text, options) is { } line) throw Fault(source, $"a string at line {line} holds a lone surrogate escape, which is not text");
            using (var document = JsonDocument.Parse(text, options))
                if (FirstRepeatedName(document.RootElement, "") is { } repeated) throw Fault(source, $"{repeated} is given twice");
            root = JsonNode.Parse(text, documentOptions: options);
        }
        catch (JsonException e)
        {
            var where = e.LineNumber is { } line ? $" at line {line + 1}, column {(e.BytePositionInLine ?? 0) + 1}" : "";
            throw Fault(source, $"not valid JSON{where}");
        }
        if (root is not JsonObject settings) throw Fault(source, "the settings must be a JSON object, {...}");

        var result = new GameSettings();
        foreach (var (name, value) in settings)
        {
            result = name switch
            {
                "probeUrl" => result with { ProbeUrl = Address(source, name, value) },
                "remoteSettingsUrl" => result with { RemoteSettingsUrl = Address(source, name, value) },
                "embeddedServices" => result with { EmbeddedServices = Flag(source, name, value) },
                "embeddedRemoteSettings" => result with
                {
                    EmbeddedRemoteSettings = value is JsonObject served ? served.ToJsonString() : throw Fault(source, $"setting \"{name}\" must be a JSON object, not {Describe(value)}"),
                },
                "embeddedRemoteSettingsStatus" => result with { EmbeddedRemoteSettingsStatus = Status(source, name, value) },
                "ads" => result with { Ads = AdMode(source, name, value) },
                "probeTimeoutSeconds" => result with { ProbeTimeout = Seconds(source, name, value) },
                "remoteSettingsTimeoutSeconds" => result with { RemoteSettingsTimeout = Seconds(source, name, value) },
                _ => throw Fault(source, $"unknown setting \"{name}\" (the settings are {string.Join(", ", Names.Select(n => $"\"{n}\""))})"),
            };
        }
        return result;
    }

    /// <summary>Every setting a file may hold.</summary>
    public static IReadOnlyList<string> Names { get; } =
    [
        "probeUrl", "remoteSettingsUrl", "embeddedServices", "embeddedRemoteSettings",
        "embeddedRemoteSettingsStatus", "ads", "probeTimeoutSeconds", "remoteSettingsTimeoutSeconds",
    ];

    private static Uri Address(string source, string name, JsonNode? value)
    {
        if (!TryString(value, out var text)) throw Fault(source, $"setting \"{name}\" must be a string (an http:// or https:// address), not {Describe(value)}");
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw Fault(source, $"setting \"{name}\" must be an http:// or https:// address, not \"{Shortened(text)}\"");
        return uri;
    }

    private static bool Flag(string source, string name, JsonNode? value) =>
        value is JsonValue v && v.GetValueKind() is JsonValueKind.True or JsonValueKind.False
            ? v.GetValue<bool>()
            : throw Fault(source, $"setting \"{name}\" must be true or false, not {Describe(value)}");

    private static int Status(string source, string name, JsonNode? value) =>
        value is JsonValue v && v.TryGetValue<int>(out var code) && code is >= 100 and <= 999
            ? code
            : throw Fault(source, $"setting \"{name}\" must be an HTTP status code from 100 to 999, not {Describe(value)}");

    private static AdFill AdMode(string source, string name, JsonNode? value)
    {
        TryString(value, out var text);
        return text switch
        {
            "fill" => AdFill.Fill,
            "fail" => AdFill.Fail,
            "off" => AdFill.Off,
            _ => throw Fault(source, $"setting \"{name}\" must be \"fill\", \"fail\" or \"off\", not {Describe(value)}"),
        };
    }

    private static TimeSpan Seconds(string source, string name, JsonNode? value) =>
        value is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.GetValue<double>() is var s && s > 0 && s <= 600
            ? TimeSpan.FromSeconds(s)
            : throw Fault(source, $"setting \"{name}\" must be a number of seconds above 0 and at most 600, not {Describe(value)}");

    /// <summary>
    /// The line of the first string or name that JSON can escape but no text holds (a lone surrogate
    /// such as <c>\ud800</c>); null when every one is text. Bad JSON is left for the parse to name.
    /// </summary>
    private static int? FirstBrokenString(string text, JsonDocumentOptions options)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = options.CommentHandling, AllowTrailingCommas = options.AllowTrailingCommas });
        try
        {
            while (reader.Read())
            {
                if (reader.TokenType is not (JsonTokenType.String or JsonTokenType.PropertyName) || !reader.ValueIsEscaped) continue;
                try { reader.GetString(); }
                catch (InvalidOperationException) { return LineOf(bytes, (int)reader.TokenStartIndex); }
            }
        }
        catch (JsonException) { }
        return null;
    }

    /// <summary>The first name that an object of <paramref name="element"/> holds twice, described for the message; null when there is none.</summary>
    private static string? FirstRepeatedName(JsonElement element, string within)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                var names = new HashSet<string>(StringComparer.Ordinal);
                foreach (var property in element.EnumerateObject())
                    if (!names.Add(property.Name))
                        return within.Length == 0 ? $"setting \"{property.Name}\"" : $"\"{property.Name}\" in setting \"{within}\"";
                foreach (var property in element.EnumerateObject())
                    if (FirstRepeatedName(property.Value, within.Length == 0 ? property.Name : within) is { } inner) return inner;
                return null;
            case JsonValueKind.Array:
                foreach (var item in element.EnumerateArray())
                    if (FirstRepeatedName(item, within) is { } inner) return inner;
                return null;
            default:
                return null;
        }
    }

    private static bool TryString(JsonNode? value, out string text)
    {
        text = "";
        if (value is not JsonValue v || v.GetValueKind() != JsonValueKind.String) return false;
        text = v.GetValue<string>();
        return true;
    }

    private static string Describe(JsonNode? value) => value switch
    {
        null => "null",
        JsonObject => "an object",
        JsonArray => "an array",
        JsonValue v when v.GetValueKind() == JsonValueKind.String => $"\"{Shortened(v.GetValue<string>())}\"",
        _ => Shortened(value.ToJsonString()),
    };

    /// <summary>A value as an error line quotes it: long ones cut, so the line stays a line.</summary>
    private static string Shortened(string text) => LogEntry.Cut(text);

    private static SettingsException Fault(string source, string fault) => new($"settings file '{source}': {fault}");

    /// <summary>The settings as the log shows them at start.</summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"probe {ProbeUrl?.ToString() ?? "embedded"}, remote settings {RemoteSettingsUrl?.ToString() ?? "embedded"}, embedded services {(EmbeddedServices ? "on" : "off")}, ads {Ads.ToString().ToLowerInvariant()}");
}
