using System.Collections;

namespace Keldora.Game;

// Baba Pir opens the story with the errands and closes it once the player brings him 400.
public sealed partial class FPS
{
    /// <summary>Started by name on every press on the elder, so that his skip control can stop it.</summary>
    private IEnumerator speek_pir()
    {
        if (talk_pir == 0)
        {
            canmove(false); Show(obj_cam[0]); Say(24);
            yield return After(7.8f);

            Say(20); Hide(obj[0]); Show(obj[1]); anim[7].SetTrigger("talk"); Show(obj_ui[17]);
            yield return After(106f);

            anim[7].SetTrigger("idle"); Say(25);
            yield return After(4f);

            Hide(obj_cam[0]); talk_pir = 1; Show(obj[0]); Hide(obj[1]); Hide(obj_ui[17]); canmove(true);
            StartSequence(saveGame());
            yield return After(10f);

            // He leaves for the upper village until the money is gathered.
            Show(obj[34]); Hide(obj[0]);
        }

        if (talk_pir == 1 && intMony == 400)
        {
            var final = FinalConversation();
            while (final.MoveNext()) yield return final.Current;
        }
        else if (talk_pir == 1) Say(84);
    }

    /// <summary>The elder takes the money, then the wedding; at its end a new game begins. The player stays frozen to the end.</summary>
    private IEnumerator FinalConversation()
    {
        canmove(false); Show(obj_cam[0]); Say(75);
        yield return After(6.6f);

        Say(21); Hide(obj[0]); Show(obj[1]); anim[7].SetTrigger("talk");
        yield return After(20.4f);

        anim[7].SetTrigger("idle");
        yield return After(4f);

        Hide(obj_cam[0]); talk_pir = 2;
        yield return After(2f);

        Show(obj[35]); Show(obj[36]); Show(obj[37]); Show(obj_cam[17]);
        yield return After(3f);

        Hide(obj_cam[17]); Show(obj_cam[18]);
        yield return After(3f);

        Hide(obj_cam[18]); Show(obj_cam[19]);
        yield return After(3f);

        Hide(obj_cam[19]); Show(obj_cam[20]); anim[19].SetTrigger("talk"); Say(88);
        yield return After(21f);

        anim[19].SetTrigger("dance"); aud[17].Play();
        yield return After(28f);

        aud[16].Stop(); aud[17].Stop(); Show(obj_ui[15]);
        yield return After(10f);

        Show(obj_ui[16]);
        yield return After(122f);

        btn_skip_vid();
    }

    /// <summary>The skip control of the elder's long speech: the same story result as its end, at once.</summary>
    public void btn_skip_pir()
    {
        StopSequence("speek_pir");
        aut!.Stop();
        Hide(obj[0]); Hide(obj_ui[17]);
        talk_pir = 1;
        anim[7].SetTrigger("idle");
        Show(obj[0]); Hide(obj[1]); Hide(obj_cam[0]);
        StartSequence(saveGame());
        canmove(true);
    }
}
