using System.Numerics;
using Raylib_cs;

namespace Keldora.Desktop.Rendering;

public sealed partial class SceneRenderer
{
    private QualityProfile _profile = QualityProfile.For(GraphicsQuality.Low);
    private LookPass? _look;

    /// <summary>
    /// What the drawing does at the chosen quality; takes effect with the next frame. Low is the plain look,
    /// drawn with the plain shaders; the richer shaders and the shadow map are made when first wanted.
    /// </summary>
    public QualityProfile Profile
    {
        get => _profile;
        set
        {
            if (value == _profile) return;
            _profile = value;
            Lighting = value.Lighting;
            _lastFit = null;
            // Back to the plain look, the shadow map's memory is given back.
            if (!value.Rich) { _look?.Dispose(); _look = null; }
        }
    }

    /// <summary>The richer look's pass built for what this frame draws; built anew only when that changes.</summary>
    private LookPass Look()
    {
        var key = (Shadows: _profile.Shadows && Options.Shadows, _profile.Surfaces, _profile.ShadowReach, _profile.ShadowSize);
        if (_look is null || _look.Key != key)
        {
            _look?.Dispose();
            _look = new LookPass(key.Shadows, key.Surfaces, key.ShadowReach, key.ShadowSize);
            _lastFit = null;
        }
        return _look;
    }

    /// <summary>Draw calls of the last frame's shadow pass, 0 when the map was kept (also counted in the frame's totals).</summary>
    public int ShadowDrawCalls { get; private set; }

    /// <summary>The sun's depth pass (when shadows are on), then the richer shader's uniforms for this view.</summary>
    private void PrepareLook(in RenderView view, double now)
    {
        var look = Look();
        var p = _profile;
        bool shadows = look.Map is not null;
        ShadowDrawCalls = 0;
        var sun = Vector3.Normalize(RenderView.ToGl(Lighting.SunDirection));
        // The map is kept for a frame or so between refreshes; the fit it was drawn with goes with it.
        bool refresh = shadows && (_shadowAge + 1 >= p.ShadowEvery || _lastFit is null);
        _shadowAge = refresh ? 0 : _shadowAge + 1;
        if (refresh)
        {
            var fit = ShadowFit.Around(view.Eye, view.Forward, sun, p.ShadowRadius, p.ShadowSize);
            _lastFit = fit;
            var box = new Frustum(fit.ViewProjection);
            var projection = Rlgl.GetMatrixProjection();
            var modelview = Rlgl.GetMatrixModelview();
            look.Map!.Begin();
            // The library's matrices are the transposes of System.Numerics' row-vector ones.
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(fit.Projection));
            Rlgl.SetMatrixModelView(Matrix4x4.Transpose(fit.View));
            // Back faces into the map: lit faces then never compare against themselves (no acne), and flat
            // things lying on the ground (paths, rugs) cast nothing.
            Rlgl.SetCullFace(0);
            int calls = DrawCalls;
            DrawDepth(look, _dynOpaque);
            var visible = Batches!.VisibleChunks;
            for (int i = 0; i < visible.Count; i++)
                if (!visible[i].Large && box.Intersects(visible[i].Bounds)) DrawDepth(look, Gpu(visible[i]).Opaque);
            ShadowDrawCalls = DrawCalls - calls;
            Rlgl.SetCullFace(1);
            look.Map.End();
            Rlgl.SetMatrixProjection(projection);
            Rlgl.SetMatrixModelView(modelview);
        }
        if (!shadows) _lastFit = null;
        look.SetUniforms(view, Lighting, sun, _lastFit, p, (float)(now % 3600.0));
    }

    private ShadowFit? _lastFit;
    private int _shadowAge;

    private void DrawDepth(LookPass look, GpuMesh m)
    {
        if (m.IsEmpty) return;
        m.Draw(look.DepthMaterial);
        DrawCalls++;
        TrianglesDrawn += m.VertexCount / 3;
    }

    /// <summary>The richer look's shaders, materials and shadow map.</summary>
    private sealed unsafe class LookPass : IDisposable
    {
        private readonly Shader _world, _depth;
        private Material _material, _depthMaterial;
        private readonly Texture2D _noise;
        private readonly int _lightVP, _sunDir, _sunColor, _ambSky, _ambGround, _viewPos, _fogColor, _haze, _fogDensity,
            _texel, _time, _offset;

        public LookPass(bool shadows, bool surfaces, int reach, int size)
        {
            Key = (shadows, surfaces, reach, size);
            _world = Load(LookShaders.WorldVertex, LookShaders.WorldFragmentFor(shadows, surfaces, reach), "world");
            _depth = Load(LookShaders.DepthVertex, LookShaders.DepthFragment, "depth");
            Sky = new SkyShader(LookShaders.SkyFragment);
            int L(Shader s, string n) => Raylib.GetShaderLocation(s, n);
            (_lightVP, _sunDir, _sunColor, _ambSky, _ambGround) = (L(_world, "lightVP"), L(_world, "sunDir"), L(_world, "sunColor"), L(_world, "ambientSky"), L(_world, "ambientGround"));
            (_viewPos, _fogColor, _haze, _fogDensity, _texel) = (L(_world, "viewPos"), L(_world, "fogColor"), L(_world, "hazeSun"), L(_world, "fogDensity"), L(_world, "shadowTexel"));
            (_time, _offset) = (L(_world, "time"), L(_world, "normalOffset"));
            _world.Locs[(int)ShaderLocationIndex.MapMetalness] = L(_world, "shadowMap");
            _world.Locs[(int)ShaderLocationIndex.MapNormal] = L(_world, "noiseMap");
            _noise = Textures.FromRgba(NoiseTexture.Pixels(), NoiseTexture.Size, NoiseTexture.Size);
            _material = Raylib.LoadMaterialDefault();
            _material.Shader = _world;
            _material.Maps[(int)MaterialMapIndex.Normal].Texture = _noise;
            _depthMaterial = Raylib.LoadMaterialDefault();
            _depthMaterial.Shader = _depth;
            if (shadows)
            {
                Map = new ShadowMap(size);
                _material.Maps[(int)MaterialMapIndex.Metalness].Texture = Map.Texture;
            }
        }

        public (bool Shadows, bool Surfaces, int Reach, int Size) Key { get; }

        private static Shader Load(string vs, string fs, string what)
        {
            var s = Raylib.LoadShaderFromMemory(vs, fs);
            if (!Raylib.IsShaderValid(s) || s.Id == Rlgl.GetShaderIdDefault())
                throw new InvalidOperationException($"the {what} shader of the richer look did not compile");
            return s;
        }

        public SkyShader Sky { get; }
        public Material Material => _material;
        public Material DepthMaterial => _depthMaterial;
        public ShadowMap? Map { get; }

        public void SetUniforms(in RenderView view, Lighting l, Vector3 sun, ShadowFit? fit, QualityProfile p, float time)
        {
            var s = _world;
            V3(s, _sunDir, sun); V3(s, _sunColor, l.SunColor); V3(s, _ambSky, l.AmbientSky); V3(s, _ambGround, l.AmbientGround);
            V3(s, _viewPos, view.Eye); V3(s, _fogColor, l.Horizon); V3(s, _haze, l.HazeSun);
            Raylib.SetShaderValue(s, _fogDensity, l.FogDensity, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(s, _time, time, ShaderUniformDataType.Float);
            if (fit is { } f)
            {
                Raylib.SetShaderValueMatrix(s, _lightVP, Matrix4x4.Transpose(f.ViewProjection));
                Raylib.SetShaderValue(s, _texel, 1f / p.ShadowSize, ShaderUniformDataType.Float);
                Raylib.SetShaderValue(s, _offset, f.TexelWorld * 1.5f, ShaderUniformDataType.Float);
            }
        }

        private static void V3(Shader s, int loc, Vector3 v) => Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec3);

        public void Dispose()
        {
            // The material would unload its map's texture as well; the shadow map owns that one.
            _material.Maps[(int)MaterialMapIndex.Metalness].Texture = default;
            _material.Maps[(int)MaterialMapIndex.Normal].Texture = default;
            Raylib.UnloadTexture(_noise);
            Map?.Dispose();
            Raylib.UnloadShader(_world);
            Raylib.UnloadShader(_depth);
            Sky.Dispose();
        }
    }
}
