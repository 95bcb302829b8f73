using System.Numerics;

namespace QuotaRun.Engine;

/// <summary>
/// A* over the walkable cells of a <see cref="NavGrid"/> (8 neighbours, no cutting past blocked
/// corners, octile distance), followed by string pulling along lines of sight. The search buffers are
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

    private static readonly (int X, int Z)[] s_neighbours =
    {
        (1, 0), (-1, 0), (0, 1), (0, -1), (1, 1), (1, -1), (-1, 1), (-1, -1),
    };

    private NavGrid? _grid;
    private float[] _g = Array.Empty<float>();
    private int[] _parent = Array.Empty<int>();
    private int[] _seen = Array.Empty<int>();
    private int[] _closed = Array.Empty<int>();
    private int _search;
    private readonly BinaryHeap _open = new();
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
        _open.Clear();
        _g[from] = 0;
        _parent[from] = -1;
        _seen[from] = _search;
        float h0 = Heuristic(from % w, from / w, tx, tz, cell);
        _open.Push(from, h0, 0);
        int best = from;
        float bestH = h0;
        int expanded = 0;

        while (_open.TryPop(out int current, out _))
        {
            if (_closed[current] == _search) continue;
            _closed[current] = _search;
            expanded++;
            if (current == to) { best = to; break; }
            int cx = current % w, cz = current / w;
            float hc = Heuristic(cx, cz, tx, tz, cell);
            if (hc < bestH) { bestH = hc; best = current; }

            for (int k = 0; k < s_neighbours.Length; k++)
            {
                var (ox, oz) = s_neighbours[k];
                int nx = cx + ox, nz = cz + oz;
                if (!grid.InBounds(nx, nz)) continue;
                int next = grid.Index(nx, nz);
                bool diag = ox != 0 && oz != 0;
                if (!grid.CanStep(current, next, diag)) continue;
                // No cutting past a blocked corner.
                if (diag && (!grid.CanStep(current, grid.Index(nx, cz), false) || !grid.CanStep(current, grid.Index(cx, nz), false))) continue;
                if (_closed[next] == _search) continue;
                float g = _g[current] + (diag ? diagonal : cell);
                if (_seen[next] == _search && g >= _g[next]) continue;
                _seen[next] = _search;
                _g[next] = g;
                _parent[next] = current;
                _open.Push(next, g + Heuristic(nx, nz, tx, tz, cell), g);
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

    /// <summary>A min-heap of cells keyed by f, ties broken by larger g, then by smaller cell index.</summary>
    private sealed class BinaryHeap
    {
        private (int Cell, float F, float G)[] _items = new (int, float, float)[256];
        private int _count;

        public void Clear() => _count = 0;

        public void Push(int cell, float f, float g)
        {
            if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
            int i = _count++;
            var item = (cell, f, g);
            while (i > 0)
            {
                int parent = (i - 1) >> 1;
                if (!Less(item, _items[parent])) break;
                _items[i] = _items[parent];
                i = parent;
            }
            _items[i] = item;
        }

        public bool TryPop(out int cell, out float f)
        {
            if (_count == 0) { cell = -1; f = 0; return false; }
            var top = _items[0];
            cell = top.Cell;
            f = top.F;
            var last = _items[--_count];
            int i = 0;
            while (true)
            {
                int l = 2 * i + 1;
                if (l >= _count) break;
                int r = l + 1;
                int c = r < _count && Less(_items[r], _items[l]) ? r : l;
                if (!Less(_items[c], last)) break;
                _items[i] = _items[c];
                i = c;
            }
            if (_count > 0) _items[i] = last;
            return true;
        }

        private static bool Less((int Cell, float F, float G) a, (int Cell, float F, float G) b) =>
            a.F < b.F || (a.F == b.F && (a.G > b.G || (a.G == b.G && a.Cell < b.Cell)));
    }
}
