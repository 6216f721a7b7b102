namespace RailPark.Engine.Raylib;

/// <summary>
/// The left button's frame state as the engine gets it: Raylib's pressed / down / released flags,
/// completed by the X server's press count (see <see cref="X11ClickCounter"/>) when a click fell
/// entirely between two frames. Such a click is reported as a press on one frame and its release on the
/// next, like a scripted click. A press that both sources report is reported once, whichever sees it
/// first.
/// </summary>
internal sealed class MouseButtonTracker
{
    private long reported;
    private int frame;
    private int suppliedFrame = int.MinValue / 2;
    private bool releaseDue;

    /// <summary>One frame: Raylib's flags, the press count from the X server (null without one), and whether the pointer is over the window.</summary>
    public (bool WentDown, bool Held, bool WentUp) Next(bool pressed, bool down, bool released, long? serverPresses, bool overWindow)
    {
        frame++;
        var wentDown = false;
        var held = down;
        var wentUp = released;
        if (releaseDue)
        {
            // The frame after a supplied press: unless Raylib now holds the button (it saw the press
            // late), the click is over.
            releaseDue = false;
            if (!down && !pressed)
            {
                wentUp = true;
            }
        }

        if (pressed)
        {
            var sameAsSupplied = frame - suppliedFrame <= 2 && serverPresses is { } s && s <= reported;
            if (!sameAsSupplied)
            {
                wentDown = true;
                reported++;
            }
        }
        else if (serverPresses is { } count && count > reported)
        {
            if (!overWindow || down)
            {
                reported = count; // a click on another window, or presses within a hold Raylib already reported
            }
            else
            {
                wentDown = true;
                held = true;
                reported++;
                suppliedFrame = frame;
                releaseDue = true;
            }
        }

        return (wentDown, held, wentUp);
    }
}
