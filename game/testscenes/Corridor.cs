using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Physics;
using Kraw.Engine.Rendering;
using Kraw.Game.Shared.Kit;

namespace Kraw.Game.TestScenes;

/// <summary>A narrow hall of plaster and boards along +z from the origin, solid to the player, with a doorway at its far end.</summary>
public static class Corridor
{
    public const float DoorWidth = 1.1f, DoorHeight = 2.1f, Thickness = 0.2f;

    /// <summary>Floor at y = 0 from z = 0 to <paramref name="length"/>, walls at x = ±width/2; the doorway is in the end wall.</summary>
    public static SceneObject Build(Scene scene, string name, float length, float width = 2.4f, float height = 2.7f)
    {
        var root = scene.CreateObject(name);
        float t = Thickness, w = width, h = height, l = length;
        // The grain repeats every metre or two, so long walls do not smear it.
        var plaster = Palette.Shared.Plaster;
        var walls = Palette.Shared.Repeated(Palette.Shared.Plaster, new Vector2(l / 2f, h / 2f));
        var ceiling = Palette.Shared.Repeated(Palette.Shared.Plaster, new Vector2(w / 2f, l / 2f));
        var boards = Palette.Shared.Repeated(Palette.Shared.Floorboards, new Vector2(w / 1.5f, l / 1.5f));
        var trim = Palette.Shared.DarkWood;
        LevelKit.Solid(root, "Floor", position: new Vector3(0, -t / 2, l / 2), size: new Vector3(w + 2 * t, t, l + 2 * t), boards);
        LevelKit.Solid(root, "Ceiling", position: new Vector3(0, h + t / 2, l / 2), size: new Vector3(w + 2 * t, t, l + 2 * t), ceiling);
        LevelKit.Solid(root, "Left Wall", position: new Vector3(-w / 2 - t / 2, h / 2, l / 2), size: new Vector3(t, h, l), walls);
        LevelKit.Solid(root, "Right Wall", position: new Vector3(w / 2 + t / 2, h / 2, l / 2), size: new Vector3(t, h, l), walls);
        LevelKit.Solid(root, "Back Wall", position: new Vector3(0, h / 2, -t / 2), size: new Vector3(w + 2 * t, h, t), plaster);
        float side = (w - DoorWidth) / 2;
        LevelKit.Solid(root, "End Wall L", position: new Vector3(-w / 2 - t / 2 + (side + t) / 2, h / 2, l + t / 2), size: new Vector3(side + t, h, t), plaster);
        LevelKit.Solid(root, "End Wall R", position: new Vector3(w / 2 + t / 2 - (side + t) / 2, h / 2, l + t / 2), size: new Vector3(side + t, h, t), plaster);
        LevelKit.Solid(root, "Lintel", position: new Vector3(0, DoorHeight + (h - DoorHeight) / 2, l + t / 2), size: new Vector3(DoorWidth, h - DoorHeight, t), plaster);
        // Skirting boards keep the walls from floating on the floor in the dark.
        LevelKit.Box(root, "Skirting L", position: new Vector3(-w / 2 + 0.015f, 0.07f, l / 2), size: new Vector3(0.03f, 0.14f, l), trim);
        LevelKit.Box(root, "Skirting R", position: new Vector3(w / 2 - 0.015f, 0.07f, l / 2), size: new Vector3(0.03f, 0.14f, l), trim);
        return root;
    }

    /// <summary>A closed room beyond the doorway at the hall's end, as wide as the hall and <paramref name="depth"/> deep.</summary>
    public static SceneObject EndRoom(Scene scene, string name, float length, float depth, float width = 2.4f, float height = 2.7f)
    {
        var root = scene.CreateObject(name);
        float t = Thickness, w = width, h = height, z0 = length + t, zc = z0 + depth / 2;
        var walls = Palette.Shared.Repeated(Palette.Shared.Plaster, new Vector2(depth / 2f, h / 2f));
        var boards = Palette.Shared.Repeated(Palette.Shared.Floorboards, new Vector2(w / 1.5f, depth / 1.5f));
        LevelKit.Solid(root, "Floor", position: new Vector3(0, -t / 2, zc), size: new Vector3(w + 2 * t, t, depth + t), boards);
        LevelKit.Solid(root, "Ceiling", position: new Vector3(0, h + t / 2, zc), size: new Vector3(w + 2 * t, t, depth + t), Palette.Shared.Plaster);
        LevelKit.Solid(root, "Left Wall", position: new Vector3(-w / 2 - t / 2, h / 2, zc), size: new Vector3(t, h, depth), walls);
        LevelKit.Solid(root, "Right Wall", position: new Vector3(w / 2 + t / 2, h / 2, zc), size: new Vector3(t, h, depth), walls);
        LevelKit.Solid(root, "Far Wall", position: new Vector3(0, h / 2, z0 + depth + t / 2), size: new Vector3(w + 2 * t, h, t), Palette.Shared.Plaster);
        return root;
    }

    /// <summary>A door leaf filling the doorway at the corridor's end, hinged on its left edge.</summary>
    public static SceneObject Door(Scene scene, string name, float length)
    {
        var door = LevelKit.Solid(scene, name, position: new Vector3(0, DoorHeight / 2, length + Thickness / 2), size: new Vector3(DoorWidth - 0.04f, DoorHeight - 0.02f, 0.06f), Palette.Shared.DarkWood);
        LevelKit.Piece(door, "Knob", new Vector3(0.42f, 0f, -0.06f), Meshes.Sphere(0.035f), Palette.Shared.Brass);
        return door;
    }
}
