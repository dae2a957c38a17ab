using System.Numerics;
using Raylib_cs;

namespace Keldora.Desktop.Rendering;

/// <summary>
/// Where the sun's shadow map lies: a square box along the sun over the ground around the eye, reaching a
/// little ahead of it. Its centre moves in whole texels of the map, so that as the player walks or turns the
/// shadows' edges are drawn on the same texels and do not crawl. Drawing library axes.
/// </summary>
public readonly record struct ShadowFit(Matrix4x4 View, Matrix4x4 Projection, float TexelWorld)
{
    /// <summary>How far along the sun the box reaches to each side of its centre (tall poplars, the minaret, the hills).</summary>
    public const float Depth = 120f;

    public Matrix4x4 ViewProjection => View * Projection;

    /// <param name="sunDirection">The way the light travels.</param>
    /// <param name="radius">Half the box's width in metres.</param>
    /// <param name="size">The map's width in texels.</param>
    public static ShadowFit Around(Vector3 eye, Vector3 forward, Vector3 sunDirection, float radius, int size)
    {
        var sun = Vector3.Normalize(sunDirection);
        var flat = new Vector3(forward.X, 0, forward.Z);
        flat = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.Zero;
        // Most of the box ahead, where the player looks, with a margin behind for casters at his back.
        var focus = eye + flat * (radius * 0.45f);
        var up = MathF.Abs(sun.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        // A fixed turn (only the sun sets it), so the texel grid keeps its orientation in the world.
        var turn = Matrix4x4.CreateLookAt(Vector3.Zero, sun, up);
        var c = Vector3.Transform(focus, turn);
        float texel = 2f * radius / size;
        c.X = MathF.Floor(c.X / texel) * texel;
        c.Y = MathF.Floor(c.Y / texel) * texel;
        var projection = Matrix4x4.CreateOrthographicOffCenter(c.X - radius, c.X + radius, c.Y - radius, c.Y + radius, -c.Z - Depth, -c.Z + Depth);
        return new ShadowFit(turn, projection, texel);
    }
}

/// <summary>The sun's depth map on the GPU: a depth texture on a framebuffer of its own.</summary>
public sealed class ShadowMap : IDisposable
{
    private uint _fbo;

    public ShadowMap(int size)
    {
        Size = size;
        DepthTexture = Rlgl.LoadTextureDepth(size, size, false);
        _fbo = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(_fbo);
        Rlgl.FramebufferAttach(_fbo, DepthTexture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(_fbo);
        Rlgl.DisableFramebuffer();
        if (!complete) { Dispose(); throw new InvalidOperationException("the shadow map's framebuffer is incomplete"); }
    }

    public int Size { get; }
    public uint DepthTexture { get; private set; }

    /// <summary>The map as a texture, to hand to a material.</summary>
    public Texture2D Texture => new() { Id = DepthTexture, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };

    /// <summary>Starts drawing into the map: its framebuffer, its viewport, depth cleared.</summary>
    public void Begin()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_fbo);
        Rlgl.Viewport(0, 0, Size, Size);
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthTest();
    }

    /// <summary>Back to the window's framebuffer and viewport.</summary>
    public void End()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, Rlgl.GetFramebufferWidth(), Rlgl.GetFramebufferHeight());
    }

    public void Dispose()
    {
        // Unloading the framebuffer deletes its depth texture too.
        if (_fbo != 0) { Rlgl.UnloadFramebuffer(_fbo); _fbo = 0; DepthTexture = 0; }
        else if (DepthTexture != 0) { Rlgl.UnloadTexture(DepthTexture); DepthTexture = 0; }
    }
}
