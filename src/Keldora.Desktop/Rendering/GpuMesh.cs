using Raylib_cs;

namespace Keldora.Desktop.Rendering;

/// <summary>
/// A mesh on the GPU built from <see cref="MeshData"/>. A dynamic one keeps spare room so it can be
/// refilled every frame without reallocating; it is recreated only when it must grow.
/// </summary>
public sealed unsafe class GpuMesh : IDisposable
{
    private Mesh _mesh;
    private bool _loaded;
    private readonly bool _dynamic;

    public GpuMesh(bool dynamic) => _dynamic = dynamic;

    public int VertexCount { get; private set; }
    public int Capacity { get; private set; }
    public Mesh Mesh => _mesh;
    public bool IsEmpty => VertexCount == 0;

    public void Set(MeshData data)
    {
        int n = data.VertexCount;
        if (n == 0) { VertexCount = 0; return; }
        if (!_loaded || n > Capacity || (!_dynamic && n != Capacity))
        {
            Unload();
            int cap = _dynamic ? Math.Max(n + n / 2, 1024) : n;
            cap -= cap % 3;
            if (cap < n) cap += 3;
            _mesh = new Mesh { VertexCount = cap, TriangleCount = cap / 3 };
            _mesh.Vertices = (float*)Raylib.MemAlloc((uint)(cap * 3 * sizeof(float)));
            _mesh.Normals = (float*)Raylib.MemAlloc((uint)(cap * 3 * sizeof(float)));
            _mesh.Colors = (byte*)Raylib.MemAlloc((uint)(cap * 4));
            _mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(cap * 2 * sizeof(float)));
            Copy(data, cap);
            Raylib.UploadMesh(ref _mesh, _dynamic);
            // The GPU (under a software renderer, more RAM) holds the vertices now: the staging copy goes.
            Raylib.MemFree(_mesh.Vertices); _mesh.Vertices = null;
            Raylib.MemFree(_mesh.Normals); _mesh.Normals = null;
            Raylib.MemFree(_mesh.Colors); _mesh.Colors = null;
            Raylib.MemFree(_mesh.TexCoords); _mesh.TexCoords = null;
            _loaded = true;
            Capacity = cap;
        }
        else
        {
            // Buffer slots of raylib's default mesh layout: 0 positions, 1 texture coordinates, 2 normals, 3 colours.
            fixed (float* p = data.Positions) Raylib.UpdateMeshBuffer(_mesh, 0, p, n * 3 * sizeof(float), 0);
            var uv = TexCoords(data);
            fixed (float* t = uv) Raylib.UpdateMeshBuffer(_mesh, 1, t, n * 2 * sizeof(float), 0);
            fixed (float* q = data.Normals) Raylib.UpdateMeshBuffer(_mesh, 2, q, n * 3 * sizeof(float), 0);
            fixed (byte* c = data.Colors) Raylib.UpdateMeshBuffer(_mesh, 3, c, n * 4, 0);
        }
        VertexCount = n;
    }

    private void Copy(MeshData data, int cap)
    {
        int n = data.VertexCount;
        data.Positions.CopyTo(new Span<float>(_mesh.Vertices, cap * 3));
        data.Normals.CopyTo(new Span<float>(_mesh.Normals, cap * 3));
        data.Colors.CopyTo(new Span<byte>(_mesh.Colors, cap * 4));
        TexCoords(data).CopyTo(new Span<float>(_mesh.TexCoords, cap * 2));
        // Unused tail of a dynamic buffer: degenerate triangles at the origin, drawn as nothing.
        if (n < cap)
        {
            new Span<float>(_mesh.Vertices + n * 3, (cap - n) * 3).Clear();
        }
    }

    private float[] _uv = [];

    /// <summary>The surface marks as the first texture coordinate (u = surface, v = 0), in a buffer kept between uploads.</summary>
    private ReadOnlySpan<float> TexCoords(MeshData data)
    {
        int n = data.VertexCount;
        if (_uv.Length < n * 2) _uv = new float[Math.Max(n * 2, _uv.Length * 2)];
        var s = data.Surfaces;
        for (int i = 0; i < n; i++) { _uv[i * 2] = s[i]; _uv[i * 2 + 1] = 0; }
        return _uv.AsSpan(0, n * 2);
    }

    /// <summary>Draws the filled part: raylib draws vertexCount vertices, so it is set to the used count for the call.</summary>
    public void Draw(Material material)
    {
        if (VertexCount == 0) return;
        var m = _mesh;
        m.VertexCount = VertexCount;
        m.TriangleCount = VertexCount / 3;
        Raylib.DrawMesh(m, material, System.Numerics.Matrix4x4.Identity);
    }

    private void Unload()
    {
        if (!_loaded) return;
        Raylib.UnloadMesh(_mesh);
        _loaded = false;
        VertexCount = 0;
        Capacity = 0;
    }

    public void Dispose() => Unload();
}
