using System.Diagnostics;

namespace Octile.Tools.Bench;

/// <summary>
/// Counts the window's frames for the frame benchmark: a warm-up first, then a timed run whose mean
/// frame time and main-thread allocations per frame it keeps, less the bytes that
/// <paramref name="excludedBytes"/> counts (a bench script's own work in those frames).
/// </summary>
internal sealed class BenchFrameCounter(int warmupFrames, int timedFrames, Func<long>? excludedBytes = null)
{
    private int _frame;
    private long _start;
    private long _allocStart;
    private long _excludedStart;

    /// <summary>Mean frame time of the timed run, in milliseconds; NaN until it ends.</summary>
    public double MeanFrameMs { get; private set; } = double.NaN;

    /// <summary>The excluded bytes per frame of the timed run (NaN until it ends, or without any).</summary>
    public double ExcludedBytesPerFrame { get; private set; } = double.NaN;

    /// <summary>Bytes the main thread allocated per frame during the timed run, less the excluded ones; NaN until it ends.</summary>
    public double AllocatedBytesPerFrame { get; private set; } = double.NaN;

    /// <summary>Counts one frame, at the start of its update; true when the timed run has just ended.</summary>
    public bool Count()
    {
        _frame++;
        if (_frame == warmupFrames)
        {
            _start = Stopwatch.GetTimestamp();
            _excludedStart = excludedBytes?.Invoke() ?? 0;
            _allocStart = GC.GetAllocatedBytesForCurrentThread();
        }
        else if (_frame == warmupFrames + timedFrames)
        {
            MeanFrameMs = Stopwatch.GetElapsedTime(_start).TotalMilliseconds / timedFrames;
            long allocated = GC.GetAllocatedBytesForCurrentThread() - _allocStart;
            long excluded = (excludedBytes?.Invoke() ?? 0) - _excludedStart;
            AllocatedBytesPerFrame = (double)(allocated - excluded) / timedFrames;
            if (excludedBytes is not null) ExcludedBytesPerFrame = (double)excluded / timedFrames;
            return true;
        }
        return false;
    }
}
