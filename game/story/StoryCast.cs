using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Animation;
using Kraw.Engine.Audio;
using Kraw.Engine.Rendering;
using Kraw.Game.Shared.Figures;
using Kraw.Game.Shared.Kit;
using static Kraw.Game.Shared.Figures.FigureRig;
using static Kraw.Game.Shared.Figures.RireModel;


namespace Kraw.Game.Story;

/// <summary>
/// The figures of the story: the traveller (the player, before level one: a hooded walker with a
/// torch, built on the same rig as Rire but with a bare face and no bat), his walk, and the sound
/// and light cues that the shots' clips drive.
/// </summary>
public static class StoryCast
{
    public const string FigureName = "Figure";
    public const float StrideSeconds = 1.1f;

    private static readonly Lazy<Material> Brass = new(() => new Material(new Color(0.35f, 0.3f, 0.2f), "torch"));
    private static readonly Lazy<Material> TorchGlass = new(() => new Material(new Color(1f, 0.9f, 0.7f), "torch glass") { Emission = new Color(1f, 0.9f, 0.7f) });
    private static readonly Lazy<Mesh> TorchBody = new(() => Meshes.Cylinder(0.5f, 1f, 10));

    /// <summary>
    /// The traveller under <paramref name="parent"/>, named <paramref name="name"/>, standing at its origin and facing its
    /// forward axis. With <paramref name="walking"/> his own controller walks his legs the whole time (the shot moves him);
    /// with <paramref name="torch"/> he holds a lit torch out in front of him.
    /// </summary>
    public static SceneObject Traveller(SceneObject parent, string name, bool walking, bool torch, AudioClip? step = null)
    {
        var root = parent.CreateChild(name);
        var figure = RireModel.Build(root, FigureName, bareFace: true);
        // He is not Rire: the bat stays behind.
        figure.Transform.Find(WristR + "/Bat")!.SceneObject.SetActive(false);
        if (torch) Torch(root);
        if (walking)
        {
            var walk = Walk("walk", FigureName, torch);
            if (step != null)
            {
                root.AddComponent<AudioSource>().SpatialBlend = 0f;
                walk.Float("", "step", MonsterClips.SoundCue(step, 0.35f), (0, 1f), (0.05, 0f), (StrideSeconds / 2f - 0.01, 0f), (StrideSeconds / 2f, 1f), (StrideSeconds / 2f + 0.05, 0f), (StrideSeconds, 0f));
            }
            root.AddComponent<AnimationController>().AddLayer("Base").State("walk", walk, loop: true);
        }
        return root;
    }

    /// <summary>A steady walk, head down against the cold; the torch arm held out still when he carries one. Loops.</summary>
    public static AnimationClip Walk(string name, string figure, bool torch)
    {
        const float t = StrideSeconds, h = StrideSeconds / 2f, q = StrideSeconds / 4f;
        var hips = new Vector3(0, HipHeight - 0.02f, 0);
        var up = hips + new Vector3(0, 0.03f, 0);
        var clip = AnimationClip.Build(name, t)
            .Position(P(figure, Hips), (0, hips), (q, up), (h, hips), (h + q, up), (t, hips))
            .Euler(P(figure, Spine), (0, new Vector3(8, -3, 0)), (h, new Vector3(8, 3, 0)), (t, new Vector3(8, -3, 0)))
            .Euler(P(figure, Head), (0, new Vector3(8, 0, 0)), (h, new Vector3(9, 0, 0)), (t, new Vector3(8, 0, 0)))
            .Euler(P(figure, HipL), (0, new Vector3(-24, 0, -2)), (h, new Vector3(18, 0, -2)), (t, new Vector3(-24, 0, -2)))
            .Euler(P(figure, KneeL), (0, new Vector3(8, 0, 0)), (h, new Vector3(20, 0, 0)), (h + q, new Vector3(55, 0, 0)), (t, new Vector3(8, 0, 0)))
            .Euler(P(figure, HipR), (0, new Vector3(18, 0, 2)), (h, new Vector3(-24, 0, 2)), (t, new Vector3(18, 0, 2)))
            .Euler(P(figure, KneeR), (0, new Vector3(20, 0, 0)), (q, new Vector3(55, 0, 0)), (h, new Vector3(8, 0, 0)), (t, new Vector3(20, 0, 0)))
            .Euler(P(figure, ShoulderL), (0, new Vector3(20, 0, -6)), (h, new Vector3(-22, 0, -6)), (t, new Vector3(20, 0, -6)))
            .Euler(P(figure, ElbowL), (0, new Vector3(-20, 0, 0)), (t, new Vector3(-20, 0, 0)));
        if (torch)
            clip.Euler(P(figure, ShoulderR), (0, new Vector3(-62, 0, 6)), (h, new Vector3(-60, 0, 6)), (t, new Vector3(-62, 0, 6)))
                .Euler(P(figure, ElbowR), (0, new Vector3(-20, 0, 0)), (t, new Vector3(-20, 0, 0)));
        else
            clip.Euler(P(figure, ShoulderR), (0, new Vector3(-22, 0, 6)), (h, new Vector3(20, 0, 6)), (t, new Vector3(-22, 0, 6)))
                .Euler(P(figure, ElbowR), (0, new Vector3(-20, 0, 0)), (t, new Vector3(-20, 0, 0)));
        return clip.Loop();
    }

    /// <summary>A float curve's setter for the intensity of the light on the animated object (a headlight that dies, a window that goes dark).</summary>
    public static Func<Transform, Action<float>?> LightIntensity => t =>
    {
        var light = t.SceneObject.GetComponent<Light>();
        return light == null ? null : v => light.Intensity = v;
    };

    /// <summary>A float curve's setter for a caption's opacity, whatever object the clip animates.</summary>
    public static Func<Transform, Action<float>?> Opacity(Kraw.Engine.UI.Graphic graphic) => _ => v => graphic.DisplayAlpha = v;

    private static void Torch(SceneObject traveller)
    {
        var torch = traveller.CreateChild("Torch");
        torch.Transform.LocalPosition = new Vector3(0.24f, 1.28f, 0.5f);
        torch.Transform.LocalRotation = Angles.Euler(14f, 0, 0);
        LevelKit.Piece(torch, "Barrel", Vector3.Zero, TorchBody.Value, Brass.Value, scale: new Vector3(0.05f, 0.18f, 0.05f), euler: new Vector3(90, 0, 0));
        LevelKit.Piece(torch, "Glass", new Vector3(0, 0, 0.09f), TorchBody.Value, TorchGlass.Value, scale: new Vector3(0.06f, 0.01f, 0.06f), euler: new Vector3(90, 0, 0));
        var beam = torch.AddComponent<Light>();
        beam.Type = LightType.Spot;
        beam.Color = new Color(1f, 0.9f, 0.72f);
        beam.Intensity = 2.2f;
        beam.Range = 16f;
        beam.SpotAngle = 28f;
        beam.SpotSoftness = 0.5f;
        beam.Shadows = true;
    }

    private static string P(string figure, string joint) => figure + "/" + joint;
}
