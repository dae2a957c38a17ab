using System.Numerics;
using Keldora.Engine;

namespace Keldora.Engine.Tests.Navigation;

/// <summary>
/// A 30 by 30 m yard of level ground (floor at y 0, centred on the origin) with what a test puts on it,
/// and one agent; played at a fixed frame time.
/// </summary>
internal sealed class NavYard
{
    public const float Dt = 1f / 50f;

    private NavYard(World world)
    {
        World = world;
        Agent = world.Scene.Find("Walker")!.GetComponent<NavAgent>()!;
    }

    public World World { get; }
    public NavAgent Agent { get; }
    public Scene Scene => World.Scene;
    public Transform Body => Agent.Transform;

    public static NavYard Create(Vector3 start, Action<Scene>? build = null, Action<NavAgent>? tune = null)
    {
        var world = TestWorld.Create(s =>
        {
            Box(s, "Ground", new Vector3(0, -0.5f, 0), new Vector3(30, 1, 30));
            build?.Invoke(s);
            var walker = s.Create("Walker");
            walker.Transform.LocalPosition = start;
            walker.AddComponent<CapsuleCollider>();
            var agent = walker.AddComponent<NavAgent>();
            agent.speed = 3; agent.acceleration = 6; agent.angularSpeed = 360; agent.radius = 0.4f; agent.height = 1.8f;
            tune?.Invoke(agent);
        });
        return new NavYard(world);
    }

    public static GameObject Box(Scene s, string name, Vector3 center, Vector3 size, float yaw = 0, float pitch = 0)
    {
        var go = s.Create(name);
        go.Transform.LocalPosition = center;
        go.Transform.LocalEulerAngles = new Vector3(pitch, yaw, 0);
        go.AddComponent<BoxCollider>().size = size;
        return go;
    }

    /// <summary>A wall 1 m thick and 2 m high across x = 0, from z = -5 to z = 5.</summary>
    public static void Wall(Scene s) => Box(s, "Wall", new Vector3(0, 1, 0), new Vector3(1, 2, 10));

    public void Step() => World.Step(Dt);

    /// <summary>Frames until the agent has walked its whole path (or the limit), with each frame's position.</summary>
    public List<Vector3> WalkToEnd(float seconds = 30)
    {
        var track = new List<Vector3> { Body.Position };
        for (int i = 0; i < seconds / Dt && Agent.remainingDistance > 0; i++)
        {
            Step();
            track.Add(Body.Position);
        }
        return track;
    }

    public static float PathLength(IReadOnlyList<Vector3> corners)
    {
        float d = 0;
        for (int i = 1; i < corners.Count; i++) d += Vector3.Distance(corners[i - 1], corners[i]);
        return d;
    }
}
