using System.Collections;

namespace Keldora.Game;

// The key turns in Shirin's green door; afterwards the door opens and closes like any other.
public sealed partial class FPS
{
    private IEnumerator open_sheri_dor_cam()
    {
        Hide(obj_ui[9]); aud[8].Play(); canmove(false); Show(obj_cam[10]); Show(obj[13]);
        yield return After(3f);

        anim[4].SetBool("open", true);
        yield return After(1f);

        Hide(obj_cam[10]); Hide(obj[13]); dor5 = 1; dordemo = true; canmove(true);
    }
}
