/*
 * Explores the ground a player can walk on and checks what can be used, entered or crossed from
 * there. Walkable.From gathers the standing points connected to a start within given bounds; the
 * tests then look through those points or ask whether a collider can be reached from one. Most
 * tests share one opened village through the fixture, and those that switch its objects put them
 * back in a finally block. The bridge and hunting tests build their own worlds, because they need
 * the closed state or change too much to undo.
 */
using System.Numerics;
using Keldora.Engine;

namespace Keldora.Game.Tests.Content;

/// <summary>
/// Every usable thing can be reached by the look ray from ground the player can walk to, the river can be
/// crossed only by the lowered bridge, and the hunting ground is a place apart, reached only by the truck.
/// </summary>
public class ReachTests : IClassFixture<OpenVillage>
{
    /// <summary>
    /// One instance serves all the tests of this class, and Town is not recomputed between them. A
    /// test that leaves an object switched would change the results of those after it.
    /// </summary>
    private readonly OpenVillage _v;

    public ReachTests(OpenVillage v) => _v = v;

    private static string[] UsableNames => Fixtures.StorySceneBuilder.UsableNames;

    public static TheoryData<string> Usable() => new(UsableNames);

    [Theory]
    [MemberData(nameof(Usable))]
    public void Usable_thing_is_tagged_and_within_reach_of_walkable_ground(string name)
    {
        // A yard may carry its owner's name as a grouping of parts; the thing itself has a tag or a collider.
        var things = Village.Named(_v.Scene, name).Where(o => o.ActiveInHierarchy && (o.Tag == "with_hand" || o.GetComponent<Collider>() is not null)).ToList();
        // Without this an unknown or misspelt name would give an empty loop and a passing test.
        Assert.NotEmpty(things);
        foreach (var thing in things)
        {
            Assert.Equal("with_hand", thing.Tag);
            var collider = thing.GetComponent<Collider>();
            Assert.True(collider is { isTrigger: false }, $"{thing.Path} needs a solid collider for the look ray");
            // The hit may be on any object with this name and the tag, not just this one, since
            // use goes by name.
            var from = _v.Town.Reaches(collider!, g => g.Name == name && g.Tag == "with_hand");
            Assert.True(from is not null, $"{thing.Path} cannot be reached from walkable ground within {Walkable.Reach} units");
        }
    }

    [Fact]
    public void The_elders_place_can_be_used_while_he_is_away()
    {
        var fps = _v.Fps;
        // He is hidden first, so that he does not stand in the ray's way to the object that takes
        // his place.
        fps.obj[0].SetActive(false);
        fps.obj[34].SetActive(true);
        try
        {
            Assert.NotNull(_v.Town.Reaches(fps.obj[34].GetComponent<Collider>()!, g => g == fps.obj[34]));
        }
        finally
        {
            // Restored even when the assertion fails, because the other tests share this village.
            fps.obj[34].SetActive(false);
            fps.obj[0].SetActive(true);
        }
    }

    [Fact]
    public void Usable_parts_carry_no_tag_so_the_name_that_is_hit_is_the_things_own()
    {
        foreach (var name in UsableNames)
            foreach (var thing in Village.Named(_v.Scene, name).Where(o => o.Tag == "with_hand"))
                foreach (var part in thing.Transform.Children.SelectMany(c => Descendants(c.GameObject)))
                    Assert.False(part.Tag == "with_hand" || part.GetComponent<Collider>() is not null,
                        $"{part.Path} inside {name} would answer the look ray with its own name");
    }

    /// <summary>
    /// Yields the object itself first and then everything below it, depth first.
    /// </summary>
    private static IEnumerable<GameObject> Descendants(GameObject o)
    {
        yield return o;
        foreach (var c in o.Transform.Children)
            foreach (var d in Descendants(c.GameObject)) yield return d;
    }

    [Fact]
    public void The_far_bank_is_reached_only_over_the_lowered_bridge()
    {
        // The shared village has its bridge lowered, so the closed state needs a world of its own.
        var closed = Village.NewWorld();
        new HeadlessHost(closed, 0.1f).Step();
        var start = Village.Fps(closed).Transform.Position;
        // The bounds run on to z = 78, well past the river, so if no point lies beyond 46 it is
        // the water that stops the walk and not the edge of the search.
        var before = Walkable.From(closed.Scene, start, -64, 64, -58, 78);
        Assert.DoesNotContain(before.Points, p => p.Z > 46);
        Assert.DoesNotContain(before.Points, p => p.Y < -0.2f);
        // With the bridge down the walnut tree's bank is there, and still nobody walks into the water.
        Assert.Contains(_v.Town.Points, p => p.Z > 50);
        Assert.DoesNotContain(_v.Town.Points, p => p.Y < -0.2f);
        Assert.True(_v.Town.Contains(Village.Thing(_v.Scene, "place_hafari").Transform.Position, 1.5f));
    }

    [Fact]
    public void The_dogs_chain_keeps_the_key_out_of_reach_until_the_dog_is_fed()
    {
        var fps = _v.Fps;
        var key = fps.obj[8].GetComponent<Collider>()!;
        var lane = fps.obj[9].Transform.Position;
        // The chained dog must be active before the ground is explored, since the points are
        // worked out then; that is why this test makes its own small exploration from the lane and
        // does not use Town.
        fps.obj[6].SetActive(true);
        try
        {
            var chained = Walkable.From(_v.Scene, lane, 36, 47, -13, 0);
            Assert.Null(chained.Reaches(key, g => g == fps.obj[8]));
            // Reaching the dog and the parch from the same ground shows that the lane is usable
            // and only the key is held back.
            Assert.NotNull(chained.Reaches(Village.Thing(_v.Scene, "dog").GetComponent<Collider>()!, g => g.Name == "dog"));
            Assert.NotNull(chained.Reaches(Village.Thing(_v.Scene, "parch").GetComponent<Collider>()!, g => g.Name == "parch"));
        }
        finally { fps.obj[6].SetActive(false); }
        // Town was explored without the chained dog, so here the same key must be in reach.
        Assert.NotNull(_v.Town.Reaches(key, g => g == fps.obj[8]));
    }

    [Fact]
    public void Markers_stand_on_walkable_ground()
    {
        var fps = _v.Fps;
        foreach (var i in new[] { 9, 28 })
            Assert.True(_v.Town.Contains(fps.obj[i].Transform.Position, 0.4f), $"obj[{i}] at {fps.obj[i].Transform.Position.F()}");
        // The father faces the player put before him.
        var father = Village.Thing(_v.Scene, "Father").Transform;
        var toMarker = fps.obj[9].Transform.Position - father.Position;
        // Measured on the level, so a difference in height between the two origins does not count.
        Assert.InRange(new Vector2(toMarker.X, toMarker.Z).Length(), 0.8f, 2.0f);
        // A dot product above 0.8 allows the marker to be up to about 37 degrees off his forward
        // direction.
        Assert.True(Vector3.Dot(Vector3.Normalize(toMarker with { Y = 0 }), father.Forward) > 0.8f);
        // The dog's new place is clear ground too.
        Assert.True(_v.Town.Contains(fps.obj[10].Transform.Position, 0.75f));
    }

    [Fact]
    public void The_hunting_ground_is_walled_off_from_the_village_and_holds_the_deer_and_the_truck()
    {
        var w = Village.NewWorld();
        var fps = Village.Fps(w);
        var host = new HeadlessHost(w, 0.1f);
        host.Step();
        // Drive the truck out as the journey does, and put up the camp.
        fps.obj[25].SetActive(false);
        fps.obj[26].SetActive(true);
        // The trigger comes after obj[26] is switched on, and the 24 s let the drive finish before
        // the ground around the arrival point is explored.
        fps.anim[18].SetTrigger("go");
        host.RunFor(24);
        fps.obj[38].SetActive(true);
        host.Step();
        var arrival = fps.obj[27].Transform.Position;
        var hunt = Walkable.From(w.Scene, arrival, 340, 460, -60, 60);
        // A blocked or misplaced arrival point would give a handful of cells, and the checks for
        // absent points would then pass for nothing.
        Assert.True(hunt.Count > 2000, $"only {hunt.Count} cells to hunt in");
        Assert.DoesNotContain(hunt.Points, p => p.X < 300);
        // These bounds reach to x = 470 and take in the hunting ground, so a gap in the village's
        // border would show up as points beyond 70.
        var town = Walkable.From(w.Scene, fps.obj[28].Transform.Position, -70, 470, -70, 90);
        Assert.DoesNotContain(town.Points, p => p.X > 70);

        // The truck's volume can be walked into from the hunting ground.
        var box = w.Scene.AllObjects().Single(o => o.Tag == "TruckBox");
        var trigger = box.GetComponent<BoxCollider>()!;
        Assert.True(trigger.isTrigger);
        // Half the box's size in world units, widened by 0.3 on every side because the player's
        // body reaches beyond the point he stands on.
        var half = trigger.size * box.Transform.LossyScale / 2 + new Vector3(0.3f);
        var centre = box.Transform.TransformPoint(trigger.center);
        // Level distance is tested on x and z; in height, a figure 1.8 tall standing at the point
        // has to overlap the box.
        Assert.Contains(hunt.Points, p => MathF.Abs(p.X - centre.X) < half.X && MathF.Abs(p.Z - centre.Z) < half.Z
                                          && p.Y < centre.Y + half.Y && p.Y + 1.8f > centre.Y - half.Y);

        // At least three deer, each on a loop of waypoints over open ground it can run between.
        var deer = w.Scene.AllComponents.OfType<Dear>().ToList();
        Assert.True(deer.Count >= 3);
        foreach (var d in deer)
        {
            Assert.Equal("Dear", d.GameObject.Tag);
            // Each deer must refer to this world's player script, the very same instance.
            Assert.Same(fps, d._fps);
            Assert.True(d.GameObject.GetComponent<Collider>() is { isTrigger: false });
            var a = d.GameObject.GetComponent<Animator>()!;
            Assert.Contains(a.controller!.Parameters, p => p.Name == "isRunning" && p.Kind == ParameterKind.Bool);
            Assert.Contains(a.controller!.Parameters, p => p.Name == "isDead" && p.Kind == ParameterKind.Bool);
            Assert.True(d.waypoints.Length >= 2, d.GameObject.Name);
            Assert.True(hunt.Contains(d.Transform.Position, 0.5f), $"{d.GameObject.Name} stands off the ground");
            for (int i = 0; i < d.waypoints.Length; i++)
            {
                var p = d.waypoints[i].Transform.Position;
                // The remainder closes the loop: with three waypoints the legs are 0 to 1, 1 to 2
                // and 2 back to 0.
                var q = d.waypoints[(i + 1) % d.waypoints.Length].Transform.Position;
                Assert.True(hunt.Contains(p, 0.5f), $"{d.GameObject.Name} waypoint {i} at {p.F()}");
                foreach (var y in new[] { 0.4f, 1.0f })
                {
                    var from = p + new Vector3(0, y, 0);
                    // The ray covers exactly one leg, at two heights so that both low and
                    // chest-high obstacles are met. Deer are let through, since they move about
                    // and may be standing on the leg at this moment.
                    bool blocked = w.Scene.Physics.Raycast(from, q - p, (q - p).Length(), out var hit, hitTriggers: false)
                                   && !hit.gameObject!.Tag.Equals("Dear");
                    // The path is read only when blocked, because without a hit there is no object
                    // to name and the message is built even when the check passes.
                    Assert.False(blocked, $"{d.GameObject.Name}: the leg from waypoint {i} is blocked by {(blocked ? hit.gameObject!.Path : "")}");
                }
            }
        }
    }
}
