using System.Collections;

namespace Keldora.Game;

// The wheel at the head of the bridge: the valve is fitted, then oiled, and the bridge comes down.
public sealed partial class FPS
{
    private IEnumerator say_oil()
    {
        if (obj_ui[4].ActiveSelf)
        {
            // With the oil the bridge scene takes over, freezing and releasing the player itself.
            Hide(obj_ui[4]); StartSequence(bridg_to_down());
            yield break;
        }

        canmove(false); Show(obj[2]); Show(obj_cam[2]); Hide(obj_ui[3]);
        yield return After(1f);

        Say(56);
        yield return After(5f);

        Hide(obj_cam[2]); needOil = true; canmove(true);
    }

    private IEnumerator bridg_to_down()
    {
        canmove(false); aud[11].Play(); Show(obj_cam[2]); anim[10].SetTrigger("go");
        yield return After(2f);

        Hide(obj_cam[2]); Show(obj_cam[3]); anim[9].SetTrigger("go");
        yield return After(4f);

        Hide(obj_cam[3]); canmove(true); bridgDn = true;
    }
}
