using System.Collections;

namespace Keldora.Game;

// The father's dog: it barks as long as the game runs, angrily once set against the player, until fed.
public sealed partial class FPS
{
    /// <summary>One bark; each run starts the next by name, so every bark reads the dog's mood afresh.</summary>
    private IEnumerator dog_sound()
    {
        (dogangry ? aud[14] : aud[13]).Play();
        yield return After(4f);

        StartSequence("dog_sound");
    }

    private IEnumerator meat_to_dog()
    {
        canmove(false); aud[6].Play(); Show(obj_cam[9]); Hide(obj_ui[7]); Show(obj[12]); Hide(obj[6]);
        anim[13].SetBool("idle", true); obj[11].Transform.Position = obj[10].Transform.Position; Say(64);
        yield return After(4f);

        Hide(obj_cam[9]); canmove(true);
    }
}
