using System.Numerics;

namespace QuotaRun.Engine;

/// <summary>
/// A* over the walkable cells of a <see cref="NavGrid"/> (8 neighbours, no cutting past blocked
/// corners, octile distance, an open list of narrow f buckets), followed by string pulling along lines of sight. The search buffers are
/// kept between queries, so a path costs no allocation beyond growing them once.
/// </summary>
internal sealed class PathFinder
{
    /// <summary>How far from the navigation data a start point may lie and still be attached to it.</summary>
    public const float StartSnap = 3f;
    /// <summary>How far from the navigation data a destination may lie and still be reached (its nearest cell).</summary>
    public const float DestinationSnap = 10f;
    /// <summary>Height window for attaching points to cells.</summary>
    public const float VerticalSnap = 2.5f;

    private NavGrid? _grid;
    private float[] _g = Array.Empty<float>();
    private int[] _parent = Array.Empty<int>();
    private int[] _seen = Array.Empty<int>();
    private int[] _closed = Array.Empty<int>();
    private int _search;
    private readonly BucketQueue _open = new();
    private readonly List<int> _cells = new();
    private readonly List<int> _waypoints = new();

    /// <summary>Cells expanded by the last search (for tests and diagnostics).</summary>
    public int LastExpanded { get; private set; }

    /// <summary>
    /// Fills <paramref name="corners"/> with the path's turning points after the start, ending at the
    /// destination (or, where it cannot be reached, at the reachable cell nearest to it).
    /// </summary>
    public bool FindPath(NavGrid grid, Vector3 start, Vector3 end, List<Vector3> corners, out bool complete)
    {
        corners.Clear();
        complete = false;
        if (!grid.FindNearest(start, StartSnap, VerticalSnap, out int from)) return false;
        if (!grid.FindNearest(end, DestinationSnap, VerticalSnap, out int to)) return false;
        Prepare(grid);

        int reached = Search(grid, from, to);
        complete = reached == to;

        _cells.Clear();
        for (int c = reached; c != -1; c = _parent[c]) _cells.Add(c);
        _cells.Reverse();
        Smooth(grid);

        for (int i = 1; i < _waypoints.Count; i++) corners.Add(grid.CellCenter(_waypoints[i]));
        // The last corner is the destination itself where it lies inside the reached cell.
        var last = grid.CellCenter(reached);
        if (complete && grid.TryCell(end, out int ex, out int ez) && grid.Index(ex, ez) == to)
            last = new Vector3(end.X, last.Y, end.Z);
        if (corners.Count > 0) corners[^1] = last;
        else corners.Add(last);
        return true;
    }

    private void Prepare(NavGrid grid)
    {
        if (_grid != grid)
        {
            _grid = grid;
            int n = grid.CellCount;
            if (_g.Length < n)
            {
                _g = new float[n];
                _parent = new int[n];
                _seen = new int[n];
                _closed = new int[n];
            }
            else
            {
                Array.Clear(_seen);
                Array.Clear(_closed);
            }
            _search = 0;
        }
        if (++_search == int.MaxValue)
        {
            Array.Clear(_seen);
            Array.Clear(_closed);
            _search = 1;
        }
    }

    /// <summary>Runs A*; returns the goal, or the closest cell reached when the goal is cut off.</summary>
    private int Search(NavGrid grid, int from, int to)
    {
        int w = grid.Width;
        float cell = grid.CellSize;
        float diagonal = cell * MathF.Sqrt(2f);
        int tx = to % w, tz = to / w;
        var links = grid.Links;
        var g = _g;
        var parent = _parent;
        var seen = _seen;
        var closed = _closed;
        int search = _search;
        Span<int> step = stackalloc int[8];
        for (int k = 0; k < 8; k++) step[k] = NavGrid.DirX[k] + NavGrid.DirZ[k] * w;

        _open.Clear(cell);
        g[from] = 0;
        parent[from] = -1;
        seen[from] = search;
        float h0 = Heuristic(from % w, from / w, tx, tz, cell);
        _open.Push(from, h0);
        int best = from;
        float bestH = h0;
        int expanded = 0;

        while (_open.TryPop(out int current))
        {
            if (closed[current] == search) continue;
            closed[current] = search;
            expanded++;
            if (current == to) { best = to; break; }
            float hc = Heuristic(current % w, current / w, tx, tz, cell);
            if (hc < bestH) { bestH = hc; best = current; }

            int mask = links[current];
            float gc = g[current];
            for (int k = 0; mask != 0; k++, mask >>= 1)
            {
                if ((mask & 1) == 0) continue;
                int next = current + step[k];
                if (closed[next] == search) continue;
                float gn = gc + (k < 4 ? cell : diagonal);
                if (seen[next] == search && gn >= g[next]) continue;
                seen[next] = search;
                g[next] = gn;
                parent[next] = current;
                _open.Push(next, gn + Heuristic(next % w, next / w, tx, tz, cell));
            }
        }
        LastExpanded = expanded;
        return best;
    }

    private static float Heuristic(int x, int z, int tx, int tz, float cell)
    {
        int dx = Math.Abs(x - tx), dz = Math.Abs(z - tz);
        int lo = Math.Min(dx, dz), hi = Math.Max(dx, dz);
        return (hi - lo + lo * 1.41421356f) * cell;
    }

    /// <summary>
    /// Keeps the first cell, then walks forward while the cells stay in straight sight of the last kept
    /// one and keeps the last cell seen; the cost grows with the squared length of straight stretches,
    /// not of the whole path.
    /// </summary>
    private void Smooth(NavGrid grid)
    {
        _waypoints.Clear();
        int n = _cells.Count;
        if (n == 0) return;
        int anchor = 0;
        _waypoints.Add(_cells[0]);
        while (anchor < n - 1)
        {
            int next = anchor + 1;
            while (next + 1 < n && grid.LineOfSight(_cells[anchor], _cells[next + 1])) next++;
            _waypoints.Add(_cells[next]);
            anchor = next;
        }
    }

    /// <summary>
    /// The open list: cells in buckets of f one sixteenth of a cell wide, popped lowest bucket first and
    /// newest first within a bucket. With a consistent heuristic f never falls below the bucket being
    /// emptied, so a ring of buckets suffices and every push and pop is constant time.
    /// </summary>
    private sealed class BucketQueue
    {
        private const int Ring = 64; // more than the widest jump of f in one step, in buckets
        private const int Mask = Ring - 1;
        private readonly int[] _head = new int[Ring];
        private int[] _cells = new int[1024];
        private int[] _next = new int[1024];
        private int _used;
        private int _count;
        private long _cursor;
        private float _perBucket;

        public void Clear(float cellSize)
        {
            Array.Fill(_head, -1);
            _used = 0;
            _count = 0;
            _perBucket = 16f / cellSize;
        }

        public void Push(int cell, float f)
        {
            long bucket = (long)(f * _perBucket);
            if (_count == 0) _cursor = bucket;
            if (bucket < _cursor) bucket = _cursor;
            if (bucket - _cursor >= Ring) bucket = _cursor + Ring - 1;
            if (_used == _cells.Length)
            {
                Array.Resize(ref _cells, _used * 2);
                Array.Resize(ref _next, _used * 2);
            }
            int e = _used++;
            int slot = (int)(bucket & Mask);
            _cells[e] = cell;
            _next[e] = _head[slot];
            _head[slot] = e;
            _count++;
        }

        public bool TryPop(out int cell)
        {
            cell = -1;
            if (_count == 0) return false;
            int slot;
            while (_head[slot = (int)(_cursor & Mask)] == -1) _cursor++;
            int e = _head[slot];
            _head[slot] = _next[e];
            _count--;
            cell = _cells[e];
            return true;
        }
    }
}
