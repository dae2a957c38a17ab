using System.Collections;

namespace Keldora.Game;

// Operations the frame loop, the hand press, the start of play and the scene's controls already reach;
// each moves to the file of its own concern when built, and until then does nothing.
public sealed partial class FPS
{
    public void gun_fire() { }
    public void takeGun(bool var) { }

    // The conversations.
    private IEnumerator speek_Docter() { yield break; }
    private IEnumerator speek_Manije() { yield break; }

    // The errands.
    private IEnumerator car_go() { yield break; }

    // The potion mixer.
    public void mixer_ui(bool var) { }
    public void btn_select_gab(int var) { }
    public void btn_select_mahlul(int var) { }
    public void btn_num1(int var) { }
    public void btn_num2(int var) { }
    public void btn_num3(int var) { }
    public void btn_medic_make() { }
}
