using System.Numerics;

namespace Kraw.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>Colliders at least this long along two axes are walls, floors or ceilings; smaller ones are furniture.</summary>
    public const float WallSize = 1.8f;
    /// <summary>How far past a wall's near face the room's box reaches (a lamp's light fades out over it), no more than a wall is thick.</summary>
    private const float WallSkin = 0.1f;

    private static readonly Vector3[] Axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];

    /// <summary>
    /// The box round <paramref name="point"/> that the first wall-sized static colliders along the six
    /// axes close, within <paramref name="reach"/> of it (unbounded where no wall stands within it):
    /// the room a lamp hangs in. Furniture, moving bodies, movers and triggers are looked through.
    /// </summary>
    public (Vector3 Min, Vector3 Max) RoomAround(Vector3 point, float reach)
    {
        var min = new Vector3(float.NegativeInfinity);
        var max = new Vector3(float.PositiveInfinity);
        for (int a = 0; a < Axes.Length; a++)
        {
            var axis = Axes[a];
            var origin = point;
            float travelled = 0f;
            // A few hits at most are looked through before a wall: a table, a door, a person.
            for (int tries = 0; tries < 6 && travelled < reach; tries++)
            {
                if (!Raycast(origin, axis, out var hit, reach - travelled, Layers.AllLayers, QueryTriggers.Ignore)) break;
                travelled += hit.Distance;
                if (IsWall(hit.Collider!))
                {
                    var face = point + axis * (travelled + WallSkin);
                    if (a % 2 == 0) max = Vector3.Min(max, Pick(axis, face, max));
                    else min = Vector3.Max(min, Pick(axis, face, min));
                    break;
                }
                travelled += 0.02f;
                origin = point + axis * travelled;
            }
        }
        return (min, max);

        static Vector3 Pick(Vector3 axis, Vector3 face, Vector3 other) =>
            new(axis.X != 0 ? face.X : other.X, axis.Y != 0 ? face.Y : other.Y, axis.Z != 0 ? face.Z : other.Z);
    }

    private static bool IsWall(Collider c)
    {
        if (!c.IsStatic || c.IsTrigger || c.Shapes == null || c.Shapes.Count == 0) return false;
        var box = c.Shapes[0].WorldBoundingBox;
        var lo = new Vector3(box.Min.X, box.Min.Y, box.Min.Z);
        var hi = new Vector3(box.Max.X, box.Max.Y, box.Max.Z);
        for (int i = 1; i < c.Shapes.Count; i++)
        {
            var b = c.Shapes[i].WorldBoundingBox;
            lo = Vector3.Min(lo, new Vector3(b.Min.X, b.Min.Y, b.Min.Z));
            hi = Vector3.Max(hi, new Vector3(b.Max.X, b.Max.Y, b.Max.Z));
        }
        var size = hi - lo;
        int longSides = (size.X >= WallSize ? 1 : 0) + (size.Y >= WallSize ? 1 : 0) + (size.Z >= WallSize ? 1 : 0);
        return longSides >= 2;
    }
}
