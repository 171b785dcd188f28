using Octile.Game;
using Octile.Tests.Game;

namespace Octile.Tests.Scoring;

/// <summary>What the frames of a counting score allocate once the game is warm: nothing, whatever numbers it passes.</summary>
[Collection(ProcessWideCollection.Name)]
public class CountFrameAllocationTests
{
    [Theory]
    [InlineData(23_000, 900)]     // past the small numbers whose texts are kept
    [InlineData(150_000, 12)]     // a short count: the same whole number for several frames
    [InlineData(1_999_990, 40)]   // the digits grow by one on the way
    public void The_frames_of_a_running_count_allocate_nothing(int from, int add)
    {
        using var g = new GameHarness();
        g.RunToFirstTray();
        var scores = g.Hub.ScoreManager!;
        var running = scores.GetComponent<CounterText>()!;
        // Warm up: a count of its own runs through the frames of one.
        scores.Add(7);
        g.Host.RunSeconds(1.5f);
        running.ForceNumbers(from);
        g.Host.RunFrame();

        scores.Add(add);
        g.Host.RunFrame();                          // the count's first step and its sound
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 60; i++) g.Host.RunFrame();
        long counting = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(running.IsCounting);           // the frames were a count's
        Assert.NotEqual(from.ToString(System.Globalization.CultureInfo.InvariantCulture), running.scoreGui!.Text);
        Assert.Equal(0L, counting);
    }
}
