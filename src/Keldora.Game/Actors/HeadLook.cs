using System.ComponentModel.DataAnnotations;
using System.Numerics;
using Keldora.Engine;

namespace Keldora.Game;

/// <summary>
/// A villager's glance: the part it sits on turns toward the player when he comes near, within a yaw and
/// pitch limit, easing in and out. It sits on a part inside the head that no clip keys, so the animator's
/// pose of the head stays and the glance adds to it instead of fighting it.
/// </summary>
/// <remarks>Private state is internal so the headless tests can read it; the scene sets only the public fields.</remarks>
public sealed class HeadLook : Behaviour
{
    /// <summary>Whom to look at; left empty, the object tagged "Player".</summary>
    public GameObject? target;
    /// <summary>Added to the target's position: the height of his eyes above his feet.</summary>
    public float eyeHeight = 1.6f;
    /// <summary>Nearer than this (metres, head to eyes) he is glanced at.</summary>
    [Range(0, 50)]
    public float range = 3.5f;
    [Range(0, 90)]
    public float maxYaw = 55f;
    [Range(0, 60)]
    public float maxPitch = 20f;
    /// <summary>How quickly the head eases toward where it wants to look, per second.</summary>
    [Range(0, 100)]
    public float turnRate = 3f;
    /// <summary>While this animator is in one of the quiet states (asleep, say), the head keeps still.</summary>
    public Animator? animator;
    public List<string> quietStates = new();

    /// <summary>Past the yaw limit by more than this he is behind: look ahead rather than strain over a shoulder.</summary>
    internal const float BehindMargin = 50f;
    internal float pitch;
    internal float yaw;

    protected override void Start()
    {
        target ??= Scene.FindWithTag("Player");
    }

    protected override void Update()
    {
        var (wantPitch, wantYaw) = Wanted();
        // Exponential easing: smooth at any frame rate, and never past where it wants to be.
        float k = 1f - MathF.Exp(-turnRate * DeltaTime);
        pitch += (wantPitch - pitch) * k;
        yaw += (wantYaw - yaw) * k;
        Transform.LocalRotation = Rotation.Euler(pitch, yaw, 0f);
    }

    /// <summary>The pitch and yaw, in the head's frame, that look at the target; rest (0, 0) when he is away.</summary>
    internal (float Pitch, float Yaw) Wanted()
    {
        if (target is null || !target.ActiveInHierarchy) return (0f, 0f);
        if (animator?.CurrentState is { } state && quietStates.Contains(state)) return (0f, 0f);
        var eyes = target.Transform.Position + new Vector3(0f, eyeHeight, 0f);
        var to = eyes - Transform.Position;
        if (to.LengthSquared() > range * range) return (0f, 0f);
        // Into the frame of the head that carries this part, which the clips move.
        if (Transform.Parent is { } parent) to = Vector3.Transform(to, Quaternion.Inverse(parent.Rotation));
        float flat = MathF.Sqrt(to.X * to.X + to.Z * to.Z);
        if (flat < 1e-4f) return (0f, 0f);
        float y = MathF.Atan2(to.X, to.Z) * Rotation.Rad2Deg;
        if (MathF.Abs(y) > maxYaw + BehindMargin) return (0f, 0f);
        float p = -MathF.Atan2(to.Y, flat) * Rotation.Rad2Deg;
        return (Math.Clamp(p, -maxPitch, maxPitch), Math.Clamp(y, -maxYaw, maxYaw));
    }
}
