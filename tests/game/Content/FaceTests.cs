using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Animation;
using Kraw.Engine.Audio;
using Kraw.Engine.Rendering;
using Kraw.Game.LevelTwo;
using Kraw.Game.Rire;
using Kraw.Game.Shared.Audio;
using Kraw.Game.Shared.Figures;
using Kraw.TestKit;

namespace Kraw.Game.Tests.Content;

/// <summary>The faces modelled in code: the monster's jaw with its clips and its voice, closed surfaces, a skin painted the same every time.</summary>
public sealed class FaceTests
{
    private const float Shut = 8f;

    private static float JawPitch(SceneObject animated, string figure) =>
        2f * MathF.Atan2(animated.Transform.Find(FigureRig.JointPath(figure, MonsterModel.Jaw))!.LocalRotation.X,
            animated.Transform.Find(FigureRig.JointPath(figure, MonsterModel.Jaw))!.LocalRotation.W) * Angles.Rad2Deg;

    public static TheoryData<string, string, float, float> Moves => new()
    {
        // controller, trigger (or "" to stay at rest), seconds after it, least pitch of the jaw
        { "rire", "", 4f, Shut },
        { "rire", RireMonsterMoves.Grab, 1.7f, 40f },
        { "rire", RireMonsterMoves.Grab2, 1.7f, 28f },
        { "rire", "intro", 1.6f, 45f },
        { "stalker", "", 3f, Shut },
        { "stalker", StalkerMoves.Grab, 0.6f, 35f },
    };

    /// <summary>Its clips drop the jaw when it roars (its intro) and grabs, and leave it shut while it stands.</summary>
    [Theory]
    [MemberData(nameof(Moves))]
    public void The_jaw_opens_in_the_roar_and_the_grab_and_is_shut_at_rest(string controller, string trigger, float seconds, float least)
    {
        SceneObject monster = null!;
        using var h = new Harness(scene =>
        {
            monster = scene.CreateObject("Monster");
            if (controller == "rire") RireMonsterFigure.Build(monster, RireSounds.KrawStep);
            else
            {
                MonsterModel.Build(monster, StalkerAnimations.Figure);
                StalkerAnimations.AddController(monster);
            }
        });
        h.Step();
        var anim = monster.GetComponent<AnimationController>()!;
        if (trigger == "intro") anim.Play(RireMonsterFigure.IntroState);
        else if (trigger.Length > 0) anim.SetTrigger(trigger);
        var pitches = new List<float>();
        for (int frame = 0; frame < seconds * 60f; frame++)
        {
            h.Step();
            pitches.Add(JawPitch(monster, RireMonsterFigure.FigureName));
        }

        if (trigger.Length == 0)
        {
            // At rest the mouth stays shut; the stalker's jaw only twitches as it breathes.
            Assert.InRange(pitches.Max(), Shut - 0.5f, Shut + 12.5f);
            Assert.InRange(pitches.Min(), Shut - 0.5f, Shut + 0.5f);
        }
        else Assert.True(pitches[^1] >= least, $"the jaw at {pitches[^1]:0.0}° after '{trigger}', wanted {least}° or more");
    }

    public static TheoryData<string, bool, bool> Voices => new()
    {
        // sound, one of its cries, rises and falls (a scream holds)
        { "roar", true, true },
        { "growl", true, true },
        { "scream", true, false },
        { "heavyStep", false, false },
    };

    /// <summary>Standing in its rest, its jaw drops while one of its cries sounds from its voice, with the cry's loudness, and shuts after; other sounds leave it shut.</summary>
    [Theory]
    [MemberData(nameof(Voices))]
    public void The_jaw_follows_the_loudness_of_its_cries(string sound, bool cry, bool rises)
    {
        SceneObject monster = null!;
        AudioSource voice = null!;
        using var h = new Harness(scene =>
        {
            monster = scene.CreateObject("Monster");
            MonsterModel.Build(monster, "Figure");
            monster.AddComponent<AnimationController>().AddLayer("Base").State("lurk", MonsterClips.Lurk("lurk", "Figure"), loop: true);
            voice = monster.AddComponent<AudioSource>();
            JawVoice.Attach(monster, "Figure", [Sounds.Roar, Sounds.Growl, Sounds.Scream]);
        });
        h.Step(10);
        Assert.InRange(JawPitch(monster, "Figure"), Shut - 0.5f, Shut + 0.5f);

        var clip = Sounds.Get(sound);
        voice.PlayOneShot(clip);
        var pitches = new List<float>();
        h.Step();
        while (voice.OneShotsPlaying > 0 && pitches.Count < 600)
        {
            pitches.Add(JawPitch(monster, "Figure"));
            h.Step();
        }
        float widest = pitches.Max();
        if (cry)
        {
            Assert.True(widest > Shut + 30f, $"'{sound}' opened the jaw to {widest:0.0}° only");
            // It moves with the sound, not held wide for the cry's whole length.
            int held = pitches.Count(p => p > widest - 6f);
            if (rises) Assert.True(held < pitches.Count * 0.6f, $"'{sound}' held the jaw within 6° of its widest for {held} of {pitches.Count} frames");
        }
        else Assert.InRange(widest, Shut - 0.5f, Shut + 0.5f);

        h.RunSeconds(1.5f);
        Assert.InRange(JawPitch(monster, "Figure"), Shut - 0.5f, Shut + 0.5f);
    }

    /// <summary>A cry and a clip together: the jaw stands as wide as the wider of the two, never wider than both added.</summary>
    [Fact]
    public void A_cry_during_the_grab_keeps_the_jaw_no_wider_than_the_wider_of_the_two()
    {
        SceneObject monster = null!;
        AudioSource voice = null!;
        using var h = new Harness(scene =>
        {
            monster = scene.CreateObject("Monster");
            MonsterModel.Build(monster, StalkerAnimations.Figure);
            StalkerAnimations.AddController(monster);
            voice = monster.AddComponent<AudioSource>();
            JawVoice.Attach(monster, StalkerAnimations.Figure, [Sounds.Scream]);
        });
        h.Step();
        monster.GetComponent<AnimationController>()!.SetTrigger(StalkerMoves.Grab);
        voice.PlayOneShot(Sounds.Scream);
        var jawVoice = monster.GetComponent<JawVoice>()!;
        for (int i = 0; i < 80; i++)
        {
            h.Step();
            float pitch = JawPitch(monster, StalkerAnimations.Figure);
            // The grab's clip opens it to 48° at most.
            Assert.InRange(pitch, Shut - 0.5f, MathF.Max(48f, Shut + jawVoice.WideOpen) + 0.5f);
            Assert.True(pitch >= Shut + jawVoice.Opening - 0.5f, $"frame {i}: the jaw at {pitch:0.0}° under a cry that holds it at {Shut + jawVoice.Opening:0.0}°");
        }
    }

    public static TheoryData<string> FaceMeshes => new() { "skull", "jaw", "maw", "upper teeth", "lower teeth", "mask", "bare face" };

    private static Mesh MeshOf(string name) => name switch
    {
        "skull" => MonsterHead.SkullMesh(),
        "jaw" => MonsterHead.JawMesh(),
        "maw" => MonsterHead.MawMesh(),
        "upper teeth" => MonsterHead.UpperTeeth(),
        "lower teeth" => MonsterHead.LowerTeeth(),
        "mask" => PlainFace.MaskMesh(),
        "bare face" => PlainFace.BareMesh(),
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    /// <summary>Every part of the faces is closed (each edge lies between two triangles that wind it opposite ways) and faces out.</summary>
    [Theory]
    [MemberData(nameof(FaceMeshes))]
    public void Every_part_of_the_faces_is_a_closed_surface_facing_out(string name)
    {
        var mesh = MeshOf(name);
        var tris = mesh.Triangles;
        Assert.NotEmpty(tris);
        var edges = new Dictionary<(int, int), int>();
        float volume = 0f;
        for (int t = 0; t < tris.Length; t += 3)
        {
            int a = tris[t], b = tris[t + 1], c = tris[t + 2];
            Assert.True(mesh.Vertices[a] != mesh.Vertices[b] && mesh.Vertices[b] != mesh.Vertices[c] && mesh.Vertices[a] != mesh.Vertices[c], $"{name}: triangle {t / 3} has two corners in one place");
            foreach (var e in new[] { (a, b), (b, c), (c, a) }) edges[e] = edges.GetValueOrDefault(e) + 1;
            volume += Vector3.Dot(mesh.Vertices[a], Vector3.Cross(mesh.Vertices[b], mesh.Vertices[c]));
        }
        int open = edges.Count(e => e.Value != 1 || edges.GetValueOrDefault((e.Key.Item2, e.Key.Item1)) != 1);
        Assert.True(open == 0, $"{name}: {open} edges not between exactly two triangles wound opposite ways");
        // Winding clockwise from the front (normal = cross(b - a, c - a)) encloses a positive volume in this left-handed world.
        Assert.True(volume > 0f, $"{name}: its triangles face inward");
    }

    /// <summary>The skull is modelled: the sockets lie deep under the brow, the cheekbones stand out over hollow cheeks.</summary>
    [Fact]
    public void The_skull_has_a_brow_over_deep_sockets_and_cheekbones_over_hollows()
    {
        // How far out of the plain ellipsoid the shape pushes the skull at each place of the face.
        float Push(float x, float y)
        {
            var direction = FaceDirection(x, y);
            var form = MonsterHead.Skull;
            return form.Push(new Sculpt.SurfacePoint(form.Centre + direction * form.Radii, Vector3.Normalize(direction / form.Radii)));
        }
        float brow = Push(-0.04f, 0.293f), socket = Push(-0.04f, 0.253f);
        Assert.True(brow - socket > 0.045f, $"the socket is {(brow - socket) * 100:0.0} cm under the brow");
        Assert.True(Push(0.064f, 0.204f) - Push(0.058f, 0.146f) > 0.02f, "the cheekbones stand over the cheeks");
    }

    /// <summary>The skin is painted the same for the same seed, differently for another, with the sockets painted dark.</summary>
    [Fact]
    public void The_skin_is_the_same_for_a_seed_and_dark_in_the_sockets()
    {
        var a = MonsterHead.SkullSkin(11);
        var b = MonsterHead.SkullSkin(11);
        var c = MonsterHead.SkullSkin(12);
        Assert.Equal(a.Pixels, b.Pixels);
        Assert.NotEqual(a.Pixels, c.Pixels);
        Assert.Equal(MonsterHead.JawSkin(11).Pixels, MonsterHead.JawSkin(11).Pixels);

        // The texel straight ahead of the left socket against one on the forehead above the brow.
        float Brightness(float x, float y)
        {
            var d = FaceDirection(x, y);
            // Mirrored: the texture holds the +x side, from the back (u 0) round to the front (u 1).
            float v = MathF.Acos(d.Y) / MathF.PI;
            float u = MathF.Atan2(MathF.Abs(d.X), -d.Z) / MathF.PI;
            var px = a.GetPixel(Math.Min(a.Width - 1, (int)(u * a.Width)), Math.Min(a.Height - 1, (int)(v * a.Height)));
            return px.R + px.G + px.B;
        }
        Assert.True(Brightness(-0.04f, 0.253f) < 0.25f * Brightness(0f, 0.33f), "the socket is painted dark");
    }

    /// <summary>The direction from the skull's centre, in its unit sphere, of the point of the face at (x, y) of the head's frame.</summary>
    private static Vector3 FaceDirection(float x, float y)
    {
        var form = MonsterHead.Skull;
        var q = (new Vector3(x, y, 0) - form.Centre) / form.Radii;
        return new Vector3(q.X, q.Y, MathF.Sqrt(MathF.Max(0f, 1f - q.X * q.X - q.Y * q.Y)));
    }

    /// <summary>Every copy of the monster draws the same head: its meshes and skin are made once.</summary>
    [Fact]
    public void The_heads_meshes_and_skin_are_made_once()
    {
        SceneObject one = null!, two = null!;
        using var h = new Harness(scene =>
        {
            one = MonsterModel.Build(scene.CreateObject("One"), "Figure");
            two = MonsterModel.Build(scene.CreateObject("Two"), "Figure");
        });
        MeshRenderer Skull(SceneObject figure) => figure.Transform.Find(MonsterModel.Head + "/Skull")!.SceneObject.GetComponent<MeshRenderer>()!;
        Assert.Same(Skull(one).Mesh, Skull(two).Mesh);
        Assert.Same(Skull(one).SharedMaterial, Skull(two).SharedMaterial);
        Assert.NotNull(Skull(one).SharedMaterial!.Texture);
    }

    /// <summary>
    /// The head joined into a figure's skin (here a chest and neck grown from a box): the skin stays
    /// closed, every vertex weighted to bones that sum to 1 near it; opening the jaw moves the jaw's
    /// vertices alone, and a bent neck carries the skull's base, with no triangle turned over.
    /// </summary>
    [Fact]
    public void The_head_joins_a_figures_skin_closed_and_its_jaw_opens_in_it()
    {
        SceneObject figure = null!;
        using var h = new Harness(scene => figure = MonsterModel.Build(scene.CreateObject("Monster"), "Figure"));
        var root = figure.Transform;
        Matrix4x4.Invert(root.LocalToWorld, out var toRoot);
        Matrix4x4 Bind(string path) => root.Find(path)!.LocalToWorld * toRoot;
        Vector3 At(string path, Vector3 local) => Vector3.Transform(local, Bind(path));
        Vector3 Along(string path, Vector3 local) => Vector3.Normalize(Vector3.TransformNormal(local, Bind(path)));

        var b = new SkinBuilder("neck");
        int chest = b.Bone(FigureRig.Chest, Bind(FigureRig.Chest));
        int neck = b.Bone(FigureRig.Neck, Bind(FigureRig.Neck));
        int head = b.Bone(FigureRig.Head, Bind(FigureRig.Head));
        var box = b.Box(At(FigureRig.Chest, new Vector3(0, 0.3f, 0)), Along(FigureRig.Chest, Vector3.UnitX) * 0.15f,
            Along(FigureRig.Chest, Vector3.UnitY) * 0.12f, Along(FigureRig.Chest, Vector3.UnitZ) * 0.08f, SkinWeight.One(chest));
        b.Extrude(box.Top, [
            new SkinSection(At(FigureRig.Neck, new Vector3(0, 0.02f, 0)), Along(FigureRig.Neck, Vector3.UnitY), Along(FigureRig.Neck, Vector3.UnitX), 0.05f, 0.05f, new SkinWeight(chest, 0.4f, neck, 0.6f)),
            new SkinSection(At(FigureRig.Neck, new Vector3(0, 0.14f, 0)), Along(FigureRig.Neck, Vector3.UnitY), Along(FigureRig.Neck, Vector3.UnitX), 0.04f, 0.04f, SkinWeight.One(neck)),
            new SkinSection(At(FigureRig.Head, new Vector3(0, 0.06f, 0)), Along(FigureRig.Head, Vector3.UnitY), Along(FigureRig.Head, Vector3.UnitX), 0.04f, 0.04f, SkinWeight.One(head)),
        ]);
        var body = b.Build();
        var skinMaterial = new Material(Color.White, "body");
        var (skin, materials) = SkinParts.Join(body, [skinMaterial], root, MonsterModel.HeadParts());

        Assert.Empty(SkinChecks.OpenEdges(skin));
        var bad = SkinChecks.BadWeights(skin, reach: 0.45f);
        Assert.True(bad.Count == 0, string.Join("\n", bad.Take(10)));
        Assert.Equal(skin.SubMeshCount, materials.Length);
        Assert.Contains(FigureRig.JointPath("", MonsterModel.Jaw), skin.BonePaths.ToArray());

        var renderer = figure.AddComponent<SkinnedMeshRenderer>();
        renderer.Skin = skin;
        renderer.SharedMaterials = materials;
        renderer.Pose();
        var rest = renderer.Posed!.Vertices.ToArray();
        Matrix4x4.Invert(root.Find(FigureRig.Head)!.LocalToWorld, out var toHeadAtRest);
        int jawBone = skin.BonePaths.ToArray().ToList().IndexOf(MonsterModel.Jaw);
        var jaw = root.Find(MonsterModel.Jaw)!;
        jaw.LocalRotation = Angles.Euler(50, 0, 0);
        root.Find(FigureRig.Neck)!.LocalRotation = Angles.Euler(MonsterModel.NeckRest + new Vector3(35, 0, 20));
        renderer.Pose();
        var posed = renderer.Posed!.Vertices;
        Assert.Equal(0, SkinChecks.Flipped(skin, renderer.Posed!));

        // In the head's frame, only what the jaw carries has moved, and the jaw's front has dropped.
        var headNow = root.Find(FigureRig.Head)!;
        Matrix4x4.Invert(headNow.LocalToWorld, out var toHead);
        float jawDrop = 0f;
        for (int i = 0; i < skin.Vertices.Length; i++)
        {
            var w = skin.Weights[i];
            bool onHeadAlone = w.Bone0 == head && w.Weight1 <= 0f;
            bool onJaw = w.Bone0 == jawBone && w.Weight1 <= 0f;
            var now = Vector3.Transform(posed[i], toHead);
            var before = Vector3.Transform(rest[i], toHeadAtRest);
            if (onHeadAlone) Assert.True(Vector3.Distance(now, before) < 1e-4f, $"vertex {i} of the head moved with the jaw");
            if (onJaw) jawDrop = MathF.Max(jawDrop, before.Y - now.Y);
        }
        Assert.True(jawDrop > 0.06f, $"the jaw's front dropped {jawDrop * 100:0.0} cm");
    }
}
