namespace Keldora.Desktop.Devices;

/// <summary>
/// Whether the player is playing by touch, so the on-screen stick and buttons are shown: a press on the
/// screen while the cursor is captured (a mouse player has nothing to press then), or several touch points,
/// turn it on; a key, pad input or a mouse moving without a button held turns it off again. A touch moves
/// the pointer too, but in one jump to where the finger lands; a mouse moves over several frames running.
/// </summary>
public sealed class TouchPlay
{
    /// <summary>Frames in a row of pointer movement without a button that count as a mouse being moved.</summary>
    public const int MouseFrames = 4;
    private int _moving;

    public bool On { get; private set; }

    public void Update(bool pressWhileCaptured, bool touchPoints, bool keyOrPad, bool mouseMovedUnpressed)
    {
        _moving = mouseMovedUnpressed ? _moving + 1 : 0;
        if (pressWhileCaptured || touchPoints) On = true;
        else if (keyOrPad || _moving >= MouseFrames) On = false;
    }
}
