using System.Diagnostics;

namespace Octile.Desktop;

/// <summary>
/// Counts the window's frames for the frame benchmark: a warm-up first, then a timed run whose mean
/// frame time and main-thread allocations per frame it keeps.
/// </summary>
internal sealed class BenchFrameCounter(int warmupFrames, int timedFrames)
{
    private int _frame;
    private long _start;
    private long _allocStart;

    /// <summary>Mean frame time of the timed run, in milliseconds; NaN until it ends.</summary>
    public double MeanFrameMs { get; private set; } = double.NaN;

    /// <summary>Bytes the main thread allocated per frame during the timed run; NaN until it ends.</summary>
    public double AllocatedBytesPerFrame { get; private set; } = double.NaN;

    /// <summary>Counts one frame, at the start of its update; true when the timed run has just ended.</summary>
    public bool Count()
    {
        _frame++;
        if (_frame == warmupFrames)
        {
            _start = Stopwatch.GetTimestamp();
            _allocStart = GC.GetAllocatedBytesForCurrentThread();
        }
        else if (_frame == warmupFrames + timedFrames)
        {
            MeanFrameMs = Stopwatch.GetElapsedTime(_start).TotalMilliseconds / timedFrames;
            AllocatedBytesPerFrame = (double)(GC.GetAllocatedBytesForCurrentThread() - _allocStart) / timedFrames;
            return true;
        }
        return false;
    }
}
