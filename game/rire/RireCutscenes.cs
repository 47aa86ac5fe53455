using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Animation;
using Kraw.Engine.Audio;
using Kraw.Engine.Physics;
using Kraw.Engine.Rendering;
using Kraw.Game.Shared.Audio;
using Kraw.Game.Shared.Figures;
using Kraw.Game.Shared.Kit;
using static Kraw.Game.Rire.RireLayout;

namespace Kraw.Game.Rire;

/// <summary>
/// The Rire level's cutscenes as scene content: the opening ("IntroAnim": its camera drifts down the trail
/// to the house while something drags a scream inside), the falling tree ("TreeAnim", "FallTreez" and
/// "Collider-tree"), and the two scenes of the ending (Rire on his knees by the body at dawn, then walking
/// away up the trail).
/// </summary>
public static class RireCutscenes
{
    public const string OpeningState = "opening";
    public const float OpeningSeconds = 7.8f;
    public const string FinishState = "kraw_finish", GetUpTrigger = "getup";
    public const float TreeFallSeconds = 1.6f;

    /// <summary>The opening: child 0 its camera, child 1 the scream, child 2 the monster in the doorway.</summary>
    public static SceneObject Opening(Scene scene)
    {
        var intro = scene.CreateObject(RireNames.IntroAnim);
        var cam = Camera(intro, "OpeningCam", depth: 5f);
        var scream = intro.CreateChild("Scream").AddComponent<AudioSource>();
        scream.Clip = Sounds.Scream;
        scream.Volume = 0.8f;
        var shape = intro.CreateChild("Shape");
        shape.Transform.Position = new Vector3(HouseWest - 0.6f, PorchHeight, TrailZ + 0.2f);
        MonsterModel.Build(shape, "Figure");

        var door = new Vector3(HouseWest, PorchHeight + 1.6f, TrailZ);
        var clip = AnimationClip.Build(OpeningState, OpeningSeconds)
            .Position("OpeningCam", (0, new Vector3(-6f, 9f, TrailZ)), (3.2, new Vector3(12f, 4.5f, TrailZ + 1f)), (6.2, new Vector3(30f, 2.2f, TrailZ - 1.5f)), (7.8, new Vector3(35f, 1.9f, TrailZ - 0.8f)))
            .Rotation("OpeningCam", (0, Look(new Vector3(-6f, 9f, TrailZ), door + new Vector3(0, -3, 0))), (3.2, Look(new Vector3(12f, 4.5f, TrailZ + 1f), door)),
                (6.2, Look(new Vector3(30f, 2.2f, TrailZ - 1.5f), door)), (7.8, Look(new Vector3(35f, 1.9f, TrailZ - 0.8f), door)))
            // The thing on the porch turns and stoops inside, to where the monster waits for the player.
            .Position("Shape", (0, new Vector3(HouseWest - 0.6f, PorchHeight, TrailZ + 0.2f)), (4.6, new Vector3(HouseWest - 0.6f, PorchHeight, TrailZ + 0.2f)), (6.6, MonsterStart), (7.8, MonsterStart))
            .Euler("Shape", (0, new Vector3(0, -90, 0)), (4.4, new Vector3(0, -90, 0)), (5.2, new Vector3(0, 90, 0)), (6.6, new Vector3(0, 90, 0)), (7.4, new Vector3(0, MonsterStartYaw, 0)), (7.8, new Vector3(0, MonsterStartYaw, 0)))
            .Euler("Shape/Figure/" + MonsterModel.Spine, (0, new Vector3(40, 0, 0)), (4.6, new Vector3(40, 0, 0)), (5.6, new Vector3(55, 0, 0)), (7.4, MonsterModel.SpineRest))
            .Euler("Shape/Figure/" + MonsterModel.Head, (0, new Vector3(-45, 0, 10)), (2.5, new Vector3(-45, 0, 10)), (3.0, new Vector3(-55, -15, 30)), (4.4, new Vector3(-55, -15, 30)), (5.4, MonsterModel.HeadRest));
        var anim = intro.AddComponent<AnimationController>();
        anim.AddLayer("Base").State(OpeningState, clip);
        cam.Transform.Position = new Vector3(-6f, 9f, TrailZ);
        return intro;
    }

    /// <summary>
    /// The tree that falls across the foot of the slope: "FallTreez" stands there until the monster's
    /// intro and lies across the way after it (at the fallen orientation the director gives it);
    /// "TreeAnim" films its fall (child 0 its camera, child 1 the falling trunk, child 2 the crash, child 3
    /// the light it is seen by);
    /// "Collider-tree" is the fallen trunk's solid.
    /// </summary>
    public static (SceneObject Standing, SceneObject Falling, SceneObject Collider) FallingTree(Scene scene, Vector3 fallenEuler)
    {
        var look = RireWorld.Materials;
        var fallen = Angles.Euler(fallenEuler);
        // The trunk's own axis is chosen so that the director's fallen orientation lays it across the trail.
        var across = Vector3.Normalize(new Vector3(0.08f, -0.02f, 1f));
        var axis = Vector3.Transform(across, Quaternion.Inverse(fallen));
        var trunkTurn = FromTo(Vector3.UnitY, axis);
        var standing = FromTo(axis, Vector3.UnitY);
        var root = FallingTreeRoot + new Vector3(0f, 0.45f, 0f);

        var tree = scene.CreateObject(RireNames.FallenTrees);
        tree.Transform.Position = root;
        tree.Transform.Rotation = standing;
        TreeShape(tree, trunkTurn, look);

        var anim = scene.CreateObject(RireNames.TreeAnim);
        anim.Transform.Position = root;
        var cam = Camera(anim, "TreeCam", depth: 6f);
        cam.Transform.Position = root + new Vector3(9f, 2.2f, 10f);
        cam.Transform.LookAt(root + new Vector3(0f, 1.5f, 5f));
        var trunk = anim.CreateChild("Trunk");
        trunk.Transform.LocalRotation = standing;
        TreeShape(trunk, trunkTurn, look);
        // The crash: dust thrown up where the crown comes down, and the thud, when the trunk lands.
        var crash = anim.CreateChild("Crash");
        crash.Transform.Position = FallingTreeRoot + new Vector3(0f, 0.3f, FallingTreeLength * 0.6f);
        var thud = crash.AddComponent<AudioSource>();
        thud.SpatialBlend = 0f;
        var dust = crash.CreateChild("Dust");
        for (int i = 0; i < 5; i++)
            LevelKit.Piece(dust, "Puff" + i, new Vector3((i - 2) * 0.4f, 0.2f + (i % 2) * 0.3f, (i - 2) * 2.2f), look.Boulder, Dust, scale: new Vector3(1.8f, 0.8f, 1.8f));
        var settle = AnimationClip.Build("crash", 3f)
            .Scale("Dust", (0, Vector3.Zero), (TreeFallSeconds - 0.02, Vector3.Zero), (TreeFallSeconds + 0.25, new Vector3(1f, 1.4f, 1f)), (3, new Vector3(1.6f, 0.6f, 1.6f)))
            .Float("", "thud", MonsterClips.SoundCue(Sounds.Thud), (0, 0f), (TreeFallSeconds - 0.02, 0f), (TreeFallSeconds, 1f), (3, 1f));
        crash.AddComponent<AnimationController>().AddLayer("Base").State("crash", settle);
        crash.SetActive(false);
        // A cold light on the fall, only while it is filmed: the trunk must be seen coming down across the way back.
        LevelKit.Lamp(anim, "FallLight", new Vector3(5f, 4.5f, 6f), new Color(0.62f, 0.7f, 0.92f), 3.2f, 18f);

        var fall = AnimationClip.Build("fall", 3f)
            .Rotation("Trunk", (0, standing), (0.4, Quaternion.Slerp(standing, fallen, 0.08f)), (TreeFallSeconds, fallen), (1.75, Quaternion.Slerp(fallen, standing, 0.03f)), (1.9, fallen), (3, fallen))
            .Euler("TreeCam", (0, cam.Transform.LocalEulerAngles), (TreeFallSeconds, cam.Transform.LocalEulerAngles + new Vector3(6f, 0f, 0f)), (1.7, cam.Transform.LocalEulerAngles + new Vector3(7.5f, 0f, 1f)), (1.85, cam.Transform.LocalEulerAngles + new Vector3(6f, 0f, -0.5f)), (3, cam.Transform.LocalEulerAngles + new Vector3(6f, 0f, 0f)));
        anim.AddComponent<AnimationController>().AddLayer("Base").State("fall", fall);

        var blocker = scene.CreateObject(RireNames.TreeBlocker);
        blocker.Transform.Position = new Vector3(FallingTreeRoot.X, FallingTreeRoot.Y + 1.5f, TrailZ);
        blocker.AddBoxCollider(new Vector3(FallenTreeThickness, 3f, 2f * TrailHalfWidth + 2f));
        return (tree, anim, blocker);
    }

    private static readonly Material Dust = new(new Color(0.16f, 0.15f, 0.14f, 0.3f), "dust") { Unlit = true };

    /// <summary>A dead pine: the trunk along the turned axis and a few bare branches.</summary>
    private static void TreeShape(SceneObject parent, Quaternion turn, RireWorld.Looks look)
    {
        var shape = parent.CreateChild("Shape");
        shape.Transform.LocalRotation = turn;
        LevelKit.Piece(shape, "Bole", new Vector3(0f, FallingTreeLength / 2f - 0.5f, 0f), look.Cylinder, look.Bark, scale: new Vector3(0.8f, FallingTreeLength / 2f, 0.8f));
        for (int i = 0; i < 5; i++)
        {
            float y = 4f + i * 1.6f;
            var branch = LevelKit.Piece(shape, "Branch" + i, new Vector3(0f, y, 0f), look.Cylinder, look.Bark, scale: new Vector3(0.15f, 1.1f - i * 0.12f, 0.15f));
            branch.Transform.LocalRotation = Angles.Euler(0f, i * 77f, 55f);
            branch.Transform.LocalPosition += Vector3.Transform(new Vector3(0f, 0.9f, 0f), branch.Transform.LocalRotation);
        }
        LevelKit.Piece(shape, "Crown", new Vector3(0f, FallingTreeLength - 3f, 0f), look.Cone, look.Needles, scale: new Vector3(2.6f, 4f, 2.6f));
    }

    /// <summary>
    /// The first scene of the ending, at the campfire: child 0 holds child 0 Rire kneeling (controller
    /// with "kraw_finish" and the trigger "getup"), and the monster's body beside him; child 1 its camera;
    /// child 2 the first grey light of the morning.
    /// </summary>
    public static SceneObject EndScene(Scene scene)
    {
        var end = scene.CreateObject("EndAnim");
        end.Transform.Position = RireLayout.Campfire + new Vector3(2.5f, 0f, -2.5f);
        var cast = end.CreateChild("Cast");
        var rire = cast.CreateChild("Rire");
        rire.Transform.LocalRotation = Angles.Euler(0f, -60f, 0f);
        RireModel.Build(rire, "Figure");
        var anim = rire.AddComponent<AnimationController>().AddTrigger(GetUpTrigger);
        var layer = anim.AddLayer("Base");
        var kneel = layer.State(FinishState, RireEnding.Kneel(FinishState, "Figure"), loop: true);
        var getUp = layer.State("getup", RireEnding.GetUp("rire_getup", "Figure"));
        var stand = layer.State("stand", RireModel.Idle("rire_stand", "Figure"), loop: true);
        kneel.To(getUp).When(GetUpTrigger).Blend(0.3f);
        getUp.To(stand).AfterExitTime(1f).Blend(0.4f);

        var body = cast.CreateChild("Body");
        body.Transform.LocalPosition = new Vector3(-1.1f, 0f, 1.6f);
        body.Transform.LocalRotation = Angles.Euler(0f, 110f, 0f);
        MonsterModel.Build(body, "Figure");
        var dead = body.AddComponent<AnimationController>();
        dead.AddLayer("Base").State("dead", DeadPose(), loop: true);

        var cam = Camera(end, "EndCam", depth: 7f);
        // From beside him, his masked face and the body he kneels over both in view.
        cam.Transform.LocalPosition = new Vector3(3.4f, 1.7f, 3.4f);
        cam.Transform.LookAt(end.Transform.Position + new Vector3(-0.55f, 0.55f, 0.8f));
        Dawn(end);
        return end;
    }

    /// <summary>
    /// The last scene: the trail at first light, child 0 the walker (its child 0 Rire with the bools
    /// "walk" and "idle") carried up the slope by the scene's own clip, child 1 its camera.
    /// </summary>
    public static SceneObject FinalScene(Scene scene)
    {
        var final = scene.CreateObject("VuvarFinish");
        var walker = final.CreateChild("Walker");
        var rire = walker.CreateChild("Rire");
        RireModel.Build(rire, "Figure");
        var anim = rire.AddComponent<AnimationController>().AddBool("walk").AddBool("idle", true);
        var layer = anim.AddLayer("Base");
        var idle = layer.State("idle", RireModel.Idle("rire_idle", "Figure"), loop: true);
        var walk = layer.State("walk", RireEnding.Walk("rire_walk", "Figure"), loop: true);
        idle.To(walk).When("walk").Blend(0.3f);
        walk.To(idle).WhenNot("walk").Blend(0.5f);

        var from = new Vector3(20f, 0f, TrailZ);
        var to = new Vector3(12.2f, 0f, TrailZ + 0.6f);
        var carry = AnimationClip.Build("leave", 16f)
            .Position("Walker", (0, from), (6, to), (16, to))
            .Euler("Walker", (0, new Vector3(0, -92, 0)), (6, new Vector3(0, -92, 0)), (7.2, new Vector3(0, 120, 0)), (16, new Vector3(0, 120, 0)));
        final.AddComponent<AnimationController>().AddLayer("Base").State("leave", carry);
        walker.Transform.Position = from;

        var cam = Camera(final, "FinalCam", depth: 7f);
        cam.Transform.Position = new Vector3(27f, 1.7f, TrailZ - 1.5f);
        cam.Transform.LookAt(new Vector3(14f, 1.4f, TrailZ + 0.5f));
        Dawn(final);
        final.SetActive(false);
        return final;
    }

    private static AnimationClip DeadPose()
    {
        var hips = new Vector3(0, 0.3f, 0.7f);
        return AnimationClip.Build("dead", 1f)
            .Position("Figure/" + MonsterModel.Hips, (0, hips))
            .Euler("Figure/" + MonsterModel.Hips, (0, new Vector3(82, 0, 6)))
            .Euler("Figure/" + MonsterModel.Head, (0, new Vector3(-20, 0, 60)))
            .Euler("Figure/" + MonsterModel.Jaw, (0, new Vector3(35, 0, 0)))
            .Euler("Figure/" + MonsterModel.ShoulderL, (0, new Vector3(-160, 0, -25)))
            .Euler("Figure/" + MonsterModel.ShoulderR, (0, new Vector3(-130, 0, 35)))
            .Loop();
    }

    private static void Dawn(SceneObject parent)
    {
        LevelKit.SkyLight(parent, "Dawn", euler: new Vector3(12f, -70f, 0f), new Color(0.85f, 0.62f, 0.5f), 0.55f);
        parent.AddComponent<Daybreak>();
    }

    private static SceneObject Camera(SceneObject parent, string name, float depth)
    {
        var o = parent.CreateChild(name);
        var cam = o.AddComponent<Camera>();
        cam.FieldOfView = 55f;
        cam.NearClipPlane = 0.05f;
        cam.FarClipPlane = 120f;
        cam.ClearColor = new Color(0.01f, 0.012f, 0.02f);
        cam.Depth = depth;
        return o;
    }

    /// <summary>The rotation that looks from <paramref name="eye"/> at <paramref name="at"/>.</summary>
    public static Quaternion Look(Vector3 eye, Vector3 at)
    {
        var d = Vector3.Normalize(at - eye);
        float yaw = MathF.Atan2(d.X, d.Z) * Angles.Rad2Deg;
        float pitch = -MathF.Asin(Math.Clamp(d.Y, -1f, 1f)) * Angles.Rad2Deg;
        return Angles.Euler(pitch, yaw, 0f);
    }

    /// <summary>The shortest rotation that turns direction <paramref name="from"/> onto <paramref name="to"/>.</summary>
    public static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        from = Vector3.Normalize(from);
        to = Vector3.Normalize(to);
        float dot = Vector3.Dot(from, to);
        if (dot > 0.999999f) return Quaternion.Identity;
        if (dot < -0.999999f)
        {
            var side = MathF.Abs(from.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY;
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(Vector3.Cross(from, side)), MathF.PI);
        }
        var axis = Vector3.Cross(from, to);
        return Quaternion.Normalize(new Quaternion(axis, 1f + dot));
    }
}
