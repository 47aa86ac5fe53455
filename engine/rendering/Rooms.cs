using System.Numerics;

namespace Kraw.Engine.Rendering;

/// <summary>
/// A room of a house for drawing: a box (centred on its object, <see cref="Size"/> across, not
/// turned) that holds the room's floor, walls and ceiling to the middle of its walls. While a scene
/// has rooms, what lies wholly inside rooms is drawn only when one of its rooms can be seen, through
/// the doorways and windows (<see cref="Portal"/>) that lead from the camera's room; everything
/// else belongs to the outside, which is a room too.
/// </summary>
public sealed class VisibilityRoom : Component
{
    /// <summary>Its place among the scene's rooms, its bit in a draw's room mask (the outside is bit 0).</summary>
    internal int Bit;

    /// <summary>The box's size in metres.</summary>
    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>The box in the world: its object's position, a half of <see cref="Size"/> each way.</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            var centre = Transform.Position;
            var half = Vector3.Abs(Size) * 0.5f;
            return (centre - half, centre + half);
        }
    }

    public bool Contains(Vector3 point)
    {
        var (min, max) = Bounds;
        return point.X >= min.X && point.Y >= min.Y && point.Z >= min.Z && point.X <= max.X && point.Y <= max.Y && point.Z <= max.Z;
    }

    protected internal override void OnEnable() => Runtime.System<RenderWorld>().Add(this);
    protected internal override void OnDisable() => Runtime.TryGetSystem<RenderWorld>()?.Remove(this);
}

/// <summary>
/// An opening between two rooms, or a room and the outside (null): a rectangle <see cref="Size"/>
/// (width along its object's right, height along its up) centred on its object. The view passes
/// through it while it is open and on the screen, narrowed to the part of the screen it covers.
/// </summary>
public sealed class Portal : Component
{

    public VisibilityRoom? From { get; set; }
    public VisibilityRoom? To { get; set; }
    public Vector2 Size { get; set; } = Vector2.One;

    /// <summary>A closed door or shutter hides what lies beyond; openings are open.</summary>
    public bool Open { get; set; } = true;

    /// <summary>Its four corners in the world.</summary>
    public void Corners(Span<Vector3> corners)
    {
        var t = Transform;
        var right = t.Right * (Size.X * 0.5f);
        var up = t.Up * (Size.Y * 0.5f);
        var c = t.Position;
        corners[0] = c - right - up;
        corners[1] = c + right - up;
        corners[2] = c + right + up;
        corners[3] = c - right + up;
    }

    protected internal override void OnEnable() => Runtime.System<RenderWorld>().Add(this);
    protected internal override void OnDisable() => Runtime.TryGetSystem<RenderWorld>()?.Remove(this);
}

/// <summary>
/// Which rooms a camera sees: from the room that holds the eye (or the outside), through every open
/// portal on the screen, into the room beyond, the screen narrowed each time to the rectangle the
/// portal covers, as far as the openings lead.
/// </summary>
internal static class RoomVisibility
{
    /// <summary>Rooms and the outside have one bit each in a mask; a scene holds at most this many rooms.</summary>
    public const int MaxRooms = 63;
    private const int MaxDepth = 12;

    /// <summary>The bit of the outside in a room mask.</summary>
    public const ulong Outside = 1;

    /// <summary>The rooms a box belongs to: every room it reaches into, and the outside unless one room holds it whole.</summary>
    public static ulong MaskOf(ReadOnlySpan<VisibilityRoom> rooms, Vector3 min, Vector3 max)
    {
        ulong mask = 0;
        bool held = false;
        foreach (var room in rooms)
        {
            var (rmin, rmax) = room.Bounds;
            if (max.X < rmin.X || max.Y < rmin.Y || max.Z < rmin.Z || min.X > rmax.X || min.Y > rmax.Y || min.Z > rmax.Z) continue;
            mask |= 1UL << room.Bit;
            if (min.X >= rmin.X && min.Y >= rmin.Y && min.Z >= rmin.Z && max.X <= rmax.X && max.Y <= rmax.Y && max.Z <= rmax.Z) held = true;
        }
        return held ? mask : mask | Outside;
    }

    /// <summary>The mask of the rooms seen from <paramref name="eye"/> with the view-projection (row vectors) given.</summary>
    public static ulong Seen(ReadOnlySpan<VisibilityRoom> rooms, ReadOnlySpan<Portal> portals, Vector3 eye, in Matrix4x4 viewProjection)
    {
        VisibilityRoom? start = null;
        foreach (var room in rooms)
            if (room.Contains(eye)) { start = room; break; }
        ulong seen = BitOf(start);
        Walk(portals, start, eye, new Vector4(-1, -1, 1, 1), viewProjection, 0, 0, ref seen);
        return seen;
    }

    private static ulong BitOf(VisibilityRoom? room) => room == null ? Outside : 1UL << room.Bit;

    private static void Walk(ReadOnlySpan<Portal> portals, VisibilityRoom? here, Vector3 eye, Vector4 screen, in Matrix4x4 viewProjection, int depth, ulong path, ref ulong seen)
    {
        if (depth >= MaxDepth) return;
        Span<Vector3> corners = stackalloc Vector3[4];
        for (int i = 0; i < portals.Length; i++)
        {
            var portal = portals[i];
            if (!portal.Open || i < 64 && (path & (1UL << i)) != 0) continue;
            VisibilityRoom? beyond;
            if (portal.From == here) beyond = portal.To;
            else if (portal.To == here) beyond = portal.From;
            else continue;
            if (beyond == here) continue;
            portal.Corners(corners);
            Vector4 through;
            // Standing in the doorway, the eye sees through it whichever way it looks.
            if (InDoorway(portal, eye)) through = screen;
            else if (!OnScreen(corners, viewProjection, screen, out through)) continue;
            seen |= BitOf(beyond);
            Walk(portals, beyond, eye, through, viewProjection, depth + 1, i < 64 ? path | (1UL << i) : path, ref seen);
        }
    }

    private const float DoorwayReach = 0.5f;

    private static bool InDoorway(Portal portal, Vector3 eye)
    {
        var t = portal.Transform;
        var offset = eye - t.Position;
        return MathF.Abs(Vector3.Dot(offset, t.Forward)) < DoorwayReach
            && MathF.Abs(Vector3.Dot(offset, t.Right)) < portal.Size.X * 0.5f + DoorwayReach
            && MathF.Abs(Vector3.Dot(offset, t.Up)) < portal.Size.Y * 0.5f + DoorwayReach;
    }

    /// <summary>
    /// The part of <paramref name="screen"/> (x0, y0, x1, y1 in normalised device coordinates) that a
    /// portal covers. A portal reaching behind the eye (the eye in its doorway) keeps the whole of it.
    /// </summary>
    private static bool OnScreen(ReadOnlySpan<Vector3> corners, in Matrix4x4 viewProjection, Vector4 screen, out Vector4 through)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        int behind = 0;
        for (int i = 0; i < corners.Length; i++)
        {
            var clip = Vector4.Transform(new Vector4(corners[i], 1f), viewProjection);
            if (clip.W <= 0.05f) { behind++; continue; }
            float x = clip.X / clip.W, y = clip.Y / clip.W;
            x0 = MathF.Min(x0, x); y0 = MathF.Min(y0, y); x1 = MathF.Max(x1, x); y1 = MathF.Max(y1, y);
        }
        if (behind == corners.Length) { through = default; return false; }
        if (behind > 0) { through = screen; return true; }
        through = new Vector4(MathF.Max(x0, screen.X), MathF.Max(y0, screen.Y), MathF.Min(x1, screen.Z), MathF.Min(y1, screen.W));
        return through.X < through.Z && through.Y < through.W;
    }
}
