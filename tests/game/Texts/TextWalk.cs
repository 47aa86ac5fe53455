using Kraw.Engine;
using Kraw.Engine.Input;
using Kraw.Engine.Services;
using Kraw.Engine.UI;
using Kraw.Game.Shared;
using Kraw.Game.Shared.Shell;
using Kraw.Game.Tests.Shell;
using Kraw.TestKit;

namespace Kraw.Game.Tests.Texts;

/// <summary>
/// A walk through every place of the game and every screen over it, as a player meets them: the start
/// screen's panels, the menu and its pages, each level with its pause screen, an advertisement's card.
/// At each stop, <c>look</c> hears the stop's name and the running game, whose draw list
/// (<see cref="DrawnNow"/>) holds the texts the interface asks its drawer to draw.
/// </summary>
internal static class TextWalk
{
    /// <summary>A text the drawer is asked to draw, and the graphics drawn after it (over it).</summary>
    public sealed record Drawn(Text Text, string Value, Rect Rect, int Order);

    // The places a player reaches, and how long to stay in each to see what it says over time.
    private static readonly (string Scene, float Seconds, float Frame)[] Places =
    [
        (SceneNames.LevelOne, 8f, 1f / 30f), (SceneNames.LevelTwo, 3f, 1f / 30f), (SceneNames.Rire, 16f, 1f / 30f),
        (SceneNames.Runner, 8f, 1f / 30f), (SceneNames.Story, 36f, 1f / 10f), (SceneNames.Trailer, 6f, 1f / 10f),
        (SceneNames.Parkour, 2f, 1f / 30f), (SceneNames.Testbed, 2f, 1f / 30f),
    ];

    /// <summary>The scenes the walk leaves out: the engine's sandbox is a developer's room, and no player reaches it.</summary>
    public static readonly string[] NotWalked = [SceneNames.Sandbox];

    public static IEnumerable<string> Walked => Places.Select(p => p.Scene).Concat([SceneNames.Start, SceneNames.Menu]);

    /// <param name="configure">the runtime's options for a real window, or null for a headless walk</param>
    /// <param name="frames">how often to look while a place runs: every so many frames</param>
    public static void Walk(SystemLanguage language, Func<RuntimeOptions, RuntimeOptions>? configure, Action<string, Runtime> look, int frames = 6)
    {
        void Look(string stop, Runtime runtime) => look(stop, runtime);

        // The start screen: the consent question, the answer, and the panels of the other answers.
        using (var launch = new ShellLaunch())
        {
            launch.Launch(language: language, configure: configure);
            launch.StepUntil(() => launch.Panel("Gdpr").ActiveSelf);
            Look("start: consent", launch.Harness.Runtime);
            launch.Click("GdprYes");
            launch.StepUntil(() => launch.Scene.Name == SceneNames.Menu);
            launch.Harness.Step(2);
            Look("menu after the start", launch.Harness.Runtime);
        }
        using (var launch = new ShellLaunch())
        {
            launch.Launch(probeUrl: TestHttpServer.RefusingUrl(), language: language, configure: configure);
            launch.StepUntil(() => launch.Panel("FailedInternet").ActiveSelf);
            launch.Harness.Step(2);
            Look("start: no connection", launch.Harness.Runtime);
        }
        using (var launch = new ShellLaunch())
        {
            launch.Launch(consentStored: true, language: language, configure: configure, remoteVersion: 2);
            launch.StepUntil(() => launch.Panel("YouDube").ActiveSelf);
            launch.Harness.Step(2);
            Look("start: video", launch.Harness.Runtime);
        }

        // The menu, its chapters, the settings and their two pages, and an advertisement's card.
        using (var h = Game(SceneNames.Menu, language, configure, out var services))
        using (services)
        {
            h.Step(2);
            Look("menu", h.Runtime);
            h.Get<Button>("Next").Click();
            h.RunUntil(() => h.Scene.Find("Back") != null, 10f);
            h.Step(2);
            Look("menu: chapters", h.Runtime);
            h.Get<Button>("Back").Click();
            h.RunUntil(() => h.Scene.Find("MenuSettings") != null, 10f);
            h.Step(2);
            Click(h, "MenuSettings");
            Look("settings", h.Runtime);
            Click(h, "ControlsPage");
            Look("settings: controls", h.Runtime);
            Click(h, "ControlsBack");
            Click(h, "PicturePage");
            Look("settings: picture", h.Runtime);
            Click(h, "PictureBack");
            Click(h, "SettingsBack");
            // A machine with no browser: the store's address, to copy.
            services.Urls = new UrlOpener(h.Log, headless: false, start: _ => throw new System.ComponentModel.Win32Exception("No such file or directory"));
            h.Get<Button>(Menu.MenuNames.Rate).Click();
            h.Step(2);
            Look("menu: no browser", h.Runtime);
            var presenter = h.Runtime.System<AdPresenter>();
            for (int i = 0; i < GamePosters.All.Count; i++)
            {
                Advertising.ShowFallbackAd();
                h.Step(2);
                if (!presenter.IsShowing) throw new InvalidOperationException("the fallback advertisement showed no card");
                Look($"advertisement {i + 1}", h.Runtime);
                presenter.End(AdEnd.Closed);
                h.Step(2);
            }
        }

        // Each level over time, then its pause screen.
        foreach (var (scene, seconds, frame) in Places)
        {
            using var h = Game(scene, language, configure, out var services);
            using (services)
            {
                int steps = (int)MathF.Ceiling(seconds / frame);
                for (int i = 0; i < steps; i++)
                {
                    h.Step(1, frame);
                    if (i % frames != 0) continue;
                    Look($"{scene} at {h.Clock.RunTime:0.0} s", h.Runtime);
                    // Level one's canvas gives way to the house once its ENTER is pressed, and the Rire level's card to the clearing, once read.
                    if (scene == SceneNames.LevelOne && i >= steps / 4 && h.Scene.Find("Start")?.GetComponent<Button>() is { } enter) enter.Click();
                    if (h.Scene.Find("GotIt")?.GetComponent<Button>() is { } gotIt) gotIt.Click();
                }
                if (scene == SceneNames.LevelOne) AtTheDoor(h, Look);
                if (scene == SceneNames.Runner) AfterAFall(h, Look);
                if (scene == SceneNames.Rire) TrapAndMorning(h, Look);
                if (scene is SceneNames.Story or SceneNames.Trailer) continue;
                h.Tap(Key.Escape);
                h.Step(2);
                Look($"{scene}: paused", h.Runtime);
            }
        }
    }

    /// <summary>Level one's door: up the path, and its planks' buttons and hint as each shows.</summary>
    private static void AtTheDoor(Harness h, Action<string, Runtime> look)
    {
        h.Press(Key.W);
        h.RunUntil(() => h.Scene.Find("Plank1") != null, 12f);
        h.Release(Key.W);
        h.Step(2);
        look("1: the first plank", h.Runtime);
        h.Get<Button>("Plank1").Click();
        h.RunUntil(() => h.Scene.Find("Plank2") != null, 8f);
        h.Step(2);
        look("1: the second plank", h.Runtime);
        h.Get<Button>("Plank2").Click();
        h.RunSeconds(3f);
        look("1: the door", h.Runtime);
    }

    /// <summary>The runner's score after a fall.</summary>
    private static void AfterAFall(Harness h, Action<string, Runtime> look)
    {
        h.Scene.FindObjectOfType<Runner.RunnerControl>()!.Lost = true;
        h.RunSeconds(1f);
        look("lol: down", h.Runtime);
    }

    /// <summary>The Rire level's line for a trap in the player's hands, then its end card once the monster dies.</summary>
    private static void TrapAndMorning(Harness h, Action<string, Runtime> look)
    {
        h.Tap(Key.T);
        h.Step(3);
        look("Zuve1: holding a trap", h.Runtime);
        h.Tap(Key.Q);
        // The monster in a trap: caught, then taking aim.
        var kraw = h.Scene.FindObjectOfType<Rire.Attacker>()!;
        kraw.GotIn(h.Scene.Roots.SelectMany(r => r.GetComponentsInChildren<Rire.BearTrap>(true)).First());
        h.Step(3);
        look("Zuve1: caught", h.Runtime);
        h.RunUntil(() => kraw.Target.SceneObject.ActiveSelf, 10f);
        h.Step(3);
        look("Zuve1: aiming", h.Runtime);
        kraw.GetComponent<Rire.Health>()!.RemoveHealth(Rire.RirePlayer.ShortcutDamage);
        h.RunUntil(() => h.Scene.Find("EndCard") != null, 60f, 1f / 20f);
        h.RunSeconds(2f, 1f / 20f);
        look("Zuve1: morning", h.Runtime);
    }

    private static Harness Game(string scene, SystemLanguage language, Func<RuntimeOptions, RuntimeOptions>? configure, out GameServices services)
    {
        var scenes = new SceneRegistry();
        GameScenes.Register(scenes);
        GameServices? started = null;
        var folder = Path.Combine(Path.GetTempPath(), "kraw-tests", Guid.NewGuid().ToString("N"));
        var h = new Harness(scenes, scene, new HarnessOptions
        {
            Language = language,
            Configure = configure,
            BeforeLoad = runtime => started = GameServices.Start(runtime, GameDefaults.Settings with { EmbeddedServices = false }, folder, fetchAtStart: false),
        });
        services = started!;
        return h;
    }

    private static void Click(Harness h, string button)
    {
        h.Get<Button>(button).Click();
        // Past any slide or fade between panels.
        h.RunSeconds(1.5f);
    }

    /// <summary>The texts of this frame's draw list, bottom first, with their place in it.</summary>
    public static IReadOnlyList<Drawn> DrawnNow(Runtime runtime)
    {
        var items = runtime.System<UISystem>().BuildDrawList();
        var drawn = new List<Drawn>();
        for (int i = 0; i < items.Count; i++)
            if (items[i].Graphic is Text { Value.Length: > 0 } text) drawn.Add(new Drawn(text, text.Value, items[i].ScreenRect, i));
        return drawn;
    }
}
