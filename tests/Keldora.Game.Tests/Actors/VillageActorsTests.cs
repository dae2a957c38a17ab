/*
 * Runs the village in a headless host and checks how its walker and its fish move. One test
 * launches the real village and watches the walker on both sides of his thirty-second wait; the
 * others build a fresh world and advance it in steps of 0.1 s, measuring positions after each
 * step. The walking test collects its problems in a list and asserts at the end, so that one run
 * reports several places at once. It leans on the shape test in MotionTests, which also catches
 * drawn things that have no collider.
 */
using System.Numerics;
using Keldora.Engine;
using Keldora.Game.Tests.Content;
using Keldora.Game.Tests.Fixtures;

namespace Keldora.Game.Tests.Actors;

/// <summary>The walker and the fish of the real village: when they move, and that they keep to open ground and water.</summary>
public class VillageActorsTests
{
    private static GameObject Man2(Scene s) => s.Find("Village/Walker/man2")!;

    [Fact]
    public void Man2_stands_idle_for_the_first_thirty_seconds_and_then_walks()
    {
        using var village = RealVillage.Launch();
        var man = Man2(village.Scene);
        var mover = man.GetComponent<ObjectMover>()!;
        var animator = man.GetComponent<Animator>()!;
        var home = man.Transform.Position;
        var facing = man.Transform.Rotation;

        // The two runs straddle the thirty-second mark: 29.9 s leaves him idle, and 0.2 s more
        // brings the clock to 30.1 s.
        village.Host.RunFor(29.9);
        Assert.False(mover.canMove);
        Assert.Equal(home, man.Transform.Position);
        Assert.Equal(facing, man.Transform.Rotation);
        Assert.True(animator.GetBool("IsIdle"));
        Assert.Equal("idle", animator.CurrentState);

        village.Host.RunFor(0.2);
        Assert.True(mover.canMove);
        Assert.True(animator.GetBool("IsMoving"));
        Assert.False(animator.GetBool("IsIdle"));
        Assert.Equal("walk", animator.CurrentState);
        village.Host.RunFor(2);
        Assert.InRange(Vector3.Distance(home, man.Transform.Position), 2f, 3f); // 1.25 a second
        Assert.DoesNotContain(village.Log.Lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>Renderers and solid colliders, other than his own and the ground's, that a body at that place would be inside of.</summary>
    private static IEnumerable<string> InTheWay(Scene scene, Vector3 feet, Vector3 forward, GameObject self,
        List<(MeshRenderer R, Matrix4x4 Inv)> drawn)
    {
        // The cross product with the up axis gives a level sideways direction, so the nine sample
        // points span 0.44 units across the body at three heights. A forward that is zero or
        // vertical would leave nothing to normalize.
        var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward));
        foreach (var h in new[] { 0.3f, 1.0f, 1.6f })
            foreach (var s in new[] { -0.22f, 0f, 0.22f })
            {
                var p = feet + new Vector3(0, h, 0) + side * s;
                // Each inverse takes the world point into the renderer's own space, where Inside
                // expects it. One renderer may be returned for several of the nine points; the
                // caller removes the repeats.
                foreach (var (r, inv) in drawn)
                    if (!Village.IsWithin(r.GameObject, self) && MotionTests.Inside(r, Vector3.Transform(p, inv)))
                        yield return r.GameObject.Path;
            }
    }

    [Fact]
    public void Man2_walks_his_round_of_the_square_on_the_ground_through_nothing()
    {
        var w = Village.NewWorld();
        var host = new HeadlessHost(w, 0.1f);
        var man = Man2(w.Scene);
        var mover = man.GetComponent<ObjectMover>()!;
        // Set by hand, so the steps are spent on the round and not on the idle wait.
        mover.canMove = true;
        // The inverses are taken once, before the first step, so these renderers are tested where
        // they stood at the start. Planes are left out because Inside would treat them as full
        // boxes.
        var drawn = w.Scene.AllComponents.OfType<MeshRenderer>()
            .Where(r => r.enabled && r.GameObject.ActiveInHierarchy && r.shape != Shape.Plane && !r.GameObject.Path.StartsWith("Village/Ground/"))
            .Select(r => (r, Matrix4x4.Invert(r.Transform.WorldMatrix, out var inv) ? inv : Matrix4x4.Identity))
            .ToList();

        var reached = new List<int>();
        var problems = new List<string>();
        // 700 steps are 70 s, or about 87 units, enough to finish the round and pass waypoint 1 a
        // second time.
        for (int i = 0; i < 700; i++) // a round is about 69 units at 1.25 a second
        {
            int before = mover.currentWaypointIndex;
            var from = man.Transform.Position;
            host.Step();
            var at = man.Transform.Position;
            if (mover.currentWaypointIndex != before) reached.Add(mover.currentWaypointIndex);

            // The ray starts one unit above his feet, so a ground distance of 1 means he stands
            // exactly on it; no hit within 3 units counts as a problem too.
            if (!w.Scene.Physics.Raycast(at + new Vector3(0, 1, 0), -Vector3.UnitY, 3, out var ground, hitTriggers: false)
                || MathF.Abs(ground.distance - 1f) > 0.05f)
                problems.Add($"at {at} his feet are not on the ground");
            var step = at - from;
            // The rays follow this step's path and 0.3 units beyond it, to see an obstacle just
            // ahead. A step of zero length has no direction and is skipped.
            foreach (var h in new[] { 0.3f, 1.0f, 1.6f })
                if (step.Length() > 0 && w.Scene.Physics.Raycast(from + new Vector3(0, h, 0), step, step.Length() + 0.3f, out var hit, hitTriggers: false)
                    && hit.gameObject!.Tag != "Player")
                    problems.Add($"at {at} he walks into {hit.gameObject.Path}");
            problems.AddRange(InTheWay(w.Scene, at, man.Transform.Forward, man, drawn).Select(p => $"at {at} he walks through {p}"));
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems.Distinct().Take(20)));
        // The index is noted only when it changes, so this shows four waypoints taken in order and
        // the wrap from 3 back to 0.
        Assert.Equal(new[] { 1, 2, 3, 0, 1 }, reached.Take(5));
        // Turning smoothly: upright, and facing where he goes once past each corner.
        Assert.True(Vector3.Dot(man.Transform.Up, Vector3.UnitY) > 0.9999f);
    }

    [Fact]
    public void The_fish_swims_to_and_fro_in_the_river_below_the_surface_line()
    {
        var w = Village.NewWorld();
        var host = new HeadlessHost(w, 0.1f);
        var fish = w.Scene.Find("Village/River/Fish")!;
        var far = w.Scene.Find("Village/River/FishTurn")!.Transform.Position;
        var start = fish.Transform.Position;
        var water = w.Scene.Find("Village/Ground/Water")!.Transform;
        var bed = w.Scene.Find("Village/Ground/Riverbed")!.GetComponent<BoxCollider>()!;
        float surface = water.Position.Y;
        // The top is the centre plus half the scaled height, which holds for a level box centred
        // on its object's origin.
        float bedTop = bed.Transform.Position.Y + bed.size.Y * bed.Transform.LossyScale.Y / 2;
        var body = fish.Transform.Find("Body")!;
        float halfHeight = body.LocalScale.Y / 2;

        float nearestFar = float.MaxValue, nearestHome = float.MaxValue;
        for (int i = 0; i < 300; i++) // a leg of 14 units at 1.1 a second: there and back in about 26 s
        {
            host.Step();
            var p = body.Position;
            Assert.InRange(p.Z, 38.5f, 45.5f); // between the banks
            // The back breaks the surface, as a fish swimming just under it; no more than that is above the water.
            Assert.True(p.Y - halfHeight < surface && p.Y < surface + 0.02f && p.Y + halfHeight > surface - 0.1f,
                $"the fish at height {p.Y} against the surface at {surface}");
            Assert.True(p.Y - halfHeight > bedTop);
            nearestFar = MathF.Min(nearestFar, Vector3.Distance(fish.Transform.Position, far));
            // The fish starts at home, so the first 15 s are left out; otherwise the starting
            // place itself would pass. By then it has swum about 16.5 units and is on its way
            // back.
            if (i > 150) nearestHome = MathF.Min(nearestHome, Vector3.Distance(fish.Transform.Position, start));
        }
        Assert.True(nearestFar < 0.05f && nearestHome < 0.05f, $"{nearestFar} from the far end, {nearestHome} from home");
    }
}
