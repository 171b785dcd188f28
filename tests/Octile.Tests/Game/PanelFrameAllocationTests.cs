/*
 * Runs the revive countdown and then the open settings panel for a stretch of frames each, and
 * compares the thread's allocated bytes before and after, which must be equal.
 */
using Octile.Game;
using Octile.Platform.Ads;

namespace Octile.Tests.Game;

/// <summary>What a frame of the panels allocates once they stand: nothing.</summary>
[Collection(ProcessWideCollection.Name)]
public class PanelFrameAllocationTests
{
    [Fact]
    public void Frames_of_the_revive_countdown_and_of_the_open_settings_panel_allocate_nothing()
    {
        var settings = new LocalAdSettings { InitDelay = 0.1f, LoadLatency = 0.2f };
        using var g = new GameHarness(ads: w => new LocalAdNetwork(w, settings));
        g.RunToFirstTray();
        // A rewarded advertisement has to be ready before the loss, or there would be no revive
        // countdown to measure.
        Assert.True(g.Host.RunUntil(() => GoogleAdsManager.Instance!.IsRewardedAwaible(), 3f));
        g.Host.RunSeconds(1.5f);
        var panels = Settings.Preferences!;

        panels.ShowLose();
        g.Host.RunSeconds(0.5f);                   // past the fade-in, into the countdown
        // Counts this thread only, so allocations made on other threads do not disturb the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 180; i++) g.Host.RunFrame();   // two seconds: the digits change twice
        long counting = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(panels.Counting);

        g.Host.TapKey(Octile.Platform.Input.Key.Escape);   // declines: the lose panel
        Assert.True(panels.LosePanelShown);
        panels.ShowSettings();
        g.Host.RunSeconds(1f);
        before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 90; i++) g.Host.RunFrame();
        long open = GC.GetAllocatedBytesForCurrentThread() - before;

        // Compared after both measurements, so that the assertion's own allocations fall in
        // neither.
        Assert.Equal((0L, 0L), (counting, open));
    }
}
