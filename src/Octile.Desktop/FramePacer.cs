using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Octile.Desktop;

/// <summary>
/// Keeps the window's frame clock: each frame starts on a fixed schedule of the target rate, and
/// the time before it is slept, not spun, so an idle game leaves the processor alone. A frame that
/// starts late does not make the next ones hurry; after a stall the schedule starts again from now.
/// </summary>
internal sealed class FramePacer
{
    /// <summary>The longest step of game time one frame is given (a stall is not played back at once).</summary>
    public const double MaxStepSeconds = 0.5;

    private long _next;
    private long _last;

    /// <summary>
    /// Sleeps until the next frame is due at <paramref name="rate"/> a second; returns the seconds since
    /// the last frame began. With <paramref name="atOnce"/> the frame begins now, unslept, and the
    /// schedule goes on from it.
    /// </summary>
    public float WaitForFrame(int rate, bool atOnce = false)
    {
        long period = Stopwatch.Frequency / Math.Max(1, rate);
        long now = Stopwatch.GetTimestamp();
        if (_next == 0)
        {
            _next = now;
            _last = now - period;
        }
        if (atOnce) _next = Math.Min(_next, now);
        long wait = _next - now;
        if (wait > 0)
        {
            Sleep(wait);
            now = Stopwatch.GetTimestamp();
        }
        // Behind by more than a frame: start the schedule again instead of running frames back to back.
        _next = now - _next > period ? now + period : _next + period;
        double step = (double)(now - _last) / Stopwatch.Frequency;
        _last = now;
        return (float)Math.Min(step, MaxStepSeconds);
    }

    [DllImport("libc", EntryPoint = "usleep", SetLastError = false)]
    private static extern int USleep(uint microseconds);

    private static bool s_noUSleep;

    private static void Sleep(long ticks)
    {
        long micros = ticks * 1_000_000 / Stopwatch.Frequency;
        if (micros <= 0) return;
        if (OperatingSystem.IsLinux() && !s_noUSleep)
        {
            try
            {
                USleep((uint)Math.Min(micros, 1_000_000));
                return;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { s_noUSleep = true; }
        }
        Thread.Sleep(TimeSpan.FromTicks(Math.Max(TimeSpan.TicksPerMillisecond, micros * 10)));
    }
}
