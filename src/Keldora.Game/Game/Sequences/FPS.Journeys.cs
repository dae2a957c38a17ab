using System.Collections;

namespace Keldora.Game;

// Manije's truck between the village and the hunting ground. The engine's sound is short, so it loops
// from the departure until the truck stands still again.
public sealed partial class FPS
{
    /// <summary>The drive out: the rifle is handed over on arrival, and two more lines follow while the player hunts.</summary>
    private IEnumerator car_go()
    {
        yield return After(0.5f);

        canmove(false);
        StartEngine();
        Hide(obj[25]);
        Show(obj[26]);
        Show(obj_cam[15]);
        yield return After(7);

        Hide(obj_cam[15]);
        Show(obj_cam[16]);
        anim[18].SetTrigger("go");
        yield return After(5);

        Say(77);
        yield return After(18);

        Say(37);
        aud[12].Stop();
        Hide(obj_cam[16]);
        Transform.Position = obj[27].Transform.Position;
        canmove(true);
        takeGun(true);
        Show(obj[38]);
        yield return After(10);

        Say(38);
        yield return After(18);

        Say(39);
    }

    /// <summary>The drive home once the hunt is over.</summary>
    private IEnumerator car_back()
    {
        yield return After(1);

        Hide(obj[38]);
        canmove(false);
        StartEngine();
        Hide(obj[25]);
        Show(obj[26]);
        Show(obj_cam[15]);
        yield return After(7);

        Hide(obj_cam[15]);
        Show(obj_cam[16]);
        anim[18].SetTrigger("back");
        Say(44);
        yield return After(10);

        Say(37);
        aud[12].Stop();
        Hide(obj_cam[16]);
        Transform.Position = obj[28].Transform.Position;
        canmove(true);
        yield return After(2);

        Say(45);
    }

    private void StartEngine()
    {
        aud[12].loop = true;
        aud[12].Play();
    }
}
