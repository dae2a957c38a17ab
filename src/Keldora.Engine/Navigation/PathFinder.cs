using System.Numerics;

namespace Keldora.Engine;

/// <summary>
/// A* over a walkable grid, eight ways (no cutting past a corner that does not fit), then the cell path
/// pulled straight wherever the agent fits along a straight line. Search state lives in tiles that are
/// made on first touch and reused, so a short search on a large grid costs only what it visits.
/// </summary>
internal sealed class PathFinder
{
    private const int TileBits = 5;
    private const int TileSize = 1 << TileBits;
    private const int TileMask = TileSize - 1;

    private struct Node
    {
        public int Search;
        public float G;
        public int Parent;
        public bool Closed;
    }

    private static readonly (int Dx, int Dz, bool Diagonal)[] Steps =
        [(1, 0, false), (-1, 0, false), (0, 1, false), (0, -1, false), (1, 1, true), (1, -1, true), (-1, 1, true), (-1, -1, true)];

    private readonly NavGrid _grid;
    private readonly Node[]?[] _tiles;
    private readonly int _tilesWide;
    private int _search;
    private readonly PriorityQueue<int, float> _open = new();
    private readonly List<int> _cells = new();
    private readonly List<Vector3> _points = new();
    private readonly List<int> _turns = new();

    public NavGrid Grid => _grid;

    public PathFinder(NavGrid grid)
    {
        _grid = grid;
        _tilesWide = (grid.Width + TileSize - 1) >> TileBits;
        int tilesDeep = (grid.Depth + TileSize - 1) >> TileBits;
        _tiles = new Node[]?[_tilesWide * tilesDeep];
    }

    private ref Node At(int x, int z)
    {
        ref var tile = ref _tiles[(z >> TileBits) * _tilesWide + (x >> TileBits)];
        tile ??= new Node[TileSize * TileSize];
        ref var node = ref tile[((z & TileMask) << TileBits) | (x & TileMask)];
        if (node.Search != _search) node = new Node { Search = _search, G = float.PositiveInfinity, Parent = -1 };
        return ref node;
    }

    public bool Find(int start, int goal, float radius, Vector3 from, Vector3 to, List<Vector3> corners)
    {
        if (!Search(start, goal, radius)) return false;
        BuildPoints(start, goal, from, to);
        Smooth(radius, corners);
        return true;
    }

    private bool Search(int start, int goal, float radius)
    {
        var g = _grid;
        int w = g.Width;
        if (++_search == int.MaxValue) { Array.Clear(_tiles); _search = 1; }
        _open.Clear();
        int gx = goal % w, gz = goal / w;
        float cell = g.CellSize, diagonal = cell * MathF.Sqrt(2);
        ref var first = ref At(start % w, start / w);
        first.G = 0;
        _open.Enqueue(start, Heuristic(start % w, start / w));
        while (_open.TryDequeue(out int i, out _))
        {
            int x = i % w, z = i / w;
            ref var node = ref At(x, z);
            if (node.Closed) continue;
            node.Closed = true;
            if (i == goal) return true;
            float floor = g.FloorOf(i), gHere = node.G;
            foreach (var (dx, dz, diag) in Steps)
            {
                int nx = x + dx, nz = z + dz;
                if (!g.InGrid(nx, nz)) continue;
                int j = nz * w + nx;
                if (!g.Fits(j, radius) || !(MathF.Abs(g.FloorOf(j) - floor) <= g.Climb)) continue;
                if (diag && (!g.Fits(z * w + nx, radius) || !g.Fits(nz * w + x, radius))) continue;
                ref var next = ref At(nx, nz);
                if (next.Closed) continue;
                float cost = gHere + (diag ? diagonal : cell);
                if (cost >= next.G) continue;
                next.G = cost;
                next.Parent = i;
                _open.Enqueue(j, cost + Heuristic(nx, nz));
            }
        }
        return false;

        // Octile distance, a shade above true so ties lean toward the goal.
        float Heuristic(int x, int z)
        {
            int ax = Math.Abs(x - gx), az = Math.Abs(z - gz);
            return (Math.Max(ax, az) + 0.41421356f * Math.Min(ax, az)) * cell * 1.0001f;
        }
    }

    /// <summary>The cells from start to goal as points, the first and last replaced by the exact ends where they lie in them.</summary>
    private void BuildPoints(int start, int goal, Vector3 from, Vector3 to)
    {
        var g = _grid;
        int w = g.Width;
        _cells.Clear();
        for (int i = goal; i != -1; i = At(i % w, i / w).Parent) _cells.Add(i);
        _cells.Reverse();
        _points.Clear();
        if (g.CellOf(from.X, from.Z, out int fx, out int fz) && fz * w + fx == start)
            _points.Add(new Vector3(from.X, g.FloorOf(start), from.Z));
        else
        {
            _points.Add(from);
            _points.Add(g.CenterOf(start));
        }
        for (int k = 1; k < _cells.Count; k++) _points.Add(g.CenterOf(_cells[k]));
        bool exact = g.CellOf(to.X, to.Z, out int tx, out int tz) && tz * w + tx == goal;
        var last = exact ? new Vector3(to.X, g.FloorOf(goal), to.Z) : g.CenterOf(goal);
        if (_cells.Count == 1) _points.Add(last);
        else _points[^1] = last;
    }

    /// <summary>Keeps only the corners a straight walk needs: from each kept point, on to the farthest turn still in sight.</summary>
    private void Smooth(float radius, List<Vector3> corners)
    {
        var p = _points;
        // Where the cell path changes direction; the straight runs between them need no corner.
        _turns.Clear();
        for (int i = 1; i < p.Count - 1; i++)
        {
            var a = p[i] - p[i - 1]; var b = p[i + 1] - p[i];
            if (MathF.Abs(a.X * b.Z - a.Z * b.X) > 1e-6f || Vector3.Dot(a, b) <= 0) _turns.Add(i);
        }
        _turns.Add(p.Count - 1);
        corners.Add(p[0]);
        int anchor = 0, k = 0;
        while (anchor < p.Count - 1)
        {
            while (k < _turns.Count && _turns[k] <= anchor) k++;
            int reached = -1;
            for (int t = k; t < _turns.Count; t++)
            {
                if (!_grid.LineClear(p[anchor], p[_turns[t]], radius)) break;
                reached = _turns[t];
            }
            // Out of sight even of the next turn: go on cell by cell, as the search found them.
            if (reached < 0) reached = anchor + 1;
            corners.Add(p[reached]);
            anchor = reached;
        }
    }
}
