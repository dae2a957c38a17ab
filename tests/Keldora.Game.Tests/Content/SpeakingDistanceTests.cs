using Keldora.Engine;

namespace Keldora.Game.Tests.Content;

/// <summary>
/// The villagers one talks to are met at a speaking distance: their bodies keep the player's about a metre
/// off, not chest to chest, and the look ray finds them from a couple of metres, within the hand's reach.
/// </summary>
public sealed class SpeakingDistanceTests
{
    [Theory]
    [InlineData("Bahram")]
    [InlineData("Farhad")]
    [InlineData("Father")]
    [InlineData("Shirin")]
    [InlineData("Docter")]
    [InlineData("Manije")]
    public void A_villager_is_spoken_to_from_a_natural_distance(string name)
    {
        var w = Village.NewWorld();
        var player = w.Scene.FindWithTag("Player")!.GetComponent<CharacterMover>()!;
        var body = Village.Thing(w.Scene, name).GetComponent<CapsuleCollider>()!;
        float closest = body.radius + player.radius;
        Assert.InRange(closest, 0.8f, 1.3f);
        // From where people stand to talk (1.6 to 2 m between them) the hand reaches the villager's body.
        Assert.True(body.radius + Walkable.Reach >= 1.9f, $"{name} must be walked up to within {body.radius + Walkable.Reach:0.00} m");
    }
}
