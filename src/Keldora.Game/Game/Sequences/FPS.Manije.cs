/*
 * Manije's talks are one sequence steered by talk_manije, talk_pir and dearHuntDone. At 0 it plays
 * the long first conversation and hands over to car_go; at 1 it repeats a reminder until
 * dearHuntDone is set, then plays the paid talk and moves to 2. The anim[17] talk flag has to be
 * cleared after each of her lines, since it holds its value until changed.
 */
using System.Collections;

namespace Keldora.Game;

// Manije: her first conversation sends the player out hunting in her truck; once the hunt is over, the
// second one pays.
public sealed partial class FPS
{
    private IEnumerator speek_Manije()
    {
        if (talk_pir == 1 && talk_manije == 1 && !dearHuntDone)
        {
            Say(82);
            yield break;
        }
        if (talk_pir == 1 && talk_manije == 0)
        {
            canmove(false);
            Show(obj_cam[13]);
            Say(33);
            yield return After(3.5f);

            Say(0);
            anim[17].SetBool("talk", true);
            yield return After(6.4f);

            anim[17].SetBool("talk", false);
            Say(34);
            yield return After(9.2f);

            Say(1);
            anim[17].SetBool("talk", true);
            yield return After(7);

            anim[17].SetBool("talk", false);
            Say(35);
            yield return After(2);

            Say(2);
            anim[17].SetBool("talk", true);
            yield return After(10);

            anim[17].SetBool("talk", false);
            Say(36);
            yield return After(19);

            Say(3);
            anim[17].SetBool("talk", true);
            yield return After(7.8f);

            anim[17].SetBool("talk", false);
            Hide(obj_cam[13]);
            Show(obj_cam[14]);
            Say(76);
            yield return After(2.2f);

            Hide(obj_cam[14]);
            talk_manije = 1;
            // The player is free only briefly: car_go waits half a second, then Depart freezes him
            // again until Arrive.
            canmove(true);
            // The drive runs on its own; this run goes on at once.
            StartSequence(car_go());
        }
        // Right after the first conversation this normally ends the run, because talk_manije is 1
        // but the hunt has only been started.
        if (talk_pir != 1 || talk_manije != 1 || !dearHuntDone) yield break;

        canmove(false);
        Show(obj_cam[13]);
        Say(46);
        yield return After(5.6f);

        Say(4);
        anim[17].SetBool("talk", true);
        yield return After(4);

        anim[17].SetBool("talk", false);
        Hide(obj_cam[13]);
        talk_manije = 2;
        takeMony();
        canmove(true);
    }
}
