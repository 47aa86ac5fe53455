/*
 * Pins how GameSettings turns a JSON file into settings: the defaults, the conversion of each key,
 * and the refusal of a bad file with a one-line SettingsException that starts with the file's
 * path. xUnit makes a new instance for each test case, so each case gets its own folder from the
 * constructor and loses it in Dispose. Content cases go through Write and then Load. Cases where
 * something other than a readable plain file stands at the path let BadFiles make it, bound the
 * time of the load, and compare the folder before and after.
 */
using Kraw.Engine.Services;

namespace Kraw.Engine.Tests.Services;

public sealed class GameSettingsTests : IDisposable
{
    /// <summary>
    /// The GUID keeps cases that run side by side, or a folder left by a broken run, from meeting
    /// in one settings.json.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "kraw-tests", Guid.NewGuid().ToString("N"));

    public GameSettingsTests() => Directory.CreateDirectory(_folder);

    /// <summary>
    /// Recursive because a case may leave more than the settings file, such as the folder that
    /// holds a link's pipe. Links are removed themselves, not followed.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Writes the text as UTF-8, replacing any earlier file, and returns the path to load. Bytes
    /// that are not valid UTF-8 cannot be produced this way and must be written raw.
    /// </summary>
    private string Write(string text)
    {
        var path = Path.Combine(_folder, "settings.json");
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void An_empty_file_keeps_every_default()
    {
        var settings = GameSettings.Load(Write("{}"));

        Assert.Equal(GameSettings.Defaults, settings);
        // The defaults are spelled out as well, because the comparison with Defaults would pass
        // whatever values Defaults held.
        Assert.Null(settings.ProbeUrl);
        Assert.Null(settings.RemoteSettingsUrl);
        Assert.True(settings.EmbeddedServices);
        Assert.Null(settings.EmbeddedRemoteSettings);
        Assert.Equal(200, settings.EmbeddedRemoteSettingsStatus);
        Assert.Equal(AdFill.Fill, settings.Ads);
        Assert.Equal(TimeSpan.FromSeconds(5), settings.ProbeTimeout);
        Assert.Equal(TimeSpan.FromSeconds(30), settings.RemoteSettingsTimeout);
    }

    /// <summary>
    /// Each row holds the file's text, a reader for the one property it sets, and the value
    /// expected there; typing them as object lets one theory cover addresses, flags, numbers and
    /// times. The embedded remote settings come back as JSON text with the spaces gone, so
    /// {"Vursion": 2, "Other": 5} is expected as {"Vursion":2,"Other":5}. The last row shows that a
    /// comment and a trailing comma are accepted.
    /// </summary>
    public static TheoryData<string, Func<GameSettings, object?>, object?> EachSetting => new()
    {
        { """{"probeUrl": "http://example.test/"}""", s => s.ProbeUrl, new Uri("http://example.test/") },
        { """{"remoteSettingsUrl": "https://example.test/config.json"}""", s => s.RemoteSettingsUrl, new Uri("https://example.test/config.json") },
        { """{"embeddedServices": false}""", s => s.EmbeddedServices, false },
        { """{"embeddedRemoteSettings": {"Vursion": 2, "Other": 5}}""", s => s.EmbeddedRemoteSettings, """{"Vursion":2,"Other":5}""" },
        { """{"embeddedRemoteSettingsStatus": 304}""", s => s.EmbeddedRemoteSettingsStatus, 304 },
        { """{"ads": "fill"}""", s => s.Ads, AdFill.Fill },
        { """{"ads": "fail"}""", s => s.Ads, AdFill.Fail },
        { """{"ads": "off"}""", s => s.Ads, AdFill.Off },
        { """{"probeTimeoutSeconds": 0.5}""", s => s.ProbeTimeout, TimeSpan.FromSeconds(0.5) },
        { """{"remoteSettingsTimeoutSeconds": 30}""", s => s.RemoteSettingsTimeout, TimeSpan.FromSeconds(30) },
        { "// a note\n{\"ads\": \"off\",}", s => s.Ads, AdFill.Off },
    };

    [Theory, MemberData(nameof(EachSetting))]
    public void Each_setting_is_read(string json, Func<GameSettings, object?> read, object? expected)
    {
        // The values are compared as boxed objects, so the type counts too: a status must come
        // back as the int 304, not as text.
        Assert.Equal(expected, read(GameSettings.Load(Write(json))));
    }

    /// <summary>Stands for a well-formed file larger than the game reads.</summary>
    private const string Oversized = "(a file over the size limit)";

    /// <summary>Stands for a file with a byte that is not UTF-8 in a string.</summary>
    private const string InvalidUtf8 = "(a file with invalid UTF-8)";

    [Theory]
    [InlineData("""{"ads": 3}""", "setting \"ads\" must be \"fill\", \"fail\" or \"off\", not 3")]
    [InlineData("""{"ads": "sometimes"}""", "setting \"ads\" must be \"fill\", \"fail\" or \"off\", not \"sometimes\"")]
    [InlineData("""{"embeddedServices": "yes"}""", "setting \"embeddedServices\" must be true or false, not \"yes\"")]
    [InlineData("""{"probeUrl": 80}""", "setting \"probeUrl\" must be a string (an http:// or https:// address), not 80")]
    [InlineData("""{"probeUrl": "file:///etc/passwd"}""", "setting \"probeUrl\" must be an http:// or https:// address, not \"file:///etc/passwd\"")]
    [InlineData("""{"remoteSettingsUrl": "no address"}""", "setting \"remoteSettingsUrl\" must be an http:// or https:// address, not \"no address\"")]
    [InlineData("""{"embeddedRemoteSettings": [1]}""", "setting \"embeddedRemoteSettings\" must be a JSON object, not an array")]
    [InlineData("""{"embeddedRemoteSettingsStatus": 20}""", "setting \"embeddedRemoteSettingsStatus\" must be an HTTP status code from 100 to 999, not 20")]
    [InlineData("""{"probeTimeoutSeconds": 0}""", "setting \"probeTimeoutSeconds\" must be a number of seconds above 0 and at most 600, not 0")]
    [InlineData("""{"adds": "off"}""", "unknown setting \"adds\"")]
    [InlineData("""[1, 2]""", "the settings must be a JSON object")]
    [InlineData("{\n  \"ads\": \"off\"\n  \"probeUrl\": 1\n}", "not valid JSON at line 3, column 3")]
    [InlineData("", "not valid JSON")]
    [InlineData("""{"ads": "off", "ads": "fill"}""", "setting \"ads\" is given twice")]
    [InlineData("""{"embeddedRemoteSettings": {"Vursion": 1, "Vursion": 2}}""", "\"Vursion\" in setting \"embeddedRemoteSettings\" is given twice")]
    [InlineData(Oversized, "the file is larger than the limit of 1 MiB")]
    [InlineData("""{"probeUrl": "http://x/\ud800"}""", "a string at line 1 holds a lone surrogate escape, which is not text")]
    [InlineData("{\n  \"ads\": \"\\udc00fill\"\n}", "a string at line 2 holds a lone surrogate escape")]
    [InlineData("{\"embeddedRemoteSettings\": {\n\n\"Vurs\\ud800ion\": 1}}", "a string at line 3 holds a lone surrogate escape")]
    [InlineData("{\"embeddedRemoteSettings\": {\"Vursion\": \"\\ud800\"}}", "a string at line 1 holds a lone surrogate escape")]
    [InlineData("{\"\\ud800\": 1}", "a string at line 1 holds a lone surrogate escape")]
    [InlineData(InvalidUtf8, "not valid UTF-8 at line 3")]
    public void A_bad_file_gives_one_line_naming_the_file_and_the_fault(string json, string fault)
    {
        // Attribute arguments must be constants, so the marker is swapped for the real text here.
        // The padding alone is MaxFileBytes long and the JSON around it takes it over the limit,
        // while staying well formed, so size is the only fault to report.
        if (json == Oversized) json = "{\"embeddedRemoteSettings\": {\"padding\": \"" + new string('x', GameSettings.MaxFileBytes) + "\"}}";
        var path = Write(json);
        // A byte that is no UTF-8 at all, inside a string on the third line; as U+FFFD it was an address changed.
        if (json == InvalidUtf8) File.WriteAllBytes(path, [.. "{\n  // the probe\n  \"probeUrl\": \"http://a"u8, 0xFF, .. "b.test/\"\n}"u8]);

        var error = Assert.Throws<SettingsException>(() => GameSettings.Load(path));

        Assert.StartsWith($"settings file '{path}': {fault}", error.Message);
        // Holds even for rows whose JSON spans several lines: the file's own line breaks must not
        // leak into the message.
        Assert.DoesNotContain('\n', error.Message);
    }

    [Fact]
    public void A_missing_file_is_named()
    {
        // The "nowhere" folder is not created either, and a missing folder must read the same as a
        // missing file. A path that was given but leads nowhere is an error, even for
        // LoadOrDefaults, and does not fall back to the defaults.
        var path = Path.Combine(_folder, "nowhere", "settings.json");

        var error = Assert.Throws<SettingsException>(() => GameSettings.LoadOrDefaults(path));

        Assert.Equal($"settings file '{path}': the file does not exist", error.Message);
    }

    // Never opened: a named pipe would hold the launch for ever, a device would be read as a file.
    [Theory]
    [InlineData(BadFiles.Pipe, "it is a named pipe, not a file")]
    [InlineData(BadFiles.LinkToPipe, "it is a named pipe, not a file")]
    [InlineData(BadFiles.NullDevice, "it is the null device, not a file")]
    [InlineData(BadFiles.OtherDevice, "it is a device, not a file")]
    [InlineData(BadFiles.Unreadable, "the file cannot be read (permission denied")]
    public void A_settings_file_that_is_not_a_plain_file_the_game_may_read_is_refused_in_one_line(string kind, string fault)
    {
        var path = Path.Combine(_folder, "settings.json");
        BadFiles.Make(kind, path);
        // Taken after Make and before the load, so it records the bad entry itself. For a linked
        // pipe it lists the folder "elsewhere", the pipe in it, and settings.json as a symbolic
        // link with its target.
        var before = BadFiles.Survey(_folder);

        // The load runs on a thread with a time limit, so opening a pipe fails the test instead of
        // hanging the run. Assert.Throws sits inside the action, so a missing or different
        // exception is reported together with the kind that caused it.
        var error = BadFiles.Within(kind, _folder, () => Assert.Throws<SettingsException>(() => GameSettings.Load(path)));

        Assert.StartsWith($"settings file '{path}': {fault}", error.Message);
        Assert.DoesNotContain('\n', error.Message);
        // Refusing the file must leave the folder as it was: nothing renamed, replaced, added or
        // rewritten. The survey includes the text of plain files, so a change to the unreadable
        // file's content would show as well.
        Assert.Equal(before, BadFiles.Survey(_folder));
    }
}
