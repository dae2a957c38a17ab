/*
 * Farhad's sequence is driven by talk_farhad and by talk_shirin, which speek_shirin sets. The
 * first conversation moves talk_farhad from 0 to 1, a reminder answers while talk_shirin is still
 * 0, and the paid one moves it to 2. His poses are triggers on anim[11], so each change of speaker
 * fires the next pose instead of clearing a flag.
 */
using System.Collections;

namespace Keldora.Game;

// Farhad sends the player to Shirin behind her father's locked door, and pays for her message.
public sealed partial class FPS
{
    private IEnumerator speek_farhad()
    {
        if (talk_farhad == 1 && talk_shirin == 0)
        {
            Say(91);
            yield break;
        }

        // Needs the elder's conversation first; talk_farhad becomes 1 at the end, which is also
        // what speek_father and get_key wait for.
        if (talk_pir == 1 && talk_farhad == 0)
        {
            canmove(false); Show(obj_cam[5]); Say(58); anim[11].SetTrigger("idle");
            yield return After(5.6f);

            Say(8); anim[11].SetTrigger("talk");
            yield return After(6.5f);

            anim[11].SetTrigger("idle"); Say(59);
            yield return After(4.7f);

            Say(9); anim[11].SetTrigger("talk");
            yield return After(11.7f);

            anim[11].SetTrigger("idle"); Say(60);
            yield return After(6.6f);

            Say(10); anim[11].SetTrigger("talk");
            yield return After(7.2f);

            anim[11].SetTrigger("idle"); Say(61);
            yield return After(1.6f);

            Say(11); anim[11].SetTrigger("talk");
            yield return After(4.3f);

            anim[11].SetTrigger("idle"); Say(62);
            yield return After(5.7f);

            Say(12); anim[11].SetTrigger("talk");
            yield return After(2.5f);

            anim[11].SetTrigger("idle"); Hide(obj_cam[5]); Show(obj_ui[10]); talk_farhad = 1; canmove(true);
            // The player is already free during this wait, and talk_farhad is already 1, so only
            // the change of pose is still to come.
            yield return After(10f);

            // Back to his stone.
            anim[11].SetTrigger("idles");
        }

        // Unlike Bahram's, this does not ask for the elder's conversation.
        if (talk_shirin == 1 && talk_farhad == 1)
        {
            canmove(false); Show(obj_cam[5]); Say(72); anim[11].SetTrigger("idle");
            yield return After(6.1f);

            Say(13); anim[11].SetTrigger("talk");
            yield return After(2.1f);

            anim[11].SetTrigger("idle"); Say(73);
            yield return After(2f);

            Say(14); anim[11].SetTrigger("talk");
            yield return After(4.6f);

            // At 2 none of the three conditions holds any more, so the payment is not repeated.
            anim[11].SetTrigger("idle"); Hide(obj_cam[5]); talk_farhad = 2; canmove(true); takeMony();
        }
    }
}
