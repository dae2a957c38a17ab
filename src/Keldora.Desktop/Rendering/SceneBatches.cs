using System.Numerics;
using Keldora.Engine;

namespace Keldora.Desktop.Rendering;

/// <summary>
/// The scene's renderers grouped for few draw calls. What does not move is merged at scene load into one
/// mesh per chunk of ground (opaque and see-through apart), with the colours in the vertices; a chunk is
/// merged again when one of its objects is shown or hidden. Whatever moves (marked dynamic, or a static
/// one whose transform changed after load, which is dynamic from then on) is gathered anew every frame
/// into one mesh. Chunks and moving objects outside the view are left out. Reads the scene only.
/// </summary>
public sealed class SceneBatches
{
    public const float ChunkSize = 24f;

    internal sealed class Entry
    {
        public required MeshRenderer Renderer;
        public required MeshData Unit;
        public required Vector3 HalfExtents;
        public int Version;
        public bool Visible;
        public bool Transparent;
    }

    public sealed class Chunk
    {
        internal readonly List<Entry> Entries = new();
        public readonly MeshData Opaque = new(1024);
        public readonly MeshData Transparent = new(64);
        public Bounds Bounds = Bounds.Empty;
        /// <summary>Set when the merged meshes changed and must be uploaded again.</summary>
        public bool Dirty = true;
        /// <summary>Bumped on every re-merge (for the GPU side to notice).</summary>
        public int Generation;
        public int ObjectCount => Entries.Count;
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
            var e = new Entry
            {
                Renderer = r,
                Unit = ShapeMeshes.For(r.shape, r.mesh),
                HalfExtents = HalfExtentsOf(r.shape, r.mesh),
                Version = r.Transform.Version,
                Visible = IsVisible(r),
                Transparent = r.color.A < 255,
            };
            if (r.dynamic) { _dynamic.Add(e); continue; }
            var b = WorldBounds(e);
            Chunk chunk;
            if (b.Size.X > ChunkSize * 2 || b.Size.Z > ChunkSize * 2) chunk = big ??= new Chunk();
            else
            {
                var cell = ((int)MathF.Floor(b.Center.X / ChunkSize), (int)MathF.Floor(b.Center.Z / ChunkSize));
                if (!byCell.TryGetValue(cell, out chunk!)) byCell[cell] = chunk = new Chunk();
            }
            chunk.Entries.Add(e);
        }
        if (big is not null) _chunks.Add(big);
        _chunks.AddRange(byCell.OrderBy(kv => kv.Key).Select(kv => kv.Value));
        foreach (var ch in _chunks) Merge(ch);
    }

    public IReadOnlyList<Chunk> Chunks => _chunks;
    public int DynamicCount => _dynamic.Count;
    public MeshData DynamicOpaque { get; } = new(4096);
    public MeshData DynamicTransparent { get; } = new(256);
    /// <summary>Chunks that the last <see cref="Update"/> found in view.</summary>
    public IReadOnlyList<Chunk> VisibleChunks => _visibleChunks;
    public int VisibleDynamicObjects { get; private set; }

    /// <summary>Brings the batches up to date with the scene and gathers what the view can see.</summary>
    public void Update(in Frustum frustum)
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
        foreach (var ch in _chunks)
            if (!ch.Bounds.IsEmpty && frustum.Intersects(ch.Bounds)) _visibleChunks.Add(ch);

        DynamicOpaque.Clear();
        DynamicTransparent.Clear();
        int seen = 0;
        foreach (var e in _dynamic)
        {
            if (!IsVisible(e.Renderer)) continue;
            var world = e.Renderer.Transform.WorldMatrix;
            var b = ToGl(Bounds.Of(world, e.HalfExtents));
            if (!frustum.Intersects(b)) continue;
            seen++;
            (e.Renderer.color.A < 255 ? DynamicTransparent : DynamicOpaque).AppendTransformed(e.Unit, world, ColorRgbaBytes.From(e.Renderer.color));
        }
        VisibleDynamicObjects = seen;
    }

    /// <summary>Every visible renderer's triangles in one mesh: the yardstick the benchmark compares against.</summary>
    public MeshData MergeAll()
    {
        var all = new MeshData(1 << 16);
        foreach (var ch in _chunks)
            foreach (var e in ch.Entries)
                if (IsVisible(e.Renderer)) all.AppendTransformed(e.Unit, e.Renderer.Transform.WorldMatrix, ColorRgbaBytes.From(e.Renderer.color));
        foreach (var e in _dynamic)
            if (IsVisible(e.Renderer)) all.AppendTransformed(e.Unit, e.Renderer.Transform.WorldMatrix, ColorRgbaBytes.From(e.Renderer.color));
        return all;
    }

    private static void Merge(Chunk ch)
    {
        ch.Opaque.Clear();
        ch.Transparent.Clear();
        ch.Bounds = Bounds.Empty;
        foreach (var e in ch.Entries)
        {
            if (!e.Visible) continue;
            var world = e.Renderer.Transform.WorldMatrix;
            (e.Transparent ? ch.Transparent : ch.Opaque).AppendTransformed(e.Unit, world, ColorRgbaBytes.From(e.Renderer.color));
            ch.Bounds.Encapsulate(ToGl(Bounds.Of(world, e.HalfExtents)));
        }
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
