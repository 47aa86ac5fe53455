using System.Numerics;

namespace Kraw.Engine.Navigation;

/// <summary>How a path search ended.</summary>
public enum PathStatus
{
    /// <summary>No way at all: the start is nowhere near a walkable cell.</summary>
    Invalid,
    /// <summary>The path ends at the destination (or the walkable point nearest it).</summary>
    Complete,
    /// <summary>The destination cannot be reached; the path ends at the reachable point nearest it.</summary>
    Partial,
}

public sealed partial class NavigationGrid
{
    /// <summary>How far from the grid a start or a destination may lie and still be taken to its nearest cell.</summary>
    public const float SnapDistance = 2f;

    /// <summary>How far an unreachable destination is looked around for the nearest reachable cell.</summary>
    public const float PartialSearchDistance = 12f;

    /// <summary>Off, searches run plain A* over every cell (to check the jump search against).</summary>
    internal bool UseJumpSearch = true;

    private const float Sqrt2 = 1.41421356f;
    private const float TieBreak = 1.001f;

    // Search state, reused by every search; stamps spare clearing it.
    private float[] _g = [];
    private int[] _parent = [];
    private int[] _openStamp = [];
    private int[] _closedStamp = [];
    private int _stamp;
    private float[] _heapF = new float[256];
    private int[] _heapNode = new int[256];
    private int _heapCount;
    private readonly List<int> _rawPath = new();
    private readonly List<int> _cells = new();
    private readonly List<int> _cornerNodes = new();

    /// <summary>
    /// The path from one point to another as straight segments: <paramref name="corners"/> is cleared and
    /// receives the start, the corners in order and the end, each on the walkable surface.
    /// </summary>
    public PathStatus FindPath(Vector3 from, Vector3 to, List<Vector3> corners)
    {
        corners.Clear();
        int start = NodeAt(from);
        bool startSnapped = start < 0;
        if (start < 0) start = NearestNode(from, SnapDistance);
        if (start < 0) return PathStatus.Invalid;
        int area = _component[start];

        var status = PathStatus.Complete;
        int goal = NodeAt(to);
        if (goal < 0 || _component[goal] != area) goal = NearestNode(to, SnapDistance);
        if (goal < 0 || _component[goal] != area)
        {
            goal = NearestNode(to, PartialSearchDistance, area);
            if (goal < 0) goal = start;
            status = PathStatus.Partial;
        }

        // The jump search prunes on the grid's regularity; where floors stack unevenly it may miss a way that A* finds.
        bool found = UseJumpSearch ? JumpSearch(start, goal) || Search(start, goal) : Search(start, goal);
        if (!found) return PathStatus.Invalid;

        var startPoint = startSnapped ? NodeCentre(start) : new Vector3(from.X, SurfaceHeight(start, from.X, from.Z), from.Z);
        var endPoint = _nodeColumn[goal] == ColumnIndex(to) ? new Vector3(to.X, SurfaceHeight(goal, to.X, to.Z), to.Z) : NodeCentre(goal);
        if (startSnapped) corners.Add(new Vector3(from.X, startPoint.Y, from.Z));
        Smooth(start, startPoint, goal, endPoint, corners);
        return status;
    }

    /// <summary>
    /// Readies a search from start to goal: the raw path cleared, fresh visit stamps, the goal's column
    /// for the heuristic and the start on the heap. False when the start is the goal: the path is that cell.
    /// </summary>
    private bool BeginSearch(int start, int goal, out int stamp, out int gx, out int gz)
    {
        _rawPath.Clear();
        stamp = gx = gz = 0;
        if (start == goal) { _rawPath.Add(start); return false; }
        EnsureSearchBuffers();
        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_openStamp);
            Array.Clear(_closedStamp);
            _stamp = 1;
        }
        stamp = _stamp;
        int goalColumn = _nodeColumn[goal];
        gx = goalColumn % Width;
        gz = goalColumn / Width;

        _heapCount = 0;
        _g[start] = 0f;
        _parent[start] = -1;
        _openStamp[start] = stamp;
        Push(start, Heuristic(start, gx, gz));
        return true;
    }

    /// <summary>A* from one cell to another over the links; fills the raw cell path.</summary>
    private bool Search(int start, int goal)
    {
        if (!BeginSearch(start, goal, out int stamp, out int gx, out int gz)) return true;
        var links = _links;
        float cs = CellSize;
        while (_heapCount > 0)
        {
            int n = Pop();
            if (_closedStamp[n] == stamp) continue;
            _closedStamp[n] = stamp;
            if (n == goal) break;
            float gn = _g[n];
            float yn = _nodeY[n];
            int baseIndex = n * 8;
            for (int d = 0; d < 8; d++)
            {
                int m = links[baseIndex + d];
                if (m < 0 || _closedStamp[m] == stamp) continue;
                float cost = gn + ((d & 1) == 0 ? cs : cs * Sqrt2) + MathF.Abs(_nodeY[m] - yn);
                if (_openStamp[m] == stamp && cost >= _g[m]) continue;
                _openStamp[m] = stamp;
                _g[m] = cost;
                _parent[m] = n;
                Push(m, cost + Heuristic(m, gx, gz));
            }
        }
        if (_closedStamp[goal] != stamp) return false;
        for (int n = goal; n >= 0; n = _parent[n]) _rawPath.Add(n);
        _rawPath.Reverse();
        return true;
    }

    private float Heuristic(int node, int gx, int gz)
    {
        int column = _nodeColumn[node];
        int dx = Math.Abs(column % Width - gx), dz = Math.Abs(column / Width - gz);
        int diagonal = Math.Min(dx, dz), straight = Math.Max(dx, dz) - diagonal;
        return (straight + diagonal * Sqrt2) * CellSize * TieBreak;
    }

    /// <summary>
    /// Pulls the path straight: from each corner, on to the farthest cell of the path in clear sight (found by
    /// doubling the look-ahead, then halving back), and then drops every corner whose neighbours see each other.
    /// </summary>
    private void Smooth(int start, Vector3 startPoint, int goal, Vector3 endPoint, List<Vector3> corners)
    {
        ExpandRawPath();
        var cells = _cells;
        int last = cells.Count - 1;
        int firstCorner = corners.Count;
        _cornerNodes.Clear();
        corners.Add(startPoint);
        _cornerNodes.Add(start);
        if (last == 0)
        {
            // Start and end share a cell: one straight step.
            corners.Add(endPoint);
            _cornerNodes.Add(cells[0]);
        }
        int at = 0;
        var anchorPoint = startPoint;
        while (at < last)
        {
            int anchor = cells[at];
            int good = at + 1, blocked = last + 1, step = 1;
            while (good < last)
            {
                int probe = Math.Min(good + step, last);
                if (!Visible(anchor, anchorPoint, probe)) { blocked = probe; break; }
                good = probe;
                step *= 2;
            }
            while (blocked - good > 1)
            {
                int middle = (good + blocked) / 2;
                if (Visible(anchor, anchorPoint, middle)) good = middle; else blocked = middle;
            }
            at = good;
            anchorPoint = PointOf(at);
            corners.Add(anchorPoint);
            _cornerNodes.Add(cells[at]);
        }

        // Corners sit on path cells, which may pass a cell off the obstacle's corner: nudge each corner to a
        // neighbouring cell that still sees both its neighbours, when that lets a later corner go.
        for (int pass = 0; pass < 3; pass++)
        {
            bool changed = DropNeedless(corners, firstCorner);
            for (int i = firstCorner + 1; i < corners.Count - 1; i++)
            {
                int k = i - firstCorner;
                if (Nudge(corners, i, k)) changed = true;
            }
            if (!changed) break;
        }
        DropNeedless(corners, firstCorner);

        Vector3 PointOf(int index) => index == last ? endPoint : NodeCentre(cells[index]);

        bool Visible(int anchor, Vector3 from, int index)
        {
            var p = PointOf(index);
            return LineClear(anchor, from.X, from.Z, p.X, p.Z, cells[index]);
        }
    }

    private bool DropNeedless(List<Vector3> corners, int firstCorner)
    {
        bool dropped = false;
        for (int i = firstCorner + 1; i < corners.Count - 1;)
        {
            int k = i - firstCorner;
            var before = corners[i - 1];
            var after = corners[i + 1];
            if (LineClear(_cornerNodes[k - 1], before.X, before.Z, after.X, after.Z, _cornerNodes[k + 1]))
            {
                corners.RemoveAt(i);
                _cornerNodes.RemoveAt(k);
                dropped = true;
            }
            else i++;
        }
        return dropped;
    }

    /// <summary>Moves a corner to a neighbouring cell that keeps sight of both neighbours and makes the way
    /// no more than a little longer, if from there the corner after it sees the one after that.</summary>
    private bool Nudge(List<Vector3> corners, int i, int k)
    {
        bool hasNext = i + 2 < corners.Count, hasPrevious = k >= 2;
        if (!hasNext && !hasPrevious) return false;
        var before = corners[i - 1];
        var after = corners[i + 1];
        int node = _cornerNodes[k];
        float length = Flat(before, corners[i]) + Flat(corners[i], after);
        for (int d = 0; d < 8; d++)
        {
            int m = _links[node * 8 + d];
            if (m < 0) continue;
            var p = NodeCentre(m);
            if (Flat(before, p) + Flat(p, after) > length + CellSize * 0.5f) continue;
            if (!LineClear(_cornerNodes[k - 1], before.X, before.Z, p.X, p.Z, m) || !LineClear(m, p.X, p.Z, after.X, after.Z, _cornerNodes[k + 1])) continue;
            bool freesNext = hasNext && LineClear(m, p.X, p.Z, corners[i + 2].X, corners[i + 2].Z, _cornerNodes[k + 2]);
            bool freesPrevious = hasPrevious && LineClear(_cornerNodes[k - 2], corners[i - 2].X, corners[i - 2].Z, p.X, p.Z, m);
            if (!freesNext && !freesPrevious) continue;
            corners[i] = p;
            _cornerNodes[k] = m;
            return true;
        }
        return false;
    }

    private static float Flat(Vector3 a, Vector3 b) => MathF.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Z - b.Z) * (a.Z - b.Z));

    /// <summary>The raw path (jump points or cells) as every cell it passes, in order.</summary>
    private void ExpandRawPath()
    {
        _cells.Clear();
        var raw = _rawPath;
        _cells.Add(raw[0]);
        for (int i = 1; i < raw.Count; i++)
        {
            int a = _nodeColumn[raw[i - 1]], b = _nodeColumn[raw[i]];
            int dx = b % Width - a % Width, dz = b / Width - a / Width;
            int direction = DirectionOf[(Math.Sign(dx) + 1) * 3 + Math.Sign(dz) + 1];
            int steps = Math.Max(Math.Abs(dx), Math.Abs(dz));
            int n = raw[i - 1];
            for (int s = 1; s < steps && n >= 0; s++)
            {
                n = _links[n * 8 + direction];
                if (n >= 0) _cells.Add(n);
            }
            _cells.Add(raw[i]);
        }
    }

    private void EnsureSearchBuffers()
    {
        if (_g.Length >= NodeCount) return;
        _g = new float[NodeCount];
        _parent = new int[NodeCount];
        _openStamp = new int[NodeCount];
        _closedStamp = new int[NodeCount];
        _stamp = 0;
    }

    private void Push(int node, float f)
    {
        if (_heapCount == _heapF.Length)
        {
            Array.Resize(ref _heapF, _heapCount * 2);
            Array.Resize(ref _heapNode, _heapCount * 2);
        }
        int i = _heapCount++;
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            if (_heapF[parent] <= f) break;
            _heapF[i] = _heapF[parent];
            _heapNode[i] = _heapNode[parent];
            i = parent;
        }
        _heapF[i] = f;
        _heapNode[i] = node;
    }

    private int Pop()
    {
        int top = _heapNode[0];
        int count = --_heapCount;
        if (count == 0) return top;
        float f = _heapF[count];
        int node = _heapNode[count];
        int i = 0;
        while (true)
        {
            int child = i * 2 + 1;
            if (child >= count) break;
            if (child + 1 < count && _heapF[child + 1] < _heapF[child]) child++;
            if (_heapF[child] >= f) break;
            _heapF[i] = _heapF[child];
            _heapNode[i] = _heapNode[child];
            i = child;
        }
        _heapF[i] = f;
        _heapNode[i] = node;
        return top;
    }
}
