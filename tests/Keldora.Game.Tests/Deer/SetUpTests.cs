/*
 * Builds a bare world holding a slab of ground, one deer and one waypoint, leaves out either the
 * player or the agent, and plays two seconds. The log must then hold exactly one line and the deer
 * must still be at the origin.
 */
using System.Numerics;
using Keldora.Engine;

namespace Keldora.Game.Tests.Deer;

/// <summary>A deer set up without what it needs says so once at start and stands where it is.</summary>
public class SetUpTests
{
    /// <summary>
    /// The two flags decide what is built; the first text only labels the case in the failure
    /// message.
    /// </summary>
    public static TheoryData<string, bool, bool, string> Faults => new()
    {
        { "no object tagged Player", false, true, "error: Player not found! Make sure it has the tag 'Player'" },
        { "no navigation agent on the deer", true, false, "error: Dear 'Deer' has no navigation agent" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_missing_player_or_agent_gives_one_line_at_start_and_the_deer_never_moves(string what, bool withPlayer, bool withAgent, string line)
    {
        var log = new MemoryLogSink();
        var world = new World(w =>
        {
            var s = new Scene(w);
            var ground = s.Create("Ground");
            // Half the slab's one metre thickness down, which puts its top at height 0, where the
            // deer stands.
            ground.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().size = new Vector3(40, 1, 40);
            // Two metres from the deer, so a distant player is not what keeps it still.
            if (withPlayer) s.Create("Hunter", tag: "Player").Transform.LocalPosition = new Vector3(2, 0, 0);
            var deer = s.Create("Deer", tag: "Dear");
            if (withAgent) deer.AddComponent<NavAgent>();
            var point = s.Create("Point");
            point.Transform.LocalPosition = new Vector3(8, 0, 8);
            deer.AddComponent(new Dear { waypoints = [point] });
            return s;
        }, new Preferences(), new WorldOptions { RethrowFaults = true, LogSinks = [log] });
        for (int i = 0; i < 60; i++) world.Step(1f / 30f);
        // The whole log is compared, so an error repeated in any of the 60 frames would fail.
        Assert.Equal([line], log.Lines.Select(l => l.ToString()));
        Assert.True(world.Scene.Find("Deer")!.Transform.Position == Vector3.Zero, $"with {what}, the deer moved");
    }
}
