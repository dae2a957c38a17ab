using System.Collections;
using Keldora.Engine;

namespace Keldora.Game;

/// <summary>Sets the walking villager going a while after the scene starts.</summary>
public sealed class Extra : Behaviour
{
    /// <summary>The villager to release; he carries an <see cref="ObjectMover"/>.</summary>
    public GameObject? man2;

    protected override void Start() => StartSequence(nameof(man2_goto_walk));

    private IEnumerator man2_goto_walk()
    {
        yield return Wait.Seconds(30f);
        man2!.GetComponent<ObjectMover>()!.canMove = true;
    }
}
