using System.Collections;
using Keldora.Engine;

namespace Keldora.Game;

// Manije's truck between the village and the hunting ground. The engine's sound is short, so it loops
// from the departure until the truck stands still again.
public sealed partial class FPS
{
    /// <summary>The drive out: the rifle is handed over on arrival, and two more lines follow while the player hunts.</summary>
    private IEnumerator car_go()
    {
        yield return After(0.5f);

        Depart();
        yield return After(7);

        Chase("go");
        yield return After(5);

        Say(77);
        yield return After(18);

        Arrive(obj[27]);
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
        Depart();
        yield return After(7);

        Chase("back");
        Say(44);
        yield return After(10);

        Arrive(obj[28]);
        yield return After(2);

        Say(45);
    }

    /// <summary>The player boards the truck, which takes the parked one's place, and the engine starts.</summary>
    private void Depart()
    {
        canmove(false);
        aud[12].loop = true;
        aud[12].Play();
        Hide(obj[25]);
        Show(obj[26]);
        Show(obj_cam[15]);
    }

    /// <summary>The truck sets off on its way, seen from behind.</summary>
    private void Chase(string way)
    {
        Hide(obj_cam[15]);
        Show(obj_cam[16]);
        anim[18].SetTrigger(way);
    }

    /// <summary>The truck stands: the engine stops and the player steps off at the marker.</summary>
    private void Arrive(GameObject marker)
    {
        Say(37);
        aud[12].Stop();
        Hide(obj_cam[16]);
        Transform.Position = marker.Transform.Position;
        canmove(true);
    }
}
