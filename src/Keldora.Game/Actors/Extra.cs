using Keldora.Engine;

namespace Keldora.Game;

/// <summary>Sets the walking villager going a while after the scene starts.</summary>
public sealed class Extra : Behaviour
{
    /// <summary>The villager to release; he carries an <see cref="ObjectMover"/>.</summary>
    public GameObject? man2;
}
