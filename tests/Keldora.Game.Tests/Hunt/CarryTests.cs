using System.Numerics;
using Keldora.Engine;
using Keldora.Game.Tests.Fixtures;

namespace Keldora.Game.Tests.Hunt;

/// <summary>Carrying shot deer to Manije's truck on the real hunting ground, until the hunt ends.</summary>
public class CarryTests
{
    // What the player does in turn → the deer lying in the truck (of obj[30] to obj[32]), whether the hunt is
    // over (with the drive home started once), and whether he still carries a deer.
    public static TheoryData<string, string, bool, bool> Hunts => new()
    {
        { "kill carry deliver", "30", false, false },
        { "kill carry deliver kill carry deliver", "30 31", false, false },
        { "kill carry deliver kill carry deliver kill carry deliver", "30 31 32", true, false },
        // Three down before any delivery: the first delivery ends the hunt; the others lie where they fell.
        { "kill kill kill carry deliver", "32", true, false },
        // All four down first: the hunt must still end, or Manije never pays.
        { "kill kill kill kill carry deliver", "32", true, false },
        { "kill carry deliver kill kill kill carry deliver", "30 32", true, false },
        // A second carcass picked up while carrying one: one delivery lays one deer.
        { "kill kill carry carry deliver", "30", false, false },
        { "kill carry", "", false, true },
        // The truck's volume without a deer does nothing.
        { "deliver", "", false, false },
        { "kill deliver", "", false, false },
        // The hunt ends once, however many more deliveries follow.
        { "kill kill kill kill carry deliver carry deliver", "30 32", true, false },
    };

    [Theory]
    [MemberData(nameof(Hunts))]
    public void Deliveries_fill_the_truck_and_the_first_once_three_are_down_ends_the_hunt(string actions, string inTruck, bool over, bool carrying)
    {
        using var v = HuntingGround.Arrived();
        var fps = v.Fps;
        var herd = HuntingGround.Deer(v);
        var camp = fps.obj[27].Transform.Position;
        int killed = 0, carried = 0;
        foreach (var action in actions.Split(' '))
        {
            int mark = v.World.Trace.Entries.Count;
            switch (action)
            {
                case "kill":
                    herd[killed++].TakeDamage(100);
                    break;
                case "carry":
                    var carcass = herd[carried++];
                    HuntingGround.StandAt(v, carcass.Transform.Position);
                    Assert.False(carcass.GameObject.ActiveSelf, "the carcass is taken off the ground");
                    Assert.True(fps.obj[33].ActiveSelf && fps.dearInHand);
                    Assert.False(fps.obj[29].ActiveSelf, "the rifle is put away to carry the deer");
                    Assert.Single(v.World.Trace.Entries.Skip(mark), e => e.Kind == "play" && e.Subject == fps.aud[7].GameObject.Name);
                    HuntingGround.StandAt(v, camp);
                    break;
                case "deliver":
                    bool had = fps.dearInHand;
                    HuntingGround.StandAt(v, HuntingGround.TruckBox(v));
                    Assert.Equal(had ? 1 : 0, v.World.Trace.Entries.Skip(mark).Count(e => e.Kind == "play" && e.Subject == fps.aud[7].GameObject.Name));
                    if (had) Assert.False(fps.obj[33].ActiveSelf || fps.dearInHand);
                    HuntingGround.StandAt(v, camp);
                    break;
            }
        }

        Assert.Equal(inTruck, string.Join(' ', new[] { 30, 31, 32 }.Where(i => fps.obj[i].ActiveSelf)));
        Assert.Equal(over, fps.dearHuntDone);
        Assert.Equal(over ? 1 : 0, v.World.Trace.Entries.Count(e => e is { Kind: "sequence", Subject: "car_back" }));
        Assert.Equal(carrying, fps.dearInHand);
        Assert.Equal(carrying, fps.obj[33].ActiveSelf);
        // The rifle is out between deliveries, away while a deer is carried, and away for good once the hunt is over.
        bool lastKillUndelivered = actions.EndsWith("kill", StringComparison.Ordinal) || actions.EndsWith("kill deliver", StringComparison.Ordinal);
        Assert.Equal(!over && !carrying && !lastKillUndelivered, fps.obj[29].ActiveSelf);
        Assert.Equal(fps.obj[29].ActiveSelf, fps.obj_ui[12].ActiveSelf);
        Assert.DoesNotContain(v.Log.Lines, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void A_living_deer_is_not_picked_up_by_walking_into_it()
    {
        using var v = HuntingGround.Arrived();
        var deer = HuntingGround.Deer(v)[1];
        HuntingGround.StandAt(v, deer.Transform.Position + new Vector3(0, 0, 0.2f));
        Assert.True(deer.GameObject.ActiveSelf);
        Assert.False(v.Fps.dearInHand);
    }

    [Fact]
    public void The_last_delivery_drives_the_player_home_for_Manijes_payment()
    {
        using var v = HuntingGround.Arrived();
        var fps = v.Fps;
        var herd = HuntingGround.Deer(v);
        foreach (var deer in herd.Take(3)) deer.TakeDamage(100);
        HuntingGround.StandAt(v, herd[2].Transform.Position);
        HuntingGround.StandAt(v, HuntingGround.TruckBox(v));
        Assert.True(fps.dearHuntDone);

        v.Host.RunFor(21);
        Assert.True(Vector3.Distance(fps.obj[28].Transform.Position, fps.Transform.Position) < 0.5);
        Assert.True(v.Controller.canMove);
        Assert.False(fps.obj[38].ActiveSelf);

        v.Aim("Village/Manije/Manije");
        v.PressE();
        v.Host.RunFor(10);
        Assert.Equal(2, fps.talk_manije);
        Assert.Equal(200, fps.intMony);
        Assert.Equal(2, v.World.Prefs.GetInt("talk_manije"));
    }
}
