/*
 * One sequence holds every talk with the doctor, and talk_doc picks the branch together with
 * talk_pir and medicMake: 0 runs the first conversation, 1 gives a reminder or the paid talk, 2
 * ends the run. Both conversations freeze the player, show obj_cam[11], switch the anim[15] talk
 * flag between timed lines, then undo camera and freeze.
 */
using System.Collections;

namespace Keldora.Game;

// The doctor: his first conversation opens the mixer; once the potion is made, the second one pays.
public sealed partial class FPS
{
    private IEnumerator speek_Docter()
    {
        if (talk_pir == 1 && talk_doc == 1 && !medicMake)
        {
            Say(85);
            yield break;
        }
        if (talk_pir == 1 && talk_doc == 0)
        {
            canmove(false);
            Show(obj_cam[11]);
            Say(26);
            yield return After(4);

            Say(5);
            anim[15].SetBool("talk", true);
            yield return After(3.8f);

            anim[15].SetBool("talk", false);
            Say(27);
            yield return After(10.2f);

            Say(6);
            anim[15].SetBool("talk", true);
            yield return After(16.5f);

            anim[15].SetBool("talk", false);
            Say(28);
            yield return After(5.2f);

            Hide(obj_cam[11]);
            talk_doc = 1;
            canmove(true);
            yield return After(4);

            Say(29);
        }
        // Tested after the first conversation's waits too, so a potion made by then leads the same
        // run on into the paid talk.
        if (talk_pir != 1 || talk_doc != 1 || !medicMake) yield break;

        canmove(false);
        Show(obj_cam[11]);
        Say(31);
        yield return After(5.1f);

        Say(7);
        anim[15].SetBool("talk", true);
        yield return After(11);

        anim[15].SetBool("talk", false);
        Say(32);
        yield return After(1.7f);

        Hide(obj_cam[11]);
        // At 2 no branch above matches, so a later talk cannot pay again.
        talk_doc = 2;
        takeMony();
        canmove(true);
    }
}
