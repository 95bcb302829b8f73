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
    /// <summary>Work of expanding one cell, counted against a budget where a cell crossed by a line of sight counts one.</summary>
    public const int ExpandWork = 8;

    private NavGrid? _grid;
    private float[] _g = Array.Empty<float>();
    private int[] _parent = Array.Empty<int>();
    private int[] _seen = Array.Empty<int>();
    private int[] _closed = Array.Empty<int>();
    private int _search;
    private readonly BucketQueue _open = new();
    private readonly List<int> _cells = new();
    private readonly List<int> _waypoints = new();

    private int _from;
    private int _to;
    private int _best;
    private float _bestH;
    private Vector3 _end;
    private bool _smoothing;
    private int _anchor;
    private int _next;

    /// <summary>Cells expanded by the last search (for tests and diagnostics).</summary>
    public int LastExpanded { get; private set; }

    /// <summary>True between a <see cref="Begin"/> and the <see cref="Finish"/> of its search.</summary>
    public bool Searching { get; private set; }

    /// <summary>
    /// Fills <paramref name="corners"/> with the path's turning points after the start, ending at the
    /// destination (or, where it cannot be reached, at the reachable cell nearest to it).
    /// </summary>
    public bool FindPath(NavGrid grid, Vector3 start, Vector3 end, List<Vector3> corners, out bool complete)
    {
        complete = false;
        if (!Begin(grid, start, end))
        {
            corners.Clear();
            return false;
        }
        int unlimited = int.MaxValue;
        Continue(ref unlimited);
        Finish(corners, out complete);
        return true;
    }

    /// <summary>Starts a search that <see cref="Continue"/> carries on; false (and no search) when either point is off the data.</summary>
    public bool Begin(NavGrid grid, Vector3 start, Vector3 end)
    {
        Searching = false;
        if (!grid.FindNearest(start, StartSnap, VerticalSnap, out int from)) return false;
        if (!grid.FindNearest(end, DestinationSnap, VerticalSnap, out int to)) return false;
        Prepare(grid);
        _from = from;
        _to = to;
        _end = end;
        int w = grid.Width;
        _open.Clear(grid.CellSize);
        _g[from] = 0;
        _parent[from] = -1;
        _seen[from] = _search;
        _bestH = Heuristic(from % w, from / w, to % w, to / w, grid.CellSize);
        _best = from;
        _open.Push(from, _bestH);
        LastExpanded = 0;
        Searching = true;
        _smoothing = false;
        return true;
    }

    /// <summary>
    /// Goes on with the search for at most <paramref name="budget"/> units of work (see <see cref="ExpandWork"/>),
    /// taking what it used from the budget: A* to the goal (or, where it is cut off, the closest cell to it),
    /// then the string pulling. True once both are done.
    /// </summary>
    public bool Continue(ref int budget)
    {
        if (!_smoothing)
        {
            if (!Expand(ref budget)) return false;
            _cells.Clear();
            for (int c = _best; c != -1; c = _parent[c]) _cells.Add(c);
            _cells.Reverse();
            _waypoints.Clear();
            _waypoints.Add(_cells[0]);
            _anchor = 0;
            _next = 1;
            _smoothing = true;
        }
        return Smooth(_grid!, ref budget);
    }

    private bool Expand(ref int budget)
    {
        var grid = _grid!;
        int w = grid.Width;
        float cell = grid.CellSize;
        float diagonal = cell * MathF.Sqrt(2f);
        int to = _to, tx = to % w, tz = to / w;
        var links = grid.Links;
        var g = _g;
        var parent = _parent;
        var seen = _seen;
        var closed = _closed;
        int search = _search;
        Span<int> step = stackalloc int[8];
        for (int k = 0; k < 8; k++) step[k] = NavGrid.DirX[k] + NavGrid.DirZ[k] * w;

        while (budget > 0 && _open.TryPop(out int current))
        {
            if (closed[current] == search) continue;
            closed[current] = search;
            budget -= ExpandWork;
            LastExpanded++;
            if (current == to) { _best = to; _open.Drain(); return true; }
            float hc = Heuristic(current % w, current / w, tx, tz, cell);
            if (hc < _bestH) { _bestH = hc; _best = current; }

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
        return _open.IsEmpty;
    }

    /// <summary>Turns the finished search into corners (see <see cref="FindPath"/>).</summary>
    public void Finish(List<Vector3> corners, out bool complete)
    {
        var grid = _grid!;
        Searching = false;
        _smoothing = false;
        corners.Clear();
        int reached = _best;
        complete = reached == _to;

        for (int i = 1; i < _waypoints.Count; i++) corners.Add(grid.CellCenter(_waypoints[i]));
        // The last corner is the destination itself where it lies inside the reached cell.
        var last = grid.CellCenter(reached);
        if (complete && grid.TryCell(_end, out int ex, out int ez) && grid.Index(ex, ez) == _to)
            last = new Vector3(_end.X, last.Y, _end.Z);
        if (corners.Count > 0) corners[^1] = last;
        else corners.Add(last);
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
            // Room for the longest search on this grid, so searches in play do not grow the lists.
            _open.Reserve(n);
            _cells.EnsureCapacity(n);
            _waypoints.EnsureCapacity(n);
            _search = 0;
        }
        if (++_search == int.MaxValue)
        {
            Array.Clear(_seen);
            Array.Clear(_closed);
            _search = 1;
        }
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
    /// not of the whole path. Each line of sight is paid for from the budget before it is drawn.
    /// </summary>
    private bool Smooth(NavGrid grid, ref int budget)
    {
        int n = _cells.Count;
        int w = grid.Width;
        while (_anchor < n - 1)
        {
            int from = _cells[_anchor];
            while (_next + 1 < n)
            {
                if (budget <= 0) return false;
                int to = _cells[_next + 1];
                budget -= 1 + Math.Abs(to % w - from % w) + Math.Abs(to / w - from / w);
                if (!grid.LineOfSight(from, to)) break;
                _next++;
            }
            _waypoints.Add(_cells[_next]);
            _anchor = _next;
            _next = _anchor + 1;
        }
        return true;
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

        /// <summary>Makes room for <paramref name="entries"/> pushes.</summary>
        public void Reserve(int entries)
        {
            if (_cells.Length >= entries) return;
            Array.Resize(ref _cells, entries);
            Array.Resize(ref _next, entries);
        }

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

        public bool IsEmpty => _count == 0;

        /// <summary>Forgets what is left (a search that reached its goal).</summary>
        public void Drain() => _count = 0;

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
