using System.Collections.Concurrent;

namespace Kraw.Engine.Services;

/// <summary>
/// The platform services of the game shell, one set per runtime: the embedded web server, the
/// connectivity probe, the remote settings, opening addresses and the two advertising stand-ins.
/// The launcher starts them from the settings before the first scene loads (tests do it in the
/// harness's BeforeLoad); scripts reach them through <see cref="Web"/>, <see cref="RemoteConfig"/>,
/// <see cref="InterstitialNetwork"/> and <see cref="SplashNetwork"/>.
///
/// Answers that come from other threads (web requests) and the advertising networks' events are
/// queued here and delivered on the main thread at the engine-systems phase of the frame, so a
/// script sees them at a known frame; what other threads hand over goes in the order its work began.
/// </summary>
public sealed class GameServices : EngineSystem, IDisposable
{
    private readonly ConcurrentQueue<Action> _mainThread = new();
    // Work that ends on another thread is numbered as the main thread begins it, so its outcome can be
    // delivered in that order (and, replayed, at the recorded frame) whenever the thread happens to end.
    private readonly object _handOverLock = new();
    private readonly List<Handover> _handedOver = new();
    private readonly List<Handover> _delivering = new();
    private int _worksBegun, _worksOpen;
    private readonly Queue<IHeldAnswer> _answers = new();
    private readonly int _mainThreadId = Environment.CurrentManagedThreadId;
    private GameSettings? _settings;
    private EmbeddedServer? _embedded;
    private WebProbe? _probe;
    private RemoteSettings? _remote;
    private UrlOpener? _urls;
    private InterstitialNetworkStandIn? _interstitial;
    private SplashNetworkStandIn? _splash;

    /// <summary>Where the remote settings are kept unless told otherwise: beside the preferences (<see cref="UserFolders"/>).</summary>
    public static string DefaultDataDirectory => UserFolders.Current.Preferences;

    /// <summary>
    /// Starts the services of <paramref name="runtime"/>: the embedded server when the settings want
    /// it, then the remote settings' own fetch (unless <paramref name="fetchAtStart"/> is false).
    /// </summary>
    /// <param name="embeddedPort">the port the embedded services would rather have (a replay's, as recorded); 0: any</param>
    public static GameServices Start(Runtime runtime, GameSettings settings, string dataDirectory, bool fetchAtStart = true, int embeddedPort = 0)
    {
        var services = runtime.System<GameServices>();
        services.Begin(settings, dataDirectory, fetchAtStart, embeddedPort);
        return services;
    }

    /// <summary>Deliveries run early among the systems, so the others see their effects in the same frame.</summary>
    public override int Order => -1000;

    public bool Started => _settings != null;
    public GameSettings Settings => _settings ?? throw NotStarted();
    public EmbeddedServer? Embedded => _embedded;
    public Uri? ProbeAddress { get; private set; }
    public Uri? RemoteSettingsAddress { get; private set; }
    public WebProbe Probe => _probe ?? throw NotStarted();
    public RemoteSettings RemoteSettings => _remote ?? throw NotStarted();
    /// <summary>Opens addresses in the system's browser; a test or a tool may put an opener of its own.</summary>
    public UrlOpener Urls
    {
        get => _urls ?? throw NotStarted();
        set => _urls = value;
    }
    public InterstitialNetworkStandIn Interstitial => _interstitial ?? throw NotStarted();
    public SplashNetworkStandIn Splash => _splash ?? throw NotStarted();

    private void Begin(GameSettings settings, string dataDirectory, bool fetchAtStart, int embeddedPort)
    {
        if (_settings != null) throw new InvalidOperationException("The game's services are started already.");
        _settings = settings;
        Runtime.Log.Info($"services: {settings}");
        if (settings.EmbeddedServices)
        {
            _embedded = new EmbeddedServer(settings.EmbeddedRemoteSettings ?? "{}", settings.EmbeddedRemoteSettingsStatus, embeddedPort);
            Runtime.Log.Info($"embedded services on {_embedded.BaseAddress}");
        }
        ProbeAddress = settings.ProbeUrl ?? _embedded?.ProbeAddress;
        RemoteSettingsAddress = settings.RemoteSettingsUrl ?? _embedded?.RemoteSettingsAddress;
        if (ProbeAddress == null) Runtime.Log.Warning("the embedded services are off and no probeUrl is set: the connectivity probe will fail");
        if (RemoteSettingsAddress == null) Runtime.Log.Warning("the embedded services are off and no remoteSettingsUrl is set: remote settings will fail");
        _probe = new WebProbe(settings.ProbeTimeout);
        // A store asked to keep nothing (the null device) keeps no remote settings beside it either.
        _remote = new RemoteSettings(RemoteSettingsAddress, Runtime.Prefs.KeepsNothing ? null : dataDirectory, settings.RemoteSettingsTimeout, Post, Runtime.Log, () => BeginWork(RemoteSettingsWork));
        _urls = new UrlOpener(Runtime.Log, headless: !Runtime.OpensAddresses);
        _interstitial = new InterstitialNetworkStandIn(Runtime, settings.Ads, WhenAdNetworkReached);
        _splash = new SplashNetworkStandIn(Runtime, settings.Ads, WhenAdNetworkReached);
        Runtime.System<AdPresenter>();
        if (fetchAtStart) _remote.ForceUpdate();
    }

    /// <summary>
    /// Whether each frame waits for the web requests still running (each within its own time limit)
    /// before it delivers: a request made in one frame is then answered by the next, whatever the
    /// sockets' speed, and the outcomes go in the order their work began. Headless runs of the
    /// executable step frames faster than real time and use it, so that a scripted run goes the same
    /// way every time; the window does not, as its frames must not wait on a socket.
    /// </summary>
    public bool WaitForAnswers { get; set; }

    /// <summary>
    /// The advertising stand-ins reach their networks where the connectivity probe does: one GET of the
    /// probe address (none set: nothing to reach, they go on as if connected), its answer delivered on the
    /// main thread in a later frame. So without a connection they fail as real networks do.
    /// </summary>
    private void WhenAdNetworkReached(Action<bool> then)
    {
        if (ProbeAddress == null)
        {
            Post(() => then(true));
            return;
        }
        var handOver = BeginWork(AdNetworkWork);
        _ = _probe!.GetHtmlFromUri(ProbeAddress.AbsoluteUri).Task
            .ContinueWith(t => handOver(() => then(t.Result.Length > 0)), TaskScheduler.Default);
    }

    /// <summary>The kinds of work the services begin that end on another thread, as a recording names them.</summary>
    public const string RemoteSettingsWork = "remote settings", AdNetworkWork = "ad network";

    /// <summary>Queues an action of the main thread for this frame's delivery (or the next, once it has begun).</summary>
    public void Post(Action action)
    {
        if (Environment.CurrentManagedThreadId != _mainThreadId)
            throw new InvalidOperationException("Work that ends on another thread hands its outcome over through BeginWork, begun on the main thread.");
        _mainThread.Enqueue(action);
    }

    /// <summary>
    /// Begins work that will end on another thread (on the main thread, where the order of beginnings
    /// is the play's own): the action returned hands its outcome over, once, from any thread. Outcomes
    /// are delivered in the order their work began; waited for in a headless run; at the recorded
    /// frame in a replay.
    /// </summary>
    public Action<Action> BeginWork(string kind)
    {
        if (Environment.CurrentManagedThreadId != _mainThreadId) throw new InvalidOperationException("Work is begun on the main thread.");
        int work = ++_worksBegun;
        lock (_handOverLock) _worksOpen++;
        int handed = 0;
        return action =>
        {
            if (Interlocked.Exchange(ref handed, 1) != 0) throw new InvalidOperationException($"The {kind} work {work} handed its outcome over twice.");
            lock (_handOverLock)
            {
                _worksOpen--;
                _handedOver.Add(new Handover(new HandedWork(work, kind), action));
                Monitor.PulseAll(_handOverLock);
            }
        };
    }

    private readonly record struct Handover(HandedWork Work, Action Action);

    /// <summary>Outcomes handed over and not yet delivered.</summary>
    internal int HandedOverWaiting
    {
        get { lock (_handOverLock) return _handedOver.Count; }
    }

    /// <summary>Called with the web answers a frame settled (at its start); a recording keeps the count.</summary>
    public Action<int>? Answered { get; set; }

    /// <summary>Called with each outcome of other threads' work a frame delivered, in order; a recording keeps them.</summary>
    public Action<HandedWork>? Delivered { get; set; }

    /// <summary>Set by a replay: how many web answers the frame settles, as recorded.</summary>
    public Func<int>? ReplayedAnswers { get; set; }

    /// <summary>
    /// Set by a replay: which outcomes the frame delivers, in their order, as recorded. The frame waits
    /// for them however fast or slow the threads are this time, within <see cref="ReplayPatience"/>.
    /// </summary>
    public Func<IReadOnlyList<HandedWork>>? ReplayedWork { get; set; }

    /// <summary>How long a replayed frame waits for what its recording delivered; null: the requests' own time limits and a margin.</summary>
    public TimeSpan? ReplayPatience { get; set; }

    /// <summary>Why the replay stopped where it did (one line naming the frame); null while it holds.</summary>
    public string? ReplayStopped { get; private set; }

    /// <summary>One GET of <paramref name="resource"/> off the main thread, answered at a frame of this system's delivery.</summary>
    public PendingRequest<string> GetHtmlFromUri(string resource)
    {
        var request = Probe.GetHtmlFromUri(resource);
        ((IHeldAnswer)request).Hold();
        _answers.Enqueue(request);
        return request;
    }

    /// <summary>
    /// At the frame's start (step 1a), the web answers that are in, in the order they were asked
    /// for, so a sequence waiting for one goes on in this frame.
    /// </summary>
    protected internal override void FeedInput()
    {
        if (_answers.Count == 0) return;
        int due;
        if (ReplayedAnswers != null)
        {
            due = ReplayedAnswers();
            if (!AwaitAnswers(due)) return;
        }
        else
        {
            due = 0;
            foreach (var answer in _answers)
            {
                if (!answer.Task.IsCompleted) break;
                due++;
            }
        }
        for (int i = 0; i < due && _answers.TryDequeue(out var answer); i++) answer.Settle();
        if (due > 0) Answered?.Invoke(due);
    }

    /// <summary>
    /// Delivers the outcomes other threads handed over, in the order their work began, then what was
    /// queued on the main thread before this frame's delivery began; what those queue goes next frame.
    /// </summary>
    protected internal override void Update(float frameTime)
    {
        if (ReplayedWork != null) DeliverAsRecorded(ReplayedWork());
        else
        {
            if (WaitForAnswers) AwaitRunningWork();
            DeliverHandedOver();
        }
        for (int count = _mainThread.Count; count > 0 && _mainThread.TryDequeue(out var action); count--) Deliver(action);
        _interstitial?.Update();
    }

    private static readonly Comparison<Handover> ByBeginning = (a, b) => a.Work.Work.CompareTo(b.Work.Work);

    private void DeliverHandedOver()
    {
        lock (_handOverLock)
        {
            if (_handedOver.Count == 0) return;
            _delivering.AddRange(_handedOver);
            _handedOver.Clear();
        }
        _delivering.Sort(ByBeginning);
        foreach (var handover in _delivering)
        {
            Deliver(handover.Action);
            Delivered?.Invoke(handover.Work);
        }
        _delivering.Clear();
    }

    private TimeSpan Patience => ReplayPatience ?? Settings.ProbeTimeout + Settings.RemoteSettingsTimeout + TimeSpan.FromSeconds(5);

    // A replayed frame delivers what its recording's did, in that order, waiting for each; a work that
    // does not come, or is another kind than recorded, ends the replay there rather than let it go another way.
    private void DeliverAsRecorded(IReadOnlyList<HandedWork> due)
    {
        if (due.Count == 0 || ReplayStopped != null) return;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var patience = Patience;
        foreach (var work in due)
        {
            Handover? found = null;
            lock (_handOverLock)
            {
                while (true)
                {
                    int at = _handedOver.FindIndex(h => h.Work.Work == work.Work);
                    if (at >= 0) { found = _handedOver[at]; _handedOver.RemoveAt(at); break; }
                    if (work.Work > _worksBegun || !Monitor.Wait(_handOverLock, Remaining(patience, clock))) break;
                }
            }
            if (found is not { } handover)
            {
                StopReplay(work.Work > _worksBegun
                    ? $"the recording delivers the {work.Kind} work {work.Work} there, which this replay never began"
                    : $"the recording delivers the {work.Kind} work {work.Work} there, and it did not come within {patience.TotalSeconds:0.#} s");
                return;
            }
            if (handover.Work.Kind != work.Kind)
            {
                StopReplay($"the recording delivers the {work.Kind} work {work.Work} there, but this replay's work {work.Work} is the {handover.Work.Kind}");
                return;
            }
            Deliver(handover.Action);
        }
    }

    private void StopReplay(string why)
    {
        ReplayStopped = string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"the replay stopped at frame {Runtime.Clock.FrameCount} (t={Runtime.Clock.RunTime:0.000}): {why}.");
        Runtime.Quit();
    }

    private void Deliver(Action action)
    {
        try { action(); }
        catch (Exception e)
        {
            Runtime.Log.Error($"a handler of the game's services failed: {e.GetType().Name}: {e.Message}");
            if (Runtime.ThrowsOnScriptError) throw new ScriptException("a handler of the game's services failed", e);
        }
    }

    // A replayed frame settles the answers its recording had by then, waiting for their sockets.
    private bool AwaitAnswers(int due)
    {
        if (due == 0 || ReplayStopped != null) return ReplayStopped == null;
        var patience = Patience;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        if (_answers.Count < due)
        {
            StopReplay($"the recording settles {due} web answer(s) there, and this replay asked for only {_answers.Count}");
            return false;
        }
        foreach (var answer in _answers.Take(due))
            if (!answer.Task.Wait(Remaining(patience, clock)))
            {
                StopReplay($"the recording settles {due} web answer(s) there, and they did not come within {patience.TotalSeconds:0.#} s");
                return false;
            }
        return true;
    }

    private static TimeSpan Remaining(TimeSpan limit, System.Diagnostics.Stopwatch clock) =>
        limit > clock.Elapsed ? limit - clock.Elapsed : TimeSpan.Zero;

    // Every work begun so far hands its outcome over by its own time limit at the latest; the margin covers a slow machine.
    private void AwaitRunningWork()
    {
        var probe = Probe.LastRequest;
        // Most frames have nothing running: waiting then would only cost.
        if (probe.IsCompleted && Volatile.Read(ref _worksOpen) == 0) return;
        var limit = (Settings.ProbeTimeout > Settings.RemoteSettingsTimeout ? Settings.ProbeTimeout : Settings.RemoteSettingsTimeout) + TimeSpan.FromSeconds(5);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        try { probe.Wait(limit); }
        catch (AggregateException) { }
        lock (_handOverLock)
            while (_worksOpen > 0 && Monitor.Wait(_handOverLock, Remaining(limit, clock))) { }
    }

    /// <summary>Stops the embedded server and lets go of the web clients.</summary>
    public void Dispose()
    {
        _embedded?.Dispose();
        _probe?.Dispose();
        _remote?.Dispose();
    }

    internal static GameServices Of(Runtime runtime) =>
        runtime.TryGetSystem<GameServices>() is { Started: true } services ? services : throw NotStarted();

    private static InvalidOperationException NotStarted() =>
        new("The game's services are not started: the launcher (or a test's BeforeLoad) calls GameServices.Start before the first scene.");
}

/// <summary>One work that ended on another thread: its number in the order the main thread began them, and its kind.</summary>
public readonly record struct HandedWork(int Work, string Kind);

/// <summary>The connectivity probe and opening addresses, for scripts.</summary>
public static class Web
{
    private static GameServices S => GameServices.Of(Runtime.Current);

    /// <summary>The address the connectivity probe asks: the settings' probeUrl, else the embedded probe page.</summary>
    public static string ProbeUrl => S.ProbeAddress?.AbsoluteUri ?? "";

    /// <summary>One GET of <paramref name="resource"/> off the main thread; yield it in a timed sequence, then read its Result.</summary>
    public static PendingRequest<string> GetHtmlFromUri(string resource) => S.GetHtmlFromUri(resource);

    /// <summary>Opens an http or https address in the system's browser (headless: only logs it).</summary>
    public static bool OpenUrl(string url) => S.Urls.Open(url);
}

/// <summary>The remote settings, for scripts.</summary>
public static class RemoteConfig
{
    private static RemoteSettings R => GameServices.Of(Runtime.Current).RemoteSettings;

    /// <summary>Raised on the main thread when a fetch ends: (came from the server, changed, response code).</summary>
    public static event RemoteSettingsCompleted Completed
    {
        add => R.Completed += value;
        remove => R.Completed -= value;
    }

    public static void ForceUpdate() => R.ForceUpdate();

    /// <summary>The integer of that key in the last settings fetched; 0 when absent.</summary>
    public static int GetInt(string key) => R.GetInt(key);

    public static bool HasKey(string key) => R.HasKey(key);
}

/// <summary>The interstitial network, for scripts.</summary>
public static class InterstitialNetwork
{
    private static InterstitialNetworkStandIn N => GameServices.Of(Runtime.Current).Interstitial;

    public static void Configure(string appId, AppOptions options, params string[] zoneIds) => N.Configure(appId, options, zoneIds);
    public static void SetAppOptions(AppOptions options) => N.SetAppOptions(options);
    /// <summary>Asks for an advertisement. A scene run without the game's services (a tool, a test fixture) has no
    /// network to ask: the request is ignored with a log line, as a request before configuring is.</summary>
    public static void RequestInterstitial(string zoneId, AdOptions options)
    {
        if (Runtime.Current.TryGetSystem<GameServices>() is not { Started: true })
        {
            Runtime.Current.Log.Info($"ads: request for zone {zoneId} ignored: no advertising network is running");
            return;
        }
        N.RequestInterstitial(zoneId, options);
    }
    public static bool Show(Advertisement ad) => N.Show(ad);

    public static event Action<Advertisement> OnRequestFilled { add => N.RequestFilled += value; remove => N.RequestFilled -= value; }
    public static event Action OnRequestFailed { add => N.RequestFailed += value; remove => N.RequestFailed -= value; }
    public static event Action<string> OnRequestFailedWithZone { add => N.RequestFailedWithZone += value; remove => N.RequestFailedWithZone -= value; }
    public static event Action<Advertisement> OnOpened { add => N.Opened += value; remove => N.Opened -= value; }
    public static event Action<Advertisement> OnClosed { add => N.Closed += value; remove => N.Closed -= value; }
    public static event Action<Advertisement> OnExpiring { add => N.Expiring += value; remove => N.Expiring -= value; }
    public static event Action<Advertisement, string, IapEngagement> OnIapOpportunity { add => N.IapOpportunity += value; remove => N.IapOpportunity -= value; }
    public static event Action<string, string> OnCustomMessage { add => N.CustomMessage += value; remove => N.CustomMessage -= value; }
    public static event Action<string, bool, string, int> OnRewardGranted { add => N.RewardGranted += value; remove => N.RewardGranted -= value; }
}

/// <summary>The second advertising network (splash, default and exit advertisements, consent), for scripts.</summary>
public static class SplashNetwork
{
    private static SplashNetworkStandIn N => GameServices.Of(Runtime.Current).Splash;

    public static void ShowSplash() => N.ShowSplash();
    public static void ShowDefaultAd(DefaultAdType type, Action<bool>? shown = null) => N.ShowDefaultAd(type, shown);
    public static void SetUserConsent(string consentType, bool granted, long timeStamp) => N.SetUserConsent(consentType, granted, timeStamp);
    /// <summary>The exit advertisement, then the end; a scene run without the game's services (a tool, a test
    /// fixture) has no network to show it, and the application ends at once.</summary>
    public static void BackPressed()
    {
        if (Runtime.Current.TryGetSystem<GameServices>() is not { Started: true })
        {
            Runtime.Current.Log.Info("ads: back pressed with no advertising network running: quitting");
            Runtime.Current.Quit();
            return;
        }
        N.BackPressed();
    }
}
