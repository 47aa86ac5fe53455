/*
 * Tests the order in which answers that arrive on other threads are delivered to the main thread.
 * Both servers hold their requests until a test answers them, so the test decides which one ends
 * first. BeginBoth starts the network check and then the settings fetch, which become work 1 and
 * work 2; a later Runtime.Tick delivers them. The outcome is read from the list filled through
 * Delivered and from the order of lines in the log. The tests cover a frame that waits for its
 * work, a frame that follows a recording, and a recording that the replay cannot follow.
 */
using Kraw.Engine.Services;
using Kraw.TestKit;

namespace Kraw.Engine.Tests.Services;

/// <summary>What other threads hand to the main thread reaches the game in an order of the play's own, not of the sockets'.</summary>
public sealed class HandOverTests : IDisposable
{
    private readonly TestHttpServer _probe = new(), _remote = new();
    private readonly string _folder = Directory.CreateTempSubdirectory("kraw-handover-tests-").FullName;
    private readonly Runtime _runtime;
    private readonly GameServices _services;
    private readonly List<HandedWork> _delivered = new();

    public HandOverTests()
    {
        var scenes = new SceneRegistry();
        scenes.Register("Empty", _ => { });
        _runtime = new Runtime(scenes);
        _probe.HoldEach();
        _remote.HoldEach();
        // With fetchAtStart false nothing is begun before BeginBoth, which is what lets the tests
        // count on number 1 for the check and 2 for the fetch.
        _services = GameServices.Start(_runtime, GameSettings.Defaults with { EmbeddedServices = false, ProbeUrl = _probe.Address("/probe"), RemoteSettingsUrl = _remote.Address("/settings") }, _folder, fetchAtStart: false);
        _services.Delivered = _delivered.Add;
        _runtime.LoadSceneNow("Empty");
    }

    public void Dispose()
    {
        // The services stop first, because they were started on the servers and the folder that
        // the next lines take away.
        _services.Dispose();
        _probe.Dispose();
        _remote.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    // The splash's network check begins first, the remote settings' fetch second.
    private void BeginBoth()
    {
        _services.Splash.ShowSplash();
        _services.RemoteSettings.ForceUpdate();
    }

    /// <summary>
    /// Index of the first log entry that contains the text, or -1 when none does; the tests compare
    /// two indexes for order and look for -1 to show absence.
    /// </summary>
    private int Line(string part) => _runtime.Log.Entries.ToList().FindIndex(e => e.Text.Contains(part, StringComparison.Ordinal));

    [Theory]
    [InlineData("the fetch ends first")]
    [InlineData("the check ends first")]
    public void A_headless_frame_waits_for_the_work_begun_and_delivers_it_in_the_order_it_began_whichever_ends_first(string order)
    {
        _services.WaitForAnswers = true;
        BeginBoth();
        if (order == "the fetch ends first")
        {
            _remote.AnswerOldest(200, """{"Vursion": 0}""");
            // Its outcome is queued before the check has even been answered.
            Sockets.RemoteSettingsAnswered(_services);
            _probe.AnswerOldest(200, "<html>up</html>");
        }
        else
        {
            _probe.AnswerOldest(200, "<html>up</html>");
            _remote.AnswerOldest(200, """{"Vursion": 0}""");
        }
        // In neither case has the test waited for the check's answer, so the frame itself has to
        // wait for it before it can deliver work 1 ahead of work 2.
        _runtime.Tick(1f / 60f);

        Assert.Equal([new HandedWork(1, GameServices.AdNetworkWork), new HandedWork(2, GameServices.RemoteSettingsWork)], _delivered);
        Assert.True(Line("showing splash") >= 0 && Line("showing splash") < Line("remote settings: fetched 1 value(s)"), string.Join("\n", _runtime.Log.Entries.Select(e => e.Text)));
    }

    [Fact]
    public void A_replayed_frame_delivers_what_its_recording_did_in_the_recorded_order_and_nothing_else()
    {
        var recorded = new List<HandedWork>();
        // The lambda returns the same list on every frame, so what the test adds to it later is
        // what the next tick replays.
        _services.ReplayedWork = () => recorded;
        BeginBoth();
        _probe.AnswerOldest(200, "<html>up</html>");
        _remote.AnswerOldest(200, """{"Vursion": 0}""");
        // Both have ended, but the recording had nothing in this frame.
        Sockets.RemoteSettingsAnswered(_services);
        _runtime.Tick(1f / 60f);
        Assert.Equal(-1, Line("showing splash"));
        Assert.Equal(-1, Line("remote settings: fetched"));

        // The recording has 2 before 1, the reverse of the order in which they began, so the
        // recording and not the numbering must decide.
        recorded.AddRange([new HandedWork(2, GameServices.RemoteSettingsWork), new HandedWork(1, GameServices.AdNetworkWork)]);
        _runtime.Tick(1f / 60f);
        Assert.True(Line("remote settings: fetched 1 value(s)") < Line("showing splash"));
        Assert.Null(_services.ReplayStopped);
        Assert.False(_runtime.QuitRequested);
    }

    /// <summary>
    /// The expected lines say t=0.017 because the one tick advances the clock by 1/60 s, 0.01667 to
    /// three places.
    /// </summary>
    [Theory]
    [InlineData("late", "the replay stopped at frame 1 (t=0.017): the recording delivers the remote settings work 2 there, and it did not come within 0 s.")]
    [InlineData("never begun", "the replay stopped at frame 1 (t=0.017): the recording delivers the remote settings work 3 there, which this replay never began.")]
    [InlineData("another kind", "the replay stopped at frame 1 (t=0.017): the recording delivers the remote settings work 1 there, but this replay's work 1 is the ad network.")]
    public void A_replayed_frame_whose_recorded_work_does_not_come_as_recorded_ends_the_replay_with_one_line_naming_the_frame(string what, string line)
    {
        // No patience at all makes a missing answer end the replay within this tick, and gives the
        // "0 s" in the expected line.
        _services.ReplayPatience = TimeSpan.Zero;
        // BeginBoth makes work 1 the ad network's and work 2 the remote settings'. So 2 exists but
        // is unanswered, 3 does not exist, and 1 exists under the other kind.
        _services.ReplayedWork = () => what switch
        {
            "late" => [new HandedWork(2, GameServices.RemoteSettingsWork)],
            "never begun" => [new HandedWork(3, GameServices.RemoteSettingsWork)],
            _ => [new HandedWork(1, GameServices.RemoteSettingsWork)],
        };
        BeginBoth();
        // The check is in; the fetch's server holds its answer for the whole frame.
        _probe.AnswerOldest(200, "<html>up</html>");
        Sockets.Until(() => _services.HandedOverWaiting > 0);
        _runtime.Tick(1f / 60f);

        Assert.Equal(line, _services.ReplayStopped);
        Assert.True(_runtime.QuitRequested);
        Assert.Equal(-1, Line("remote settings: fetched"));
    }
}
