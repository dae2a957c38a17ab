using System.Numerics;
using BenchmarkDotNet.Attributes;
using Keldora.Engine;

namespace Keldora.Bench;

/// <summary>Ray casts and a character's moves in a yard of 1,000 colliders (boxes, spheres, capsules, a few triggers).</summary>
[MemoryDiagnoser]
public class PhysicsBench
{
    private const int Colliders = 1000;
    private const int Rays = 256;

    private World _world = null!;
    private PhysicsWorld _physics = null!;
    private CharacterMover _mover = null!;
    private readonly Vector3[] _origins = new Vector3[Rays];
    private readonly Vector3[] _directions = new Vector3[Rays];
    private int _next;
    private float _heading;

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(7);
        float R(float min, float max) => min + (float)random.NextDouble() * (max - min);
        _world = new World(w =>
        {
            var s = new Scene(w);
            var ground = s.Create("Ground");
            ground.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().size = new Vector3(200, 1, 200);
            for (int i = 1; i < Colliders; i++)
            {
                var go = s.Create("c" + i);
                go.Transform.LocalPosition = new Vector3(R(-50, 50), R(0, 3), R(-50, 50));
                go.Transform.LocalEulerAngles = new Vector3(0, R(0, 360), 0);
                Collider c;
                switch (i % 3)
                {
                    case 0: c = go.AddComponent<BoxCollider>(); ((BoxCollider)c).size = new Vector3(R(0.3f, 3), R(0.3f, 3), R(0.3f, 3)); break;
                    case 1: c = go.AddComponent<SphereCollider>(); ((SphereCollider)c).radius = R(0.2f, 1.2f); break;
                    default: c = go.AddComponent<CapsuleCollider>(); ((CapsuleCollider)c).radius = R(0.2f, 0.6f); break;
                }
                c.isTrigger = i % 25 == 0;
            }
            var player = s.Create("Player");
            player.Transform.LocalPosition = new Vector3(0, 0.02f, 0);
            player.AddComponent<CharacterMover>();
            return s;
        }, new Preferences());
        _world.Step(1f / 60f);
        _physics = _world.Scene.Physics;
        _mover = _world.Scene.Find("Player")!.GetComponent<CharacterMover>()!;
        for (int i = 0; i < Rays; i++)
        {
            _origins[i] = new Vector3(R(-50, 50), R(0.5f, 2), R(-50, 50));
            float a = R(0, MathF.Tau);
            _directions[i] = new Vector3(MathF.Cos(a), R(-0.1f, 0.1f), MathF.Sin(a));
        }
    }

    /// <summary>One look ray of 50 units from a random point in a random direction.</summary>
    [Benchmark]
    public float Raycast()
    {
        int i = _next++ & (Rays - 1);
        return _physics.Raycast(_origins[i], _directions[i], 50f, out var hit) ? hit.distance : -1f;
    }

    /// <summary>One frame's walk (7 units/s at 60 fps, with gravity), turning slowly so it keeps meeting things.</summary>
    [Benchmark]
    public CollisionFlags Move()
    {
        _heading += 0.02f;
        var motion = new Vector3(MathF.Cos(_heading) * 7f, -2f, MathF.Sin(_heading) * 7f) / 60f;
        return _mover.Move(motion);
    }

    /// <summary>The once-a-frame check of every collider's transform, none of them moved.</summary>
    [Benchmark]
    public void SyncTransforms() => _physics.SyncTransforms();

    /// <summary>The frame's trigger step for the one character.</summary>
    [Benchmark]
    public void StepTriggers() => _physics.StepTriggers();
}
