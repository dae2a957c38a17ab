/*
 * Plays Bahram's reminder, first talk or payoff, chosen by talk_bahram and obj_ui[6], and only
 * while talk_pir is 1; at talk_bahram 2 a press does nothing. btn_Hand starts it through Converse,
 * which refuses a second run while one is under way.
 */
using System.Collections;

namespace Keldora.Game;

// Bahram sends the player after the lost valve, the oil and his son's buried toy, and pays for the toy.
public sealed partial class FPS
{
    private IEnumerator speek_bahram()
    {
        if (talk_pir == 1 && talk_bahram == 1 && !obj_ui[6].ActiveSelf)
        {
            Say(95);
            yield break;
        }

        if (talk_pir == 1 && talk_bahram == 0)
        {
            // Say cuts off the previous clip, so shortening a wait clips its line; the player
            // stays frozen for the full 104.8 seconds.
            canmove(false); Show(obj_cam[1]); Say(47);
            yield return After(4.2f);

            Say(16); anim[8].SetTrigger("talk");
            yield return After(9.8f);

            anim[8].SetTrigger("idle"); Say(48);
            yield return After(10.6f);

            Say(15); anim[8].SetTrigger("talk");
            yield return After(13.3f);

            anim[8].SetTrigger("idle"); Say(49);
            yield return After(2f);

            Say(17); anim[8].SetTrigger("talk");
            yield return After(28.2f);

            anim[8].SetTrigger("idle"); Say(50);
            yield return After(4f);

            Say(18); anim[8].SetTrigger("talk");
            yield return After(30f);

            anim[8].SetTrigger("idle"); Say(51);
            yield return After(2.7f);

            // saveGame stores talk_bahram only at 2, so a reload before payment replays this talk.
            Hide(obj_cam[1]); talk_bahram = 1; needShovel = true; canmove(true);
        }

        if (talk_pir == 1 && talk_bahram == 1 && obj_ui[6].ActiveSelf)
        {
            canmove(false); Show(obj_cam[1]); Say(57);
            yield return After(4.7f);

            Say(19); anim[8].SetTrigger("talk");
            yield return After(11.5f);

            // talk_bahram must be 2 before takeMony, whose saveGame writes the counter
            // immediately.
            anim[8].SetTrigger("idle"); Hide(obj_cam[1]); talk_bahram = 2; Hide(obj_ui[6]); takeMony(); canmove(true);
        }
    }
}
