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
    private readonly List<int> _turns = new();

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

        if (!Search(start, goal)) return PathStatus.Invalid;

        var startPoint = startSnapped ? NodeCentre(start) : new Vector3(from.X, SurfaceHeight(start, from.X, from.Z), from.Z);
        var endPoint = _nodeColumn[goal] == ColumnIndex(to) ? new Vector3(to.X, SurfaceHeight(goal, to.X, to.Z), to.Z) : NodeCentre(goal);
        if (startSnapped) corners.Add(new Vector3(from.X, startPoint.Y, from.Z));
        Smooth(start, startPoint, goal, endPoint, corners);
        return status;
    }

    /// <summary>A* from one cell to another over the links; fills the raw cell path.</summary>
    private bool Search(int start, int goal)
    {
        _rawPath.Clear();
        if (start == goal) { _rawPath.Add(start); return true; }
        EnsureSearchBuffers();
        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_openStamp);
            Array.Clear(_closedStamp);
            _stamp = 1;
        }
        int stamp = _stamp;
        int goalColumn = _nodeColumn[goal];
        int gx = goalColumn % Width, gz = goalColumn / Width;

        _heapCount = 0;
        _g[start] = 0f;
        _parent[start] = -1;
        _openStamp[start] = stamp;
        Push(start, Heuristic(start, gx, gz));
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

    /// <summary>Pulls the cell path straight: from each corner, on to the last turning cell of the run in clear sight.</summary>
    private void Smooth(int start, Vector3 startPoint, int goal, Vector3 endPoint, List<Vector3> corners)
    {
        _turns.Clear();
        var raw = _rawPath;
        for (int i = 1; i < raw.Count - 1; i++)
        {
            int before = _nodeColumn[raw[i]] - _nodeColumn[raw[i - 1]];
            int after = _nodeColumn[raw[i + 1]] - _nodeColumn[raw[i]];
            if (before != after) _turns.Add(raw[i]);
        }
        _turns.Add(goal);

        corners.Add(startPoint);
        int anchor = start;
        var anchorPoint = startPoint;
        int next = 0;
        while (next < _turns.Count)
        {
            int farthest = next;
            for (int j = next + 1; j < _turns.Count; j++)
            {
                var p = PointOf(j);
                if (!LineClear(anchor, anchorPoint.X, anchorPoint.Z, p.X, p.Z, _turns[j])) break;
                farthest = j;
            }
            anchor = _turns[farthest];
            anchorPoint = PointOf(farthest);
            corners.Add(anchorPoint);
            next = farthest + 1;
        }

        Vector3 PointOf(int turn) => turn == _turns.Count - 1 ? endPoint : NodeCentre(_turns[turn]);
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
