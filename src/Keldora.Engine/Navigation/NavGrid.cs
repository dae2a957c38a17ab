using System.Numerics;

namespace Keldora.Engine;

/// <summary>How a scene's walkable grid is baked.</summary>
public sealed class NavigationSettings
{
    /// <summary>Edge of one square cell, in metres.</summary>
    public float CellSize { get; set; } = 0.25f;
    /// <summary>The highest step between neighbouring cells that an agent walks up or down.</summary>
    public float MaxClimb { get; set; } = 0.4f;
    /// <summary>A scene larger than this many cells is baked with coarser cells instead.</summary>
    public int MaxCells { get; set; } = 6_000_000;
}

/// <summary>
/// The walkable area of a scene as a grid seen from above: for every cell the floor an agent stands on
/// (the lowest surface with room above it) and how far that floor reaches before an edge (a wall, a ledge
/// higher than a step, or nothing), so an agent of any radius knows where it fits.
/// </summary>
/// <remarks>
/// Baked once from the solid colliders present; what moves later is not seen. A grid is never changed
/// once baked (only what it works out on demand is added, under a lock), so scenes built from the same
/// colliders share one: a reloaded scene, or the many worlds a test run builds, bake it once.
/// </remarks>
public sealed partial class NavGrid
{
    private const float Unusable = float.NegativeInfinity;

    private readonly float[] _floor;
    private readonly float[] _clearance;
    private readonly Dictionary<float, int[]> _regions = new();
    // Searches keep their own state; one per thread, made anew when the thread turns to another grid.
    [ThreadStatic] private static PathFinder? t_finder;

    private static readonly object CacheGate = new();
    private static readonly List<(BakeKey Key, NavGrid Grid)> Recent = new();
    private const int RecentLimit = 2;

    private NavGrid(float cell, float climb, float originX, float originZ, int width, int depth, float[] floor, float[] clearance)
    {
        CellSize = cell; Climb = climb; OriginX = originX; OriginZ = originZ; Width = width; Depth = depth;
        _floor = floor; _clearance = clearance;
    }

    public float CellSize { get; }
    public float Climb { get; }
    public float OriginX { get; }
    public float OriginZ { get; }
    public int Width { get; }
    public int Depth { get; }
    public int CellCount => Width * Depth;

    /// <summary>
    /// Bakes the grid over the colliders' ground plan. <paramref name="headroom"/> is the height an agent
    /// needs above a floor to stand on it; a lower gap puts the floor on top of what covers it. A grid
    /// recently baked from the same colliders and settings is handed back unless <paramref name="reuse"/> is false.
    /// </summary>
    public static NavGrid Bake(IEnumerable<Collider> colliders, NavigationSettings settings, float headroom, bool reuse = true)
    {
        if (!(settings.CellSize > 0) || !float.IsFinite(settings.CellSize)) throw new ArgumentException("the cell size must be a positive number");
        float climb = MathF.Max(settings.MaxClimb, 0);
        var solids = new List<Solid>();
        foreach (var c in colliders)
            if (Solid.Of(c) is { } s) solids.Add(s);
        var key = new BakeKey(settings.CellSize, climb, settings.MaxCells, headroom, solids.ToArray());
        if (reuse)
            lock (CacheGate)
                foreach (var (k, g) in Recent)
                    if (k.Equals(key)) return g;
        var grid = Build(solids, settings, climb, headroom);
        lock (CacheGate)
        {
            Recent.Insert(0, (key, grid));
            if (Recent.Count > RecentLimit) Recent.RemoveAt(Recent.Count - 1);
        }
        return grid;
    }

    /// <summary>What a bake is made from, in scene order; equal keys give equal grids.</summary>
    private sealed record BakeKey(float Cell, float Climb, int MaxCells, float Headroom, Solid[] Solids)
    {
        public bool Equals(BakeKey? other) =>
            other is not null && Cell == other.Cell && Climb == other.Climb && MaxCells == other.MaxCells && Headroom == other.Headroom
            && Solids.AsSpan().SequenceEqual(other.Solids);

        public override int GetHashCode() => HashCode.Combine(Cell, Climb, Solids.Length);
    }

    private static NavGrid Build(List<Solid> solids, NavigationSettings settings, float climb, float headroom)
    {
        if (solids.Count == 0) return new NavGrid(settings.CellSize, climb, 0, 0, 0, 0, Array.Empty<float>(), Array.Empty<float>());

        float minX = float.PositiveInfinity, minZ = float.PositiveInfinity, maxX = float.NegativeInfinity, maxZ = float.NegativeInfinity;
        foreach (var s in solids)
        {
            minX = MathF.Min(minX, s.Min.X); minZ = MathF.Min(minZ, s.Min.Z);
            maxX = MathF.Max(maxX, s.Max.X); maxZ = MathF.Max(maxZ, s.Max.Z);
        }
        float cell = settings.CellSize;
        int width, depth;
        while (true)
        {
            // One empty cell all round, so every floor has an edge inside the grid.
            width = (int)Math.Min(MathF.Ceiling((maxX - minX) / cell) + 2, int.MaxValue / 4);
            depth = (int)Math.Min(MathF.Ceiling((maxZ - minZ) / cell) + 2, int.MaxValue / 4);
            if ((long)width * depth <= Math.Max(settings.MaxCells, 1)) break;
            cell *= 1.5f;
        }
        float ox = minX - cell, oz = minZ - cell;
        int n = width * depth;
        var floor = new float[n];
        Array.Fill(floor, float.NaN);
        var settled = new bool[n];

        // Lowest first, so each column is built from the ground up.
        solids.Sort((a, b) => a.Min.Y.CompareTo(b.Min.Y));
        float half = cell * 0.5f;
        foreach (var s in solids)
        {
            int x0 = Math.Clamp((int)MathF.Floor((s.Min.X - ox) / cell), 0, width - 1);
            int x1 = Math.Clamp((int)MathF.Floor((s.Max.X - ox) / cell), 0, width - 1);
            int z0 = Math.Clamp((int)MathF.Floor((s.Min.Z - oz) / cell), 0, depth - 1);
            int z1 = Math.Clamp((int)MathF.Floor((s.Max.Z - oz) / cell), 0, depth - 1);
            for (int z = z0; z <= z1; z++)
            {
                float cz = oz + (z + 0.5f) * cell;
                int row = z * width;
                for (int x = x0; x <= x1; x++)
                {
                    int i = row + x;
                    if (settled[i]) continue;
                    if (!s.Column(ox + (x + 0.5f) * cell, cz, half, out float bottom, out float top)) continue;
                    ref float f = ref floor[i];
                    if (float.IsNaN(f) || bottom <= f + climb) f = float.IsNaN(f) ? top : MathF.Max(f, top);
                    else if (bottom - f >= headroom) settled[i] = true;
                    else f = top;
                }
            }
        }
        return new NavGrid(cell, climb, ox, oz, width, depth, floor, Clearances(floor, width, depth, cell, climb));
    }

    /// <summary>
    /// Distance from each cell's centre to the centre of the nearest edge cell: a cell with no floor, or with
    /// a neighbour beyond a step. The edge itself lies on the far side of that cell, so every point of a cell
    /// keeps about this distance from it.
    /// </summary>
    private static float[] Clearances(float[] floor, int width, int depth, float cell, float climb)
    {
        int n = width * depth;
        var d = new float[n];
        for (int z = 0; z < depth; z++)
            for (int x = 0; x < width; x++)
            {
                int i = z * width + x;
                float f = floor[i];
                bool edge = float.IsNaN(f)
                    || x == 0 || z == 0 || x == width - 1 || z == depth - 1
                    || !(MathF.Abs(floor[i - 1] - f) <= climb) || !(MathF.Abs(floor[i + 1] - f) <= climb)
                    || !(MathF.Abs(floor[i - width] - f) <= climb) || !(MathF.Abs(floor[i + width] - f) <= climb);
                d[i] = edge ? 0 : float.PositiveInfinity;
            }
        // Two sweeps of a 3x3 chamfer (straight and diagonal steps).
        float a = cell, b = cell * MathF.Sqrt(2);
        for (int z = 1; z < depth - 1; z++)
            for (int x = 1; x < width - 1; x++)
            {
                int i = z * width + x;
                float v = d[i];
                if (v == 0) continue;
                v = MathF.Min(v, d[i - 1] + a);
                v = MathF.Min(v, d[i - width] + a);
                v = MathF.Min(v, d[i - width - 1] + b);
                v = MathF.Min(v, d[i - width + 1] + b);
                d[i] = v;
            }
        for (int z = depth - 2; z >= 1; z--)
            for (int x = width - 2; x >= 1; x--)
            {
                int i = z * width + x;
                float v = d[i];
                if (v == 0) continue;
                v = MathF.Min(v, d[i + 1] + a);
                v = MathF.Min(v, d[i + width] + a);
                v = MathF.Min(v, d[i + width + 1] + b);
                v = MathF.Min(v, d[i + width - 1] + b);
                d[i] = v;
            }
        for (int i = 0; i < n; i++)
            if (float.IsNaN(floor[i])) d[i] = Unusable;
        return d;
    }

    // Cells ---------------------------------------------------------------------------------------

    internal bool CellOf(float x, float z, out int cx, out int cz)
    {
        float fx = (x - OriginX) / CellSize, fz = (z - OriginZ) / CellSize;
        cx = (int)MathF.Floor(fx); cz = (int)MathF.Floor(fz);
        return fx >= 0 && fz >= 0 && cx < Width && cz < Depth;
    }

    internal bool InGrid(int x, int z) => (uint)x < (uint)Width && (uint)z < (uint)Depth;
    internal float FloorOf(int i) => _floor[i];
    internal float ClearanceOf(int i) => _clearance[i];
    internal bool Fits(int i, float radius) => _clearance[i] >= radius;
    internal Vector3 CenterOf(int i) => new(OriginX + (i % Width + 0.5f) * CellSize, _floor[i], OriginZ + (i / Width + 0.5f) * CellSize);

    /// <summary>The floor under a point, if the grid has one there.</summary>
    public bool TryFloor(Vector3 p, out float y)
    {
        y = 0;
        if (!CellOf(p.X, p.Z, out int x, out int z)) return false;
        y = _floor[z * Width + x];
        return !float.IsNaN(y);
    }

    /// <summary>An agent of that radius can stand at the point (its floor within <paramref name="vertical"/> of the point's height).</summary>
    public bool IsWalkable(Vector3 p, float radius, float vertical = 1f)
    {
        if (!CellOf(p.X, p.Z, out int x, out int z)) return false;
        int i = z * Width + x;
        return Fits(i, radius) && MathF.Abs(_floor[i] - p.Y) <= vertical;
    }

    /// <summary>
    /// The cell nearest to the point (in plan) where an agent of that radius fits, no farther than
    /// <paramref name="reach"/> and with its floor within <paramref name="vertical"/> of the point's height.
    /// </summary>
    internal bool Nearest(Vector3 p, float radius, float reach, float vertical, out int cell)
    {
        cell = -1;
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) return false;
        float fx = (p.X - OriginX) / CellSize, fz = (p.Z - OriginZ) / CellSize;
        int span = (int)MathF.Ceiling(reach / CellSize);
        int cx = (int)MathF.Floor(fx), cz = (int)MathF.Floor(fz);
        // The point's own cell first: on a cell border the neighbour is as near, but the path would end in it.
        if (InGrid(cx, cz) && Fits(cz * Width + cx, radius) && MathF.Abs(_floor[cz * Width + cx] - p.Y) <= vertical)
        {
            cell = cz * Width + cx;
            return true;
        }
        float best = reach * reach;
        for (int z = Math.Max(cz - span, 0); z <= Math.Min(cz + span, Depth - 1); z++)
            for (int x = Math.Max(cx - span, 0); x <= Math.Min(cx + span, Width - 1); x++)
            {
                int i = z * Width + x;
                if (!Fits(i, radius) || !(MathF.Abs(_floor[i] - p.Y) <= vertical)) continue;
                // Distance from the point to the cell's square: zero inside it.
                float dx = MathF.Max(MathF.Max(x - fx, fx - (x + 1)), 0) * CellSize;
                float dz = MathF.Max(MathF.Max(z - fz, fz - (z + 1)), 0) * CellSize;
                float d2 = dx * dx + dz * dz;
                if (d2 < best || (d2 == best && cell < 0)) { best = d2; cell = i; }
            }
        return cell >= 0;
    }

    /// <summary>Works out, ahead of the first path, which cells agents of that radius can reach from which.</summary>
    public void Prepare(float radius) => RegionOf(0, radius);

    /// <summary>Which connected piece of floor a cell belongs to, for agents of that radius; 0 where none fits.</summary>
    internal int RegionOf(int i, float radius)
    {
        if (CellCount == 0) return 0;
        int[]? labels;
        lock (_regions)
            if (!_regions.TryGetValue(radius, out labels))
            {
                labels = Label(radius);
                _regions[radius] = labels;
            }
        return labels[i];
    }

    private int[] Label(float radius)
    {
        var labels = new int[CellCount];
        var queue = new Queue<int>();
        int next = 0;
        for (int s = 0; s < labels.Length; s++)
        {
            if (labels[s] != 0 || !Fits(s, radius)) continue;
            labels[s] = ++next;
            queue.Enqueue(s);
            while (queue.Count > 0)
            {
                int i = queue.Dequeue();
                int x = i % Width, z = i / Width;
                if (x > 0) Visit(i - 1);
                if (x < Width - 1) Visit(i + 1);
                if (z > 0) Visit(i - Width);
                if (z < Depth - 1) Visit(i + Width);

                void Visit(int j)
                {
                    if (labels[j] != 0 || !Fits(j, radius) || !(MathF.Abs(_floor[j] - _floor[i]) <= Climb)) return;
                    labels[j] = next;
                    queue.Enqueue(j);
                }
            }
        }
        return labels;
    }

    /// <summary>
    /// An agent of that radius can go straight from a to b: every cell the segment crosses fits it and no
    /// step between them is higher than a climb. Through a cell corner both cells beside it must fit too.
    /// </summary>
    public bool LineClear(Vector3 a, Vector3 b, float radius)
    {
        float ax = (a.X - OriginX) / CellSize, az = (a.Z - OriginZ) / CellSize;
        float bx = (b.X - OriginX) / CellSize, bz = (b.Z - OriginZ) / CellSize;
        int x = (int)MathF.Floor(ax), z = (int)MathF.Floor(az);
        int ex = (int)MathF.Floor(bx), ez = (int)MathF.Floor(bz);
        if (!InGrid(x, z) || !InGrid(ex, ez) || !Fits(z * Width + x, radius)) return false;
        float prev = _floor[z * Width + x];
        float dx = bx - ax, dz = bz - az;
        int sx = Math.Sign(dx), sz = Math.Sign(dz);
        float tdx = sx != 0 ? 1f / MathF.Abs(dx) : float.PositiveInfinity;
        float tdz = sz != 0 ? 1f / MathF.Abs(dz) : float.PositiveInfinity;
        float tx = sx > 0 ? (x + 1 - ax) * tdx : sx < 0 ? (ax - x) * tdx : float.PositiveInfinity;
        float tz = sz > 0 ? (z + 1 - az) * tdz : sz < 0 ? (az - z) * tdz : float.PositiveInfinity;
        int guard = Math.Abs(ex - x) + Math.Abs(ez - z) + 2;
        const float eps = 1e-6f;
        while ((x != ex || z != ez) && guard-- > 0)
        {
            if (tx < tz - eps) { x += sx; tx += tdx; }
            else if (tz < tx - eps) { z += sz; tz += tdz; }
            else
            {
                if (!Beside(x + sx, z, prev) || !Beside(x, z + sz, prev)) return false;
                x += sx; z += sz; tx += tdx; tz += tdz;
            }
            if (!InGrid(x, z)) return false;
            int i = z * Width + x;
            if (!Fits(i, radius) || !(MathF.Abs(_floor[i] - prev) <= Climb)) return false;
            prev = _floor[i];
        }
        return x == ex && z == ez;

        bool Beside(int cx, int cz, float from) =>
            InGrid(cx, cz) && Fits(cz * Width + cx, radius) && MathF.Abs(_floor[cz * Width + cx] - from) <= Climb;
    }

    /// <summary>
    /// A path for an agent of that radius from one point to another, as corners from <paramref name="from"/>
    /// to the goal, each at floor height. False when either end has no floor the agent fits on (within the
    /// reaches given) or the goal cannot be reached; the corners are left empty then.
    /// </summary>
    public bool FindPath(Vector3 from, Vector3 to, float radius, List<Vector3> corners, float vertical = 1f, float goalReach = -1f)
    {
        corners.Clear();
        if (CellCount == 0) return false;
        float reach = goalReach >= 0 ? goalReach : MathF.Max(radius, CellSize);
        if (!Nearest(to, radius, reach, vertical, out int goal)) return false;
        // The agent itself may have been pushed a little off its floor; look a bit wider for where it stands.
        if (!Nearest(from, radius, MathF.Max(radius, CellSize) * 2, vertical, out int start)) return false;
        if (RegionOf(start, radius) != RegionOf(goal, radius)) return false;
        var finder = t_finder;
        if (finder is null || finder.Grid != this) t_finder = finder = new PathFinder(this);
        return finder.Find(start, goal, radius, from, to, corners);
    }
}
