/*
 * Plays a game's launch up to its menu, twice on the same data folder, with remote settings
 * embedded in the services. StartScreen runs it as a sequence: it probes the network, asks for
 * consent if none is stored, then waits for a settings completion and loads the menu. Launch
 * starts the services before the first scene, and RunUntil alternates frames with waits on the
 * real sockets. The second launch finds the consent stored by the first, so it neither asks nor
 * forces a fetch.
 */
using System.Collections;
using Kraw.Engine.Services;
using Kraw.TestKit;

namespace Kraw.Engine.Tests.Services;

/// <summary>A start screen written against the services as the game's launch script uses them.</summary>
internal sealed class StartScreen : Component
{
    /// <summary>
    /// 0 until a completion is taken, 1 after a 200 from the server, 2 after another outcome; the
    /// sequence waits for it to leave 0.
    /// </summary>
    public int updatedServer;
    public int Vursion;
    public bool consentShown;
    public PendingRequest<string>? probe;

    protected internal override void Start() => StartSequence(Launch());

    private IEnumerator Launch()
    {
        new AdsGlue().Config();
        probe = Web.GetHtmlFromUri(Web.ProbeUrl);
        yield return probe;
        if (string.IsNullOrEmpty(probe.Result)) { Log.Info("no connection"); yield break; }
        // Read once before the consent loop, since that loop ends when the key exists and a later
        // look would take a first launch for a second.
        bool playedB4 = Prefs.HasKey("gdpr");
        if (!playedB4)
        {
            consentShown = true;
            while (!Prefs.HasKey("gdpr")) yield return null;
        }
        if (!playedB4) RemoteConfig.ForceUpdate();
        // The fetch made at start may have completed before this line. A completion nobody heard
        // goes to the first handler to subscribe, so the loop below still ends.
        RemoteConfig.Completed += RemoteUpdateCompleted;
        while (updatedServer == 0) yield return null;
        if (updatedServer == 1 && Vursion is not (0 or 2)) Runtime.LoadScene("Menu");
    }

    private void RemoteUpdateCompleted(bool wasUpdatedFromServer, bool settingsChanged, int serverResponse)
    {
        // The first launch makes two fetches, so a second completion may come; the first one
        // settles the outcome.
        if (updatedServer != 0) return;
        if (serverResponse == 200 && wasUpdatedFromServer)
        {
            updatedServer = 1;
            Vursion = RemoteConfig.GetInt("Vursion");
            return;
        }
        updatedServer = 2;
    }
}

public sealed class LaunchSequenceTests
{
    /// <summary>The launcher's order: the services start on the runtime, then the first scene loads.</summary>
    private static (Harness, GameServices) Launch(string folder)
    {
        var scenes = new SceneRegistry();
        scenes.Register("Menu", _ => { });
        GameServices? services = null;
        // BeforeLoad runs ahead of the first scene, so the services exist when StartScreen starts,
        // and the local is set by the time the harness is returned.
        var harness = new Harness(scene => scene.CreateObject("Init").AddComponent<StartScreen>(), "Start", new HarnessOptions
        {
            Scenes = scenes,
            PrefsPath = Path.Combine(folder, "prefs.json"),
            BeforeLoad = runtime => services = GameServices.Start(runtime, GameSettings.Defaults with { Ads = AdFill.Off, EmbeddedRemoteSettings = """{"Vursion":1}""" }, folder),
        });
        return (harness, services!);
    }

    private static void RunUntil(Harness harness, GameServices services, Func<bool> condition)
    {
        for (int frames = 0; !condition(); frames++)
        {
            // A launch that hangs fails here after 2000 frames instead of looping for ever.
            Assert.True(frames < 2000, "the launch did not get there");
            harness.Step();
            // Between frames, the real sockets get the time to answer.
            if (harness.Scene.Find("Init")?.GetComponent<StartScreen>()?.probe is { IsDone: false } probe) Sockets.Answered(probe.Task);
            if (services.RemoteSettings.FetchesRunning > 0) Sockets.Answered(services.RemoteSettings.LastFetch);
        }
    }

    [Fact]
    public void A_first_launch_asks_for_consent_forces_an_update_and_goes_to_the_menu_and_a_second_relies_on_the_fetch_at_start()
    {
        var folder = Path.Combine(Path.GetTempPath(), "kraw-tests", Guid.NewGuid().ToString("N"));
        try
        {
            foreach (bool first in new[] { true, false })
            {
                var (harness, services) = Launch(folder);
                // Declared inside the loop, both are disposed before the next launch opens the
                // folder, the services ahead of the harness.
                using var _ = harness;
                using var __ = services;
                var init = harness.Get<StartScreen>("Init");
                if (first)
                {
                    RunUntil(harness, services, () => init.consentShown);
                    // The sequence leaves its consent loop once the "gdpr" key is stored, which
                    // this call has to bring about.
                    AdsGlue.YesGDPR(1_700_000_000_000);
                }
                RunUntil(harness, services, () => harness.Scene.Name == "Menu");

                Assert.Equal(1, init.Vursion);
                // The first launch fetches at start and again by ForceUpdate, which makes 2; the
                // second has the fetch at start alone.
                Assert.Equal(first ? 2 : 1, harness.LogTexts.Count(t => t.StartsWith("remote settings: fetching")));
            }
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}
