namespace Keldora.Desktop.Devices;

/// <summary>
/// Whether the player is playing by touch, so the on-screen stick and buttons are shown: a press on the
/// screen while the cursor is captured (a mouse player has nothing to press then) turns it on, and any key,
/// pad input or mouse movement without a button held turns it off again.
/// </summary>
public sealed class TouchPlay
{
    public bool On { get; private set; }

    public void Update(bool pressWhileCaptured, bool touchPoints, bool keyOrPad, bool mouseMovedUnpressed)
    {
        if (pressWhileCaptured || touchPoints) On = true;
        else if (keyOrPad || mouseMovedUnpressed) On = false;
    }
}
