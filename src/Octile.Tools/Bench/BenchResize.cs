using Octile.Platform.Hosting;

namespace Octile.Tools.Bench;

/// <summary>
/// The bench's resize (hidden option --bench-resize): once the script is ready, the window is made
/// 600x960, drawn at that size for a while, and given its own size back, as a player drags its edge
/// out and back; from the first frame drawn at its own size again, the frames drawn and those drawn
/// only in part are counted, for <c>resize_partial_frame_share</c>. The size is asked of the window
/// system, so the window follows the resize as it does any other.
/// </summary>
internal sealed class BenchResize
{
    private const int Width = 600, Height = 960;

    // Frames run before the resize, and frames drawn at the other size before the way back.
    private const int FramesBefore = 30, FramesAt = 30;

    private int _step;
    private int _frames;
    private long _drawnAt;
    private (int, int) _home;
    private long _drawnStart, _partialStart;
    private IWindowReadings? _presenter;

    /// <summary>Called at the start of every update once the script is ready.</summary>
    public void Step(IWindowReadings presenter)
    {
        _presenter = presenter;
        switch (_step)
        {
            case 0 when ++_frames >= FramesBefore && presenter.DrawnSize is { } home:
                _home = home;
                if (presenter.Resize(Width, Height)) _step = 1;
                break;
            case 1 when presenter.DrawnSize == (Width, Height):
                if (_drawnAt == 0) _drawnAt = presenter.FramesDrawn;
                if (presenter.FramesDrawn - _drawnAt >= FramesAt && presenter.Resize(_home.Item1, _home.Item2)) _step = 2;
                break;
            case 2 when presenter.DrawnSize == _home && presenter.FramesDrawn > _drawnAt + FramesAt:
                (_drawnStart, _partialStart) = (presenter.FramesDrawn, presenter.PartialFrames);
                _step = 3;
                break;
        }
    }

    /// <summary>The share of the frames drawn since the window was back at its size that were drawn only in part; NaN before.</summary>
    public double PartialShare =>
        _step == 3 && _presenter is { } p && p.FramesDrawn > _drawnStart ? (double)(p.PartialFrames - _partialStart) / (p.FramesDrawn - _drawnStart) : double.NaN;
}
