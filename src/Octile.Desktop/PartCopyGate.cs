namespace Octile.Desktop;

/// <summary>
/// Decides, frame by frame, whether a frame may be drawn again only in the regions that changed and
/// put on screen by part copies of the back buffer, or must be drawn whole and swapped; and whether
/// a frame must be drawn even when it shows what the last one showed.
/// </summary>
internal sealed class PartCopyGate(bool available, bool buffersFollowAtSwap)
{
    /// <summary>Frames drawn and swapped, changed or not, once the window has been resized.</summary>
    public const int DrawAfterResize = 30;

    /// <summary>Frames that swap buffers after the X server refused a copy.</summary>
    public const int SwapAfterFailure = 30;

    private bool _available = available;
    private (int, int)? _size;
    private long _frame;
    private long _swapUntil;
    private int _drawAgain;

    /// <summary>Whether part copies are used now.</summary>
    public bool Available => _available;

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
        // Once the window has changed its size, Mesa's software driver (22.3 here) copies parts of
        // the back buffer to the window at the old size and place, and its buffers follow the new
        // size only over the next swaps. So a window that was resized draws whole frames over the
        // layer and swaps from then on, and draws and swaps its next frames even if they are the same.
        if (_available && _size is { } size && size != (width, height))
        {
            _available = false;
            _drawAgain = DrawAfterResize;
        }
        _size = (width, height);
        return _available;
    }

    /// <summary>
    /// Where the frame drawn is presented: true when it may go on screen by part copies, false when
    /// the buffers are to be swapped. <paramref name="copyFailed"/>: the X server refused a copy since
    /// the last frame. <paramref name="windowSize"/>: the window's size as the X server has it now.
    /// </summary>
    public bool MayCopy(bool copyFailed, Func<(int, int)?> windowSize)
    {
        if (copyFailed) _swapUntil = _frame + SwapAfterFailure;
        _ = buffersFollowAtSwap;
        _ = windowSize;
        return _available && _frame >= _swapUntil;
    }
}
