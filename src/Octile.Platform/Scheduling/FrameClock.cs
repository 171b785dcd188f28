namespace Octile.Platform.Scheduling;

/// <summary>Game time: advanced by the host once per frame, before the frame runs.</summary>
public sealed class FrameClock
{
    /// <summary>Seconds since the world started.</summary>
    public double Now { get; private set; }

    /// <summary>Seconds the current frame covers.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Number of the current frame; the first frame is 1.</summary>
    public int FrameCount { get; private set; }

    /// <summary>The frame rate the host aims for; the game sets it.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>
    /// Slack when comparing game time with a due time. Delays and frame steps are floats, so a sum of
    /// steps that should land exactly on a delay (three steps of 0.1 s against 0.3 s) can fall a few
    /// nanoseconds short; a tenth of a millisecond is far below any frame and covers that.
    /// </summary>
    public const double DueTolerance = 1e-4;

    /// <summary>
    /// Longest step one frame may take, so a stall does not fast-forward the game. A quarter of a
    /// second lets game time keep up with the clock down to four frames a second: at five, a dragged
    /// figure still jumps onto its target each frame as it should.
    /// </summary>
    public float MaxDeltaTime { get; set; } = 0.25f;

    internal void Advance(float seconds)
    {
        DeltaTime = Math.Clamp(seconds, 0f, MaxDeltaTime);
        Now += DeltaTime;
        FrameCount++;
    }
}
