using System.Numerics;

namespace Kraw.Game.Shared.Places;

/// <summary>
/// The plan of the runner's night road, in metres: a straight road along +z from the start at the
/// origin, five lanes wide, with rows of obstacles across it that never end. Each row blocks three
/// lanes and leaves two free; each free lane is at most two lanes from one of the row before, and the
/// rows lie far enough apart for a runner turning at 30°/s to weave from one free lane to the next
/// at whatever speed he has reached by then. The first row leaves the middle open, to show the
/// player what is coming; the second blocks it. Rows and roadside trees are numbered, and where each
/// one stands follows from its number alone, so the road can be laid out ahead of the runner (and
/// behind him, should he turn round) as far as he runs.
/// </summary>
public static class RunnerRoadLayout
{
    public const int Lanes = 5;
    public const float LaneWidth = 1.5f;
    public const float RoadHalfWidth = Lanes * LaneWidth / 2f;
    public const int MiddleLane = Lanes / 2;
    public const int BlockedPerRow = 3;

    /// <summary>The first row's distance from the start: about 5 s of running.</summary>
    public const float FirstRow = 30f;
    /// <summary>Rows lie at least this far apart, and further at speed: the distance of this many seconds of running.</summary>
    public const float MinRowGap = 18f;
    public const float RowGapSeconds = 2.8f;

    /// <summary>The obstacles' footprint: a lane less a hand's width, and this deep.</summary>
    public const float ObstacleWidth = LaneWidth - 0.1f;
    public const float ObstacleDepth = 0.7f;

    /// <summary>The dead trees lining both verges, from this far out from the road's middle, at this spacing.</summary>
    public const float VergeX = RoadHalfWidth + 1.6f;
    public const float TreeSpacing = 7f;

    /// <summary>A fallen trunk across the road just behind the start: the road leads only one way.</summary>
    public const float DeadEndZ = -6f;

    /// <summary>How far ahead and behind the runner the road is laid out; the fog hides the ends.</summary>
    public const float Reach = 110f;

    /// <summary>A lane's middle, across the road.</summary>
    public static float LaneX(int lane) => (lane - MiddleLane) * LaneWidth;

    /// <summary>
    /// The speed a runner who never stops has when he gets this far from the start: the runner's
    /// speed steps (5 m/s from 4 s, then 6, 7, 8 and 9 m/s at 6, 7, 14 and 24 s) turned into distances.
    /// </summary>
    public static float SpeedAt(float distance) =>
        distance < 10f ? 5f : distance < 16f ? 6f : distance < 65f ? 7f : distance < 145f ? 8f : 9f;

    /// <summary>The distance from a row at <paramref name="rowZ"/> to the next.</summary>
    public static float GapAfter(float rowZ) => MathF.Max(MinRowGap, RowGapSeconds * SpeedAt(rowZ));

    /// <summary>A row: where it lies along the road and its two free lanes.</summary>
    public readonly record struct Row(int Index, float Z, int FreeA, int FreeB)
    {
        public bool IsFree(int lane) => lane == FreeA || lane == FreeB;
    }

    /// <summary>Row after row from the first; the same every time (rows behind the start do not exist).</summary>
    public sealed class Rows
    {
        private readonly List<Row> _rows = new();

        /// <summary>Row <paramref name="index"/> (0 or more).</summary>
        public Row this[int index]
        {
            get
            {
                while (_rows.Count <= index) _rows.Add(Next());
                return _rows[index];
            }
        }

        /// <summary>The first row at or beyond <paramref name="z"/>.</summary>
        public int FirstAtOrAfter(float z)
        {
            int i = 0;
            while (this[i].Z < z) i++;
            return i;
        }

        private Row Next()
        {
            if (_rows.Count == 0) return new Row(0, FirstRow, MiddleLane, MiddleLane + 2);
            var last = _rows[^1];
            int index = last.Index + 1;
            float z = last.Z + GapAfter(last.Z);
            int a = Walk(last.FreeA, Hash(index, 1));
            int b = Walk(last.FreeB, Hash(index, 2));
            if (index == 1)
            {
                // The second row closes the middle: a runner who never steers meets it.
                if (a == MiddleLane) a = MiddleLane - 1;
                if (b == MiddleLane) b = MiddleLane + 1;
            }
            // Two walks onto one lane: the second free lane goes beside it.
            if (a == b) b = a + 1 < Lanes ? a + 1 : a - 1;
            return new Row(index, z, a, b);
        }

        /// <summary>A lane up to two lanes from <paramref name="lane"/>, within the road.</summary>
        private static int Walk(int lane, uint hash) => Math.Clamp(lane + (int)(hash % 5) - 2, 0, Lanes - 1);
    }

    /// <summary>Tree <paramref name="index"/> on a verge (side -1 left, 1 right): where it stands, a little off the line.</summary>
    public static Vector3 TreeAt(int index, int side)
    {
        uint h = Hash(index, side < 0 ? 3 : 4);
        float along = index * TreeSpacing + (h % 100) / 100f * 3f;
        float out_ = VergeX + (h / 100 % 100) / 100f * 2.5f;
        return new Vector3(side * out_, 0f, along);
    }

    /// <summary>The first tree index at or beyond <paramref name="z"/>.</summary>
    public static int TreeIndexAt(float z) => (int)MathF.Floor(z / TreeSpacing);

    /// <summary>A well-mixed number from a row's or tree's index and a stream number.</summary>
    public static uint Hash(int index, int stream)
    {
        uint x = (uint)index * 0x9E3779B1u ^ (uint)stream * 0x85EBCA77u;
        x ^= x >> 15; x *= 0x2C1B3C6Du; x ^= x >> 12; x *= 0x297A2D39u; x ^= x >> 15;
        return x;
    }
}
