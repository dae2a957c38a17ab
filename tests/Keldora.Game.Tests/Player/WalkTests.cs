using System.Numerics;
using Keldora.Engine;

namespace Keldora.Game.Tests.Player;

/// <summary>The controller walking the engine's small test yard from its scene file, with scripted input.</summary>
public class WalkTests
{
    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Keldora.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("repository root not found");
    }

    private static (HeadlessHost host, World world) Yard()
    {
        var path = Path.Combine(RepoRoot(), "tests", "Keldora.Engine.Tests", "Scenes", "test.scene.json");
        var doc = SceneDocument.Load(path, new ComponentRegistry(typeof(Component).Assembly, typeof(FPS).Assembly));
        var world = new World(w =>
        {
            var s = doc.Build(w);
            var player = s.FindWithTag("Player")!;
            var c = player.AddComponent<FPSController>();
            c.playerCamera = player.Transform.Find("Camera")!.GameObject;
            c.walkStepDelay = 0.5f;
            c.runStepDelay = 0.35f;
            c.stepDely = 0.5f;
            return s;
        }, new Preferences(), new WorldOptions { RethrowFaults = true, TraceEnabled = true });
        return (new HeadlessHost(world, 1f / 60f), world);
    }

    [Fact]
    public void ThePlayerWalksOverALedgeIsStoppedByAStepFallsLandsAndIsFrozenAndReleased()
    {
        var (host, world) = Yard();
        var body = world.Scene.FindWithTag("Player")!.Transform;
        var c = body.GameObject.GetComponent<FPSController>()!;
        var mover = body.GameObject.GetComponent<CharacterMover>()!;

        // Settle, then walk 1.5 s forward: over the 0.3 ledge at z = 4 and down the far side.
        host.RunFor(0.5);
        Assert.True(mover.isGrounded);
        float highest = 0;
        host.Script.Axis(Input.Vertical, 1f, host.Now, host.Now + 1.5);
        host.RunFor(1.5, _ => highest = Math.Max(highest, body.Position.Y));
        host.RunFor(0.5);
        Assert.InRange(highest, 0.25f, 0.4f);
        Assert.InRange(body.Position.Z, 5.6f, 6.4f);
        Assert.Equal(0f, body.Position.Y, 1);
        Assert.True(mover.isGrounded);

        // Turn right 90° and walk into the 0.6 step: it is too tall, so the body stops at its face.
        body.Position = new Vector3(1f, 0f, 4f);
        body.Rotation = Rotation.Euler(0, 90, 0);
        host.Script.Axis(Input.Vertical, 1f, host.Now, host.Now + 2);
        host.RunFor(2);
        Assert.InRange(body.Position.X, 2.5f, 3.0f);
        Assert.Equal(0f, body.Position.Y, 1);

        // Put the body on top of the step and run off its far edge: it falls and lands.
        body.Position = new Vector3(4f, 0.6f, 4f);
        host.RunFor(0.3);
        Assert.True(mover.isGrounded);
        Assert.Equal(0.6f, body.Position.Y, 1);
        host.Script.Hold(Key.LeftShift, host.Now, host.Now + 1).Axis(Input.Vertical, 1f, host.Now, host.Now + 1);
        bool fell = false;
        host.RunFor(1, _ => fell |= !mover.isGrounded && body.Position.Y < 0.55f);
        host.RunFor(0.5);
        Assert.True(fell);
        Assert.Equal(0f, body.Position.Y, 1);
        Assert.True(body.Position.X > 6f);
        // On the ground the fall speed is reset every frame instead of growing.
        // Held at −2 on the ground, then one frame of 9.81 m/s² at 60 frames a second: −2 − 0.1635.
        Assert.Equal(-2.1635f, c.VerticalVelocity, 3);

        // Frozen, the input moves nothing; released, it moves again.
        c.canMove = false;
        var at = body.Position;
        host.Script.Axis(Input.Vertical, 1f, host.Now, host.Now + 2).Axis(Input.MouseX, 1f, host.Now, host.Now + 2);
        host.RunFor(1);
        Assert.Equal(at, body.Position);
        c.canMove = true;
        host.RunFor(0.5);
        Assert.True(Vector3.Distance(at, body.Position) > 1f);
        Assert.Equal(new[] { "false", "true" }, world.Trace.Of("canMove").Select(e => e.Detail));
    }
}
