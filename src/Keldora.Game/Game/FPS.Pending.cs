using System.Collections;

namespace Keldora.Game;

// Operations the frame loop, the hand press, the start of play and the scene's controls already reach;
// each moves to the file of its own concern when built, and until then does nothing.
public sealed partial class FPS
{
    // The conversations.
    private IEnumerator speek_pir() { yield break; }
    public void btn_skip_pir() { }
    private IEnumerator speek_bahram() { yield break; }
    private IEnumerator speek_farhad() { yield break; }
    private IEnumerator speek_father() { yield break; }
    private IEnumerator speek_shirin() { yield break; }

    // The errands.
    private IEnumerator say_oil() { yield break; }
    private IEnumerator find_toy() { yield break; }
    private IEnumerator dog_sound() { yield break; }
    private IEnumerator meat_to_dog() { yield break; }
    private IEnumerator get_key() { yield break; }
    private IEnumerator open_sheri_dor_cam() { yield break; }
    private IEnumerator use_medic() { yield break; }
}
