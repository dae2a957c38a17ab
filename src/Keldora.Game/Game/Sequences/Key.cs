using System.Collections;

namespace Keldora.Game;

// The key on the nail beside the father: taken while he sleeps; while he is awake he sends the player off.
public sealed partial class FPS
{
    private IEnumerator get_key()
    {
        if (talk_farhad != 1 || talk_father != 1) yield break;

        if (fatherSleep)
        {
            Hide(obj[8]); Show(obj_ui[9]); haveKey = true; aud[8].Play();
            yield break;
        }

        canmove(false); Show(obj_cam[8]); PlayerTo(obj[9]); Say(80); anim[12].SetTrigger("talk");
        yield return After(5f);

        Hide(obj_cam[8]); canmove(true);
    }
}
