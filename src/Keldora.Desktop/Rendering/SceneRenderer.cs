using System.Numerics;
using Keldora.Desktop.Text;
using Keldora.Engine;
using Raylib_cs;

namespace Keldora.Desktop.Rendering;

/// <summary>Light and air of the village: a warm afternoon sun, a hemisphere of ambient light, haze.</summary>
public sealed record Lighting
{
    /// <summary>The way the sunlight travels, in engine axes.</summary>
    public Vector3 SunDirection { get; init; } = Vector3.Normalize(new Vector3(-0.45f, -0.75f, 0.5f));
    public Vector3 SunColor { get; init; } = new(0.82f, 0.74f, 0.60f);
    public Vector3 AmbientSky { get; init; } = new(0.56f, 0.60f, 0.68f);
    public Vector3 AmbientGround { get; init; } = new(0.46f, 0.41f, 0.35f);
    public Vector3 Zenith { get; init; } = new(0.30f, 0.52f, 0.85f);
    public Vector3 Horizon { get; init; } = new(0.80f, 0.85f, 0.90f);
    public Vector3 Ground { get; init; } = new(0.55f, 0.50f, 0.42f);
    /// <summary>Fog reaches about 63% at 1/density metres.</summary>
    public float FogDensity { get; init; } = 1f / 140f;
    /// <summary>Warmth added to the horizon and the haze towards the sun (none in the plain look).</summary>
    public Vector3 HazeSun { get; init; }
}

/// <summary>Switches of the drawing, all on in the game; off, each falls back to the plain way, so a benchmark can weigh it.</summary>
public sealed record RenderOptions
{
    /// <summary>Round shapes by their size on screen, and objects out of view or too small left out one by one.</summary>
    public bool Detail { get; init; } = true;
    /// <summary>The sky after the opaque scene, only where nothing covers it (else first, over the whole window).</summary>
    public bool SkyAfterScene { get; init; } = true;
    /// <summary>Opaque chunks nearest first and the ground last (else in the order they were made).</summary>
    public bool FrontToBack { get; init; } = true;
    /// <summary>Whether the sky is drawn at all (off only to measure its share).</summary>
    public bool Sky { get; init; } = true;
    /// <summary>Sun shadows where the quality has them (off only to measure or compare them).</summary>
    public bool Shadows { get; init; } = true;
}

/// <summary>
/// Draws the scene from a view: merged static chunks and the gathered moving things in one shader, the sky,
/// then 3D text labels and particle flashes. It reads the scene and never changes it.
/// </summary>
public sealed unsafe partial class SceneRenderer : IDisposable
{
    private readonly Shader _world;
    private readonly SkyShader _sky;
    private Material _material;
    private readonly int _locSunDir, _locSunColor, _locAmbSky, _locAmbGround, _locViewPos, _locFogColor, _locFogDensity;
    private readonly Dictionary<SceneBatches.Chunk, (GpuMesh Opaque, GpuMesh Transparent, int Generation)> _gpu = new();
    private readonly GpuMesh _dynOpaque = new(dynamic: true);
    private readonly GpuMesh _dynTransparent = new(dynamic: true);
    private readonly TextTextures? _text;
    private Texture2D _flare;
    private Scene? _scene;
    private readonly List<TextLabel3D> _labels = new();
    private readonly List<ParticleEffect> _particles = new();

    public SceneRenderer(TextTextures? text, Lighting? lighting = null)
    {
        _text = text;
        Lighting = lighting ?? new Lighting();
        _world = Raylib.LoadShaderFromMemory(Shaders.WorldVertex, Shaders.WorldFragment);
        _sky = new SkyShader(Shaders.SkyFragment);
        if (!Raylib.IsShaderValid(_world) || _world.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("the world shader did not compile (OpenGL 3.3 is needed)");
        _world.Locs[(int)ShaderLocationIndex.VectorView] = Raylib.GetShaderLocation(_world, "viewPos");
        _locSunDir = Raylib.GetShaderLocation(_world, "sunDir");
        _locSunColor = Raylib.GetShaderLocation(_world, "sunColor");
        _locAmbSky = Raylib.GetShaderLocation(_world, "ambientSky");
        _locAmbGround = Raylib.GetShaderLocation(_world, "ambientGround");
        _locViewPos = Raylib.GetShaderLocation(_world, "viewPos");
        _locFogColor = Raylib.GetShaderLocation(_world, "fogColor");
        _locFogDensity = Raylib.GetShaderLocation(_world, "fogDensity");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _world;
        _flare = MakeFlare();
    }

    public Lighting Lighting { get; set; }
    public SceneBatches? Batches { get; private set; }
    /// <summary>Mesh draw calls of the last frame (labels and flashes not counted).</summary>
    public int DrawCalls { get; private set; }
    public int TrianglesDrawn { get; private set; }
    public Shader WorldShader => _world;
    public Material WorldMaterial => _material;

    /// <summary>Takes a (new) scene: its static geometry is merged now.</summary>
    public void Bind(Scene scene, Action<string>? warn = null)
    {
        foreach (var g in _gpu.Values) { g.Opaque.Dispose(); g.Transparent.Dispose(); }
        _gpu.Clear();
        _scene = scene;
        Batches = new SceneBatches(scene, warn);
        _labels.Clear();
        _particles.Clear();
        foreach (var c in scene.AllComponents)
        {
            if (c is TextLabel3D l) _labels.Add(l);
            else if (c is ParticleEffect p) _particles.Add(p);
        }
    }

    /// <summary>
    /// Draws the world and the sky; call between BeginDrawing and EndDrawing. Opaque things go first, nearest
    /// first so that hidden pixels are rejected by depth before they are shaded, the ground last; then the sky
    /// where nothing covers it; then what is see-through, labels and flashes.
    /// </summary>
    public void Draw(in RenderView view, int width, int height, double now)
    {
        DrawCalls = 0;
        TrianglesDrawn = 0;
        var o = Options;
        if (!o.SkyAfterScene) DrawSky(view, width, height, behind: false);
        if (Batches is null)
        {
            if (o.SkyAfterScene) DrawSky(view, width, height, behind: false);
            return;
        }
        Batches.Update(view.Frustum, o.Detail ? new DetailView(view, height) : null);
        _dynOpaque.Set(Batches.DynamicOpaque);
        if (Profile.Rich) PrepareLook(view, now);
        else SetWorldUniforms(view);

        Rlgl.SetClipPlanes(view.Near, view.Far);
        var cam = new Camera3D(view.Eye, view.Eye + view.Forward, view.Up, view.FovY, CameraProjection.Perspective);
        Raylib.BeginMode3D(cam);
        var chunks = Order(Batches.VisibleChunks, view.Eye, o.FrontToBack);
        // What moves is mostly near (people, doors, the rifle): it goes first when going front to back.
        if (o.FrontToBack) DrawMesh(_dynOpaque);
        for (int i = 0; i < chunks.Count; i++)
        {
            var ch = chunks[i];
            bool strict = o.FrontToBack && ch.Large && DepthTest.StrictlyNearer();
            DrawMesh(Gpu(ch).Opaque);
            if (strict) DepthTest.NearerOrEqual();
        }
        if (!o.FrontToBack) DrawMesh(_dynOpaque);

        if (o.SkyAfterScene)
        {
            Raylib.EndMode3D();
            DrawSky(view, width, height, behind: true);
            Raylib.BeginMode3D(cam);
        }

        // See-through things blend in the order they are drawn, so they keep the order the chunks were made in.
        var visible = Batches.VisibleChunks;
        bool anyTransparent = Batches.DynamicTransparent.VertexCount > 0;
        for (int i = 0; i < visible.Count; i++) anyTransparent |= visible[i].Transparent.VertexCount > 0;
        if (anyTransparent)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            for (int i = 0; i < visible.Count; i++) DrawMesh(Gpu(visible[i]).Transparent);
            _dynTransparent.Set(Batches.DynamicTransparent);
            DrawMesh(_dynTransparent);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }

        DrawLabels();
        DrawParticles(view, now);
        Raylib.EndMode3D();
    }

    /// <summary>How the frame is drawn; every switch on is the game's way, off the plain way (for measuring).</summary>
    public RenderOptions Options { get; set; } = new();

    private readonly List<SceneBatches.Chunk> _order = new();
    private readonly List<float> _keys = new();

    private List<SceneBatches.Chunk> Order(IReadOnlyList<SceneBatches.Chunk> visible, Vector3 eye, bool frontToBack)
    {
        DrawOrder(visible, eye, frontToBack, _order, _keys);
        return _order;
    }

    /// <summary>The chunks to draw in their drawing order: by distance from the eye, the large one last; or as found.</summary>
    internal static void DrawOrder(IReadOnlyList<SceneBatches.Chunk> visible, Vector3 eye, bool frontToBack, List<SceneBatches.Chunk> into, List<float> keys)
    {
        into.Clear();
        keys.Clear();
        for (int i = 0; i < visible.Count; i++)
        {
            var ch = visible[i];
            float key = !frontToBack ? i : ch.Large ? float.PositiveInfinity : DistanceSquared(ch.Bounds, eye);
            // Insertion keeps it allocation-free; there are a few dozen chunks at most.
            int at = into.Count;
            while (at > 0 && keys[at - 1] > key) at--;
            into.Insert(at, ch);
            keys.Insert(at, key);
        }
    }

    private static float DistanceSquared(in Bounds b, Vector3 p) => Vector3.DistanceSquared(Vector3.Clamp(p, b.Min, b.Max), p);

    /// <summary>Draws a prepared mesh with the world shader and lighting of a view (for the benchmark's yardstick).</summary>
    public void DrawWithWorldShader(in RenderView view, int width, int height, GpuMesh mesh)
    {
        DrawCalls = 0;
        TrianglesDrawn = 0;
        DrawSky(view, width, height, behind: false);
        SetWorldUniforms(view);
        Rlgl.SetClipPlanes(view.Near, view.Far);
        Raylib.BeginMode3D(new Camera3D(view.Eye, view.Eye + view.Forward, view.Up, view.FovY, CameraProjection.Perspective));
        DrawMesh(mesh);
        Raylib.EndMode3D();
    }

    private void DrawMesh(GpuMesh m)
    {
        if (m.IsEmpty) return;
        m.Draw(Profile.Rich ? _look!.Material : _material);
        DrawCalls++;
        TrianglesDrawn += m.VertexCount / 3;
    }

    private (GpuMesh Opaque, GpuMesh Transparent, int Generation) Gpu(SceneBatches.Chunk ch)
    {
        // Refillable buffers: a chunk's drawn mesh changes as its objects go out of view or change detail.
        if (!_gpu.TryGetValue(ch, out var g)) g = (new GpuMesh(dynamic: true), new GpuMesh(dynamic: true), -1);
        if (g.Generation != ch.Generation)
        {
            g.Opaque.Set(ch.Opaque);
            g.Transparent.Set(ch.Transparent);
            g = (g.Opaque, g.Transparent, ch.Generation);
            ch.Dirty = false;
            _gpu[ch] = g;
        }
        return g;
    }

    private void SetWorldUniforms(in RenderView view)
    {
        var L = Lighting;
        SetVec3(_world, _locSunDir, RenderView.ToGl(L.SunDirection));
        SetVec3(_world, _locSunColor, L.SunColor);
        SetVec3(_world, _locAmbSky, L.AmbientSky);
        SetVec3(_world, _locAmbGround, L.AmbientGround);
        SetVec3(_world, _locViewPos, view.Eye);
        SetVec3(_world, _locFogColor, L.Horizon);
        Raylib.SetShaderValue(_world, _locFogDensity, L.FogDensity, ShaderUniformDataType.Float);
    }

    /// <summary>
    /// The sky over the whole window. Behind the scene, it is drawn at the far plane with the depth test on and
    /// depth writes off, so only pixels that nothing covers are shaded.
    /// </summary>
    private void DrawSky(in RenderView view, int width, int height, bool behind)
    {
        if (!Options.Sky) return;
        var sky = (Profile.Rich ? Look().Sky : _sky).Set(view, width, height, Lighting);
        if (behind)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthTest();
            Rlgl.DisableDepthMask();
        }
        Raylib.BeginShaderMode(sky);
        Raylib.DrawRectangle(0, 0, width, height, Color.White);
        Raylib.EndShaderMode();
        if (behind)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            Rlgl.DisableDepthTest();
        }
    }

    private static void SetVec3(Shader s, int loc, Vector3 v) => Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec3);

    private const float LabelPixels = 64f;
    private static readonly TextStyle LabelStyle = new() { Align = Text.TextAlign.Center, Bold = true };

    private void DrawLabels()
    {
        if (_text is null || _labels.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        foreach (var l in _labels)
        {
            if (l.text.Length == 0 || !l.GameObject.ActiveInHierarchy) continue;
            var (raster, tex) = _text.Get(l.text, LabelPixels, new TextColor(l.color.R, l.color.G, l.color.B, l.color.A),
                null, LabelStyle);
            var t = l.Transform;
            float scale = l.size / LabelPixels;
            var right = t.Right * (raster.Width * scale * 0.5f);
            var up = t.Up * (raster.Height * scale * 0.5f);
            // Centre the layout box (not the whole bitmap with its overhang) on the object.
            var c = t.Position - t.Right * ((raster.OriginX + raster.Layout.Width / 2 - raster.Width / 2f) * scale)
                + t.Up * ((raster.OriginY + raster.Layout.Height / 2 - raster.Height / 2f) * scale);
            Quad(tex, c - right + up, c + right + up, c + right - up, c - right - up, Color.White);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawParticles(in RenderView view, double now)
    {
        if (_particles.Count == 0) return;
        var fwd = Vector3.Normalize(view.Forward);
        var right = Vector3.Normalize(Vector3.Cross(fwd, view.Up));
        var up = Vector3.Cross(right, fwd);
        bool any = false;
        foreach (var p in _particles)
        {
            if (!p.GameObject.ActiveInHierarchy || !p.IsShowing(now)) continue;
            if (!any) { Rlgl.DrawRenderBatchActive(); Raylib.BeginBlendMode(BlendMode.Additive); Rlgl.DisableDepthMask(); any = true; }
            float age = (float)Math.Clamp((now - p.LastPlayed) / Math.Max(1e-3, p.duration), 0, 1);
            float size = p.size * (0.7f + 0.6f * age);
            // A turn per shot so successive flashes differ.
            float spin = p.PlayCount * 1.7f;
            var r = (right * MathF.Cos(spin) + up * MathF.Sin(spin)) * size;
            var u = (up * MathF.Cos(spin) - right * MathF.Sin(spin)) * size;
            var c = RenderView.ToGl(p.Transform.Position);
            var tint = new Color(p.color.R, p.color.G, p.color.B, (byte)(p.color.A * (1 - age * 0.7f)));
            QuadGl(_flare, c - r + u, c + r + u, c + r - u, c - r - u, tint);
        }
        if (any) { Rlgl.DrawRenderBatchActive(); Rlgl.EnableDepthMask(); Raylib.EndBlendMode(); }
    }

    /// <summary>A textured quad from corners in engine axes (top-left, top-right, bottom-right, bottom-left).</summary>
    private static void Quad(Texture2D tex, Vector3 tl, Vector3 tr, Vector3 br, Vector3 bl, Color tint) =>
        QuadGl(tex, RenderView.ToGl(tl), RenderView.ToGl(tr), RenderView.ToGl(br), RenderView.ToGl(bl), tint);

    private static void QuadGl(Texture2D tex, Vector3 tl, Vector3 tr, Vector3 br, Vector3 bl, Color tint)
    {
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(tl.X, tl.Y, tl.Z);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(bl.X, bl.Y, bl.Z);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(br.X, br.Y, br.Z);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(tr.X, tr.Y, tr.Z);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static Texture2D MakeFlare()
    {
        const int n = 64;
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                // A hot core, a soft glow and four short rays.
                float ray = MathF.Pow(MathF.Max(0, 1 - MathF.Min(MathF.Abs(dx), MathF.Abs(dy)) * 9), 2) * MathF.Max(0, 1 - r);
                float a = Math.Clamp(MathF.Exp(-r * r * 9) + ray * 0.8f, 0, 1);
                int i = (y * n + x) * 4;
                px[i] = 255; px[i + 1] = 255; px[i + 2] = 255; px[i + 3] = (byte)(a * 255);
            }
        return Textures.FromRgba(px, n, n);
    }

    public void Dispose()
    {
        foreach (var g in _gpu.Values) { g.Opaque.Dispose(); g.Transparent.Dispose(); }
        _gpu.Clear();
        _dynOpaque.Dispose();
        _dynTransparent.Dispose();
        _look?.Dispose();
        Raylib.UnloadTexture(_flare);
        _sky.Dispose();
        // The material's shader is the world shader: unload it once, through the shader.
        Raylib.UnloadShader(_world);
    }
}
