/*
 * Stands up the menu's two figures and supplies the monster's attack clip. BuildObjects makes the
 * root and has BuildKraw and BuildRire each hang a figure under it, with a body, a flat shadow
 * disc and two dim point lights. The order of the CreateChild calls is part of the contract,
 * because the figures and their animated bodies are known by child position. BuildKraw puts the
 * clip from Attack beside a looping idle in one animation layer. No state is kept here: the result
 * lives in the scene, under the returned root.
 */
using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Animation;
using Kraw.Engine.Rendering;
using Kraw.Game.Shared.Figures;
using static Kraw.Game.Shared.Figures.FigureRig;
using static Kraw.Game.Shared.Figures.MonsterModel;

namespace Kraw.Game.Menu;

/// <summary>
/// The two figures that stand in the fog behind the main menu, under "Ojects": child 0 the monster
/// (its child 3 carries the animation controller with "idle" and "kraw_attack"), child 1 Rire (its
/// child 0 carries a controller with "idle"). Both face the camera from +z.
/// </summary>
public static class MenuCast
{
    public const string ObjectsName = MenuNames.Objects;
    public const string AttackState = "kraw_attack";
    public const string IdleState = "idle";

    /// <summary>
    /// Rire is built second and switched off at once, so the monster alone stands in the clearing
    /// at first and both figures can share one spot. The position moves the root, and the figures
    /// keep their local places under it.
    /// </summary>
    public static SceneObject BuildObjects(Scene scene, Vector3 position)
    {
        var ojects = scene.CreateObject(ObjectsName);
        ojects.Transform.Position = position;
        BuildKraw(ojects);
        var rire = BuildRire(ojects);
        rire.SetActive(false);
        return ojects;
    }

    /// <summary>
    /// Shadow and both lights are added before "Body", which is what makes the body child 3.
    /// Another child created ahead of it would shift that index.
    /// </summary>
    private static SceneObject BuildKraw(SceneObject ojects)
    {
        var kraw = ojects.CreateChild("Kraw");
        kraw.Transform.LocalRotation = Angles.Euler(0, 188, 0);
        Shadow(kraw, 0.75f);
        WeakLight(kraw, "Face Light", new Vector3(0.35f, 2.9f, 0.9f), new Color(0.75f, 0.7f, 0.62f), 1.1f, 3.4f);
        WeakLight(kraw, "Under Light", new Vector3(-0.2f, 0.25f, 0.7f), new Color(0.55f, 0.08f, 0.05f), 0.9f, 2.6f);
        var body = kraw.CreateChild("Body");
        // The clips below are given this same "Figure", since their tracks address joints by a
        // path that begins with it. Rename one and the others must follow.
        MonsterModel.Build(body, "Figure");
        var anim = body.AddComponent<AnimationController>();
        var layer = anim.AddLayer("Base");
        var idle = layer.State(IdleState, MonsterClips.Lurk("kraw_idle", "Figure"), loop: true);
        var attack = layer.State(AttackState, Attack("kraw_attack", "Figure"));
        // The attack is not set to loop. Once played through (exit time 1) it blends into the
        // idle, which eases the monster out of the lunge pose held by the clip's last keys instead
        // of snapping it upright.
        attack.To(idle).AfterExitTime(1f).Blend(0.6f);
        return kraw;
    }

    /// <summary>
    /// The body comes first here, unlike in BuildKraw, so that it is child 0. The shadow and lights
    /// must stay after it.
    /// </summary>
    private static SceneObject BuildRire(SceneObject ojects)
    {
        var rire = ojects.CreateChild("Rire");
        rire.Transform.LocalRotation = Angles.Euler(0, 200, 0);
        var body = rire.CreateChild("Body");
        RireModel.Build(body, "Figure");
        var anim = body.AddComponent<AnimationController>();
        anim.AddLayer("Base").State(IdleState, RireModel.Idle("rire_idle", "Figure"), loop: true);
        Shadow(rire, 0.5f);
        WeakLight(rire, "Lantern Light", new Vector3(-0.45f, 1.1f, 0.7f), new Color(0.9f, 0.6f, 0.38f), 0.7f, 2.8f);
        WeakLight(rire, "Face Light", new Vector3(0.3f, 1.9f, 0.8f), new Color(0.62f, 0.66f, 0.78f), 0.9f, 2.6f);
        return rire;
    }

    /// <summary>
    /// The monster rears up with its arms thrown wide and lunges at the viewer, jaw open, then hangs
    /// there. 1.6 s; the menu plays it from half-way, where it rears.
    /// </summary>
    public static AnimationClip Attack(string name, string figure)
    {
        // Hip position keys are absolute local positions, not offsets, so each is written from the
        // standing height: the crouch at 0.5 s is HipHeight - 0.35 and the rearing at 0.85 s is
        // HipHeight + 0.08.
        var rest = new Vector3(0, HipHeight, 0);
        // The figure draws back 0.15 by 0.8 s, is thrown 0.7 forward at 1.15 s and settles at 0.5.
        // Forward is local +z, which the 188 degree yaw in BuildKraw turns to roughly world -z,
        // towards the viewer. Most joints start from their rest constants, so the clip begins in
        // the standing pose.
        return AnimationClip.Build(name, 1.6f)
            .Position(figure, (0, Vector3.Zero), (0.8, new Vector3(0, 0, -0.15f)), (1.15, new Vector3(0, 0, 0.7f)), (1.6, new Vector3(0, 0, 0.5f)))
            .Position(JointPath(figure, MonsterModel.Hips), (0, rest), (0.5, rest - new Vector3(0, 0.35f, 0)), (0.85, rest + new Vector3(0, 0.08f, 0)), (1.15, rest - new Vector3(0, 0.1f, 0)), (1.6, rest - new Vector3(0, 0.08f, 0)))
            .Euler(JointPath(figure, Spine), (0, SpineRest), (0.5, new Vector3(38, 0, 0)), (0.85, new Vector3(-8, 0, 0)), (1.15, new Vector3(42, 0, -6)), (1.6, new Vector3(36, 0, -4)))
            .Euler(JointPath(figure, Neck), (0, NeckRest), (0.85, new Vector3(-5, 0, 0)), (1.15, new Vector3(30, 0, 0)), (1.6, new Vector3(26, 0, 0)))
            .Euler(JointPath(figure, Head), (0, HeadRest), (0.85, new Vector3(-30, 0, 10)), (1.15, new Vector3(-34, 0, 28)), (1.6, new Vector3(-30, 0, 22)))
            .Euler(JointPath(figure, Jaw), (0, new Vector3(8, 0, 0)), (0.7, new Vector3(14, 0, 0)), (0.95, new Vector3(46, 0, 0)), (1.6, new Vector3(50, 0, 0)))
            .Euler(JointPath(figure, ShoulderL), (0, ShoulderLRest), (0.5, new Vector3(35, 0, -15)), (0.85, new Vector3(-160, 0, -45)), (1.15, new Vector3(-100, 40, -32)), (1.6, new Vector3(-95, 44, -28)))
            .Euler(JointPath(figure, ShoulderR), (0, ShoulderRRest), (0.5, new Vector3(35, 0, 15)), (0.85, new Vector3(-160, 0, 45)), (1.15, new Vector3(-100, -40, 32)), (1.6, new Vector3(-95, -44, 28)))
            .Euler(JointPath(figure, ElbowL), (0, ElbowRest), (0.85, new Vector3(-10, 0, 0)), (1.15, new Vector3(-40, 0, 0)), (1.6, new Vector3(-45, 0, 0)))
            .Euler(JointPath(figure, ElbowR), (0, ElbowRest), (0.85, new Vector3(-10, 0, 0)), (1.15, new Vector3(-40, 0, 0)), (1.6, new Vector3(-45, 0, 0)))
            .Euler(JointPath(figure, HipL), (0, HipRest), (0.5, new Vector3(-55, 0, 0)), (0.85, new Vector3(-5, 0, 0)), (1.15, new Vector3(-40, 0, 0)), (1.6, new Vector3(-35, 0, 0)))
            .Euler(JointPath(figure, HipR), (0, HipRest), (0.5, new Vector3(-55, 0, 0)), (0.85, new Vector3(-5, 0, 0)), (1.15, new Vector3(-30, 0, 0)), (1.6, new Vector3(-28, 0, 0)))
            .Euler(JointPath(figure, KneeL), (0, KneeRest), (0.5, new Vector3(70, 0, 0)), (0.85, new Vector3(8, 0, 0)), (1.15, new Vector3(45, 0, 0)), (1.6, new Vector3(40, 0, 0)))
            .Euler(JointPath(figure, KneeR), (0, KneeRest), (0.5, new Vector3(70, 0, 0)), (0.85, new Vector3(8, 0, 0)), (1.15, new Vector3(35, 0, 0)), (1.6, new Vector3(33, 0, 0)));
    }

    /// <summary>
    /// The disc is a cylinder of radius 0.5 and height 2, scaled to fit: for radius 0.75 the x and
    /// z scale is 1.5, giving 0.75, and the y scale of 0.01 leaves it 0.02 thick. It is unlit so
    /// that the figure's own lights do not brighten it.
    /// </summary>
    private static void Shadow(SceneObject parent, float radius)
    {
        var shadow = parent.CreateChild("Shadow");
        shadow.Transform.LocalPosition = new Vector3(0, 0.01f, 0);
        shadow.Transform.LocalScale = new Vector3(radius * 2, 0.01f, radius * 2);
        var renderer = shadow.AddComponent<MeshRenderer>();
        renderer.Mesh = Meshes.Cylinder(0.5f, 2f, 20);
        renderer.SharedMaterial = new Material(new Color(0f, 0f, 0f, 0.55f), "shadow") { Unlit = true };
    }

    /// <summary>
    /// The position is local to the figure, so the light turns with it: a positive z stays in front
    /// of the face whatever the yaw.
    /// </summary>
    private static void WeakLight(SceneObject parent, string name, Vector3 position, Color color, float intensity, float range)
    {
        var o = parent.CreateChild(name);
        o.Transform.LocalPosition = position;
        var light = o.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = color;
        light.Intensity = intensity;
        light.Range = range;
    }
}
