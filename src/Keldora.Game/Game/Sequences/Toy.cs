using System.Collections;

namespace Keldora.Game;

// Digging at the foot of the walnut tree brings up Bahram's son's wooden horse.
public sealed partial class FPS
{
    private IEnumerator find_toy()
    {
        canmove(false); Show(obj[3]); Show(obj[4]); Show(obj_cam[4]); Hide(obj[5]); Hide(obj_ui[5]);
        yield return After(1f);

        Say(55);
        yield return After(3f);

        Show(obj_ui[6]); Hide(obj[4]);
        yield return After(1f);

        Hide(obj_cam[4]); canmove(true);
    }
}
