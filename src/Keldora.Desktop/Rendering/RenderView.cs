using System.Numerics;
using Keldora.Engine;

namespace Keldora.Desktop.Rendering;

/// <summary>
/// A camera as the drawing library sees it: the engine's left-handed placement (z forward) mirrored
/// into right-handed axes by negating z, which keeps +x on the viewer's right.
/// </summary>
public readonly record struct RenderView(Vector3 Eye, Vector3 Forward, Vector3 Up, float FovY, float Aspect, float Near, float Far)
{
    public static Vector3 ToGl(Vector3 v) => new(v.X, v.Y, -v.Z);

    public static RenderView From(Camera camera, float aspect)
    {
        var t = camera.Transform;
        return new RenderView(ToGl(t.Position), ToGl(t.Forward), ToGl(t.Up),
            Math.Clamp(camera.fieldOfView, 5f, 170f), aspect, MathF.Max(0.01f, camera.nearClip), MathF.Max(camera.nearClip + 1f, camera.farClip));
    }

    /// <summary>A view from a world point (engine axes) looking along a direction, for scenes without a camera.</summary>
    public static RenderView Looking(Vector3 eye, Vector3 forward, float aspect) =>
        new(ToGl(eye), ToGl(Vector3.Normalize(forward)), Vector3.UnitY, 60f, aspect, 0.05f, 400f);

    public Matrix4x4 ViewMatrix => Matrix4x4.CreateLookAt(Eye, Eye + Forward, Up);
    public Matrix4x4 ProjectionMatrix => Matrix4x4.CreatePerspectiveFieldOfView(FovY * Rotation.Deg2Rad, Aspect, Near, Far);
    public Matrix4x4 ViewProjection => ViewMatrix * ProjectionMatrix;
    public Frustum Frustum => new(ViewProjection);

    /// <summary>Where a world point (engine axes) lands on a screen of that size, or null behind the eye.</summary>
    public Vector2? Project(Vector3 enginePoint, float width, float height)
    {
        var clip = Vector4.Transform(new Vector4(ToGl(enginePoint), 1), ViewProjection);
        if (clip.W <= 1e-6f) return null;
        return new Vector2((clip.X / clip.W * 0.5f + 0.5f) * width, (0.5f - clip.Y / clip.W * 0.5f) * height);
    }
}
