using System.Collections;

namespace Keldora.Game;

// The sleeping draught in the father's jug: he drinks, sits down and falls asleep.
public sealed partial class FPS
{
    private IEnumerator use_medic()
    {
        canmove(false); Say(68); Hide(obj_ui[8]);
        yield return After(3f);

        Show(obj_cam[8]); PlayerTo(obj[9]); Say(80); anim[12].SetTrigger("talk");
        yield return After(5f);

        Hide(obj_cam[8]); aud[2].Play(); Show(obj_cam[6]); anim[12].SetTrigger("drink");
        yield return After(11f);

        anim[12].SetTrigger("sit");
        yield return After(2f);

        Hide(obj_cam[6]); canmove(true); fatherSleep = true;
    }
}
