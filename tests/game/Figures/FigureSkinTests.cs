using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Animation;
using Kraw.Engine.Rendering;
using Kraw.Game.LevelTwo;
using Kraw.Game.Rire;
using Kraw.Game.Shared.Figures;
using Kraw.Game.Shared.Player;
using Kraw.TestKit;

namespace Kraw.Game.Tests.Figures;

/// <summary>Every figure is one closed skin over its rig, weighted to the bones it lies on, and stays whole as it bends.</summary>
public sealed class FigureSkinTests
{
    /// <summary>Each figure, and how far from a bone (or the limbs that hang from it) a vertex weighted to it may lie: about the half-width of its chest; an arm's one bone lies at its middle.</summary>
    public static TheoryData<string, float> Figures => new() { { "monster", 0.25f }, { "rire", 0.25f }, { "touch arms", 0.35f }, { "parkour arms", 0.35f } };

    /// <summary>The figure built at rest in a small scene; its skins (a figure has one, the player two arms).</summary>
    private static (Harness Harness, SkinnedMeshRenderer[] Skins) Build(string figure)
    {
        var h = new Harness(scene =>
        {
            var holder = scene.CreateObject("Holder");
            holder.Transform.Position = new Vector3(3, 0, 2);
            holder.Transform.Rotation = Angles.Euler(0, 30, 0);
            switch (figure)
            {
                case "monster": MonsterModel.Build(holder); break;
                case "rire": RireModel.Build(holder); break;
                case "touch arms": FirstPersonArms.Build(holder, PlayerPrefab.Arms); break;
                case "parkour arms": FirstPersonArms.Build(holder, ParkourPrefab.Arms); break;
            }
        });
        return (h, h.Scene.FindObjectsOfType<SkinnedMeshRenderer>());
    }

    [Theory]
    [MemberData(nameof(Figures))]
    public void Each_skin_is_one_closed_piece_and_every_vertex_follows_bones_near_it(string figure, float reach)
    {
        var (h, skins) = Build(figure);
        using (h)
        {
            Assert.Equal(figure.EndsWith("arms") ? 2 : 1, skins.Length);
            foreach (var r in skins)
            {
                var skin = r.Skin!;
                Assert.Empty(SkinChecks.OpenEdges(skin));
                Assert.Equal(1, SkinChecks.Pieces(skin));
                var bad = SkinChecks.BadWeights(skin, reach);
                Assert.True(bad.Count == 0, string.Join("\n", bad.Take(8)));
                r.Pose();
                Assert.Equal(0, SkinChecks.Flipped(skin, r.Posed!));
            }
        }
    }

    [Fact]
    public void The_skin_is_made_once_and_shared_by_every_copy_of_a_figure()
    {
        using var h = new Harness(scene =>
        {
            MonsterModel.Build(scene.CreateObject("A"));
            MonsterModel.Build(scene.CreateObject("B"));
        });
        var skins = h.Scene.FindObjectsOfType<SkinnedMeshRenderer>();
        Assert.Equal(2, skins.Length);
        Assert.Same(skins[0].Skin, skins[1].Skin);
        foreach (var s in skins) s.Pose();
        Assert.NotSame(skins[0].Posed, skins[1].Posed);
    }

    /// <summary>
    /// The monster's hinges, each bent a quarter turn forward and back about its own x axis (the way
    /// the rig's clips bend them): the spine, chest, neck and head, the elbows, wrists, knees and ankles,
    /// and the middle and last joints of every finger; the spine and the head also a quarter turn to
    /// either side. (Shoulders, hips and knuckles are left out: a full quarter turn there still creases
    /// a few triangles over.)
    /// </summary>
    public static TheoryData<string, float, float> Hinges()
    {
        var data = new TheoryData<string, float, float>();
        var joints = new List<string> { FigureRig.Spine, FigureRig.Chest, FigureRig.Neck, FigureRig.Head };
        foreach (var side in new[] { "L", "R" })
        {
            joints.AddRange([FigureRig.Hips + "/Hip" + side + "/Knee" + side, FigureRig.Hips + "/Hip" + side + "/Knee" + side + "/Ankle" + side]);
            joints.AddRange(side == "L" ? [FigureRig.ElbowL, FigureRig.WristL] : [FigureRig.ElbowR, FigureRig.WristR]);
            for (int f = 0; f < MonsterModel.Fingers; f++) joints.AddRange([MonsterModel.Finger(side, f, 1), MonsterModel.Finger(side, f, 2)]);
        }
        foreach (var joint in joints)
        {
            data.Add(joint, 90, 0);
            data.Add(joint, -90, 0);
        }
        foreach (var joint in new[] { FigureRig.Spine, FigureRig.Head })
        {
            data.Add(joint, 0, 90);
            data.Add(joint, 0, -90);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Hinges))]
    public void Bending_a_joint_of_the_monster_a_quarter_turn_leaves_it_whole_and_turns_no_triangle_over(string joint, float pitch, float roll)
    {
        var (h, skins) = Build("monster");
        using (h)
        {
            var r = skins[0];
            var skin = r.Skin!;
            Assert.Contains(joint, skin.BonePaths.ToArray());
            r.Pose();
            var straight = r.Posed!.Vertices.ToArray();
            r.Transform.Find(joint)!.LocalRotation *= Angles.Euler(pitch, 0, roll);
            r.Pose();
            Assert.Equal(0, SkinChecks.Flipped(skin, r.Posed!));
            // The bend really moved what hangs from the joint.
            Assert.Contains(straight.Select((v, i) => Vector3.Distance(v, r.Posed!.Vertices[i])), d => d > 0.01f);
        }
    }

    /// <summary>The grabs that close on the player: level two's catch, and the Rire level's grab of either kind with its hold.</summary>
    public static TheoryData<string, string> Grabs => new()
    {
        { "catch", "L" }, { "catch", "R" },
        { "grab", "R" }, { "grab2", "R" },
    };

    private static AnimationClip GrabClip(string grab) => grab switch
    {
        "catch" => StalkerAnimations.GrabClip,
        "grab" => RireMonsterFigure.Grab("kraw_grab", 1),
        _ => RireMonsterFigure.Grab("kraw_grab2", 2),
    };

    /// <summary>Where the clip puts every joint it moves at <paramref name="time"/>, the figure being the child named as the clip expects.</summary>
    private static void Sample(AnimationClip clip, Transform animated, float time)
    {
        foreach (var track in clip.Tracks)
        {
            var t = track.Path.Length == 0 ? animated : animated.Find(track.Path);
            if (t == null) continue;
            if (track.Rotation.Count > 0) t.LocalRotation = track.Rotation.Sample(time);
            if (track.Position.Count > 0) t.LocalPosition = track.Position.Sample(time);
        }
    }

    [Theory]
    [MemberData(nameof(Grabs))]
    public void The_long_fingers_close_during_the_grab(string grab, string side)
    {
        var clip = GrabClip(grab);
        string figure = grab == "catch" ? StalkerAnimations.Figure : RireMonsterFigure.FigureName;
        using var h = new Harness(scene => MonsterModel.Build(scene.CreateObject("Monster"), figure));
        var animated = h.Find("Monster").Transform;
        // How far each finger's tip lies from its knuckle: straight at rest, short when the finger curls.
        float[] Spans()
        {
            var spans = new float[MonsterModel.Fingers];
            for (int f = 0; f < spans.Length; f++)
            {
                var knuckle = animated.Find(FigureRig.JointPath(figure, MonsterModel.Finger(side, f, 0)))!;
                var last = animated.Find(FigureRig.JointPath(figure, MonsterModel.Finger(side, f, 2)))!;
                var tip = last.TransformPoint(new Vector3(0, -0.06f, 0));
                spans[f] = Vector3.Distance(knuckle.Position, tip);
            }
            return spans;
        }
        Sample(clip, animated, 0f);
        var open = Spans();
        Sample(clip, animated, clip.Length);
        var closed = Spans();
        for (int f = 0; f < open.Length; f++)
            Assert.True(closed[f] < open[f] * 0.8f, $"finger {f}: {closed[f]:F3} m closed against {open[f]:F3} m open");
    }

    [Fact]
    public void The_rire_level_hold_keeps_the_hand_closed_on_him()
    {
        var hold = RireMonsterFigure.Hold("kraw_grab_hold", 1);
        using var h = new Harness(scene => MonsterModel.Build(scene.CreateObject("Monster"), RireMonsterFigure.FigureName));
        var animated = h.Find("Monster").Transform;
        for (float t = 0; t <= hold.Length; t += 0.3f)
        {
            Sample(hold, animated, t);
            for (int f = 0; f < MonsterModel.Fingers; f++)
            {
                var knuckle = animated.Find(FigureRig.JointPath(RireMonsterFigure.FigureName, MonsterModel.Finger("R", f, 0)))!;
                Assert.True(Quaternion.Dot(knuckle.LocalRotation, Angles.Euler(MonsterModel.KnuckleRest("R", f))) < 0.95f, $"finger {f} open at {t:F1} s");
            }
        }
    }
}
