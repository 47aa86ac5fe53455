using System.Numerics;
using Kraw.Engine;
using Kraw.Game.Shared.Kit;
using Kraw.Engine.Input;
using Kraw.Engine.Physics;
using Kraw.TestKit;
using Kraw.Game.Shared.Player;
using Kraw.Game.Shared.Screens;

namespace Kraw.Game.Tests.Player;

/// <summary>
/// A small course for one behaviour: a floor (its top at y = 0) and the pieces a test asks for, each
/// a static box given by its faces on the layer of its kind, with the parkour player standing at
/// <see cref="Feet"/> facing +z. Frames are one physics step long unless a test says otherwise.
/// </summary>
public sealed class ParkourFixture : IDisposable
{
    public const float Step = 0.02f;

    private ParkourFixture(Harness harness, ParkourRig rig)
    {
        Harness = harness;
        Rig = rig;
    }

    public Harness Harness { get; }
    public ParkourRig Rig { get; }
    public PlayerController Controller => Rig.Controller;
    public PlayerMovement Movement => Rig.Movement;
    public PlayerInput Input => Rig.Input;
    public Status Status => Rig.Controller.Status;
    /// <summary>The body's centre after the last physics step.</summary>
    public Vector3 Position => Rig.Interpolated.NewerPosition;

    public static ParkourFixture Build(Vector3 feet, Action<Scene>? pieces = null, float yaw = 0f, bool floor = true, int settle = 5)
    {
        ParkourRig? rig = null;
        var harness = new Harness(scene =>
        {
            if (floor) Box(scene, "Floor", new Vector3(-30, -1, -30), new Vector3(30, 0, 30));
            pieces?.Invoke(scene);
            rig = ParkourPrefab.Build(scene, Overlay.Build(scene), feet, yaw);
        });
        var fixture = new ParkourFixture(harness, rig!);
        fixture.Run(settle);
        return fixture;
    }

    public static SceneObject Box(Scene scene, string name, Vector3 min, Vector3 max, int layer = Layers.Default) =>
        scene.CreateStaticBox(name, (min + max) * 0.5f, max - min, layer: layer);

    /// <summary>A ladder of 0.6 × <paramref name="height"/> against a face at z = <paramref name="faceZ"/>, climbed from -z;
    /// <paramref name="turn"/> turns its root off its face (a decoy).</summary>
    public static SceneObject Ladder(Scene scene, float x, float faceZ, float height, float turn = 0f)
    {
        var ladder = scene.CreateObject("Ladder");
        ladder.Layer = ParkourLayers.Ladder;
        ladder.Transform.Position = new Vector3(x, 0f, faceZ - 0.04f);
        ladder.Transform.Rotation = Angles.Euler(0f, 180f + turn, 0f);
        var frame = ladder;
        if (turn != 0f)
        {
            ladder.AddRigidbody().IsKinematic = true;
            frame = ladder.CreateChild("Frame");
            frame.Layer = ParkourLayers.Ladder;
            frame.Transform.LocalRotation = Angles.Euler(0f, -turn, 0f);
        }
        frame.AddBoxCollider(new Vector3(0.6f, height, 0.08f), new Vector3(0f, height / 2, 0f));
        return ladder;
    }

    /// <summary>A wall whose top <paramref name="lip"/> metres are a ledge, its face at z = <paramref name="faceZ"/>.</summary>
    public static void LedgeWall(Scene scene, float faceZ, float top, float lip = 0.3f, float depth = 2f)
    {
        Box(scene, "Ledge Wall", new Vector3(-3, 0, faceZ), new Vector3(3, top - lip, faceZ + depth));
        Box(scene, "Ledge", new Vector3(-3, top - lip, faceZ), new Vector3(3, top, faceZ + depth), ParkourLayers.Ledge);
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="frameTime"/>.</summary>
    public void Run(int frames, float frameTime = Step) => Harness.Step(frames, frameTime);

    public void RunSeconds(float seconds, float frameTime = Step) => Harness.RunSeconds(seconds, frameTime);

    public float RunUntil(Func<bool> condition, float maxSeconds, float frameTime = Step) => Harness.RunUntil(condition, maxSeconds, frameTime);

    public void Hold(params Key[] keys) { foreach (var k in keys) Harness.Press(k); }
    public void Release(params Key[] keys) { foreach (var k in keys) Harness.Release(k); }

    /// <summary>Holds a key for one frame.</summary>
    public void Tap(Key key, float frameTime = Step) => Harness.Tap(key, frameTime);

    public void Dispose() => Harness.Dispose();
}
