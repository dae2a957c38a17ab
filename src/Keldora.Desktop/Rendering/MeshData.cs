using System.Numerics;

namespace Keldora.Desktop.Rendering;

/// <summary>
/// Triangles on the CPU: positions, normals and colours, three vertices a triangle, no index buffer
/// (flat-shaded boxes gain nothing from sharing vertices, and big merged meshes stay under no 16-bit limit).
/// </summary>
public sealed class MeshData
{
    private float[] _positions;
    private float[] _normals;
    private byte[] _colors;
    // Which procedural surface a vertex wears (0: plain colour); drawn as the first texture coordinate.
    private float[] _surfaces;

    public MeshData(int vertexCapacity = 256)
    {
        vertexCapacity = Math.Max(3, vertexCapacity);
        _positions = new float[vertexCapacity * 3];
        _normals = new float[vertexCapacity * 3];
        _colors = new byte[vertexCapacity * 4];
        _surfaces = new float[vertexCapacity];
    }

    public int VertexCount { get; private set; }
    public int TriangleCount => VertexCount / 3;
    public ReadOnlySpan<float> Positions => _positions.AsSpan(0, VertexCount * 3);
    public ReadOnlySpan<float> Normals => _normals.AsSpan(0, VertexCount * 3);
    public ReadOnlySpan<byte> Colors => _colors.AsSpan(0, VertexCount * 4);
    public ReadOnlySpan<float> Surfaces => _surfaces.AsSpan(0, VertexCount);
    public int Capacity => _positions.Length / 3;

    public void Clear() => VertexCount = 0;

    public Vector3 Position(int i) => new(_positions[i * 3], _positions[i * 3 + 1], _positions[i * 3 + 2]);
    public Vector3 Normal(int i) => new(_normals[i * 3], _normals[i * 3 + 1], _normals[i * 3 + 2]);

    public void Reserve(int extraVertices)
    {
        int need = VertexCount + extraVertices;
        if (need <= Capacity) return;
        int cap = Math.Max(need, Capacity * 2);
        Array.Resize(ref _positions, cap * 3);
        Array.Resize(ref _normals, cap * 3);
        Array.Resize(ref _colors, cap * 4);
        Array.Resize(ref _surfaces, cap);
    }

    /// <summary>Appends a run of another mesh's vertices as they are.</summary>
    public void AppendRange(MeshData source, int start, int count)
    {
        Reserve(count);
        int at = VertexCount;
        source._positions.AsSpan(start * 3, count * 3).CopyTo(_positions.AsSpan(at * 3));
        source._normals.AsSpan(start * 3, count * 3).CopyTo(_normals.AsSpan(at * 3));
        source._colors.AsSpan(start * 4, count * 4).CopyTo(_colors.AsSpan(at * 4));
        source._surfaces.AsSpan(start, count).CopyTo(_surfaces.AsSpan(at));
        VertexCount = at + count;
    }

    public void Add(Vector3 p, Vector3 n, ColorRgbaBytes c)
    {
        if (VertexCount == Capacity) Reserve(1);
        int i = VertexCount++;
        _positions[i * 3] = p.X; _positions[i * 3 + 1] = p.Y; _positions[i * 3 + 2] = p.Z;
        _normals[i * 3] = n.X; _normals[i * 3 + 1] = n.Y; _normals[i * 3 + 2] = n.Z;
        _colors[i * 4] = c.R; _colors[i * 4 + 1] = c.G; _colors[i * 4 + 2] = c.B; _colors[i * 4 + 3] = c.A;
        _surfaces[i] = 0;
    }

    /// <summary>
    /// Appends <paramref name="source"/> (in an object's own space, engine axes) placed by
    /// <paramref name="world"/>, mirrored into the drawing library's right-handed axes (z negated),
    /// in one colour. A mirrored placement (negative scale) would turn faces inside out, so its
    /// triangles are wound the other way. Every vertex is marked with <paramref name="surface"/>.
    /// </summary>
    public void AppendTransformed(MeshData source, in Matrix4x4 world, ColorRgbaBytes color, float surface = 0)
    {
        int n = source.VertexCount;
        Reserve(n);
        Matrix4x4.Invert(world, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        bool flip = world.GetDeterminant() < 0;
        var sp = source._positions; var sn = source._normals;
        for (int t = 0; t < n; t += 3)
        {
            for (int k = 0; k < 3; k++)
            {
                // Swap the second and third vertex of each triangle when the placement mirrors.
                int v = t + (flip ? (k == 0 ? 0 : 3 - k) : k);
                var p = Vector3.Transform(new Vector3(sp[v * 3], sp[v * 3 + 1], sp[v * 3 + 2]), world);
                var nn = Vector3.TransformNormal(new Vector3(sn[v * 3], sn[v * 3 + 1], sn[v * 3 + 2]), normalMatrix);
                float len = nn.Length();
                if (len > 1e-12f) nn /= len;
                int i = VertexCount++;
                _positions[i * 3] = p.X; _positions[i * 3 + 1] = p.Y; _positions[i * 3 + 2] = -p.Z;
                _normals[i * 3] = nn.X; _normals[i * 3 + 1] = nn.Y; _normals[i * 3 + 2] = -nn.Z;
                _colors[i * 4] = color.R; _colors[i * 4 + 1] = color.G; _colors[i * 4 + 2] = color.B; _colors[i * 4 + 3] = color.A;
                _surfaces[i] = surface;
            }
        }
    }
}

/// <summary>An 8-bit RGBA colour as vertices carry it.</summary>
public readonly record struct ColorRgbaBytes(byte R, byte G, byte B, byte A = 255)
{
    public static ColorRgbaBytes White => new(255, 255, 255);
    public static ColorRgbaBytes From(Keldora.Engine.ColorRgba c) => new(c.R, c.G, c.B, c.A);
}
