using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Animation;
using Kraw.Engine.Input;
using Kraw.Engine.UI;
using Kraw.TestKit;
using Kraw.Game.LevelOne;
using Kraw.Game.Shared.Player;

namespace Kraw.Game.Tests.Levels;

/// <summary>Scene "1" running headless, with the handles its tests use; scene "2" is a stand-in.</summary>
internal sealed class LevelOne : IDisposable
{
    public const float Frame = 0.02f;

    public LevelOne(Action<Runtime>? beforeLoad = null)
    {
        var scenes = GameScenes.Create();
        scenes.Register("2", scene => scene.CreateObject("LevelTwoStandIn"));
        H = new Harness(scenes, "1", new HarnessOptions { BeforeLoad = beforeLoad });
        Step();
    }

    public Harness H { get; }
    public LevelOneDirector Gm => H.Get<LevelOneDirector>("Manager");
    public SceneObject Player => H.Scene.FindObjectOfType<LevelOnePlayer>()!.SceneObject;
    public LevelOnePlayer Tut => H.Scene.FindObjectOfType<LevelOnePlayer>()!;
    public TouchWalkController Controller => Player.GetComponent<TouchWalkController>()!;
    public RotateCamera Look => Player.GetComponent<RotateCamera>()!;
    public SceneObject? Active(string name) => H.Scene.Find(name);
    public bool IsActive(string name) => H.Scene.Find(name) != null;
    public int LogCount(string text) => H.LogTexts.Count(t => t == text);

    public void Step(int frames = 1) => H.Step(frames, Frame);
    public void Run(float seconds) => H.RunSeconds(seconds, Frame);
    public float RunUntil(Func<bool> condition, float maxSeconds) => H.RunUntil(condition, maxSeconds, Frame);

    /// <summary>Presses the control on the active object of that name, as a tap or a click would.</summary>
    public void Click(string name) => H.Get<Button>(name).Click();

    /// <summary>The start control, then the hand-over: the player stands on the path, able to walk.</summary>
    public void StartLevel()
    {
        Click("Start");
        RunUntil(() => IsActive("Player"), 2f);
        Step();
    }

    /// <summary>Walks up the path with W held until the spot's trigger takes him over.</summary>
    public void WalkToTheDoor()
    {
        H.Press(Key.W);
        RunUntil(() => Gm.OpenedWood, 8f);
        H.Release(Key.W);
        Step();
    }

    /// <summary>Both planks pulled off, each as soon as its button shows; the player walks again.</summary>
    public void PullBothPlanks()
    {
        RunUntil(() => IsActive("Plank1"), 3f);
        Click("Plank1");
        RunUntil(() => IsActive("Plank2"), 7f);
        Click("Plank2");
        RunUntil(() => Gm.CanOpenDoor, 2f);
        Step();
    }

    public void Face(float yaw)
    {
        Player.Transform.Rotation = Angles.Euler(0f, yaw, 0f);
        Step();
    }

    public AnimationController Monster => H.Scene.Find("ZarareAR")!.GetComponent<AnimationController>()!;

    public Vector3 PlayerPosition => Player.Transform.Position;

    public void Dispose() => H.Dispose();
}
