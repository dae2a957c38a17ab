using System.Numerics;

namespace Keldora.Game.Tests.Story2;

/// <summary>The truck's two journeys on the real village: their timelines, the player's ride and the engine's sound.</summary>
public class JourneyTests
{
    // journey, its table, seconds at departure and at arrival, the arrival marker, where the truck stands at the end.
    public static TheoryData<string, string, double, double, int, Vector3> Journeys => new()
    {
        {
            "car_go",
            "0: start car_go | 0.5: freeze; play aud[12]; hide obj[25]; show obj[26]; show cam[15] | 7: hide cam[15]; show cam[16]; anim[18] !go"
            + " | 5: say 77 | 18: say 37; stop aud[12]; hide cam[16]; release; show obj[29]; show ui[12]; show obj[38] | 10: say 38 | 18: say 39",
            0.5, 30.5, 27, new Vector3(384.5f, 0, -4f)
        },
        {
            "car_back",
            "0: start car_back | 1: hide obj[38]; freeze; play aud[12]; hide obj[25]; show obj[26]; show cam[15]"
            + " | 7: hide cam[15]; show cam[16]; anim[18] !back; say 44 | 10: say 37; stop aud[12]; hide cam[16]; release | 2: say 45",
            1, 18, 28, new Vector3(36.4f, 0, 20.6f)
        },
    };

    [Theory]
    [MemberData(nameof(Journeys))]
    public void A_journey_rides_the_truck_to_its_marker_at_the_tables_times_with_the_engine_running_all_the_way(
        string journey, string table, double departs, double arrives, int marker, Vector3 truckEnd)
    {
        using var v = Timeline.InPlay();
        var fps = v.Fps;
        if (journey == "car_back") fps.obj[38].SetActive(true);
        var engine = fps.aud[12];
        var board = fps.obj_cam[15].GetComponent<Engine.Camera>()!;
        var chase = fps.obj_cam[16].GetComponent<Engine.Camera>()!;
        int mark = v.World.Trace.Entries.Count;

        v.Host.Click(() => fps.StartSequence(journey));
        double t0 = v.Host.Now;
        var ride = new List<Vector3>();
        while (v.Host.Now + v.Host.FrameTime < t0 + arrives - 0.01)
        {
            v.Host.Step();
            double t = v.Host.Now - t0;
            if (t < departs - 0.01) continue;
            // The engine is heard, and the player sits still, from departure to arrival.
            Assert.True(engine.isPlaying, $"the engine is silent {t:0.00} s into {journey}");
            Assert.False(v.Controller.canMove);
            var live = v.Scene.LiveCamera;
            Assert.Same(t < departs + 7 - 0.01 ? board : chase, live);
            if (live == chase) ride.Add(chase.Transform.Position);
        }
        Assert.True(engine.loop);
        // The chasing camera rides with the truck: the view travels tens of metres while it is live.
        Assert.True(Vector3.Distance(ride[0], ride[^1]) > 20, $"the journey's view moved only {Vector3.Distance(ride[0], ride[^1]):0.0} m");

        string expected = Timeline.Expected(fps, table);
        double last = double.Parse(expected.Split('\n')[^1].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(expected, Timeline.RunAndRead(v, mark, t0, last + 0.5));

        Assert.False(engine.isPlaying);
        Assert.True(v.Controller.canMove);
        Assert.Same(v.Scene.MainCamera, v.Scene.LiveCamera);
        var home = fps.obj[marker].Transform.Position;
        Assert.True(Vector3.Distance(home with { Y = 0 }, v.Scene.Find("Player")!.Transform.Position with { Y = 0 }) < 0.5,
            "the player stands at the journey's marker (and may have walked off it by a step)");
        Assert.True(Vector3.Distance(truckEnd, fps.obj[26].Transform.Position with { Y = 0 }) < 1, $"the truck ended at {fps.obj[26].Transform.Position}");
        Assert.DoesNotContain(v.Log.Lines, l => l.Level != Engine.LogLevel.Info);
    }

    [Fact]
    public void The_player_is_moved_while_still_frozen_and_freed_in_the_same_step()
    {
        using var v = Timeline.InPlay();
        var fps = v.Fps;
        var player = v.Scene.Find("Player")!;
        v.Host.Click(() => fps.StartSequence("car_go"));
        double t0 = v.Host.Now;
        v.Host.RunFor(1);
        Assert.False(v.Controller.canMove);
        var before = player.Transform.Position;
        Assert.True(v.Host.RunUntil(() => v.Controller.canMove, 31));

        // Freed in the very frame the player was put at the marker, far from where he sat.
        Assert.Equal(30.5, v.Host.Now - t0, 1);
        Assert.True(Vector3.Distance(before, fps.obj[27].Transform.Position) > 100);
        Assert.True(Vector3.Distance(player.Transform.Position, fps.obj[27].Transform.Position) < 0.01);
        Assert.True(fps.obj[29].ActiveSelf && fps.obj_ui[12].ActiveSelf, "the rifle is handed over on arrival");
        // The jump reads as one frame of very high speed, and only one.
        v.Host.Step();
        Assert.True(v.Controller.speed_player > 100);
        v.Host.Step();
        Assert.True(v.Controller.speed_player < 3);
    }
}
