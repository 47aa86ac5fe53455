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
/// script sees them at a known frame.
/// </summary>
public sealed class GameServices : EngineSystem, IDisposable
{
    private readonly ConcurrentQueue<Action> _mainThread = new();
    // What other threads (the sockets) posted: when each reaches the game is all that can vary between two runs.
    private readonly ConcurrentQueue<Action> _fromThreads = new();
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
        _remote = new RemoteSettings(RemoteSettingsAddress, Runtime.Prefs.KeepsNothing ? null : dataDirectory, settings.RemoteSettingsTimeout, Post, Runtime.Log);
        _urls = new UrlOpener(Runtime.Log, headless: !Runtime.OpensAddresses);
        _interstitial = new InterstitialNetworkStandIn(Runtime, settings.Ads, WhenAdNetworkReached);
        _splash = new SplashNetworkStandIn(Runtime, settings.Ads, WhenAdNetworkReached);
        Runtime.System<AdPresenter>();
        if (fetchAtStart) _remote.ForceUpdate();
    }

    /// <summary>
    /// Whether each frame waits for the web requests still running (each within its own time limit)
    /// before it delivers: a request made in one frame is then answered by the next, whatever the
    /// sockets' speed. Headless runs of the executable step frames faster than real time and use it,
    /// so that a scripted run goes the same way every time.
    /// </summary>
    public bool WaitForAnswers { get; set; }

    private Task _adNetworkChecks = Task.CompletedTask;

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
        var answered = _probe!.GetHtmlFromUri(ProbeAddress.AbsoluteUri).Task
            .ContinueWith(t => Post(() => then(t.Result.Length > 0)), TaskScheduler.Default);
        _adNetworkChecks = _adNetworkChecks.IsCompleted ? answered : Task.WhenAll(_adNetworkChecks, answered);
    }

    /// <summary>Queues an action for the main thread; safe from any thread.</summary>
    public void Post(Action action)
    {
        if (Environment.CurrentManagedThreadId == _mainThreadId) _mainThread.Enqueue(action);
        else _fromThreads.Enqueue(action);
    }

    /// <summary>
    /// Called with what a frame delivered from other threads (the answers at its start, the posts
    /// at the systems' step); a recording keeps it, so that its replay delivers the same at the same frame.
    /// </summary>
    public Action<Deliveries>? Delivered { get; set; }

    /// <summary>
    /// Set by a replay: how much the frame must deliver from other threads. The frame waits for it
    /// (each request within its own time limit) however fast or slow the sockets are this time.
    /// </summary>
    public Func<Deliveries>? Replayed { get; set; }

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
        if (Replayed != null)
        {
            due = Replayed().Answers;
            AwaitDeliveries(new Deliveries(due, 0));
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
        if (due > 0) Delivered?.Invoke(new Deliveries(due, 0));
    }

    /// <summary>
    /// Delivers what other threads posted, then what was queued on the main thread before this
    /// frame's delivery began; what those queue goes next frame.
    /// </summary>
    protected internal override void Update(float frameTime)
    {
        int due;
        if (Replayed != null)
        {
            due = Replayed().Posts;
            AwaitDeliveries(new Deliveries(0, due));
        }
        else
        {
            if (WaitForAnswers) AwaitRunningRequests();
            due = _fromThreads.Count;
        }
        for (int i = 0; i < due && _fromThreads.TryDequeue(out var action); i++) Deliver(action);
        for (int count = _mainThread.Count; count > 0 && _mainThread.TryDequeue(out var action); count--) Deliver(action);
        if (due > 0) Delivered?.Invoke(new Deliveries(0, due));
        _interstitial?.Update();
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

    // A replay's frame waits for the answers its recording had by then; a request ends by its own time limit at the latest.
    private void AwaitDeliveries(Deliveries due)
    {
        var limit = Settings.ProbeTimeout + Settings.RemoteSettingsTimeout + TimeSpan.FromSeconds(5);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        foreach (var answer in _answers.Take(due.Answers))
            if (!answer.Task.Wait(Remaining(limit, clock))) break;
        while (_fromThreads.Count < due.Posts && clock.Elapsed < limit)
        {
            var probe = Probe.LastRequest;
            var fetch = RemoteSettings.LastFetch;
            if (probe.IsCompleted && fetch.IsCompleted && _fromThreads.Count < due.Posts) Thread.Sleep(1); // posted just after its task ended
            else Task.WaitAny([probe, fetch], Remaining(limit, clock));
        }
        if (_answers.Count < due.Answers || _fromThreads.Count < due.Posts)
            Runtime.Log.Warning($"replay: the services' answers of frame {Runtime.Clock.FrameCount} did not come as they were recorded; the replay may go another way");
    }

    private static TimeSpan Remaining(TimeSpan limit, System.Diagnostics.Stopwatch clock) =>
        limit > clock.Elapsed ? limit - clock.Elapsed : TimeSpan.Zero;

    private void AwaitRunningRequests()
    {
        var probe = Probe.LastRequest;
        var fetch = RemoteSettings.LastFetch;
        var ads = _adNetworkChecks;
        // Most frames have nothing running: waiting then would only build the array of tasks.
        if (probe.IsCompleted && fetch.IsCompleted && ads.IsCompleted) return;
        var limit = Settings.ProbeTimeout > Settings.RemoteSettingsTimeout ? Settings.ProbeTimeout : Settings.RemoteSettingsTimeout;
        // A request ends by its own time limit at the latest; the margin covers a slow machine.
        var margin = TimeSpan.FromSeconds(5);
        try { Task.WaitAll([probe, fetch, ads], limit + margin); }
        catch (AggregateException) { }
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

/// <summary>What one frame delivered from other threads: web answers settled, and actions the sockets posted.</summary>
public readonly record struct Deliveries(int Answers, int Posts);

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
