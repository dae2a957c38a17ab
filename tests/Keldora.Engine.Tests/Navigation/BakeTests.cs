/*
 * Bakes yards of boxes, a ball and a capsule and questions the resulting NavGrid directly, mostly
 * without moving an agent. TryFloor gives the height of the floor at a point, and IsWalkable then
 * tells whether a body of a given radius fits at that height. The remaining tests cover what is
 * left out of the bake, a scene with nothing to bake, and the sharing of grids between scenes.
 */
using System.Numerics;
using Keldora.Engine;

namespace Keldora.Engine.Tests.Navigation;

/// <summary>What the bake makes of the shapes it is given: the floor an agent would stand on, and where it fits.</summary>
public class BakeTests
{
    /// <summary>
    /// The shapes stand far enough apart to be probed one by one, and the agent starts at z -12,
    /// away from them. The grid is read without a step, so it must be ready once the world is
    /// created.
    /// </summary>
    private static NavGrid Yard()
    {
        var yard = NavYard.Create(new Vector3(0, 0, -12), s =>
        {
            NavYard.Box(s, "Kerb", new Vector3(-10, 0.15f, 10), new Vector3(4, 0.3f, 4));
            NavYard.Box(s, "Ledge", new Vector3(-4, 0.3f, 10), new Vector3(4, 0.6f, 4));
            // A gate: two posts and a beam high enough to walk under.
            NavYard.Box(s, "PostL", new Vector3(2.25f, 1.4f, 10), new Vector3(0.5f, 2.8f, 0.5f));
            NavYard.Box(s, "PostR", new Vector3(5.75f, 1.4f, 10), new Vector3(0.5f, 2.8f, 0.5f));
            // The underside is at 2.4, above the agent's height of 1.8. The table's underside is
            // at 0.8, below it, so there the floor moves up to the top at 1.0.
            NavYard.Box(s, "Beam", new Vector3(4, 2.6f, 10), new Vector3(4, 0.4f, 0.5f));
            // A table too low to stand under: its top is the floor there.
            NavYard.Box(s, "Table", new Vector3(10, 0.9f, 10), new Vector3(3, 0.2f, 3));
            NavYard.Box(s, "Ramp", new Vector3(-10, 0.4f, 0), new Vector3(3, 0.2f, 6), pitch: -10);
            // Turned so that the box's bounds cover ground the box itself does not, which a bake
            // working from bounds would get wrong.
            NavYard.Box(s, "Turned", new Vector3(-3, 0.25f, 0), new Vector3(4, 0.5f, 0.6f), yaw: 45);
            var ball = s.Create("Ball");
            ball.Transform.LocalPosition = new Vector3(10, 0.5f, 0);
            ball.AddComponent<SphereCollider>().radius = 1;
            var pole = s.Create("Pole");
            pole.Transform.LocalPosition = new Vector3(4, 0, 0);
            pole.AddComponent<CapsuleCollider>().center = new Vector3(0, 1, 0);
            // Stands on the ground from z 4 to 6; were it baked as a solid, the probe at z 5 would
            // not find plain ground.
            var trigger = NavYard.Box(s, "Trigger", new Vector3(0, 1, 5), new Vector3(2, 2, 2));
            trigger.GetComponent<BoxCollider>()!.isTrigger = true;
        });
        return yard.Scene.Navigation.Grid;
    }

    /// <summary>
    /// A null floor means that none is found. Fitting is separate from reaching: the ledge's top
    /// fits an agent although it is too high to step onto. The turned box has a floor at 0.5 but is
    /// 0.6 wide, so its middle is 0.3 from the edges, less than the radius of 0.4. The ramp rises
    /// toward +z, and two metres on it stands at 0.5 + 2 × tan 10°, about 0.85.
    /// </summary>
    public static TheoryData<string, Vector3, float?, bool> Points => new()
    {
        { "open ground", new Vector3(0, 0, -5), 0f, true },
        { "a kerb's top", new Vector3(-10, 0, 10), 0.3f, true },
        { "a ledge's top (its own floor, though no one gets up there)", new Vector3(-4, 0, 10), 0.6f, true },
        { "under a gate's beam", new Vector3(4, 0, 10), 0f, true },
        { "a gate's post", new Vector3(2.25f, 0, 10), 2.8f, false },
        { "a table too low to stand under", new Vector3(10, 0, 10), 1.0f, true },
        // A slope's cell stands as high as the slope reaches within it.
        { "a ramp's middle", new Vector3(-10, 0, 0), 0.5f, true },
        { "a ramp two metres up its slope", new Vector3(-10, 0, 2), 0.5f + 2 * MathF.Tan(10 * MathF.PI / 180), true },
        { "the top of a ball (a dome of its own)", new Vector3(10, 0, 0), 1.5f, true },
        { "a box turned 45°, along its length", new Vector3(-3 + 1.2f, 0, -1.2f), 0.5f, false },
        { "beside a box turned 45°", new Vector3(-3 + 1.2f, 0, 1.2f), 0f, true },
        { "beside a pole, within the radius", new Vector3(4.8f, 0, 0), 0f, false },
        { "beside a pole, outside the radius", new Vector3(5.2f, 0, 0), 0f, true },
        { "where only a trigger stands", new Vector3(0, 0, 5), 0f, true },
        { "beyond the ground", new Vector3(0, 0, 16), null, false },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void The_floor_is_the_lowest_surface_with_room_above_and_an_agent_fits_only_clear_of_edges(string what, Vector3 p, float? floor, bool fits)
    {
        var grid = Yard();
        Assert.True(floor.HasValue == grid.TryFloor(p, out float y), what);
        if (floor is { } f) Assert.True(MathF.Abs(f - y) < 0.06f, $"{what}: floor at {y}, not {f}");
        // Asks at the height TryFloor found, not at the row's own y of 0, so raised floors are
        // judged on their own surface.
        Assert.True(fits == grid.IsWalkable(new Vector3(p.X, y, p.Z), 0.4f, 0.05f), $"{what}: {(fits ? "does not fit" : "fits")}");
    }

    [Fact]
    public void An_agent_keeps_its_own_body_out_of_the_bake_and_an_empty_scene_refuses_every_destination()
    {
        // The radius set here matches the one asked about below.
        var yard = NavYard.Create(new Vector3(0, 0, 0), tune: a => a.radius = 0.3f);
        // The walker's own capsule stands at the origin; were it baked, the agent could not stand there.
        Assert.True(yard.Scene.Navigation.Grid.IsWalkable(Vector3.Zero, 0.3f, 0.05f));

        var bare = TestWorld.Create(s => s.Create("Walker").AddComponent<NavAgent>());
        var agent = bare.Scene.Find("Walker")!.GetComponent<NavAgent>()!;
        // With no collider in the scene the grid still exists but has no cells, so SetDestination
        // must return false rather than fail, and the step must leave the agent in place.
        Assert.Equal(0, bare.Scene.Navigation.Grid.CellCount);
        Assert.False(agent.SetDestination(new Vector3(1, 0, 1)));
        bare.Step(NavYard.Dt);
        Assert.Equal(Vector3.Zero, agent.Transform.Position);
    }

    [Fact]
    public void Scenes_of_the_same_colliders_share_one_grid_and_a_moved_collider_gets_its_own()
    {
        // The crate reaches 1 m to either side of x and its top is at y 2. At 3 it covers x 2 to 4
        // and at 6 it covers 5 to 7, so the probes at 3 and 6 tell the two grids apart.
        static NavGrid Crate(float x) =>
            NavYard.Create(new Vector3(-8, 0, 0), s => NavYard.Box(s, "Crate", new Vector3(x, 1, 0), new Vector3(2, 2, 2))).Scene.Navigation.Grid;
        var first = Crate(3);
        Assert.Same(first, Crate(3));
        var moved = Crate(6);
        Assert.NotSame(first, moved);
        // Asked after the second layout was baked, to show that the new grid did not overwrite the
        // shared one.
        Assert.True(first.TryFloor(new Vector3(3, 0, 0), out float y) && y == 2);
        Assert.True(moved.TryFloor(new Vector3(3, 0, 0), out y) && y == 0);
        Assert.True(moved.TryFloor(new Vector3(6, 0, 0), out y) && y == 2);
    }
}
