using Kraw.Engine;
using Kraw.Engine.Services;
using Kraw.Engine.UI;
using Kraw.TestKit;
using Kraw.Game.Menu;
using Kraw.Game.Rire;
using Kraw.Game.Shared.Shell;
using Kraw.Game.Start;
using Kraw.Game.Shared;

namespace Kraw.Game.Tests.Shell;

/// <summary>
/// A launch of the game as the launcher makes it, against two real web servers on 127.0.0.1: one
/// answers the connectivity probe, the other the remote settings. The start screen and the menu are
/// the real scenes; "lol" is an empty stand-in.
/// </summary>
public sealed class ShellLaunch : IDisposable
{
    public readonly TestHttpServer ProbeServer = new();
    public readonly TestHttpServer RemoteServer = new();
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "kraw-tests", Guid.NewGuid().ToString("N"));
    private Harness? _harness;

    public ShellLaunch()
    {
        Directory.CreateDirectory(_folder);
        ProbeServer.Respond(200, "<html><head><title>a well-known page</title></head></html>");
        RemoteServer.Respond(200, """{"Vursion":1}""");
    }

    public string PrefsPath => Path.Combine(_folder, "prefs.json");
    public Harness Harness => _harness ?? throw new InvalidOperationException("not launched");
    public GameServices Services { get; private set; } = null!;
    public Scene Scene => Harness.Scene;

    /// <param name="consentStored">a later launch: the consent answer is in the store already</param>
    /// <param name="waitForAnswers">each web request is answered by the next frame (the headless launcher's way)</param>
    /// <param name="withRireLevel">false leaves the level behind the menu's PLAY out, so that its load fails</param>
    /// <param name="lol">what scene "lol" holds (empty unless given)</param>
    /// <param name="menuEntries">the level entries of the menu's second panel (none unless given)</param>
    public ShellLaunch Launch(bool consentStored = false, bool waitForAnswers = true, AdFill ads = AdFill.Off, string? probeUrl = null,
        string firstScene = SceneNames.Start, bool withRireLevel = true, Action<Scene>? lol = null, MenuEntries? menuEntries = null,
        SystemLanguage language = SystemLanguage.English, Func<RuntimeOptions, RuntimeOptions>? configure = null, int remoteVersion = 1)
    {
        if (remoteVersion != 1) RemoteServer.Respond(200, $$"""{"Vursion":{{remoteVersion}}}""");
        var scenes = new SceneRegistry();
        scenes.Register(SceneNames.Start, StartScene.Build);
        MenuScene.Register(scenes, menuEntries);
        scenes.Register("lol", lol ?? (_ => { }));
        if (withRireLevel) scenes.Register(SceneNames.Rire, RireScene.Build);
        var settings = GameDefaults.Settings with
        {
            EmbeddedServices = false,
            ProbeUrl = new Uri(probeUrl ?? ProbeServer.Url),
            RemoteSettingsUrl = RemoteServer.Address("/remote-settings"),
            Ads = ads,
        };
        _harness = new Harness(scenes, firstScene, new HarnessOptions
        {
            PrefsPath = PrefsPath,
            Language = language,
            Configure = configure,
            BeforeLoad = runtime =>
            {
                if (consentStored) runtime.Prefs.SetString("gdpr", "1");
                Services = GameServices.Start(runtime, settings, _folder);
                Services.WaitForAnswers = waitForAnswers;
            },
        });
        return this;
    }

    public LaunchSequence Init => Harness.Get<LaunchSequence>("Init");

    public SceneObject Panel(string name) =>
        Scene.Roots.SelectMany(Descendants).FirstOrDefault(o => o.Name == name) ?? throw new InvalidOperationException($"no object '{name}'");

    public void Click(string button) => Harness.Get<Button>(button).Click();

    public int Fetches => Harness.LogTexts.Count(t => t.StartsWith("remote settings: fetching"));

    public bool Completed => Harness.LogTexts.Contains("inti was complete!");

    /// <summary>Steps until the condition holds, letting the real sockets answer between frames when nothing waits for them.</summary>
    public void StepUntil(Func<bool> condition, float maxSeconds = 30f)
    {
        double start = Harness.Clock.RunTime;
        while (!condition())
        {
            if (Harness.Clock.RunTime - start > maxSeconds) throw new TimeoutException($"not reached within {maxSeconds} s");
            if (Scene.Name == SceneNames.Start && Scene.Find("Init")?.GetComponent<LaunchSequence>()?.Probe is { IsDone: false } probe) Sockets.Answered(probe.Task);
            Harness.Step();
        }
    }

    /// <summary>Runs the first launch up to the consent panel and answers yes.</summary>
    public void AnswerConsent(string button = "GdprYes")
    {
        StepUntil(() => Panel("Gdpr").ActiveSelf);
        Click(button);
    }

    private static IEnumerable<SceneObject> Descendants(SceneObject o) =>
        new[] { o }.Concat(Enumerable.Range(0, o.Transform.ChildCount).SelectMany(i => Descendants(o.Transform.GetChild(i).SceneObject)));

    public void Dispose()
    {
        Services?.Dispose();
        _harness?.Dispose();
        ProbeServer.Dispose();
        RemoteServer.Dispose();
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }
}
