using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Animation;
using Kraw.Engine.Audio;
using Kraw.Engine.Navigation;
using Kraw.Engine.Physics;
using Kraw.TestKit;
using Kraw.Game.Rire;
using Kraw.Game.Shared.Interaction;
using Kraw.Game.Shared.Player;
using Kraw.Game.Shared;

namespace Kraw.Game.Tests.Levels;

/// <summary>
/// Scene "Zuve1" running headless with the handles its tests use; "Menu" is a stand-in. By default it is
/// a later visit (the opening already seen), so the level starts at once.
/// </summary>
internal sealed class RireLevel : IDisposable
{
    public const float Frame = 1f / 60f;

    public RireLevel(bool firstVisit = false, int seed = 1)
    {
        var scenes = GameScenes.Create();
        scenes.Register("Menu", scene => scene.CreateObject("MenuStandIn"));
        H = new Harness(scenes, SceneNames.Rire, new HarnessOptions
        {
            Seed = seed,
            BeforeLoad = runtime => { if (!firstVisit) runtime.Prefs.SetInt("intro", 1); },
        });
        // Kept now, while everything is active: later some of them are hidden, and lookups find active objects only.
        Kraw = H.Scene.FindObjectOfType<Attacker>()!;
        Player = H.Scene.FindObjectOfType<RirePlayer>()!;
        Director = H.Scene.FindObjectOfType<RireDirector>()!;
    }

    public Harness H { get; }
    public RireDirector Director { get; }
    public SceneObject Manager => Director.SceneObject;
    public Attacker Kraw { get; }
    public SceneObject Monster => Kraw.SceneObject;
    public Health Health => Monster.GetComponent<Health>()!;
    public AnimationController KrawAnim => Monster.GetComponent<AnimationController>()!;
    public RirePlayer Player { get; }
    public SceneObject PlayerObject => Player.SceneObject;
    public ScreenOverlay Ui => H.Scene.FindObjectOfType<ScreenOverlay>()!;
    public Transform Marker => Kraw.Target;
    public AudioSource Sfx => H.Find("SFX").GetComponent<AudioSource>()!;
    public AudioSource Music => Manager.GetComponent<AudioSource>()!;
    public PlayLog Played => H.Runtime.System<AudioSystem>().Played;
    public bool SceneIsMenu => H.Scene.Name == "Menu";
    public double Now => H.Clock.GameTime;
    public bool IsActive(string name) => H.Scene.Find(name) != null;

    public void Step(int frames = 1) => H.Step(frames, Frame);
    public void Run(float seconds) => H.RunSeconds(seconds, Frame);
    public float RunUntil(Func<bool> condition, float maxSeconds) => H.RunUntil(condition, maxSeconds, Frame);

    /// <summary>Holds the player where the test puts him: his controller and the level's freeze stop.</summary>
    public void Pin()
    {
        PlayerObject.GetComponent<FreezeWithControls>()!.Enabled = false;
        PlayerObject.GetComponent<PlayerController>()!.Enabled = false;
    }

    /// <summary>The scene's signal for the monster's intro, then the whole intro, until the monster hunts.</summary>
    public void StartHunt()
    {
        Step();
        Messages.Send(Manager, "KrawIntro");
        RunUntil(() => Kraw.Activated, 12f);
    }

    /// <summary>The player stands (pinned) at <paramref name="feet"/> on the clearing's ground, facing yaw <paramref name="yaw"/>.</summary>
    public void PutPlayer(Vector3 feet, float yaw = 90f)
    {
        Pin();
        PlayerObject.Transform.Position = feet + new Vector3(0f, ParkourPrefab.CentreHeight, 0f);
        PlayerObject.Transform.Rotation = Angles.Euler(0f, yaw, 0f);
    }

    /// <summary>A trap set down at <paramref name="at"/> (a copy of the player's template), already holding the monster.</summary>
    public BearTrap TrapMonster(Vector3 at)
    {
        var copy = SceneObject.Instantiate(Player.Trap_, at, Quaternion.Identity);
        copy.SetActive(true);
        var trap = copy.GetComponent<BearTrap>()!;
        Monster.GetComponent<NavAgent>()!.Warp(at);
        Step();
        RunUntil(() => Kraw.InBearTrap, 1f);
        return trap;
    }

    /// <summary>The names of every object drawn on the interface this frame and of all their parents.</summary>
    public HashSet<string> DrawnNames()
    {
        var names = new HashSet<string>();
        foreach (var item in H.Runtime.System<Kraw.Engine.UI.UISystem>().BuildDrawList())
            for (var t = item.Graphic.Transform; t != null; t = t.Parent) names.Add(t.SceneObject.Name);
        return names;
    }

    public int LogCount(string text) => H.LogTexts.Count(t => t == text);
    public double? LoggedAt(string text) => H.Log.Entries.Where(e => e.Text == text).Select(e => (double?)e.RunTime).LastOrDefault();

    public void Dispose() => H.Dispose();
}

/// <summary>Counts the named messages that reach the object it sits on.</summary>
internal sealed class MessageCounter : Component
{
    public int lostByExplo, endd, died;

    private void LostByExplo() => lostByExplo++;
    private void Endd() => endd++;
    private void Died() => died++;
}
