using System.Collections;
using Kraw.Engine;
using Kraw.Engine.Rendering;
using Kraw.Engine.Services;
using Kraw.Engine.UI;
using Kraw.Game.Menu;
using Kraw.Game.Runner;
using Kraw.Game.Shared.Shell;
using Kraw.Game.Shared;

using Kraw.Game.Shared.Texts;

namespace Kraw.Game.Start;

/// <summary>
/// The start screen's launch sequence: starts the advertising networks, probes the connection, asks
/// for consent on the first run, waits for the remote settings and goes where the remote switch
/// "Vursion" says: the menu at once, the runner after 5 s, or the video panel after 2 s.
/// </summary>
public sealed class LaunchSequence : Component
{
    public const string VideoUrl = "https://www.youtube.com/watch?v=kR4wN1ghtF7";

    // What the status line says at each turn of the launch, in English (the table holds them in every language); "restart" is the only text the wait itself sets.
    public const string NoConnectionText = "No connection: start the game again once you are online.";
    public const string ConsentText = "Answer the question to go on.";
    public const string WaitingText = "Waiting for the house to answer…";
    public const string NoAnswerText = "The game's settings could not be fetched (no usable answer). Start the game again later.";
    public const string VideoText = "The house answered: a video waits for you.";
    public const string RoadText = "The house answered: the road opens in a moment.";
    public const string MenuText = "The house answered.";
    public const string RefusedText = "The game's settings could not be fetched (the server answered {0}). Start the game again later.";

    public SceneObject? FailedInternet;
    public SceneObject? Gdpr;
    public SceneObject? YouDube;
    public Text? Txt;
    private readonly int VursionDef = 0;
    private int updatedServer;
    private float timer = 15f;
    private bool playedB4;
    private int lastResponse;
    private bool lastFromServer;

    /// <summary>The remote switch, read by <see cref="L"/>; it outlives the start screen on the game's shell state.</summary>
    public static int Vursion
    {
        get => ShellState.Current.RemoteSwitch;
        set => ShellState.Current.RemoteSwitch = value;
    }

    internal PendingRequest<string>? Probe;

    protected override void OnCreate() => Time.TargetFrameRate = 60;

    protected override void Start() => StartSequence(Launch());

    private IEnumerator Launch()
    {
        Advertising.Config();
        Vursion = VursionDef;

        Probe = GetHtmlFromUri(Web.ProbeUrl);
        yield return Probe;
        if (!InternetConnected())
        {
            FailedInternet!.SetActive(true);
            Txt!.Value = Say("start.noConnection");
            yield break;
        }

        if (!HasGDPR())
        {
            Gdpr!.SetActive(true);
            Txt!.Value = Say("start.consent");
            while (!Prefs.HasKey(PrefKeys.Consent)) yield return null;
            Gdpr.SetActive(false);
        }
        Txt!.Value = Say("start.waiting");

        if (!playedB4) RemoteConfig.ForceUpdate();
        RemoteConfig.Completed += RemoteUpdateCompleted;

        while (true)
        {
            if (updatedServer == 1)
            {
                StartSequence(L());
                yield break;
            }
            if (updatedServer != 0)
            {
                FailedInternet!.SetActive(false);
                Txt!.Value = lastFromServer ? string.Format(Say("start.refused"), lastResponse) : Say("start.noAnswer");
                yield break;
            }
            if (timer > 0f) timer -= Time.FrameTime;
            else Txt!.Value = Say("start.restart");
            yield return null;
        }
    }

    private string Say(string key) => GameTexts.Table.Get(key, Runtime.Language);

    /// <summary>The exit control: the exit advertisement, then the application ends.</summary>
    public void QuitGame() => Advertising.QuitWithAd();

    /// <summary>The consent panel's answer: 1 says yes, anything else no.</summary>
    public void AnswerConsent(int i)
    {
        if (i == 1) Advertising.YesGDPR();
        else Advertising.NoGDPR();
    }

    public void OpenVideo() => Web.OpenUrl(VideoUrl);

    public void RemoteUpdate() => Vursion = RemoteConfig.GetInt(RemoteKeys.Switch);

    private void RemoteUpdateCompleted(bool wasUpdatedFromServer, bool settingsChanged, int serverResponse)
    {
        // It stays subscribed for the whole run; once the start screen is gone its status text is left alone.
        if (wasUpdatedFromServer && !SceneObject.IsDestroyed) Txt!.Color = new Color(1f, 0f, 0f, 1f);
        if (serverResponse == 200 && wasUpdatedFromServer)
        {
            Log.Info("inti was complete!");
            updatedServer = 1;
            Vursion = RemoteConfig.GetInt(RemoteKeys.Switch);
            return;
        }
        updatedServer = 2;
        lastFromServer = wasUpdatedFromServer;
        lastResponse = serverResponse;
    }

    public bool InternetConnected() => !string.IsNullOrEmpty(Probe?.Result);

    /// <summary>
    /// The connectivity probe: one GET, answered by 80 characters (the start of the page, padded with
    /// NUL) for a status of 200 to 298, and by the empty string otherwise or on any failure. The
    /// request runs off the main thread so the start screen keeps drawing while it waits.
    /// </summary>
    public PendingRequest<string> GetHtmlFromUri(string resource) => Web.GetHtmlFromUri(resource);

    public bool HasGDPR()
    {
        if (!Prefs.HasKey(PrefKeys.Consent)) return false;
        playedB4 = true;
        return true;
    }

    public IEnumerator L()
    {
        if (FailedInternet!.ActiveInHierarchy) FailedInternet.SetActive(false);
        switch (Vursion)
        {
            case 2:
                yield return Wait.Seconds(2);
                YouDube!.SetActive(true);
                Txt!.Value = Say("start.video");
                break;
            case 0:
                Txt!.Value = Say("start.road");
                yield return Wait.Seconds(5);
                Runtime.LoadScene(SceneNames.Runner);
                break;
            default:
                Txt!.Value = Say("start.answered");
                StartSequence(SuccessLoad());
                break;
        }
    }

    public IEnumerator SuccessLoad()
    {
        Runtime.LoadScene(SceneNames.Menu);
        yield return null;
    }
}
