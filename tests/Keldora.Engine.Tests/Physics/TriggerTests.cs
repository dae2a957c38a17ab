/*
 * Checks when a character is told that it has entered a trigger volume. Every world here has a
 * floor, the volumes of the test and a player whose log collects the names of what it enters.
 * Tests move the player or change the volume, step the world, and then read that log. Calls arrive
 * during a step, so a change made between steps shows in the log after the next one.
 */
using System.Numerics;
using Keldora.Engine;

namespace Keldora.Engine.Tests.Physics;

public class TriggerTests
{
    /// <summary>
    /// The player is added last, after the floor and the test's own pieces. Passing rethrow as
    /// false is for tests in which a behaviour throws on purpose and the world is to count the
    /// fault.
    /// </summary>
    private static World Scene(Action<Scene> build, bool rethrow = true) => TestWorld.Create(s =>
    {
        Solid.Ground(s);
        build(s);
        var player = Run.Mover(s, new Vector3(0, 0.02f, 0));
        player.GameObject.AddComponent<TriggerLog>();
    }, rethrow: rethrow);

    /// <summary>
    /// Sets the position outright, so the player jumps without passing through what lies between.
    /// </summary>
    private static void Place(World w, float z) => w.Scene.Find("Player")!.Transform.Position = new Vector3(0, 0.02f, z);

    private static List<string> Entered(World w) => w.Named<TriggerLog>("Player").Entered;

    [Fact]
    public void EntryIsToldOncePerEntryAndAgainAfterLeaving()
    {
        var world = Scene(s =>
        {
            Solid.Box(s, "Gate", new Vector3(0, 1, 5), new Vector3(2, 2, 2)).isTrigger = true;
            // The spring reaches along z from 4.9 to 6.1 and the gate from 4 to 6, so the two
            // overlap at 5 while 4.3 is inside the gate alone.
            Solid.Sphere(s, "Spring", new Vector3(0, 0.5f, 5.5f), 0.6f).isTrigger = true;
        });
        world.Step(1 / 60f);
        Assert.Empty(Entered(world));

        Place(world, 5f);
        Run.Frames(world, 5);
        // Five frames inside give one entry per volume. The names are sorted because the order of
        // calls within one step is not part of what is tested.
        Assert.Equal(new[] { "Gate", "Spring" }, Entered(world).Order());

        Place(world, 4.3f);   // still in the gate, out of the spring's reach
        Run.Frames(world, 3);
        Place(world, 5.2f);   // back into the spring
        world.Step(1 / 60f);
        Assert.Equal(new[] { "Gate", "Spring", "Spring" }, Entered(world).Order());

        Place(world, 0f);
        world.Step(1 / 60f);
        Place(world, 5f);
        world.Step(1 / 60f);
        Assert.Equal(new[] { "Gate", "Gate", "Spring", "Spring", "Spring" }, Entered(world).Order());
    }

    [Fact]
    public void WalkingThroughAVolumeTellsOfItOnce()
    {
        var world = Scene(s => Solid.Box(s, "Gate", new Vector3(0, 1, 3), new Vector3(4, 2, 1)).isTrigger = true);
        world.Named<CharacterMover>("Player").GameObject.AddComponent<Walker>().walk = new Vector3(0, 0, 2);
        // At 2 units a second the walker is at about z 2 after 60 frames, short of the gate's near
        // face at 2.5. The next 120 frames take it to about 6, well past the far face at 3.5.
        Run.Frames(world, 60);
        Assert.Empty(Entered(world));
        Run.Frames(world, 120);
        Assert.Equal(new[] { "Gate" }, Entered(world));
        // The volume does not hold the walker back.
        Assert.True(world.Scene.Find("Player")!.Transform.Position.Z > 5f);
    }

    [Theory]
    [InlineData("becomes a trigger")]
    [InlineData("collider enabled")]
    [InlineData("object shown")]
    public void AVolumeThatComesIntoPlayAroundTheCharacterIsEnteredAtTheNextStep(string how)
    {
        var world = Scene(s =>
        {
            var shed = Solid.Box(s, "Shed", new Vector3(0, 1, 0), new Vector3(3, 3, 3));
            // In the first case the shed starts as a solid around the player; in the others it is
            // already a trigger but out of play.
            shed.isTrigger = how != "becomes a trigger";
            if (how == "collider enabled") shed.enabled = false;
            if (how == "object shown") shed.GameObject.SetActive(false);
        });
        var shed = world.Named<BoxCollider>("Shed");
        Run.Frames(world, 3);
        Assert.Empty(Entered(world));

        switch (how)
        {
            case "becomes a trigger": shed.isTrigger = true; break;
            case "collider enabled": shed.enabled = true; break;
            default: shed.GameObject.SetActive(true); break;
        }
        // The change alone makes no call; the entry is told by the step that follows.
        Assert.Empty(Entered(world));
        world.Step(1 / 60f);
        Assert.Equal(new[] { "Shed" }, Entered(world));
        Run.Frames(world, 5);
        Assert.Single(Entered(world));
    }

    [Fact]
    public void EveryEnabledBehaviourIsToldAndAFaultStopsOnlyItsOwnCall()
    {
        var world = Scene(s =>
        {
            Solid.Box(s, "Gate", new Vector3(0, 1, 5), new Vector3(2, 2, 2)).isTrigger = true;
        }, rethrow: false);
        var player = world.Scene.Find("Player")!;
        var first = player.GetComponent<TriggerLog>()!;
        first.Throws = true;
        var second = player.AddComponent<TriggerLog>();
        var off = player.AddComponent<TriggerLog>();
        // A disabled behaviour on the same object must hear nothing, while the faulting one must
        // not keep the news from the second log.
        off.enabled = false;
        world.Step(1 / 60f);

        Place(world, 5f);
        world.Step(1 / 60f);
        Assert.Equal(new[] { "Gate" }, first.Entered);
        Assert.Equal(new[] { "Gate" }, second.Entered);
        Assert.Empty(off.Entered);
        Assert.Equal(1, world.FaultCount);
    }

    [Fact]
    public void AHiddenCharacterEntersNothingAndEntersAgainWhenShown()
    {
        var world = Scene(s => Solid.Box(s, "Gate", new Vector3(0, 1, 5), new Vector3(2, 2, 2)).isTrigger = true);
        Place(world, 5f);
        world.Step(1 / 60f);
        Assert.Single(Entered(world));

        var player = world.Scene.Find("Player")!;
        player.SetActive(false);
        Run.Frames(world, 2);
        player.SetActive(true);
        world.Step(1 / 60f);
        // The player has not moved, so the second entry comes from hiding alone: it ends the stay
        // in the gate, and showing the player starts a new one.
        Assert.Equal(new[] { "Gate", "Gate" }, Entered(world));
    }
}
