using System.Collections;

namespace Keldora.Game;

// Shirin, behind her father's door, sends Farhad her answer.
public sealed partial class FPS
{
    private IEnumerator speek_shirin()
    {
        if (talk_shirin == 1)
        {
            Say(87);
            yield break;
        }
        if (talk_shirin != 0) yield break;

        // Hides the obj_ui[10] that speek_farhad showed at the end of his first conversation.
        canmove(false); Show(obj_cam[7]); Hide(obj_ui[10]); Say(70);
        yield return After(5f);

        Say(22); anim[14].SetBool("talk", true);
        yield return After(9.8f);

        anim[14].SetBool("talk", false); Say(71);
        yield return After(2.7f);

        Hide(obj_cam[7]); talk_shirin = 1; canmove(true);
        yield return After(5f);

        Say(87);
    }
}
