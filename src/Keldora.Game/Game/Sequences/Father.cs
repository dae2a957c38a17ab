/*
 * The father's scene runs only while talk_farhad is 1 and talk_father is 0, and it moves
 * talk_father to 1, which get_key requires before the key can be taken.
 */
using System.Collections;

namespace Keldora.Game;

// Shirin's father hears Farhad's suit, refuses it, and sets his dog against the stranger.
public sealed partial class FPS
{
    private IEnumerator speek_father()
    {
        if (talk_farhad != 1 || talk_father != 0) yield break;

        canmove(false); Show(obj_cam[6]); Say(65);
        yield return After(9.1f);

        Say(79); anim[12].SetTrigger("up");
        yield return After(3f);

        Hide(obj_cam[6]); Show(obj_cam[8]); PlayerTo(obj[9]); Show(obj[6]); talk_father = 1;
        yield return After(4f);

        Hide(obj_cam[8]); Show(obj_cam[6]); Say(66);
        yield return After(2f);

        anim[12].SetTrigger("drink");
        yield return After(10f);

        Hide(obj_cam[6]); anim[13].SetBool("idle", false); canmove(true); talk_father = 1;
        yield return After(3f);

        // Set three seconds after the player is released, so he can already move before the dog
        // turns.
        Say(63); dogangry = true;
    }
}
