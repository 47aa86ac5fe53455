using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Rendering;
using Kraw.Engine.Physics;

namespace Kraw.Game.Content;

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
        var plaster = RoomKit.Plaster();
        var walls = RoomKit.Plaster();
        walls.TextureScale = new Vector2(l / 2f, h / 2f);
        var ceiling = RoomKit.Plaster();
        ceiling.TextureScale = new Vector2(w / 2f, l / 2f);
        var boards = RoomKit.Floorboards();
        boards.TextureScale = new Vector2(w / 1.5f, l / 1.5f);
        var trim = RoomKit.DarkWood();
        Solid(scene, root, "Floor", new Vector3(w + 2 * t, t, l + 2 * t), new Vector3(0, -t / 2, l / 2), boards);
        Solid(scene, root, "Ceiling", new Vector3(w + 2 * t, t, l + 2 * t), new Vector3(0, h + t / 2, l / 2), ceiling);
        Solid(scene, root, "Left Wall", new Vector3(t, h, l), new Vector3(-w / 2 - t / 2, h / 2, l / 2), walls);
        Solid(scene, root, "Right Wall", new Vector3(t, h, l), new Vector3(w / 2 + t / 2, h / 2, l / 2), walls);
        Solid(scene, root, "Back Wall", new Vector3(w + 2 * t, h, t), new Vector3(0, h / 2, -t / 2), plaster);
        float side = (w - DoorWidth) / 2;
        Solid(scene, root, "End Wall L", new Vector3(side + t, h, t), new Vector3(-w / 2 - t / 2 + (side + t) / 2, h / 2, l + t / 2), plaster);
        Solid(scene, root, "End Wall R", new Vector3(side + t, h, t), new Vector3(w / 2 + t / 2 - (side + t) / 2, h / 2, l + t / 2), plaster);
        Solid(scene, root, "Lintel", new Vector3(DoorWidth, h - DoorHeight, t), new Vector3(0, DoorHeight + (h - DoorHeight) / 2, l + t / 2), plaster);
        // Skirting boards keep the walls from floating on the floor in the dark.
        RoomKit.Piece(scene, "Skirting L", Meshes.Box(new Vector3(0.03f, 0.14f, l)), trim, new Vector3(-w / 2 + 0.015f, 0.07f, l / 2), parent: root.Transform);
        RoomKit.Piece(scene, "Skirting R", Meshes.Box(new Vector3(0.03f, 0.14f, l)), trim, new Vector3(w / 2 - 0.015f, 0.07f, l / 2), parent: root.Transform);
        return root;
    }

    /// <summary>A closed room beyond the doorway at the hall's end, as wide as the hall and <paramref name="depth"/> deep.</summary>
    public static SceneObject EndRoom(Scene scene, string name, float length, float depth, float width = 2.4f, float height = 2.7f)
    {
        var root = scene.CreateObject(name);
        float t = Thickness, w = width, h = height, z0 = length + t, zc = z0 + depth / 2;
        var walls = RoomKit.Plaster();
        walls.TextureScale = new Vector2(depth / 2f, h / 2f);
        var boards = RoomKit.Floorboards();
        boards.TextureScale = new Vector2(w / 1.5f, depth / 1.5f);
        Solid(scene, root, "Floor", new Vector3(w + 2 * t, t, depth + t), new Vector3(0, -t / 2, zc), boards);
        Solid(scene, root, "Ceiling", new Vector3(w + 2 * t, t, depth + t), new Vector3(0, h + t / 2, zc), RoomKit.Plaster());
        Solid(scene, root, "Left Wall", new Vector3(t, h, depth), new Vector3(-w / 2 - t / 2, h / 2, zc), walls);
        Solid(scene, root, "Right Wall", new Vector3(t, h, depth), new Vector3(w / 2 + t / 2, h / 2, zc), walls);
        Solid(scene, root, "Far Wall", new Vector3(w + 2 * t, h, t), new Vector3(0, h / 2, z0 + depth + t / 2), RoomKit.Plaster());
        return root;
    }

    /// <summary>A door leaf filling the doorway at the corridor's end, hinged on its left edge.</summary>
    public static SceneObject Door(Scene scene, string name, float length)
    {
        var door = RoomKit.Piece(scene, name, Meshes.Box(new Vector3(DoorWidth - 0.04f, DoorHeight - 0.02f, 0.06f)), RoomKit.DarkWood(), new Vector3(0, DoorHeight / 2, length + Thickness / 2));
        door.AddBoxCollider(new Vector3(DoorWidth - 0.04f, DoorHeight - 0.02f, 0.06f));
        RoomKit.Piece(scene, "Knob", Meshes.Sphere(0.035f), new Material(Color.FromHex("#8c7a4a")), new Vector3(0.42f, 0f, -0.06f), parent: door.Transform);
        return door;
    }

    private static void Solid(Scene scene, SceneObject root, string name, Vector3 size, Vector3 position, Material material)
    {
        var o = RoomKit.Piece(scene, name, Meshes.Box(size), material, position, parent: root.Transform);
        o.AddBoxCollider(size);
    }
}
