using Keldora.Engine;
using Keldora.Game.Tests.Fixtures;

namespace Keldora.Game.Tests.Hunt;

/// <summary>
/// Manije's errand played by the player's own means on the real village: her conversation, the drive out,
/// aiming with the look axes and firing with Q from where the truck stops (out of the deer's reach, so they
/// stand), walking into each carcass and into the truck's volume, the drive home and her payment.
/// </summary>
public class HuntPlayTests
{
    [Fact]
    public void Manijes_errand_from_her_conversation_to_her_payment()
    {
        using var v = StoryPlay.InPlay().V;
        Errands.Manije(v);
        Assert.Equal(2, v.Fps.talk_manije);
        Assert.Equal(200, v.Fps.intMony);
        Assert.DoesNotContain(v.Log.Lines, l => l.Level != LogLevel.Info);
    }
}
