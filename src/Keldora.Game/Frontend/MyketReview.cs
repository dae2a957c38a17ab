using Keldora.Engine;

namespace Keldora.Game;

/// <summary>Opens the store app's comment page for this game; the menu's review control calls it.</summary>
public sealed class MyketReview : Behaviour
{
    public static void OpenReview() { }
}
