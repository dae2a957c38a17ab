using Keldora.Engine;

namespace Keldora.Game.Tests.Conversations;

/// <summary>Bahram's and Farhad's errands played through as the player would: walk up to each thing, press E.</summary>
public class ErrandPlaythroughTests
{
    // Each step: the thing to stand before, how long to play on after E, and what must then be true.
    private static readonly (string Thing, double Seconds, Func<FPS, bool> Then)[] BahramsErrand =
    {
        ("Village/Bahram/Bahram", 106, f => f.talk_bahram == 1 && f.needShovel),
        ("Village/Bahram/waterValue_lost", 1, f => f.obj_ui[3].ActiveSelf),
        ("Village/River/placewatervalue", 6.5, f => f.needOil && f.obj[2].ActiveSelf && !f.obj_ui[3].ActiveSelf),
        ("Village/Bahram/OilCan", 1, f => f.obj_ui[4].ActiveSelf),
        ("Village/River/placewatervalue", 6.5, f => f.bridgDn && !f.obj_ui[4].ActiveSelf),
        ("Village/Square/Shovel", 1, f => f.obj_ui[5].ActiveSelf),
        ("Village/Across/DiggingPlace/place_hafari", 5.5, f => f.obj_ui[6].ActiveSelf && !f.obj_ui[5].ActiveSelf),
        ("Village/Bahram/Bahram", 17, f => f.talk_bahram == 2 && !f.obj_ui[6].ActiveSelf),
    };

    private static readonly (string Thing, double Seconds, Func<FPS, bool> Then)[] FarhadsErrand =
    {
        ("Village/Farhad/Farhad", 70, f => f.talk_farhad == 1 && f.obj_ui[10].ActiveSelf),
        ("Village/Lane/Father", 32, f => f.talk_father == 1 && f.dogangry),
        ("Village/Square/meat", 1, f => f.obj_ui[7].ActiveSelf),
        ("Village/Lane/dog", 4.5, f => !f.dogangry && !f.obj[6].ActiveSelf),
        ("Village/Doctor/sleep_Medic", 1, f => f.obj_ui[8].ActiveSelf),
        ("Village/Lane/parch", 21.5, f => f.fatherSleep),
        ("Village/Lane/key", 1, f => f.haveKey && f.obj_ui[9].ActiveSelf),
        ("Village/Lane/Doorway/dor_sheri", 4.5, f => f.dordemo && f.dor5 == 1),
        ("Village/Lane/Court/Shirin", 23, f => f.talk_shirin == 1 && !f.obj_ui[10].ActiveSelf),
        ("Village/Farhad/Farhad", 16, f => f.talk_farhad == 2),
    };

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Both_errands_play_from_the_first_conversation_to_the_payment_in_either_order(bool bahramFirst)
    {
        using var play = StoryPlay.Begin(("talk_pir", 1));
        var errands = bahramFirst ? new[] { BahramsErrand, FarhadsErrand } : new[] { FarhadsErrand, BahramsErrand };
        int paid = 0;
        foreach (var errand in errands)
        {
            foreach (var (thing, seconds, then) in errand)
            {
                play.Aim(thing);
                play.PressE();
                play.Host.RunFor(seconds);
                Assert.True(then(play.Fps), $"after E on {thing}");
                Assert.True(play.V.Controller.canMove, $"the player should be free again after {thing}");
            }
            paid += 100;
            Assert.Equal(paid, play.Fps.intMony);
            Assert.Equal(paid, play.V.World.Prefs.GetInt("intMony"));
        }

        Assert.Equal(2, play.V.World.Prefs.GetInt("talk_bahram"));
        Assert.Equal(2, play.V.World.Prefs.GetInt("talk_farhad"));
        Assert.DoesNotContain(play.V.Log.Lines, l => l.Level != LogLevel.Info);
    }
}
