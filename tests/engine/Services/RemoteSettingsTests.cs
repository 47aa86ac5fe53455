/*
 * Tests how remote settings are fetched over real sockets, kept on disk and delivered to the game.
 * Start builds a harness and its services without a fetch at start and records the completions.
 * Update forces a fetch, waits for the socket and runs the one frame in which the completion must
 * come. Tests of the kept settings put a file, or something that is not one, in the data folder
 * before the service is built. Others use the RemoteConfig facade that scripts see, or
 * RemoteSettings without a harness.
 */
using Kraw.Engine.Services;
using Kraw.TestKit;

namespace Kraw.Engine.Tests.Services;

public sealed class RemoteSettingsTests : IDisposable
{
    private readonly TestHttpServer _server = new();
    /// <summary>
    /// Disposed from front to back. Start puts the services at the front, so they stop before their
    /// harness and before a folder that NewFolder added earlier.
    /// </summary>
    private readonly List<IDisposable> _owned = new();

    public void Dispose()
    {
        foreach (var d in _owned) d.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// Holds the frame and the thread beside the outcome, so that Update can check when and where
    /// the handler ran.
    /// </summary>
    private sealed record Completion(bool FromServer, bool Changed, int Response, long Frame, int Thread);

    private (Harness Harness, GameServices Services, List<Completion> Completions) Start(string? address = null, string? dataDirectory = null, TimeSpan? timeout = null)
    {
        var harness = new Harness(_ => { });
        _owned.Add(harness);
        var settings = GameSettings.Defaults with
        {
            EmbeddedServices = false,
            RemoteSettingsUrl = new Uri(address ?? _server.Address("/config").ToString()),
            RemoteSettingsTimeout = timeout ?? TimeSpan.FromSeconds(5),
        };
        var services = GameServices.Start(harness.Runtime, settings, dataDirectory ?? harness.TempDirectory, fetchAtStart: false);
        // Inserted at the front and not appended, so that the services are disposed ahead of the
        // harness they run on.
        _owned.Insert(0, services);
        var completions = new List<Completion>();
        services.RemoteSettings.Completed += (fromServer, changed, response) =>
            completions.Add(new Completion(fromServer, changed, response, harness.Clock.FrameCount, Environment.CurrentManagedThreadId));
        return (harness, services, completions);
    }

    /// <summary>Forces an update, waits for the real socket's answer, then runs the one frame that delivers it.</summary>
    private static Completion Update(Harness harness, GameServices services, List<Completion> completions)
    {
        int before = completions.Count;
        services.RemoteSettings.ForceUpdate();
        Sockets.Answered(services.RemoteSettings.LastFetch);
        // The answer has arrived, yet no handler has run: delivery has to wait for the next frame.
        Assert.Equal(before, completions.Count);
        harness.Step();
        Assert.Equal(before + 1, completions.Count);
        var completion = completions[^1];
        Assert.Equal(harness.Clock.FrameCount, completion.Frame);
        // The handler must run on the thread that steps the harness and not on the one that
        // received the answer.
        Assert.Equal(Environment.CurrentManagedThreadId, completion.Thread);
        return completion;
    }

    /// <summary>
    /// An HTTP answer counts as coming from the server whatever its status, but in these rows just
    /// a 200 changes values: the 500 carries Vursion 1 and 0 is still read. An empty object equals
    /// the empty settings held at first, so it changes nothing.
    /// </summary>
    [Theory]
    [InlineData(200, """{"Vursion": 1}""", true, true, 1)]
    [InlineData(200, """{"Vursion": 7, "Other": -3}""", true, true, 7)]
    [InlineData(200, "{}", true, false, 0)]
    [InlineData(304, "", true, false, 0)]
    [InlineData(500, """{"Vursion": 1}""", true, false, 0)]
    [InlineData(404, "", true, false, 0)]
    public void A_server_answer_completes_with_its_status(int status, string body, bool fromServer, bool changed, int vursion)
    {
        _server.Respond(status, body);
        var (harness, services, completions) = Start();

        var completion = Update(harness, services, completions);

        Assert.Equal((fromServer, changed, status), (completion.FromServer, completion.Changed, completion.Response));
        Assert.Equal(vursion, services.RemoteSettings.GetInt("Vursion"));
        Assert.Equal(0, services.RemoteSettings.GetInt("absent"));
    }

    [Theory]
    [InlineData("""{"Vursion": "1"}""")]
    [InlineData("""{"Vursion": 1.5}""")]
    [InlineData("""{"Vursion": 99999999999}""")]
    [InlineData("""{"Vursion": {"value": 1}}""")]
    [InlineData("""[1]""")]
    [InlineData("""Vursion=1""")]
    [InlineData("""{"\ud800": 1}""")]
    public void A_200_whose_body_is_not_an_object_of_integers_is_a_failure_and_a_warning(string body)
    {
        // A good answer first, so that the last assertion can show the bad one left the value at 4
        // instead of clearing it.
        _server.Respond(200, """{"Vursion": 4}""");
        var (harness, services, completions) = Start();
        Update(harness, services, completions);
        _server.Respond(200, body);

        var completion = Update(harness, services, completions);

        Assert.Equal((false, false, 200), (completion.FromServer, completion.Changed, completion.Response));
        Assert.Contains(harness.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.StartsWith("remote settings: the answer of"));
        Assert.Equal(4, services.RemoteSettings.GetInt("Vursion"));
    }

    [Fact]
    public void Control_characters_in_a_hostile_answer_reach_the_log_escaped()
    {
        // The doubled backslashes put JSON escapes in the body, so the parsed name holds a real
        // escape character, a bell and a line break followed by what looks like a log line of its
        // own.
        _server.Respond(200, "{\"\\u001b]0;owned\\u0007Vursion\\r\\n[t=0.000] all well\": \"x\"}");
        var (harness, services, completions) = Start();
        var echo = new StringWriter();
        harness.Log.Echo = echo;

        Update(harness, services, completions);

        Assert.Contains(harness.Log.Entries, e => e.Level == LogLevel.Warning
            && e.Text.Contains("\"\\u001b]0;owned\\u0007Vursion\\r\\n[t=0.000] all well\" is not an integer"));
        // Line ends between entries are allowed; another control character in the echoed text
        // would fail.
        Assert.DoesNotContain(echo.ToString().TrimEnd('\n'), c => char.IsControl(c) && c != '\n');
        Assert.DoesNotContain("\n[t=0.000] all well", echo.ToString());
    }

    [Fact]
    public void A_refused_connection_completes_without_a_response()
    {
        var (harness, services, completions) = Start(TestHttpServer.RefusingUrl());

        var completion = Update(harness, services, completions);

        // With no HTTP answer there is no status to report, and the response is 0.
        Assert.Equal((false, false, 0), (completion.FromServer, completion.Changed, completion.Response));
    }

    [Fact]
    public void A_server_that_never_answers_completes_without_a_response_after_the_time_limit()
    {
        _server.Stall();
        // Replaces the helper's 5 seconds so that the test waits for a short time limit.
        var (harness, services, completions) = Start(timeout: TimeSpan.FromMilliseconds(300));

        var completion = Update(harness, services, completions);

        Assert.Equal((false, false, 0), (completion.FromServer, completion.Changed, completion.Response));
    }

    [Fact]
    public void Changed_says_whether_the_values_differ_from_those_held()
    {
        var (harness, services, completions) = Start();
        _server.Respond(200, """{"Vursion": 1}""");

        // The held values go from none to 1, a change; from 1 to 1, none; then from 1 to 2, a
        // change again.
        Assert.True(Update(harness, services, completions).Changed);
        Assert.False(Update(harness, services, completions).Changed);
        _server.Respond(200, """{"Vursion": 2}""");
        Assert.True(Update(harness, services, completions).Changed);
        Assert.Equal(2, services.RemoteSettings.GetInt("Vursion"));
    }

    [Fact]
    public void A_launch_removes_the_temporary_file_a_killed_launch_left_beside_the_kept_settings()
    {
        var folder = Path.Combine(Path.GetTempPath(), "kraw-tests", Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(folder);
            // No process runs under the id int.MaxValue, so the file counts as left by a writer
            // that is gone.
            var stale = Path.Combine(folder, AtomicFile.TemporaryName(RemoteSettings.CacheFileName, int.MaxValue));
            File.WriteAllText(stale, "{\"Vurs");

            // Starting is enough: no fetch is made here, so the removal has to happen as the
            // service is built.
            Start(dataDirectory: folder);

            Assert.False(File.Exists(stale));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public void The_last_settings_fetched_are_read_by_the_next_launch_even_without_a_connection()
    {
        var shared = Path.Combine(Path.GetTempPath(), "kraw-tests", Guid.NewGuid().ToString("N"));
        try
        {
            _server.Respond(200, """{"Vursion": 3}""");
            var first = Start(dataDirectory: shared);
            Update(first.Harness, first.Services, first.Completions);

            var second = Start(TestHttpServer.RefusingUrl(), dataDirectory: shared);
            // Read before an update is asked for, so the 3 can come from the kept file alone; the
            // refused fetch that follows must not clear it.
            Assert.Equal(3, second.Services.RemoteSettings.GetInt("Vursion"));
            var completion = Update(second.Harness, second.Services, second.Completions);

            Assert.False(completion.FromServer);
            Assert.Equal(3, second.Services.RemoteSettings.GetInt("Vursion"));
        }
        finally { Directory.Delete(shared, recursive: true); }
    }

    [Fact]
    public void Unusable_kept_settings_are_a_warning_and_the_service_starts_without()
    {
        var folder = Path.Combine(Path.GetTempPath(), "kraw-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // A file cut off in the middle, which is not valid JSON.
            File.WriteAllText(Path.Combine(folder, RemoteSettings.CacheFileName), "{\"Vursion\": ");
            var (harness, services, _) = Start(dataDirectory: folder);

            Assert.Equal(0, services.RemoteSettings.GetInt("Vursion"));
            Assert.Contains(harness.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("are unusable"));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public void A_hostile_answer_is_quoted_in_the_log_cut_to_80_characters()
    {
        // The number is far past an int's range and the name is long as well, so both quoted parts
        // of the warning have to be cut.
        var digits = new string('9', 1_000_000);
        var name = new string('k', 5000);
        _server.Respond(200, $"{{\"{name}\": {digits}}}");
        var (harness, services, completions) = Start();

        Update(harness, services, completions);

        var warning = Assert.Single(harness.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.StartsWith("remote settings:"));
        Assert.Contains($"\"{name[..80]}...\" is not an integer ({digits[..80]}...)", warning.Text);
        // The two cuts leave 160 quoted characters, so the whole warning stays short although the
        // body has over a million.
        Assert.InRange(warning.Text.Length, 0, 400);
    }

    private string NewFolder()
    {
        var folder = Path.Combine(Path.GetTempPath(), "kraw-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // Added to the list before Start is called with the folder, so the services inserted at
        // the front are disposed before it is deleted.
        _owned.Add(new Deleting(folder));
        return folder;
    }

    private sealed record Deleting(string Folder) : IDisposable
    {
        public void Dispose() => Directory.Delete(Folder, recursive: true);
    }

    // Read whole, a 1.2 GB file here stopped every launch; past the limit the file is not read at all.
    [Fact]
    public void Kept_settings_past_the_limit_are_moved_aside_with_one_warning_and_the_launch_goes_on_without()
    {
        var folder = NewFolder();
        var cache = Path.Combine(folder, RemoteSettings.CacheFileName);
        var padding = Enumerable.Range(0, 80_000).Select(i => $"\"pad{i}\": {i}");
        // About 1.5 million bytes against the limit of 1,048,576. The JSON is well formed and its
        // integers are in range, so its size is the one ground for refusing it.
        File.WriteAllText(cache, "{\"Vursion\": 7, " + string.Join(", ", padding) + "}");
        Assert.True(new FileInfo(cache).Length > 1024 * 1024);
        var content = File.ReadAllText(cache);

        var (harness, services, _) = Start(dataDirectory: folder);

        // Not even Vursion, which stands at the very beginning of the file, is taken.
        Assert.Empty(services.RemoteSettings.Values);
        var warning = Assert.Single(harness.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.StartsWith("remote settings:"));
        Assert.Contains($"the kept settings in '{cache}' are unusable (the file is larger than the limit of 1 MiB); moved aside to '{cache}.unusable-", warning.Text);
        Assert.False(File.Exists(cache));
        Assert.Equal(content, File.ReadAllText(Assert.Single(Directory.GetFiles(folder, RemoteSettings.CacheFileName + ".unusable-*"))));
    }

    // The kept settings are read past a pipe or a device without opening it, with one warning, and a
    // fetch that would keep new ones leaves the thing in their place as it stands.
    [Theory]
    [InlineData(BadFiles.Pipe, true)]
    [InlineData(BadFiles.LinkToPipe, true)]
    [InlineData(BadFiles.NullDevice, true)]
    [InlineData(BadFiles.OtherDevice, true)]
    [InlineData(BadFiles.Unreadable, false)]
    public void Kept_settings_that_are_not_a_plain_file_are_skipped_with_a_warning_and_never_replaced(string kind, bool fetch)
    {
        var folder = NewFolder();
        var cache = Path.Combine(folder, RemoteSettings.CacheFileName);
        BadFiles.Make(kind, cache);
        var before = BadFiles.Survey(folder);
        // The service is built without a harness here: its log has a fixed time, and the actions
        // it hands over gather in a list that the test runs itself.
        var log = new DebugLog(() => 0);
        var delivered = new List<Action>();

        using var remote = BadFiles.Within(kind, folder, () => new RemoteSettings(_server.Address("/config"), folder, TimeSpan.FromSeconds(5), delivered.Add, log));

        Assert.Empty(remote.Values);
        var warning = Assert.Single(log.Entries, e => e.Level == LogLevel.Warning);
        Assert.Contains($"the kept settings in '{cache}' (", warning.Text);
        if (fetch)
        {
            _server.Respond(200, """{"Vursion": 3}""");
            remote.ForceUpdate();
            Sockets.Answered(remote.LastFetch);
            // Runs the handed-over actions on this thread, as a frame would.
            foreach (var action in delivered) action();
            // The new value is in use although it could not be kept: a failed write of the cache
            // costs a warning, not the answer.
            Assert.Equal(3, remote.GetInt("Vursion"));
            Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Text.StartsWith($"remote settings: could not keep the settings in '{cache}'"));
        }
        Assert.Equal(before, BadFiles.Survey(folder));
    }

    [Fact]
    public void The_scripts_facade_forces_an_update_and_reads_the_value_in_its_completion()
    {
        _server.Respond(200, """{"Vursion": 5}""");
        var (harness, services, _) = Start();
        var read = new List<int>();
        // The value is read inside the handler, so the new settings must be in place before the
        // event is raised.
        RemoteConfig.Completed += (fromServer, _, response) => { if (fromServer && response == 200) read.Add(RemoteConfig.GetInt("Vursion")); };

        RemoteConfig.ForceUpdate();
        Sockets.Answered(services.RemoteSettings.LastFetch);
        harness.Step();

        Assert.Equal([5], read);
    }

    [Fact]
    public void A_handler_that_throws_fails_the_frame_in_tests()
    {
        _server.Respond(200, "{}");
        var (harness, services, _) = Start();
        services.RemoteSettings.Completed += (_, _, _) => throw new InvalidOperationException("boom");

        services.RemoteSettings.ForceUpdate();
        Sockets.Answered(services.RemoteSettings.LastFetch);

        // The handler throws inside the frame that delivers the completion, so the error comes out
        // of Step as a ScriptException and is also logged.
        Assert.Throws<ScriptException>(() => harness.Step());
        Assert.Contains(harness.Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("boom"));
    }

    [Fact]
    public void A_completion_that_came_before_anyone_listened_goes_to_the_first_handler_that_subscribes()
    {
        _server.Respond(200, """{"Vursion": 1}""");
        using var harness = new Harness(_ => { });
        // Leaves fetchAtStart at its default, since the test needs the fetch that the start itself
        // makes.
        using var services = GameServices.Start(harness.Runtime,
            GameSettings.Defaults with { EmbeddedServices = false, RemoteSettingsUrl = _server.Address("/config") }, harness.TempDirectory);
        Sockets.Answered(services.RemoteSettings.LastFetch);
        // Thirty frames pass with nobody subscribed, so the completion falls due long before there
        // is a handler for it.
        harness.Step(30);
        var first = new List<(bool, bool, int, long)>();
        var second = new List<(bool, bool, int)>();

        RemoteConfig.Completed += (a, b, c) => first.Add((a, b, c, Time.FrameCount));
        RemoteConfig.Completed += (a, b, c) => second.Add((a, b, c));
        // Subscribing does not call the handler on the spot; the kept completion is delivered in
        // the next frame.
        Assert.Empty(first);
        harness.Step();

        Assert.Equal([(true, true, 200, harness.Clock.FrameCount)], first);
        // A kept completion is handed over once, to the handler that came first, and not to those
        // that subscribe after it.
        Assert.Empty(second);
    }
}
