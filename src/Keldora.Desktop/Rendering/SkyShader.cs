using System.Numerics;
using Raylib_cs;

namespace Keldora.Desktop.Rendering;

/// <summary>A sky shader (the plain one or the richer look's) with the uniforms a view and its light set.</summary>
internal sealed class SkyShader : IDisposable
{
    private readonly int _res, _fwd, _right, _up, _tan, _sun, _zenith, _horizon, _ground, _haze;

    public SkyShader(string fragment)
    {
        Shader = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, fragment);
        int L(string n) => Raylib.GetShaderLocation(Shader, n);
        (_res, _fwd, _right, _up, _tan) = (L("resolution"), L("camForward"), L("camRight"), L("camUp"), L("tanHalfFov"));
        // A uniform the shader lacks (the plain sky has no warm haze) has no location, and setting it does nothing.
        (_sun, _zenith, _horizon, _ground, _haze) = (L("sunDir"), L("zenith"), L("horizon"), L("groundColor"), L("hazeSun"));
    }

    public Shader Shader { get; }

    /// <summary>Sets this view's camera basis and the light's colours; returns the shader to draw with.</summary>
    public Shader Set(in RenderView view, int width, int height, Lighting l)
    {
        var fwd = Vector3.Normalize(view.Forward);
        var right = Vector3.Normalize(Vector3.Cross(fwd, view.Up));
        var up = Vector3.Cross(right, fwd);
        Raylib.SetShaderValue(Shader, _res, new Vector2(width, height), ShaderUniformDataType.Vec2);
        V3(_fwd, fwd); V3(_right, right); V3(_up, up);
        Raylib.SetShaderValue(Shader, _tan, MathF.Tan(view.FovY * Keldora.Engine.Rotation.Deg2Rad / 2), ShaderUniformDataType.Float);
        V3(_sun, RenderView.ToGl(l.SunDirection)); V3(_zenith, l.Zenith); V3(_horizon, l.Horizon); V3(_ground, l.Ground); V3(_haze, l.HazeSun);
        return Shader;
    }

    private void V3(int loc, Vector3 v) => Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3);

    public void Dispose() => Raylib.UnloadShader(Shader);
}
