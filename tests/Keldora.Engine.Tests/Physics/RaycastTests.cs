/*
 * Casts rays into small scenes and checks which collider is hit, how far away, at what point and
 * with what normal. Each test builds its world and steps it once or more, and the expected
 * distances follow from the shape's centre minus its half size along the ray. Later tests hide,
 * move, turn or add colliders in a live world and cast again. There the order of change, step and
 * cast matters: some changes must show without a step between them and the cast.
 */
using System.Numerics;
using Keldora.Engine;

namespace Keldora.Engine.Tests.Physics;

public class RaycastTests
{
    private const float Tol = 1e-3f;

    private static void AssertNear(Vector3 expected, Vector3 actual, float tol = Tol) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// The boxes are added out of distance order, so the first one found is not the right answer.
    /// Near is centred at 3 with half size 0.5, which gives 2.5. Scaling the direction must leave
    /// that unchanged, because distance is measured in world units and not in multiples of the
    /// direction's length.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(40f)]
    [InlineData(0.001f)]
    public void HitsTheNearestOfSeveralWhateverTheDirectionLength(float scale)
    {
        var world = TestWorld.Create(s =>
        {
            Solid.Box(s, "Far", new Vector3(0, 0, 8), Vector3.One);
            Solid.Box(s, "Near", new Vector3(0, 0, 3), Vector3.One);
            Solid.Box(s, "Middle", new Vector3(0, 0, 5), Vector3.One);
            Solid.Box(s, "Aside", new Vector3(3, 0, 1), Vector3.One);
        });
        world.Step(1 / 60f);

        Assert.True(world.Scene.Physics.Raycast(Vector3.Zero, new Vector3(0, 0, scale), 100f, out var hit));
        Assert.Equal("Near", hit.gameObject!.Name);
        Assert.Equal(2.5f, hit.distance, Tol);
        AssertNear(new Vector3(0, 0, 2.5f), hit.point);
        AssertNear(-Vector3.UnitZ, hit.normal);
    }

    [Fact]
    public void StopsAtMaxDistanceAndIgnoresAZeroDirection()
    {
        var world = TestWorld.Create(s => Solid.Box(s, "Wall", new Vector3(0, 0, 5), Vector3.One));
        world.Step(1 / 60f);
        var physics = world.Scene.Physics;

        // The wall's near face is at 5 - 0.5 = 4.5, so 4.4 falls just short and 4.6 just reaches
        // it.
        Assert.False(physics.Raycast(Vector3.Zero, Vector3.UnitZ, 4.4f, out var hit));
        Assert.True(hit.IsEmpty);
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, 4.6f, out hit));
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, float.PositiveInfinity, out hit));
        Assert.False(physics.Raycast(Vector3.Zero, Vector3.Zero, 100f, out hit));
        // The variable held a real hit from the cast before, so this also shows that a miss clears
        // the result.
        Assert.True(hit.IsEmpty);
        Assert.False(physics.Raycast(Vector3.Zero, -Vector3.UnitZ, 100f, out _));
    }

    /// <summary>
    /// Each body encloses the origin without being centred on it. The capsule, for example, has its
    /// centre at y -0.3 and a straight part reaching 0.5 either way, so its axis runs from -0.8 to
    /// 0.2 and passes through the start point.
    /// </summary>
    [Theory]
    [InlineData("box")]
    [InlineData("sphere")]
    [InlineData("capsule")]
    public void ARayStartingInsideAColliderPassesOutOfItToTheNextOne(string body)
    {
        var world = TestWorld.Create(s =>
        {
            // The look ray starts inside the player's own body; it must find what is in front.
            _ = body switch
            {
                "box" => (Collider)Solid.Box(s, "Body", new Vector3(0, 0.2f, 0), new Vector3(1, 2, 1)),
                "sphere" => Solid.Sphere(s, "Body", new Vector3(0.1f, 0, 0), 0.8f),
                _ => Solid.Capsule(s, "Body", new Vector3(0, -0.3f, 0), 0.4f, 1.8f),
            };
            Solid.Box(s, "Wall", new Vector3(0, 0, 4), new Vector3(4, 4, 0.2f));
        });
        world.Step(1 / 60f);
        var physics = world.Scene.Physics;

        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10f, out var hit));
        Assert.Equal("Wall", hit.gameObject!.Name);
        // The wall is 0.2 thick and centred at 4, so its near face is at 3.9.
        Assert.Equal(3.9f, hit.distance, Tol);

        // From outside, the same body is hit like any other collider.
        Assert.True(physics.Raycast(new Vector3(0, 0, -5), Vector3.UnitZ, 10f, out hit));
        Assert.Equal("Body", hit.gameObject!.Name);
    }

    [Fact]
    public void ARotatedScaledBoxIsHitWhereItsTurnedAndStretchedFacesAre()
    {
        var world = TestWorld.Create(s =>
        {
            // Turned a quarter about up, its 4-long local x lies along world z.
            var beam = Solid.Box(s, "Beam", new Vector3(0, 0, 10), Vector3.One, new Vector3(0, 90, 0));
            // The stretch acts on local x, which now lies along world z, so the near face is at 10
            // - 2 = 8 while the width across world x stays 1.
            beam.Transform.LocalScale = new Vector3(4, 1, 1);
            // A child box picks up the parent's turn and stretch, and its offset centre is stretched too.
            var hinge = s.Create("Hinge");
            hinge.Transform.LocalPosition = new Vector3(20, 0, 10);
            hinge.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
            hinge.Transform.LocalScale = new Vector3(4, 1, 1);
            var leaf = Solid.Box(s, "Leaf", Vector3.Zero, Vector3.One, parent: hinge);
            leaf.center = new Vector3(0.25f, 0, 0);
            // Tilted 30 degrees about x: its top faces up and forward.
            Solid.Box(s, "Slab", new Vector3(-20, 0, 0), new Vector3(10, 1, 10), new Vector3(30, 0, 0));
        });
        world.Step(1 / 60f);
        var physics = world.Scene.Physics;

        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, 50f, out var hit));
        Assert.Equal("Beam", hit.gameObject!.Name);
        Assert.Equal(8f, hit.distance, Tol);
        AssertNear(-Vector3.UnitZ, hit.normal);

        Assert.True(physics.Raycast(new Vector3(-5, 0, 10), Vector3.UnitX, 50f, out hit));
        // Seen from the side the beam is still 1 thick: its face is at x -0.5, which is 4.5 from
        // the start at -5.
        Assert.Equal(4.5f, hit.distance, Tol);
        AssertNear(-Vector3.UnitX, hit.normal);

        // The leaf's centre sits one unit (0.25 stretched by 4) along the hinge's local x, which points to -z.
        Assert.True(physics.Raycast(new Vector3(20, 0, 0), Vector3.UnitZ, 50f, out hit));
        Assert.Equal("Leaf", hit.gameObject!.Name);
        // The leaf's centre is at z 10 - 1 = 9 and its stretched half length is 2, so the near
        // face is at 7.
        Assert.Equal(7f, hit.distance, Tol);

        Assert.True(physics.Raycast(new Vector3(-20, 10, 0), -Vector3.UnitY, 50f, out hit));
        Assert.Equal("Slab", hit.gameObject!.Name);
        // Straight above the centre, the tilted top face lies 0.5 / cos 30, about 0.577, up. The
        // ray starts 10 above the centre, so it travels about 9.423.
        Assert.Equal(10f - 0.5f / MathF.Cos(30 * Rotation.Deg2Rad), hit.distance, Tol);
        // The top face is tilted with the object, so its normal is the object's own up and not the
        // world's.
        AssertNear(hit.transform!.Up, hit.normal);
    }

    /// <summary>
    /// Each row gives the kind, ray origin, ray direction, expected distance and expected normal.
    /// The capsule's height includes its round caps: with height 3 its top is 1.5 above the centre,
    /// so a ray from y 5 travels 3.5. Its side is met at 5 - 0.5 = 4.5.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float, Vector3> RoundShapes => new()
    {
        { "sphere", new Vector3(0, 0, 0), Vector3.UnitZ, 4f, -Vector3.UnitZ },
        { "sphere", new Vector3(0, 10, 5), -Vector3.UnitY, 9f, Vector3.UnitY },
        { "scaled sphere", new Vector3(0, 0, 0), Vector3.UnitZ, 3f, -Vector3.UnitZ },
        { "capsule", new Vector3(0, 1, 0), Vector3.UnitZ, 4.5f, -Vector3.UnitZ },
        { "capsule", new Vector3(0, 5, 5), -Vector3.UnitY, 3.5f, Vector3.UnitY },
        { "lying capsule", new Vector3(0, 0, 0), Vector3.UnitZ, 3.5f, -Vector3.UnitZ },
    };

    [Theory]
    [MemberData(nameof(RoundShapes))]
    public void RoundShapesAreHitOnTheirSurface(string kind, Vector3 origin, Vector3 direction, float distance, Vector3 normal)
    {
        var world = TestWorld.Create(s =>
        {
            var at = new Vector3(0, 0, 5);
            switch (kind)
            {
                case "sphere": Solid.Sphere(s, "Shape", at, 1f); break;
                // The ray runs along z, where the scale is 1, yet the expected distance is 5 - 2 =
                // 3. The sphere stays round and takes its radius from the largest axis scale, here
                // the 2 on y.
                case "scaled sphere": Solid.Sphere(s, "Shape", at, 1f).Transform.LocalScale = new Vector3(1, 2, 1); break;
                case "capsule": Solid.Capsule(s, "Shape", at, 0.5f, 3f); break;
                case "lying capsule":
                    // Laid along z, its 3-long axis reaches 1.5 toward the ray.
                    Solid.Capsule(s, "Shape", at, 0.5f, 3f).Transform.LocalEulerAngles = new Vector3(90, 0, 0);
                    break;
            }
        });
        world.Step(1 / 60f);

        Assert.True(world.Scene.Physics.Raycast(origin, direction, 50f, out var hit));
        Assert.Equal(distance, hit.distance, Tol);
        AssertNear(normal, hit.normal, 0.01f);
        // The directions in the rows have unit length, so direction times distance lands exactly
        // on the surface.
        AssertNear(origin + direction * distance, hit.point);
    }

    /// <summary>
    /// The volume stands in front of the wall, with near faces at 2.5 and 5.5. The same scene
    /// therefore gives either answer, depending on the flag alone.
    /// </summary>
    [Theory]
    [InlineData(true, "Volume", 2.5f)]
    [InlineData(false, "Wall", 5.5f)]
    public void TriggersAreHitOnlyWhenAskedFor(bool hitTriggers, string expected, float distance)
    {
        var world = TestWorld.Create(s =>
        {
            Solid.Box(s, "Volume", new Vector3(0, 0, 3), Vector3.One).isTrigger = true;
            Solid.Box(s, "Wall", new Vector3(0, 0, 6), Vector3.One);
        });
        world.Step(1 / 60f);

        Assert.True(world.Scene.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 20f, out var hit, hitTriggers));
        Assert.Equal(expected, hit.gameObject!.Name);
        Assert.Equal(distance, hit.distance, Tol);
    }

    /// <summary>
    /// The casts follow directly after the change, with no step between, so leaving and returning
    /// to play must both take effect at once.
    /// </summary>
    [Theory]
    [InlineData("parent hidden")]
    [InlineData("object hidden")]
    [InlineData("collider disabled")]
    public void CollidersOutOfPlayAreNotHitAndAreHitAgainWhenBack(string how)
    {
        var world = TestWorld.Create(s =>
        {
            var house = s.Create("House");
            Solid.Box(s, "Door", new Vector3(0, 0, 3), Vector3.One, parent: house);
            Solid.Box(s, "BackWall", new Vector3(0, 0, 6), Vector3.One);
        });
        world.Step(1 / 60f);
        var physics = world.Scene.Physics;
        var door = world.Named<BoxCollider>("House/Door");
        // Hiding the parent does not touch the door itself; the door must go out of play through
        // its place in the hierarchy.
        void Set(bool live)
        {
            switch (how)
            {
                case "parent hidden": world.Scene.Find("House")!.SetActive(live); break;
                case "object hidden": door.GameObject.SetActive(live); break;
                default: door.enabled = live; break;
            }
        }

        Set(false);
        Assert.False(door.IsLive);
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, 20f, out var hit));
        Assert.Equal("BackWall", hit.gameObject!.Name);

        // One frame passes while the door is out, so its return is tested in a world that has
        // already run without it.
        world.Step(1 / 60f);
        Set(true);
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, 20f, out hit));
        Assert.Equal("Door", hit.gameObject!.Name);
    }

    /// <summary>Moves its object along x every frame, then casts at where it now is, as a hunter's shot would.</summary>
    private sealed class Runner : Behaviour
    {
        /// <summary>
        /// Two entries per frame: even indexes hold the cast after the first move, odd ones the
        /// cast after the second. A miss is stored as -1, which no expected distance matches.
        /// </summary>
        public readonly List<float> Distances = new();
        protected override void Update()
        {
            // The position is set afresh from the frame number, so z returns to 5 and the extra
            // unit added below does not pile up from frame to frame.
            Transform.Position = new Vector3(World.Time.Frame * 0.5f, 0, 5);
            var from = new Vector3(Transform.Position.X, 0, 0);
            Distances.Add(Scene.Physics.Raycast(from, Vector3.UnitZ, 20f, out var hit) ? hit.distance : -1f);
            // A second cast in the same frame, after another move, sees that move too.
            Transform.Position += new Vector3(0, 0, 1);
            Distances.Add(Scene.Physics.Raycast(from, Vector3.UnitZ, 20f, out hit) ? hit.distance : -1f);
        }
    }

    [Fact]
    public void MovingCollidersAreFoundWhereTheyAreNow()
    {
        var world = TestWorld.Create(s => Solid.Sphere(s, "Deer", new Vector3(0, 0, 5), 0.5f).GameObject.AddComponent<Runner>());
        Run.Frames(world, 6);
        var distances = world.Named<Runner>("Deer").Distances;
        // Six frames with two casts each give 12. The sphere's radius is 0.5, so the distances are
        // 5 - 0.5 = 4.5 and, after the second move, 6 - 0.5 = 5.5.
        Assert.Equal(12, distances.Count);
        foreach (var d in distances.Where((_, i) => i % 2 == 0)) Assert.Equal(4.5f, d, Tol);
        foreach (var d in distances.Where((_, i) => i % 2 == 1)) Assert.Equal(5.5f, d, Tol);
    }

    [Fact]
    public void ASwingingDoorAndACollidersResizingAreFollowed()
    {
        var world = TestWorld.Create(s =>
        {
            var hinge = s.Create("Hinge");
            hinge.Transform.LocalPosition = new Vector3(-1, 0, 3);
            // The offset of 1 is half the door's width, which puts its edge on the hinge. Closed,
            // it spans x -1 to 1 at z 3, and its near face is at 3 - 0.05 = 2.95.
            Solid.Box(s, "Door", new Vector3(1, 0, 0), new Vector3(2, 2, 0.1f), parent: hinge);
        });
        world.Step(1 / 60f);
        var physics = world.Scene.Physics;
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, 20f, out var hit));
        Assert.Equal(2.95f, hit.distance, Tol);

        // Swing it open a little each frame, as an animator does between frames.
        var hingeT = world.Scene.Find("Hinge")!.Transform;
        for (int i = 1; i <= 9; i++)
        {
            // The angle is set outright rather than added to, so the ninth pass ends at exactly
            // -90 degrees.
            hingeT.LocalEulerAngles = new Vector3(0, -10 * i, 0);
            world.Step(1 / 60f);
        }
        // The open door is 0.1 thick around x -1, so a ray along x 0 passes it by.
        Assert.False(physics.Raycast(Vector3.Zero, Vector3.UnitZ, 20f, out _));
        // The open door stands along z from the hinge.
        Assert.True(physics.Raycast(new Vector3(-1, 0, 0), Vector3.UnitZ, 20f, out hit));
        Assert.Equal("Door", hit.gameObject!.Name);

        // A collider added while playing, sized after it was added.
        var late = world.Scene.Create("Late");
        late.Transform.LocalPosition = new Vector3(5, 0, 5);
        late.AddComponent<BoxCollider>().size = new Vector3(1, 1, 4);
        world.Step(1 / 60f);
        Assert.True(physics.Raycast(new Vector3(5, 0, 0), Vector3.UnitZ, 20f, out hit));
        Assert.Equal("Late", hit.gameObject!.Name);
        // The late box is 4 long in z around 5, so its near face is at 3. That distance comes out
        // only if the size set after adding is used.
        Assert.Equal(3f, hit.distance, Tol);
    }
}
