using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Physics;
using Kraw.Engine.Rendering;

namespace Kraw.Game.Shared.Kit;

public static partial class LevelKit
{
    /// <summary>
    /// A gap in a planned wall, from <see cref="From"/> to <see cref="To"/> along it: a doorway when its
    /// <see cref="Sill"/> is 0, a window above a sill otherwise; wall is left below the sill and above
    /// <see cref="Top"/> (a lintel) when the top is lower than the wall's.
    /// </summary>
    public readonly record struct Gap(float From, float To, float Top = float.PositiveInfinity, float Sill = 0f)
    {
        public float Middle => (From + To) / 2f;
        public float Width => To - From;
    }

    public enum WallPart { Side, Lintel, Sill }

    /// <summary>One box of a planned wall: a full-height side between gaps, a lintel over a gap, or the wall under a window.</summary>
    public readonly record struct WallPiece(WallPart Part, Vector3 Centre, Vector3 Size);

    /// <summary>
    /// A straight wall of a floor plan along the x axis at <paramref name="z"/> (or, with <paramref name="alongZ"/>,
    /// along the z axis at that x), from <paramref name="from"/> to <paramref name="to"/>, standing from
    /// <paramref name="bottom"/> to <paramref name="top"/>, with its gaps cut out.
    /// </summary>
    public static IEnumerable<WallPiece> PlanWall(float at, float from, float to, float bottom, float top, float thickness, Gap[] gaps, bool alongZ = false)
    {
        float start = from;
        float height = top - bottom;
        foreach (var gap in gaps.OrderBy(g => g.From))
        {
            if (gap.From > start) yield return Piece(WallPart.Side, start, gap.From, bottom, top);
            if (gap.Top < top) yield return Piece(WallPart.Lintel, gap.From, gap.To, bottom + gap.Top, top);
            if (gap.Sill > 0f) yield return Piece(WallPart.Sill, gap.From, gap.To, bottom, bottom + gap.Sill);
            start = gap.To;
        }
        if (to > start) yield return Piece(WallPart.Side, start, to, bottom, top);

        WallPiece Piece(WallPart part, float a, float b, float low, float high)
        {
            float middle = (a + b) / 2f, length = b - a, y = (low + high) / 2f, h = high - low;
            return alongZ
                ? new WallPiece(part, new Vector3(at, y, middle), new Vector3(thickness, h, length))
                : new WallPiece(part, new Vector3(middle, y, at), new Vector3(length, h, thickness));
        }
    }

    /// <summary>
    /// Builds a planned wall under <paramref name="parent"/>, solid: its sides are named <paramref name="name"/>
    /// (numbered from 1 when gaps split it), its lintels and sills <c>NameLintel</c> and <c>NameSill</c>.
    /// The sides repeat the look's texture <paramref name="texture"/> times; lintels and sills once.
    /// Every piece is on <paramref name="layer"/>.
    /// </summary>
    public static void BuildWall(SceneObject parent, string name, IEnumerable<WallPiece> pieces, Material material, float texture = 1f, int layer = Layers.Default)
    {
        var all = pieces.ToList();
        int sides = all.Count(p => p.Part == WallPart.Side), lintels = all.Count(p => p.Part == WallPart.Lintel), sills = all.Count(p => p.Part == WallPart.Sill);
        int side = 0, lintel = 0, sill = 0;
        foreach (var p in all)
        {
            string piece = p.Part switch
            {
                WallPart.Side => name + Numbered(++side, sides),
                WallPart.Lintel => name + "Lintel" + Numbered(++lintel, lintels),
                _ => name + "Sill" + Numbered(++sill, sills),
            };
            Solid(parent, piece, position: p.Centre, size: p.Size, material, texture: p.Part == WallPart.Side ? texture : 1f, layer: layer);
        }

        static string Numbered(int n, int count) => count > 1 ? n.ToString(System.Globalization.CultureInfo.InvariantCulture) : "";
    }
}
