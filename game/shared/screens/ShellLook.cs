using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Rendering;
using Kraw.Engine.UI;
using Kraw.Game.Shared.Kit;

namespace Kraw.Game.Shared.Screens;

/// <summary>
/// The look of the start screen and the main menu: a clearing of dead trees at night, thick with
/// fog, seen from a camera at the edge; and the interface's colours and title.
/// </summary>
public static class ShellLook
{
    public static readonly Color Fog = new(0.02f, 0.022f, 0.03f);
    public static readonly Color Blood = new(0.62f, 0.06f, 0.05f);
    public static readonly Color Bone = new(0.86f, 0.82f, 0.74f);
    public static readonly Color Dim = new(0.6f, 0.58f, 0.54f, 0.9f);
    public static readonly Color Plate = new(0.03f, 0.028f, 0.03f, 0.82f);
    public static readonly Color ButtonFace = new(0.11f, 0.085f, 0.08f, 0.95f);

    /// <summary>The clearing, its fog and its light, and the main camera at <paramref name="eye"/> looking at <paramref name="target"/>.</summary>
    public static Camera Clearing(Scene scene, Vector3 eye, Vector3 target, float fogDensity = 0.09f)
    {
        scene.Environment().Set(ambient: new Color(0.035f, 0.035f, 0.05f), fogColor: Fog, fogDensity: fogDensity);

        LevelKit.Piece(scene, "Ground", Vector3.Zero, Meshes.Plane(80, 80, 16), Palette.Shared.Soil);

        var random = new Random(17);
        for (int i = 0; i < 26; i++)
        {
            float angle = (float)(random.NextDouble() * MathF.PI * 2);
            float distance = 5f + (float)random.NextDouble() * 20f;
            var at = target with { Y = 0 } + new Vector3(MathF.Cos(angle) * distance, 0, MathF.Abs(MathF.Sin(angle)) * distance + 1.5f);
            float height = 6f + (float)random.NextDouble() * 7f;
            var tree = scene.CreateObject("Tree " + i);
            tree.Transform.Position = at;
            Trees.Grow(tree, TreeKind.Dead, height, random.Next(), Palette.Shared.DarkBark);
        }

        LevelKit.SkyLight(scene, "Moon", euler: new Vector3(28f, -30f, 0f), new Color(0.45f, 0.52f, 0.72f), 0.14f);

        var viewer = scene.CreateObject("Main Camera");
        viewer.Tag = Camera.MainCameraTag;
        viewer.Transform.Position = eye;
        viewer.Transform.LookAt(target);
        var camera = viewer.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        camera.NearClipPlane = 0.1f;
        camera.FarClipPlane = 80f;
        camera.ClearColor = Fog;
        return camera;
    }

    /// <summary>The game's name, large and bloody, with a line under it.</summary>
    public static Text Title(Component parent, string name, float size)
    {
        var title = Widgets.Text(parent, name, "KRAW", size, TextAnchor.MiddleCenter, Blood);
        title.Bold = true;
        return title;
    }

    /// <summary>A button in the shell's look: a dark face, pale bold label.</summary>
    public static Button Button(Component parent, string name, string label, Vector2 position, Vector2 size, float fontSize = 22f)
    {
        var button = Widgets.Button(parent, name, label);
        button.SceneObject.GetComponent<RectTransform>()!.AnchoredPosition = position;
        return Style(button, size, fontSize);
    }

    /// <summary>Gives a button made elsewhere the shell's look and a size.</summary>
    public static Button Style(Button button, Vector2 size, float fontSize = 22f)
    {
        button.SceneObject.GetComponent<RectTransform>()!.SizeDelta = size;
        button.SceneObject.GetComponent<Image>()!.Color = ButtonFace;
        button.SceneObject.GetComponent<Image>()!.Roundness = 0.18f;
        var text = button.SceneObject.GetComponentInChildren<Text>()!;
        text.FontSize = fontSize;
        text.Bold = true;
        text.Color = Bone;
        return button;
    }

    /// <summary>A dark rounded plate with a thin blood-red edge.</summary>
    public static Image Panel(Component parent, string name, Vector2 position, Vector2 size)
    {
        var edge = Widgets.Image(parent, name, new Color(0.4f, 0.05f, 0.04f, 0.7f), ImageShape.Rounded);
        edge.Roundness = 0.06f;
        edge.Rect.AnchoredPosition = position;
        edge.Rect.SizeDelta = size;
        var face = Widgets.Image(edge, "Face", Plate, ImageShape.Rounded);
        face.Roundness = 0.06f;
        face.RaycastTarget = false;
        face.Rect.Stretch(2, 2, 2, 2);
        return edge;
    }
}
