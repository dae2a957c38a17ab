/*
 * Checks how FPSController turns input and time into look angles, step intervals, measured speed,
 * falling and footsteps. Each test builds its own world with PlayerRig.Create, advances the
 * headless host in fixed frames, and then reads the controller, the transforms, the log or the
 * trace. The expected numbers follow from the frame length passed to the rig, so changing one
 * means working out the other again.
 */
using System.Numerics;
using Keldora.Engine;

namespace Keldora.Game.Tests.Player;

public class FPSControllerTests
{
    [Fact]
    public void StartLocksTheCursorAndAMissingMoverIsLoggedOnce()
    {
        var log = new MemoryLogSink();
        var rig = PlayerRig.Create(Vector3.Zero, mover: false, log: log);
        rig.Host.Script.Axis(Input.Vertical, 1f, 0, 1);
        rig.Host.RunFor(1);
        // The forward input is held for 50 frames of 0.02 s, so a single line shows that the
        // missing mover is not reported again in each frame.
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Equal("CharacterMover پیدا نشد!", line.Text);
        Assert.True(rig.World.Input.CursorLocked);
        Assert.False(rig.World.Input.CursorVisible);
        Assert.Equal(Vector3.Zero, rig.Body.Transform.Position);
    }

    [Theory]
    [InlineData(50f, -80f)]   // pushed far up: stops at exactly the limit
    [InlineData(-50f, 80f)]
    [InlineData(0.1f, -10f)]  // 0.1 × 100 × 0.02 per frame for 50 frames
    public void PitchIsClampedToTheLookLimitAndYawIsNot(float mouseY, float expectedPitch)
    {
        var rig = PlayerRig.Create(Vector3.Zero, frame: 0.02f);
        rig.Host.Script.Axis(Input.MouseY, mouseY, 0, 100).Axis(Input.MouseX, 10f, 0, 100);
        // An input of 50 would turn 50 × 100 × 0.02 = 100 degrees in one frame, so the limit of 80
        // already acts in the first. Pushing the mouse up lowers the pitch.
        rig.Host.RunFor(1);
        Assert.Equal(expectedPitch, rig.Controller.Pitch, 3);
        Assert.Equal(expectedPitch, rig.Eye.Transform.LocalEulerAngles.X, 2);
        // 10 × 100 × 0.02 = 20 degrees a frame, 50 frames: 1000 degrees, which wraps.
        Assert.Equal(1000f % 360f - 360f, rig.Body.Transform.EulerAngles.Y, 1);
        // Yaw turns the body and pitch turns only the eye, so the eye's local yaw stays at zero.
        Assert.Equal(0f, rig.Eye.Transform.LocalEulerAngles.Y, 3);
    }

    [Theory]
    [InlineData(3f, 0.5f)]     // exactly 3: the interval is left as it was
    [InlineData(3.01f, 0.3f)]  // above 3: running interval
    [InlineData(2.99f, 0.9f)]  // between 1 and 3: walking interval
    [InlineData(1.01f, 0.9f)]
    [InlineData(1f, 0.5f)]     // 1 or less: unchanged
    [InlineData(0f, 0.5f)]
    public void TheStepIntervalFollowsLastFramesMeasuredSpeed(float measured, float expected)
    {
        // Without ground and gravity the body stays still, so the only speed that can change the
        // interval is the one planted below.
        var rig = PlayerRig.Create(Vector3.Zero, ground: false, frame: 0.02f, tune: c => { c.gravity = 0f; c.walkStepDelay = 0.9f; c.runStepDelay = 0.3f; c.stepDely = 0.5f; });
        rig.Host.RunFor(0.5);
        // Stands in for last frame's measurement: the step picks the interval from it and then
        // overwrites it with the real speed, which is near zero.
        rig.Controller.speed_player = measured;
        rig.Host.Step();
        Assert.Equal(expected, rig.Controller.stepDely);
        Assert.InRange(rig.Controller.speed_player, 0f, 0.01f); // and the speed is measured anew
    }

    [Fact]
    public void WalkingAtTheDefaultWalkSpeedMeasuresAboveThreeSoGetsTheRunningInterval()
    {
        // walkSpeed is left at its default, which measures about 4. That is above the threshold of
        // 3, so 0.3 is chosen with no run key held.
        var rig = PlayerRig.Create(Vector3.Zero, frame: 0.02f, tune: c => { c.walkStepDelay = 0.9f; c.runStepDelay = 0.3f; });
        rig.Host.Script.Axis(Input.Vertical, 1f, 0, 100);
        rig.Host.RunFor(1);
        Assert.Equal(4f, rig.Controller.speed_player, 1);
        Assert.Equal(0.3f, rig.Controller.stepDely);
    }

    [Fact]
    public void TheFirstFrameMeasuresFromTheOriginAndATeleportShowsOnce()
    {
        var rig = PlayerRig.Create(new Vector3(30, 0, 40), frame: 0.1f);
        rig.Host.Step();
        // The body starts 50 units from the origin (30, 0, 40), and 50 / 0.1 s = 500.
        Assert.Equal(500f, rig.Controller.speed_player, 0);
        rig.Host.Step();
        Assert.InRange(rig.Controller.speed_player, 0f, 1f);
        // A jump of 20 units in a 0.1 s frame measures about 200.
        rig.Body.Transform.Position = new Vector3(30, 0, 60);
        rig.Host.Step();
        Assert.True(rig.Controller.speed_player > 150f);
    }

    [Fact]
    public void FrozenThereIsNoGravityAndFallingResumesFromTheStoredSpeed()
    {
        var rig = PlayerRig.Create(new Vector3(0, 50, 0), ground: false, frame: 0.1f);
        rig.Host.RunFor(1);
        float vBefore = rig.Controller.VerticalVelocity;
        float yBefore = rig.Body.Transform.Position.Y;
        rig.Controller.canMove = false;
        rig.Host.RunFor(1);
        // Compared without tolerance, because a frozen frame must change neither the position nor
        // the stored fall speed.
        Assert.Equal(yBefore, rig.Body.Transform.Position.Y);
        Assert.Equal(vBefore, rig.Controller.VerticalVelocity);
        rig.Controller.canMove = true;
        rig.Host.Step();
        // One frame adds 9.81 × 0.1 = 0.981 to the stored speed; a reset on release would fail
        // here.
        Assert.Equal(vBefore - 0.981f, rig.Controller.VerticalVelocity, 3);
        Assert.True(rig.Body.Transform.Position.Y < yBefore);
    }

    [Fact]
    public void FootstepsAlternateOnlyWhileMovingAndFree()
    {
        // A speed of 2 lies between 1 and 3, so the walking interval of 0.5 applies.
        var rig = PlayerRig.Create(Vector3.Zero, frame: 0.05f, tune: c => { c.walkSpeed = 2f; c.walkStepDelay = 0.5f; c.stepDely = 0.5f; });
        rig.Host.Script.Axis(Input.Vertical, 1f, 0, 3);
        rig.Host.RunFor(2.6);
        // The input is scripted until 3 s, so it is the freeze at 2.6 s that ends the steps, not a
        // released key.
        rig.Controller.canMove = false;
        rig.Host.RunFor(2);
        var plays = rig.World.Trace.Of("play").ToList();
        Assert.Equal(new[] { "step1", "step2", "step1", "step2", "step1" }, plays.Select(p => p.Detail));
        Assert.All(plays.Zip(plays.Skip(1)), pair => Assert.Equal(0.5, pair.Second.Time - pair.First.Time, 1));
        Assert.True(plays[^1].Time < 2.7);
    }
}
