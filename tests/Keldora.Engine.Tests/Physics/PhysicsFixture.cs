/*
 * Builds small collision scenes and drives them frame by frame. The shape helpers create an
 * object, place it, then add and size its collider, so they serve both while a scene is built and
 * on one already running. The two behaviours keep what happened to their object in public fields,
 * which a test reads after stepping the world.
 */
using System.Numerics;
using Keldora.Engine;

namespace Keldora.Engine.Tests.Physics;

/// <summary>Scene pieces for collision tests: solids and volumes placed by position, size and turn.</summary>
internal static class Solid
{
    public static BoxCollider Box(Scene s, string name, Vector3 position, Vector3 size, Vector3? euler = null, GameObject? parent = null)
    {
        var go = s.Create(name, parent);
        go.Transform.LocalPosition = position;
        if (euler is { } e) go.Transform.LocalEulerAngles = e;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        return box;
    }

    public static SphereCollider Sphere(Scene s, string name, Vector3 position, float radius)
    {
        var go = s.Create(name);
        go.Transform.LocalPosition = position;
        var sphere = go.AddComponent<SphereCollider>();
        sphere.radius = radius;
        return sphere;
    }

    public static CapsuleCollider Capsule(Scene s, string name, Vector3 position, float radius, float height)
    {
        var go = s.Create(name);
        go.Transform.LocalPosition = position;
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.radius = radius;
        capsule.height = height;
        return capsule;
    }

    /// <summary>A wide floor whose top is at <paramref name="top"/>.</summary>
    public static BoxCollider Ground(Scene s, float top = 0f, float thickness = 1f) =>
        Box(s, "Ground", new Vector3(0f, top - thickness / 2f, 0f), new Vector3(60f, thickness, 60f));

    /// <summary>
    /// Fails with the type and path in the message both when the object is missing and when it
    /// lacks the component, so callers need no null check.
    /// </summary>
    public static T Named<T>(this World w, string path) where T : Component =>
        w.Scene.Find(path)?.GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on '{path}'");
}

/// <summary>Walks its mover like a first-person controller: steady horizontal speed, gravity, ground contact.</summary>
internal sealed class Walker : Behaviour
{
    public Vector3 walk;
    public float gravity = -9.81f;
    public float verticalSpeed;
    public float lowestFeet = float.MaxValue;
    public int framesAirborne;
    public CollisionFlags seenFlags;

    protected override void Update()
    {
        var mover = GetComponent<CharacterMover>()!;
        // A standing walker keeps a small downward speed so that the next move still presses on
        // the floor. At 60 frames a second that is (-2 - 0.1635) / 60, about 0.036 down; without
        // the reset the speed would keep growing while it stands.
        if (mover.isGrounded && verticalSpeed < 0f) verticalSpeed = -2f;
        verticalSpeed += gravity * DeltaTime;
        // Flags are gathered with OR, so a contact made in one frame stays visible after later
        // frames without it.
        seenFlags |= mover.Move((walk + Vector3.UnitY * verticalSpeed) * DeltaTime);
        if (!mover.isGrounded) framesAirborne++;
        lowestFeet = MathF.Min(lowestFeet, Transform.Position.Y);
    }
}

/// <summary>Writes the trigger volumes its object enters.</summary>
internal sealed class TriggerLog : Behaviour
{
    public List<string> Entered = new();
    public bool Throws;

    protected override void OnTriggerEnter(Collider other)
    {
        // The name is stored before the throw, so a faulting log still shows the entry.
        Entered.Add(other.GameObject.Name);
        if (Throws) throw new InvalidOperationException("fault inside a trigger call");
    }
}

internal static class Run
{
    public static void Frames(World world, int count, float dt = 1f / 60f)
    {
        for (int i = 0; i < count; i++) world.Step(dt);
    }

    public static CharacterMover Mover(Scene s, Vector3 feet, string name = "Player")
    {
        var go = s.Create(name);
        go.Transform.LocalPosition = feet;
        return go.AddComponent<CharacterMover>();
    }
}
