namespace Keldora.Game;

// Operations the frame loop already calls; each moves to the file of its own concern when built.
public sealed partial class FPS
{
    private void loadGame() { }
    private void hand_ray() { }
    public void btn_Hand() { }
    public void gun_fire() { }
}
