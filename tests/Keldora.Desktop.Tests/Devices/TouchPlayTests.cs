/*
 * Feeds one TouchPlay a run of Update calls, each standing for a frame, so every assertion rests
 * on the state left by the calls before it.
 */
using Keldora.Desktop.Devices;

namespace Keldora.Desktop.Tests.Devices;

public sealed class TouchPlayTests
{
    [Fact]
    public void A_tap_shows_the_touch_controls_and_keys_or_a_moving_mouse_hide_them_but_a_touchs_jump_does_not()
    {
        var t = new TouchPlay();
        t.Update(false, false, false, true);
        Assert.False(t.On);
        t.Update(pressWhileCaptured: true, false, false, false);
        Assert.True(t.On);
        // The pointer's jump to where the next finger lands is one frame of movement: still touch play.
        t.Update(false, false, false, mouseMovedUnpressed: true);
        t.Update(false, false, false, false);
        Assert.True(t.On);
        for (int i = 0; i < TouchPlay.MouseFrames; i++) t.Update(false, false, false, mouseMovedUnpressed: true);
        Assert.False(t.On);
        // Touch points alone switch it on, without a press, and one frame of key or pad switches
        // it off, where the mouse needs MouseFrames.
        t.Update(false, touchPoints: true, false, false);
        Assert.True(t.On);
        t.Update(false, false, keyOrPad: true, false);
        Assert.False(t.On);
    }
}
