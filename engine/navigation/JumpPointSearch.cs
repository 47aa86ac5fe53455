namespace Kraw.Engine.Navigation;

public sealed partial class NavigationGrid
{
    // Direction index for a step of (dx, dz), each -1..1, at [(dx + 1) * 3 + dz + 1].
    private static readonly int[] DirectionOf = [5, 4, 3, 6, -1, 2, 7, 0, 1];

    private int[] _straightJumps = [];

    /// <summary>
    /// A* over jump points: from each point the search runs straight and diagonally across open cells
    /// and stops only where a wall's end opens a new way (a forced neighbour) or at the goal, so an open
    /// room costs a few heap entries instead of one per cell. Diagonals never cut corners, as the links
    /// have it. Fills the raw path with the jump points; false when it found no way.
    /// </summary>
    private bool JumpSearch(int start, int goal)
    {
        if (!BeginSearch(start, goal, out int stamp, out int gx, out int gz)) return true;
        Span<int> directions = stackalloc int[8];
        while (_heapCount > 0)
        {
            int n = Pop();
            if (_closedStamp[n] == stamp) continue;
            _closedStamp[n] = stamp;
            if (n == goal) break;

            int count = PrunedDirections(n, directions);
            float gn = _g[n];
            for (int i = 0; i < count; i++)
            {
                int d = directions[i];
                int jump = (d & 1) == 0 ? JumpStraight(n, d, goal) : JumpDiagonal(n, d, goal);
                if (jump < 0 || _closedStamp[jump] == stamp) continue;
                float cost = gn + Octile(n, jump);
                if (_openStamp[jump] == stamp && cost >= _g[jump]) continue;
                _openStamp[jump] = stamp;
                _g[jump] = cost;
                _parent[jump] = n;
                Push(jump, cost + Heuristic(jump, gx, gz));
            }
        }
        if (_closedStamp[goal] != stamp) return false;
        for (int n = goal; n >= 0; n = _parent[n]) _rawPath.Add(n);
        _rawPath.Reverse();
        return true;
    }

    /// <summary>The directions worth searching from a jump point, given the way the search came into it.</summary>
    private int PrunedDirections(int n, Span<int> directions)
    {
        int count = 0;
        int parent = _parent[n];
        if (parent < 0)
        {
            for (int d = 0; d < 8; d++)
                if (_links[n * 8 + d] >= 0) directions[count++] = d;
            return count;
        }
        int column = _nodeColumn[n], parentColumn = _nodeColumn[parent];
        int dx = Math.Sign(column % Width - parentColumn % Width), dz = Math.Sign(column / Width - parentColumn / Width);
        int came = DirectionOf[(dx + 1) * 3 + dz + 1];
        if ((came & 1) == 1)
        {
            // Diagonal: on diagonally, and straight along both of its sides.
            int a = (came + 7) & 7, b = (came + 1) & 7;
            if (_links[n * 8 + a] >= 0) directions[count++] = a;
            if (_links[n * 8 + b] >= 0) directions[count++] = b;
            if (_links[n * 8 + came] >= 0) directions[count++] = came;
            return count;
        }
        // Straight: on, both sides (a wall may just have ended there), and the diagonals between.
        int left = (came + 2) & 7, right = (came + 6) & 7;
        if (_links[n * 8 + came] >= 0) directions[count++] = came;
        if (_links[n * 8 + left] >= 0)
        {
            directions[count++] = left;
            if (_links[n * 8 + ((came + 1) & 7)] >= 0) directions[count++] = (came + 1) & 7;
        }
        if (_links[n * 8 + right] >= 0)
        {
            directions[count++] = right;
            if (_links[n * 8 + ((came + 7) & 7)] >= 0) directions[count++] = (came + 7) & 7;
        }
        return count;
    }

    /// <summary>Runs straight from a cell until the goal, a forced turn (a side opens that was closed one cell
    /// back) or a wall; the jump point or -1. The run's end is looked up, found once at bake time.</summary>
    private int JumpStraight(int from, int d, int goal)
    {
        int code = _straightJumps[from * 4 + (d >> 1)];
        int end = code >= 0 ? code : -code - 1;
        if (goal >= 0 && OnRay(from, d, end, goal)) return WalkTo(from, d, goal) ? goal : (code >= 0 ? code : -1);
        return code >= 0 ? code : -1;
    }

    /// <summary>Whether the goal's column lies on the straight run from one cell to another.</summary>
    private bool OnRay(int from, int d, int end, int goal)
    {
        int a = _nodeColumn[from], b = _nodeColumn[end], g = _nodeColumn[goal];
        int ax = a % Width, az = a / Width, bx = b % Width, bz = b / Width, gx = g % Width, gz = g / Width;
        return d switch
        {
            0 => gz == az && gx > ax && gx <= bx,
            4 => gz == az && gx < ax && gx >= bx,
            2 => gx == ax && gz > az && gz <= bz,
            _ => gx == ax && gz < az && gz >= bz,
        };
    }

    /// <summary>Whether walking straight from a cell reaches the goal (and not another floor of its column).</summary>
    private bool WalkTo(int from, int d, int goal)
    {
        int goalColumn = _nodeColumn[goal];
        for (int n = _links[from * 8 + d]; n >= 0; n = _links[n * 8 + d])
        {
            if (n == goal) return true;
            if (_nodeColumn[n] == goalColumn) return false;
        }
        return false;
    }

    /// <summary>Where a straight run from every cell in every straight direction ends: the jump point, or (as
    /// -1 - cell) the last cell before a wall. A run from a cell ends where the run from its neighbour does,
    /// unless that neighbour is itself a forced turn, so each direction is one sweep against it.</summary>
    internal void PrepareJumps()
    {
        int count = NodeCount;
        _straightJumps = new int[count * 4];
        for (int d = 0; d < 8; d += 2)
        {
            bool descending = d is 0 or 2;
            int left = (d + 2) & 7, right = (d + 6) & 7;
            for (int i = 0; i < count; i++)
            {
                int n = descending ? count - 1 - i : i;
                int m = _links[n * 8 + d];
                int result;
                if (m < 0) result = -n - 1;
                else if ((_links[m * 8 + left] >= 0 && _links[n * 8 + left] < 0) || (_links[m * 8 + right] >= 0 && _links[n * 8 + right] < 0)) result = m;
                else result = _straightJumps[m * 4 + (d >> 1)];
                _straightJumps[n * 4 + (d >> 1)] = result;
            }
        }
    }

    /// <summary>Runs diagonally from a cell, with a straight run along both sides at every step.</summary>
    private int JumpDiagonal(int from, int d, int goal)
    {
        var links = _links;
        int a = (d + 7) & 7, b = (d + 1) & 7;
        int n = links[from * 8 + d];
        while (n >= 0)
        {
            if (n == goal) return n;
            if (JumpStraight(n, a, goal) >= 0 || JumpStraight(n, b, goal) >= 0) return n;
            n = links[n * 8 + d];
        }
        return -1;
    }

    private float Octile(int from, int to)
    {
        int a = _nodeColumn[from], b = _nodeColumn[to];
        int dx = Math.Abs(a % Width - b % Width), dz = Math.Abs(a / Width - b / Width);
        int diagonal = Math.Min(dx, dz);
        return (Math.Max(dx, dz) - diagonal + diagonal * Sqrt2) * CellSize + MathF.Abs(_nodeY[to] - _nodeY[from]);
    }
}
