using System.Runtime.InteropServices;

namespace Octile.Desktop;

/// <summary>
/// The bench's resize (hidden option --bench-resize): once the script is ready, the window is made
/// 600x960, drawn at that size for a while, and given its own size back, as a player drags its edge
/// out and back; from the first frame drawn at its own size again, the frames drawn and those drawn
/// only in part are counted, for <c>resize_partial_frame_share</c>. The size is asked of SDL, so the
/// window follows the X server's resize as it does any other.
/// </summary>
internal sealed unsafe class BenchResize
{
    private const int Width = 600, Height = 960;

    // Frames run before the resize, and frames drawn at the other size before the way back.
    private const int FramesBefore = 30, FramesAt = 30;

    private int _step;
    private int _frames;
    private long _drawnAt;
    private (int, int) _home;
    private long _drawnStart, _partialStart;
    private FramePresenter? _presenter;

    /// <summary>Called at the start of every update once the script is ready.</summary>
    public void Step(FramePresenter presenter)
    {
        _presenter = presenter;
        switch (_step)
        {
            case 0 when ++_frames >= FramesBefore && presenter.DrawnSize is { } home:
                _home = home;
                if (Resize(Width, Height)) _step = 1;
                break;
            case 1 when presenter.DrawnSize == (Width, Height):
                if (_drawnAt == 0) _drawnAt = presenter.Drawn;
                if (presenter.Drawn - _drawnAt >= FramesAt && Resize(_home.Item1, _home.Item2)) _step = 2;
                break;
            case 2 when presenter.DrawnSize == _home && presenter.Drawn > _drawnAt + FramesAt:
                (_drawnStart, _partialStart) = (presenter.Drawn, presenter.Partial);
                _step = 3;
                break;
        }
    }

    /// <summary>The share of the frames drawn since the window was back at its size that were drawn only in part; NaN before.</summary>
    public double PartialShare =>
        _step == 3 && _presenter is { } p && p.Drawn > _drawnStart ? (double)(p.Partial - _partialStart) / (p.Drawn - _drawnStart) : double.NaN;

    /// <summary>Asks SDL to give its current GL window the size; false where there is none.</summary>
    private static bool Resize(int width, int height)
    {
        var lib = SdlClickWatch.Library();
        if (lib == IntPtr.Zero || !NativeLibrary.TryGetExport(lib, "SDL_GL_GetCurrentWindow", out var current)
            || !NativeLibrary.TryGetExport(lib, "SDL_SetWindowSize", out var set))
            return false;
        var window = ((delegate* unmanaged[Cdecl]<IntPtr>)current)();
        if (window == IntPtr.Zero) return false;
        ((delegate* unmanaged[Cdecl]<IntPtr, int, int, void>)set)(window, width, height);
        return true;
    }
}
