namespace Octile.Desktop;

/// <summary>
/// Decides, frame by frame, whether a frame may be drawn again only in the regions that changed and
/// put on screen by part copies of the back buffer, or must be drawn whole and swapped; and whether
/// a frame must be drawn even when it shows what the last one showed.
/// </summary>
internal sealed class PartCopyGate(bool available, bool buffersFollowAtSwap)
{
    /// <summary>At most this many frames are drawn and swapped, changed or not, while a resized window's buffers follow it.</summary>
    public const int DrawAfterResize = 30;

    /// <summary>Frames that swap buffers after the X server refused a copy.</summary>
    public const int SwapAfterFailure = 30;

    private (int, int)? _size;
    private long _frame;
    private long _swapUntil;
    private int _drawAgain;
    private bool _settling;

    /// <summary>Whether the driver can put part of the back buffer on screen (the copies are used whenever they can be).</summary>
    public bool Available => available;

    /// <summary>Whether a resize is followed by whole frames until the driver's buffers have the new size.</summary>
    public bool FollowsAtSwap => available && buffersFollowAtSwap;

    /// <summary>As a frame begins: true when it must be drawn even if it shows what the last one showed.</summary>
    public bool BeginFrame()
    {
        _frame++;
        if (_drawAgain <= 0) return false;
        _drawAgain--;
        return true;
    }

    /// <summary>As the frame is drawn, at its size: true when it may be drawn only where it changed.</summary>
    public bool DrawRegions(int width, int height)
    {
        // Once the window has changed its size, Mesa's software driver still copies parts of its
        // buffers at their old size and place: it sizes them to the window again only at its first
        // drawing after a swap. So a resized window draws whole frames and swaps until it has swapped
        // while the window had the size drawn, and draws and swaps its next frames meanwhile even if
        // they are the same (nothing else would swap a window at rest).
        if (available && buffersFollowAtSwap && _size is { } size && size != (width, height))
        {
            _settling = true;
            _drawAgain = DrawAfterResize;
        }
        _size = (width, height);
        return available && !_settling;
    }

    /// <summary>
    /// Where the frame drawn is presented: true when it may go on screen by part copies, false when
    /// the buffers are to be swapped. <paramref name="copyFailed"/>: the X server refused a copy since
    /// the last frame. <paramref name="windowSize"/>: the window's size as the X server has it now,
    /// asked only while a resized window's buffers may be behind.
    /// </summary>
    public bool MayCopy(bool copyFailed, Func<(int, int)?> windowSize)
    {
        if (copyFailed) _swapUntil = _frame + SwapAfterFailure;
        if (!available) return false;
        if (_settling)
        {
            // This frame swaps. With the window at the size drawn, the driver's next drawing sizes its
            // buffers to it, and from the next frame on parts can be copied again. That frame is drawn
            // even if unchanged: this one may have been drawn into the buffers at the old size, and
            // would stay on screen as such.
            if (windowSize() == _size)
            {
                _settling = false;
                _drawAgain = 1;
            }
            return false;
        }
        return _frame >= _swapUntil;
    }
}
