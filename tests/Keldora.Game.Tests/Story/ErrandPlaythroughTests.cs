/*
 * Plays Bahram's and Farhad's errands in one game, in both orders, to show that neither depends on
 * the other having been done.
 */
using Keldora.Engine;
using Keldora.Game.Tests.Fixtures;

namespace Keldora.Game.Tests.Conversations;

/// <summary>Bahram's and Farhad's errands played through as the player would: walk up to each thing, press E.</summary>
public class ErrandPlaythroughTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Both_errands_play_from_the_first_conversation_to_the_payment_in_either_order(bool bahramFirst)
    {
        using var play = StoryPlay.Begin(("talk_pir", 1));
        var errands = bahramFirst ? new[] { Errands.Bahram, Errands.Farhad } : new[] { Errands.Farhad, Errands.Bahram };
        int paid = 0;
        foreach (var errand in errands)
        {
            Errands.Play(play.V, errand);
            paid += 100;
            Assert.Equal(paid, play.Fps.intMony);
            // The stored money is compared after each errand as well as the live counter, so a
            // payment that was not saved fails at 100 and not just at the end.
            Assert.Equal(paid, play.V.World.Prefs.GetInt("intMony"));
        }

        Assert.Equal(2, play.V.World.Prefs.GetInt("talk_bahram"));
        Assert.Equal(2, play.V.World.Prefs.GetInt("talk_farhad"));
        Assert.DoesNotContain(play.V.Log.Lines, l => l.Level != LogLevel.Info);
    }
}
