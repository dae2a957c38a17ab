using Keldora.Engine;

namespace Keldora.Game;

/// <summary>Swaps Shirin's father's jug between its resting place and his hand, on events of his drinking clip.</summary>
public sealed class FatherShirin : Behaviour
{
    /// <summary>The jug as held in his hand.</summary>
    public GameObject? parch_hand;
    /// <summary>The jug at its resting place.</summary>
    public GameObject? parch;

    public void take_parch()
    {
        parch_hand!.SetActive(true);
        parch!.SetActive(false);
    }

    public void break_parch()
    {
        parch_hand!.SetActive(false);
        parch!.SetActive(true);
    }
}
