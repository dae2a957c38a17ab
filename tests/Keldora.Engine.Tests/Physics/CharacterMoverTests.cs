using System.Numerics;
using Keldora.Engine;

namespace Keldora.Engine.Tests.Physics;

public class CharacterMoverTests
{
    // The mover's defaults: radius 0.35, height 1.8, feet at the origin, step 0.35, slope 50, skin 0.02.
    private const float Radius = 0.35f;
    private const float Skin = 0.02f;

    private static (World world, CharacterMover mover, Walker walker) Walking(Vector3 feet, Vector3 walk, Action<Scene> build)
    {
        var world = TestWorld.Create(s =>
        {
            build(s);
            var mover = Run.Mover(s, feet);
            mover.GameObject.AddComponent<Walker>().walk = walk;
        });
        return (world, world.Named<CharacterMover>("Player"), world.Named<Walker>("Player"));
    }

    /// <summary>How far the capsule's axis is from a wall's face on the mover's side (its thickness is along local z).</summary>
    private static float Clearance(BoxCollider wall, Vector3 feet)
    {
        var t = wall.Transform;
        var n = t.Forward;
        float side = Vector3.Dot(feet - t.Position, n);
        return MathF.Abs(side) - wall.size.Z / 2f;
    }

    [Theory]
    [InlineData(0f, 45f)]   // walking at 45 degrees into a wall across the way
    [InlineData(45f, 0f)]   // walking straight into a wall turned 45 degrees
    [InlineData(-45f, 0f)]
    public void SlidesAlongAWallMetAtFortyFiveDegrees(float wallYaw, float walkYaw)
    {
        var walk = Vector3.Transform(Vector3.UnitZ, Rotation.Euler(0, walkYaw, 0)) * 5f;
        var (world, mover, walker) = Walking(Vector3.Zero, walk, s =>
        {
            Solid.Ground(s);
            Solid.Box(s, "Wall", new Vector3(0, 1.5f, 3), new Vector3(40, 3, 0.2f), new Vector3(0, wallYaw, 0));
        });
        var wall = world.Named<BoxCollider>("Wall");
        Run.Frames(world, 90);

        var feet = mover.Transform.Position;
        float clearance = Clearance(wall, feet);
        Assert.InRange(clearance, Radius - 1e-3f, Radius + 0.06f);
        // Along the wall it kept the part of its speed that runs with the wall (5 cos 45), not stuck at the wall.
        var along = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, wall.Transform.Forward));
        Assert.True(MathF.Abs(Vector3.Dot(feet, along)) > 4.5f, $"only {Vector3.Dot(feet, along)} along the wall");
        Assert.Equal(5f * MathF.Cos(45 * Rotation.Deg2Rad), MathF.Abs(Vector3.Dot(mover.velocity, along)), 0.1f);
        Assert.Equal(0f, Vector3.Dot(mover.velocity, wall.Transform.Forward), 0.05f);
        Assert.True(mover.isGrounded);
        Assert.True(walker.seenFlags.HasFlag(CollisionFlags.Sides));
        Assert.Equal(0f, feet.Y, 0.03f);
    }

    [Theory]
    [InlineData(0.3f, 3f, true)]
    [InlineData(0.3f, 1f, true)]
    [InlineData(0.3f, 7f, true)]
    [InlineData(0.15f, 2f, true)]
    [InlineData(0.6f, 3f, false)]
    [InlineData(0.6f, 7f, false)]
    [InlineData(0.45f, 3f, false)]
    // At the edge of the 0.35 step offset, walking and running.
    [InlineData(0.34f, 3f, true)]
    [InlineData(0.34f, 7f, true)]
    [InlineData(0.36f, 3f, false)]
    [InlineData(0.36f, 7f, false)]
    [InlineData(0.40f, 3f, false)]
    [InlineData(0.40f, 1f, false)]
    public void ClimbsALedgeUpToTheStepOffsetAndNoHigher(float height, float speed, bool climbs)
    {
        var (world, mover, _) = Walking(Vector3.Zero, new Vector3(0, 0, speed), s =>
        {
            Solid.Ground(s);
            // Its front face at z = 1.5; it runs on to z = 10.
            Solid.Box(s, "Ledge", new Vector3(0, height / 2f, 5.75f), new Vector3(10, height, 8.5f));
        });
        // Long enough to walk 4 units: well onto the ledge, short of its far end.
        Run.Frames(world, (int)(4f / speed * 60f));

        var feet = mover.Transform.Position;
        if (climbs)
        {
            Assert.Equal(height, feet.Y, 0.03f);
            Assert.True(feet.Z > 3f, $"stopped at z {feet.Z}");
            Assert.True(mover.isGrounded);
        }
        else
        {
            Assert.Equal(0f, feet.Y, 0.03f);
            Assert.InRange(feet.Z, 1.5f - Radius - 0.06f, 1.5f - Radius + 1e-3f);
        }
    }

    [Theory]
    [InlineData(1f / 60f, 3f)]
    [InlineData(1f / 10f, 6f)]
    public void ClimbsAStairOfSmallStepsEvenWhenAFrameCoversSeveral(float dt, float speed)
    {
        var (world, mover, _) = Walking(Vector3.Zero, new Vector3(0, 0, speed), s =>
        {
            Solid.Ground(s);
            // Eight steps of 0.2 on treads of 0.3 from z = 2; each block runs back to z = 8.
            for (int i = 0; i < 8; i++)
            {
                float top = 0.2f * (i + 1), front = 2f + 0.3f * i;
                Solid.Box(s, $"Step{i}", new Vector3(0, top / 2f, (front + 8f) / 2f), new Vector3(3, top, 8f - front));
            }
        });
        Run.Frames(world, (int)(5.5f / speed / dt), dt);

        var feet = mover.Transform.Position;
        Assert.Equal(1.6f, feet.Y, 0.03f);
        Assert.True(feet.Z > 5f, $"stopped at z {feet.Z}");
        Assert.True(mover.isGrounded);
    }

    [Theory]
    [InlineData(1.9f, true)]
    [InlineData(1.7f, false)]
    public void WalksUnderABeamThatClearsItsHeadAndStopsAtALowerOne(float beamBottom, bool passes)
    {
        var (world, mover, _) = Walking(Vector3.Zero, new Vector3(0, 0, 3), s =>
        {
            Solid.Ground(s);
            Solid.Box(s, "Beam", new Vector3(0, beamBottom + 0.1f, 2), new Vector3(4, 0.2f, 1));
        });
        Run.Frames(world, 90);

        var feet = mover.Transform.Position;
        if (passes) Assert.True(feet.Z > 4f, $"stopped at z {feet.Z}");
        // Stopped with its round head under the beam's edge, neither pressed down nor lifted over.
        else Assert.InRange(feet.Z, 1.5f - Radius - 0.06f, 1.5f - 0.2f);
        Assert.Equal(0f, feet.Y, 0.03f);
    }

    [Theory]
    [InlineData(25f, 0.35f, true)]
    [InlineData(40f, 0.35f, true)]
    [InlineData(65f, 0.35f, false)]
    [InlineData(80f, 0.35f, false)]
    [InlineData(25f, 0f, true)]
    [InlineData(65f, 0f, false)]
    public void WalksUpWalkableSlopesButNotSteepOnes(float angle, float stepOffset, bool climbs)
    {
        var (world, mover, _) = Walking(Vector3.Zero, new Vector3(0, 0, 3), s =>
        {
            Solid.Ground(s);
            // A slab tilted to rise toward +z, the low edge of its top face on the ground at z = 1.
            var tilt = Rotation.Euler(-angle, 0, 0);
            var center = new Vector3(0, 0, 1) - Vector3.Transform(new Vector3(0, 0.5f, -10), tilt);
            Solid.Box(s, "Ramp", center, new Vector3(10, 1, 20), new Vector3(-angle, 0, 0));
        });
        mover.stepOffset = stepOffset;
        Run.Frames(world, 120);

        var feet = mover.Transform.Position;
        if (climbs)
        {
            // Most of its 6 units of walking went up the slope.
            Assert.True(feet.Y > 3f * MathF.Sin(angle * Rotation.Deg2Rad), $"only rose to {feet.Y}");
            Assert.True(mover.isGrounded);
        }
        else
        {
            Assert.True(feet.Y < 0.1f, $"climbed to {feet.Y}");
            Assert.True(feet.Z < 1.2f, $"got to z {feet.Z}");
            // Pressing on into the face, it stands still on the ground rather than riding up and dropping back.
            for (int i = 0; i < 30; i++)
            {
                world.Step(1 / 60f);
                Assert.True(mover.isGrounded, $"off the ground at frame {i}");
                Assert.True(mover.velocity.Length() < 0.05f, $"moving at {mover.velocity} at frame {i}");
            }
        }
    }

    [Fact]
    public void IsGroundedOnlyOnceItHasLanded()
    {
        var (world, mover, walker) = Walking(new Vector3(0, 2, 0), Vector3.Zero, s => Solid.Ground(s));
        Run.Frames(world, 10);
        Assert.False(mover.isGrounded);
        Assert.True(mover.velocity.Y < -1f);
        Assert.True(mover.Transform.Position.Y > 0.5f);

        Run.Frames(world, 60);
        Assert.True(mover.isGrounded);
        Assert.True(walker.seenFlags.HasFlag(CollisionFlags.Below));
        Assert.InRange(mover.Transform.Position.Y, 0f, Skin + 0.01f);
        Assert.InRange(walker.lowestFeet, 0f, Skin + 0.01f);
        // Standing: the ground takes away the fall.
        Assert.Equal(0f, mover.velocity.Y, 0.01f);
    }

    [Fact]
    public void WalksOffALedgeAndFallsToTheGroundBelow()
    {
        var (world, mover, walker) = Walking(new Vector3(0, 1, 0), new Vector3(0, 0, 3), s =>
        {
            Solid.Ground(s);
            Solid.Box(s, "Terrace", new Vector3(0, 0.5f, -2), new Vector3(10, 1, 8));
        });
        Run.Frames(world, 20);
        Assert.True(mover.isGrounded);
        Assert.Equal(1f, mover.Transform.Position.Y, 0.03f);

        Run.Frames(world, 100);
        Assert.True(walker.framesAirborne > 5);
        Assert.True(mover.isGrounded);
        Assert.Equal(0f, mover.Transform.Position.Y, 0.03f);
        Assert.True(mover.Transform.Position.Z > 4f);
    }

    [Theory]
    [InlineData(7f, 1f / 60f, 0f)]
    [InlineData(7f, 1f / 10f, 0f)]
    [InlineData(7f, 1f / 10f, 30f)]
    [InlineData(30f, 1f / 10f, 0f)]
    public void NeverPassesThroughAThinWall(float speed, float dt, float wallYaw)
    {
        var (world, mover, _) = Walking(Vector3.Zero, new Vector3(0, 0, speed), s =>
        {
            Solid.Ground(s);
            Solid.Box(s, "Wall", new Vector3(0, 1.5f, 3), new Vector3(40, 3, 0.2f), new Vector3(0, wallYaw, 0));
        });
        var wall = world.Named<BoxCollider>("Wall");
        for (int i = 0; i < (int)(3f / dt); i++)
        {
            world.Step(dt);
            var feet = mover.Transform.Position;
            Assert.True(Vector3.Dot(feet - wall.Transform.Position, wall.Transform.Forward) < 0f, $"through the wall at frame {i}: {feet}");
            Assert.True(Clearance(wall, feet) >= Radius - 1e-3f, $"into the wall at frame {i}: {feet}");
        }
    }

    [Theory]
    [InlineData(1f / 60f, 0.2f)]
    [InlineData(1f / 10f, 0.2f)]
    [InlineData(1f / 60f, 0.05f)]
    public void FallingFastStopsOnTheGround(float dt, float groundThickness)
    {
        var (world, mover, walker) = Walking(new Vector3(0, 20, 0), Vector3.Zero, s => Solid.Ground(s, 0f, groundThickness));
        walker.gravity = 0f;
        walker.verticalSpeed = -50f;
        Run.Frames(world, (int)(1f / dt), dt);

        Assert.True(mover.isGrounded);
        Assert.InRange(walker.lowestFeet, 0f, Skin + 0.01f);
    }

    [Fact]
    public void StartingInsideASolidPushesTheCapsuleOutTheShortWay()
    {
        var world = TestWorld.Create(s =>
        {
            Solid.Ground(s);
            // The capsule's axis at z = 0 is 0.2 inside this box's front face (z = -0.2) plus its radius.
            Solid.Box(s, "Crate", new Vector3(0, 1, 0.3f), Vector3.One);
            Run.Mover(s, Vector3.Zero);
        });
        world.Step(1 / 60f);
        var mover = world.Named<CharacterMover>("Player");
        mover.Move(Vector3.Zero);

        var feet = mover.Transform.Position;
        Assert.InRange(feet.Z, -0.2f - Radius - 0.05f, -0.2f - Radius + 1e-3f);
        Assert.Equal(0f, feet.X, 0.01f);
        Assert.InRange(feet.Y, -0.01f, Skin + 0.01f);
    }

    // The velocity is what the move achieved in one frame of 1/60 s, worked from the fixture: the wall's
    // face is at z = 0.8, so the capsule (radius 0.35, a skin of 0.02) gets to z = 0.43; the ceiling's
    // underside is at 2.2 and the capsule's top at 1.82, so it rises the 0.38 between less a skin; free moves go all the way.
    public static TheoryData<string, Vector3, Vector3, CollisionFlags, bool, Vector3> Contacts => new()
    {
        { "stand", Vector3.Zero, new Vector3(0, -0.1f, 0), CollisionFlags.Below, true, Vector3.Zero },
        { "walk into wall", Vector3.Zero, new Vector3(0, -0.05f, 1), CollisionFlags.Sides | CollisionFlags.Below, true, new Vector3(0, 0, 0.43f * 60) },
        { "jump into ceiling", Vector3.Zero, new Vector3(0, 1, 0), CollisionFlags.Above, false, new Vector3(0, 0.36f * 60, 0) },
        { "in the air", new Vector3(-5, 5, 0), new Vector3(0.1f, -0.1f, 0), CollisionFlags.None, false, new Vector3(6, -6, 0) },
        { "walk on open ground", new Vector3(-5, 0, 0), new Vector3(0.1f, -0.1f, 0), CollisionFlags.Below, true, new Vector3(6, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(Contacts))]
    public void ReportsWhereItTouched(string what, Vector3 feet, Vector3 motion, CollisionFlags expected, bool grounded, Vector3 velocity)
    {
        _ = what;
        var world = TestWorld.Create(s =>
        {
            Solid.Ground(s);
            Solid.Box(s, "Wall", new Vector3(0, 1.5f, 0.9f), new Vector3(2, 3, 0.2f));
            Solid.Box(s, "Ceiling", new Vector3(0, 2.3f, 0), new Vector3(1, 0.2f, 1));
            Run.Mover(s, feet + new Vector3(0, Skin, 0));
        });
        world.Step(1 / 60f);
        var mover = world.Named<CharacterMover>("Player");

        Assert.Equal(expected, mover.Move(motion));
        Assert.Equal(expected, mover.collisionFlags);
        Assert.Equal(grounded, mover.isGrounded);
        // Within a skin's width over the frame (0.02 × 60 = 1.2 m/s would be a whole skin).
        Assert.True(Vector3.Distance(velocity, mover.velocity) < 0.3f, $"velocity {mover.velocity}, expected {velocity}");
    }

    [Fact]
    public void CollidersOnTheMoversOwnObjectDoNotHoldItBack()
    {
        var world = TestWorld.Create(s =>
        {
            Solid.Ground(s);
            var mover = Run.Mover(s, new Vector3(0, Skin, 0));
            mover.GameObject.AddComponent<CapsuleCollider>().center = new Vector3(0, 0.9f, 0);
            Solid.Box(s, "Rifle", new Vector3(0.3f, 1.2f, 0.4f), new Vector3(0.1f, 0.1f, 1), parent: mover.GameObject);
        });
        world.Step(1 / 60f);
        var mover = world.Named<CharacterMover>("Player");
        mover.Move(new Vector3(0, 0, 1));
        Assert.Equal(1f, mover.Transform.Position.Z, 1e-3f);
        Assert.Equal(CollisionFlags.Below, mover.collisionFlags);
    }
}
