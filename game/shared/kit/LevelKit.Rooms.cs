using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Rendering;

namespace Kraw.Game.Shared.Kit;

public static partial class LevelKit
{
    /// <summary>
    /// A room of a house for drawing (<see cref="VisibilityRoom"/>): the box from <paramref name="min"/> to
    /// <paramref name="max"/> in the parent's space (which must not be turned or scaled), to the middle
    /// of its walls, floor and ceiling. What lies wholly inside it is drawn only while it can be seen.
    /// </summary>
    public static VisibilityRoom DrawnRoom(SceneObject parent, string name, Vector3 min, Vector3 max)
    {
        var o = parent.CreateChild(name);
        o.Transform.LocalPosition = (min + max) * 0.5f;
        var room = o.AddComponent<VisibilityRoom>();
        room.Size = max - min;
        return room;
    }

    /// <summary>
    /// The opening a gap of a planned wall leaves (<see cref="Portal"/>), between rooms
    /// <paramref name="from"/> and <paramref name="to"/> (null: the outside), for a wall planned as in
    /// <see cref="PlanWall"/> at <paramref name="at"/>, standing from <paramref name="bottom"/>.
    /// </summary>
    public static Portal Doorway(SceneObject parent, string name, VisibilityRoom? from, VisibilityRoom? to, float at, Gap gap, float bottom, float wallTop, bool alongZ = false)
    {
        float top = MathF.Min(bottom + gap.Top, wallTop), sill = bottom + gap.Sill;
        var o = parent.CreateChild(name);
        o.Transform.LocalPosition = alongZ ? new Vector3(at, (sill + top) / 2f, gap.Middle) : new Vector3(gap.Middle, (sill + top) / 2f, at);
        // Its width lies along the wall: a wall along z turns it a quarter.
        if (alongZ) o.Transform.LocalRotation = Angles.Euler(0, 90, 0);
        var portal = o.AddComponent<Portal>();
        portal.Size = new Vector2(gap.Width, top - sill);
        portal.From = from;
        portal.To = to;
        return portal;
    }

    /// <summary>
    /// A portal for every gap of a planned wall, joining the rooms on its two sides (whichever of
    /// <paramref name="rooms"/> holds a point a little way out from the gap's middle, else the outside).
    /// </summary>
    public static void Doorways(SceneObject parent, IReadOnlyList<VisibilityRoom> rooms, string name, float at, Gap[] gaps, float bottom, float wallTop, bool alongZ = false)
    {
        for (int i = 0; i < gaps.Length; i++)
        {
            var gap = gaps[i];
            float y = bottom + 1f;
            var across = alongZ ? Vector3.UnitX : Vector3.UnitZ;
            var middle = alongZ ? new Vector3(at, y, gap.Middle) : new Vector3(gap.Middle, y, at);
            var origin = parent.Transform.Position;
            VisibilityRoom? Holding(Vector3 local) => rooms.FirstOrDefault(r => r.Contains(origin + local));
            var before = Holding(middle - across * 0.4f);
            var after = Holding(middle + across * 0.4f);
            if (before == after) continue;
            Doorway(parent, $"{name} Doorway {i}", before, after, at, gap, bottom, wallTop, alongZ);
        }
    }
}
