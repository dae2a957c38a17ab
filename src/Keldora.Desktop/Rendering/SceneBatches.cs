using System.Numerics;
using Keldora.Engine;

namespace Keldora.Desktop.Rendering;

/// <summary>
/// What choosing each object's detail needs of a view: where the eye is, how many pixels one unit covers at
/// distance one, and a wider frustum that an object already drawn must leave before it is dropped, so that
/// turning the head does not re-merge a chunk every frame.
/// </summary>
public readonly struct DetailView
{
    /// <summary>How much wider, in the tangent of the half angle, the frustum is that keeps an object drawn.</summary>
    public const float WideFactor = 1.3f;

    public DetailView(in RenderView view, float screenHeight)
    {
        float tan = MathF.Tan(view.FovY * Rotation.Deg2Rad / 2f);
        Eye = view.Eye;
        PixelsAtOne = MathF.Max(1f, screenHeight) / (2f * tan);
        Wide = (view with { FovY = 2f * MathF.Atan(tan * WideFactor) * Rotation.Rad2Deg }).Frustum;
    }

    /// <summary>The eye in the drawing library's axes.</summary>
    public Vector3 Eye { get; }
    public float PixelsAtOne { get; }
    public Frustum Wide { get; }

    /// <summary>How many pixels across a sphere looks at its nearest (never less than its true size).</summary>
    public float PixelsAcross(Vector3 center, float radius) =>
        2f * radius * PixelsAtOne / MathF.Max(Vector3.Distance(center, Eye) - radius, 1e-3f);
}

/// <summary>
/// The scene's renderers grouped for few draw calls. What does not move is placed at scene load into one
/// mesh per chunk of ground (opaque and see-through apart), with the colours in the vertices, each round
/// shape at every level of detail; from these the chunk's drawn mesh is assembled again whenever one of its
/// objects is shown or hidden, goes out of view or comes into it, or needs another level of detail. Whatever
/// moves (marked dynamic, or a static one whose transform changed after load, which is dynamic from then
/// on) is gathered anew every frame into one mesh. Chunks and objects outside the view, and objects too
/// small to cover a pixel, are left out. Reads the scene only.
/// </summary>
public sealed class SceneBatches
{
    public const float ChunkSize = 24f;
    /// <summary>Below this many pixels across, an object is not drawn at all.</summary>
    public const float SmallestPixels = 1f;
    /// <summary>How much an object's size on screen must fall past a threshold before it loses detail (it gains it at once).</summary>
    private const float Hysteresis = 1.15f;
    private const int TooSmall = ShapeMeshes.Levels;

    internal sealed class Entry
    {
        public required MeshRenderer Renderer;
        /// <summary>The unit mesh at each level of detail (the same one thrice for shapes without levels).</summary>
        public required MeshData[] Units;
        public required Vector3 HalfExtents;
        /// <summary>The procedural surface its faces wear (<see cref="Surfaces"/>).</summary>
        public float Surface;
        public int Version;
        public bool Visible;
        public bool Transparent;
        // Static entries: placed once, in the drawing library's axes.
        public Bounds Bounds;
        public Vector3 Center;
        public float Radius;
        /// <summary>First vertex and vertex count of each level in the chunk's placed source.</summary>
        public readonly int[] Start = new int[ShapeMeshes.Levels];
        public readonly int[] Count = new int[ShapeMeshes.Levels];
        /// <summary>The level its size on screen calls for, or <see cref="TooSmall"/>.</summary>
        public int SizeLevel;
        /// <summary>The level in the chunk's drawn mesh, or −1 when left out.</summary>
        public int Choice;
    }

    public sealed class Chunk
    {
        internal readonly List<Entry> Entries = new();
        /// <summary>Every entry placed at every level; the drawn meshes are copied from it.</summary>
        internal readonly MeshData Source = new(1024);
        public readonly MeshData Opaque = new(1024);
        public readonly MeshData Transparent = new(64);
        public Bounds Bounds = Bounds.Empty;
        /// <summary>The chunk of things too large for one cell (the ground).</summary>
        public bool Large { get; internal set; }
        /// <summary>Set when the drawn meshes changed and must be uploaded again.</summary>
        public bool Dirty = true;
        /// <summary>Bumped whenever the drawn meshes change (for the GPU side to notice).</summary>
        public int Generation;
        public int ObjectCount => Entries.Count;
        internal bool NeedsAssembly = true;
    }

    private readonly List<Chunk> _chunks = new();
    private readonly List<Entry> _dynamic = new();
    private readonly List<Chunk> _visibleChunks = new();

    public SceneBatches(Scene scene, Action<string>? warn = null)
    {
        var byCell = new Dictionary<(int, int), Chunk>();
        Chunk? big = null;
        var unknown = new HashSet<string>();
        foreach (var c in scene.AllComponents)
        {
            if (c is not MeshRenderer r) continue;
            if (!ShapeMeshes.IsKnown(r.shape, r.mesh) && unknown.Add(r.mesh))
                warn?.Invoke($"Unknown mesh \"{r.mesh}\" on '{r.GameObject.Path}'; drawn as a box");
            var units = new MeshData[ShapeMeshes.Levels];
            for (int l = 0; l < units.Length; l++) units[l] = ShapeMeshes.For(r.shape, r.mesh, l);
            var e = new Entry
            {
                Renderer = r,
                Units = units,
                HalfExtents = HalfExtentsOf(r.shape, r.mesh),
                Version = r.Transform.Version,
                Visible = IsVisible(r),
                Transparent = r.color.A < 255,
                Surface = (float)Surfaces.Of(r),
            };
            if (r.dynamic) { _dynamic.Add(e); continue; }
            var b = WorldBounds(e);
            Chunk chunk;
            if (b.Size.X > ChunkSize * 2 || b.Size.Z > ChunkSize * 2) chunk = big ??= new Chunk { Large = true };
            else
            {
                var cell = ((int)MathF.Floor(b.Center.X / ChunkSize), (int)MathF.Floor(b.Center.Z / ChunkSize));
                if (!byCell.TryGetValue(cell, out chunk!)) byCell[cell] = chunk = new Chunk();
            }
            chunk.Entries.Add(e);
        }
        if (big is not null) _chunks.Add(big);
        _chunks.AddRange(byCell.OrderBy(kv => kv.Key).Select(kv => kv.Value));
        foreach (var ch in _chunks) { Merge(ch); Assemble(ch); }
    }

    public IReadOnlyList<Chunk> Chunks => _chunks;
    public int DynamicCount => _dynamic.Count;
    public MeshData DynamicOpaque { get; } = new(4096);
    public MeshData DynamicTransparent { get; } = new(256);
    /// <summary>Chunks that the last <see cref="Update"/> found in view.</summary>
    public IReadOnlyList<Chunk> VisibleChunks => _visibleChunks;
    public int VisibleDynamicObjects { get; private set; }

    /// <summary>
    /// Brings the batches up to date with the scene and gathers what the view can see. With a
    /// <paramref name="detail"/> view, objects are also left out one by one when out of view or too small,
    /// and round ones take the level of detail their size on screen calls for; without, every object of a
    /// chunk in view is drawn in full.
    /// </summary>
    public void Update(in Frustum frustum, in DetailView? detail = null)
    {
        for (int ci = 0; ci < _chunks.Count; ci++)
        {
            var ch = _chunks[ci];
            bool changed = false;
            for (int i = ch.Entries.Count - 1; i >= 0; i--)
            {
                var e = ch.Entries[i];
                if (e.Renderer.Transform.Version != e.Version)
                {
                    // It moved after all: from now on it is gathered every frame with the moving things.
                    ch.Entries.RemoveAt(i);
                    _dynamic.Add(e);
                    changed = true;
                    continue;
                }
                bool vis = IsVisible(e.Renderer);
                if (vis != e.Visible) { e.Visible = vis; changed = true; }
            }
            if (changed) Merge(ch);
        }

        _visibleChunks.Clear();
        for (int ci = 0; ci < _chunks.Count; ci++)
        {
            var ch = _chunks[ci];
            if (ch.Bounds.IsEmpty || !frustum.Intersects(ch.Bounds)) continue;
            _visibleChunks.Add(ch);
            bool changed = ch.NeedsAssembly;
            for (int i = 0; i < ch.Entries.Count; i++)
            {
                var e = ch.Entries[i];
                if (!e.Visible) continue;
                int choice = detail is { } d ? Choose(e, frustum, d) : 0;
                if (choice != e.Choice) { e.Choice = choice; changed = true; }
            }
            if (changed) Assemble(ch);
        }

        DynamicOpaque.Clear();
        DynamicTransparent.Clear();
        int seen = 0;
        for (int i = 0; i < _dynamic.Count; i++)
        {
            var e = _dynamic[i];
            if (!IsVisible(e.Renderer)) continue;
            var world = e.Renderer.Transform.WorldMatrix;
            var b = ToGl(Bounds.Of(world, e.HalfExtents));
            if (!frustum.Intersects(b)) continue;
            int level = 0;
            if (detail is { } d)
            {
                level = LevelOf(e, d.PixelsAcross(b.Center, b.Size.Length() * 0.5f));
                if (level == TooSmall) continue;
            }
            seen++;
            (e.Renderer.color.A < 255 ? DynamicTransparent : DynamicOpaque).AppendTransformed(e.Units[level], world, ColorRgbaBytes.From(e.Renderer.color), e.Surface);
        }
        VisibleDynamicObjects = seen;
    }

    /// <summary>The level an object of a chunk in view is drawn at, or −1 to leave it out.</summary>
    private static int Choose(Entry e, in Frustum frustum, in DetailView d)
    {
        // Drawn ones stay until they leave the wider frustum; others come in as soon as they touch the view.
        if (!frustum.Intersects(e.Bounds) && !(e.Choice >= 0 && d.Wide.Intersects(e.Bounds))) return -1;
        float pixels = d.PixelsAcross(e.Center, e.Radius);
        int wanted = LevelOf(e, pixels);
        int generous = LevelOf(e, pixels * Hysteresis);
        // Finer at once; coarser only once it is clearly smaller, so an object on a threshold does not flicker.
        if (wanted < e.SizeLevel) e.SizeLevel = wanted;
        else if (generous > e.SizeLevel) e.SizeLevel = generous;
        return e.SizeLevel == TooSmall ? -1 : e.SizeLevel;
    }

    private static int LevelOf(Entry e, float pixelsAcross)
    {
        if (pixelsAcross < SmallestPixels) return TooSmall;
        return ShapeMeshes.HasLevels(e.Renderer.shape) ? ShapeMeshes.LevelFor(pixelsAcross) : 0;
    }

    /// <summary>Every visible renderer's triangles in one mesh: the yardstick the benchmark compares against.</summary>
    public MeshData MergeAll()
    {
        var all = new MeshData(1 << 16);
        foreach (var ch in _chunks)
            foreach (var e in ch.Entries)
                if (IsVisible(e.Renderer)) all.AppendTransformed(e.Units[0], e.Renderer.Transform.WorldMatrix, ColorRgbaBytes.From(e.Renderer.color), e.Surface);
        foreach (var e in _dynamic)
            if (IsVisible(e.Renderer)) all.AppendTransformed(e.Units[0], e.Renderer.Transform.WorldMatrix, ColorRgbaBytes.From(e.Renderer.color), e.Surface);
        return all;
    }

    /// <summary>Places every visible entry of a chunk at every level, with its colour as it is now.</summary>
    private static void Merge(Chunk ch)
    {
        ch.Source.Clear();
        ch.Bounds = Bounds.Empty;
        foreach (var e in ch.Entries)
        {
            if (!e.Visible) continue;
            var world = e.Renderer.Transform.WorldMatrix;
            var color = ColorRgbaBytes.From(e.Renderer.color);
            e.Transparent = e.Renderer.color.A < 255;
            for (int l = 0; l < ShapeMeshes.Levels; l++)
            {
                if (l > 0 && ReferenceEquals(e.Units[l], e.Units[0])) { e.Start[l] = e.Start[0]; e.Count[l] = e.Count[0]; continue; }
                e.Start[l] = ch.Source.VertexCount;
                ch.Source.AppendTransformed(e.Units[l], world, color, e.Surface);
                e.Count[l] = ch.Source.VertexCount - e.Start[l];
            }
            e.Bounds = ToGl(Bounds.Of(world, e.HalfExtents));
            e.Center = e.Bounds.Center;
            e.Radius = e.Bounds.Size.Length() * 0.5f;
            ch.Bounds.Encapsulate(e.Bounds);
        }
        ch.NeedsAssembly = true;
    }

    /// <summary>Copies each chosen entry at its chosen level into the chunk's drawn meshes.</summary>
    private static void Assemble(Chunk ch)
    {
        ch.Opaque.Clear();
        ch.Transparent.Clear();
        foreach (var e in ch.Entries)
        {
            if (!e.Visible || e.Choice < 0) continue;
            (e.Transparent ? ch.Transparent : ch.Opaque).AppendRange(ch.Source, e.Start[e.Choice], e.Count[e.Choice]);
        }
        ch.NeedsAssembly = false;
        ch.Dirty = true;
        ch.Generation++;
    }

    internal static bool IsVisible(MeshRenderer r) => r.enabled && r.GameObject.ActiveInHierarchy;

    private static Bounds WorldBounds(Entry e) => Bounds.Of(e.Renderer.Transform.WorldMatrix, e.HalfExtents);

    internal static Vector3 HalfExtentsOf(Shape shape, string mesh) => shape switch
    {
        Shape.Capsule => new Vector3(0.5f, 1f, 0.5f),
        Shape.Plane => new Vector3(0.5f, 0.01f, 0.5f),
        Shape.Mesh when mesh is "dome" or "hill" => new Vector3(0.5f, 1f, 0.5f),
        _ => new Vector3(0.5f),
    };

    internal static Bounds ToGl(Bounds b) => new()
    {
        Min = new Vector3(b.Min.X, b.Min.Y, -b.Max.Z),
        Max = new Vector3(b.Max.X, b.Max.Y, -b.Min.Z),
    };
}
