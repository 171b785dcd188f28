/*
 * Plays a real game in the headless host over the local advertising network and follows one
 * interstitial from its load to its close. One harness carries the state through the whole test,
 * so the order of turns matters: the first turn is the one that never brings an advertisement, the
 * second comes after 100 seconds and brings it, the third falls inside the new wait. Shows are
 * counted by their lines in the host's log.
 */
using Octile.Game;
using Octile.Platform.Ads;
using Octile.Tests.Game;

namespace Octile.Tests.Ads;

public class AdvertisingInPlayTests
{
    private static readonly LocalAdSettings Quick = new()
    {
        InitDelay = 0.2f, LoadLatency = 0.3f, InterstitialCloseDelay = 2f, RewardedDuration = 3f,
    };

    [Fact]
    public void After_100_seconds_a_turn_brings_one_interstitial_that_covers_the_tray_until_its_close_control_is_used()
    {
        // The harness calls the factory while it is being built, so net is set before the first
        // use of its driver below.
        LocalAdNetwork? net = null;
        using var g = new GameHarness(ads: w => net = new LocalAdNetwork(w, Quick));
        g.RunToFirstTray();
        Assert.True(g.Host.RunUntil(() => GoogleAdsManager.Instance!.InterstitialAd is not null, 2f), "no interstitial loaded");
        Assert.True(g.Host.RunUntil(() => PlayArea.BannerHeight() == 150f, 2f), "the layout never learnt of the 150-unit banner strip");
        // The game's first turn never brings one.
        Drags.Deal(g, 0, Mark.Green, (0, 0));
        Drags.DragTo(g, 0, 0, 3, 3);
        g.Host.RunFrame();
        Assert.False(g.Cell(3, 3).isFree);
        Assert.Equal(0, g.Host.Log.Count("Interstitial ad full screen content opened."));
        // Steps of 0.1 s cover the wait in 1000 frames instead of 9000; the fine step comes back
        // before the next drag.
        g.Host.Step = 0.1f;
        g.Host.RunSeconds(100f);
        g.Host.Step = 1f / 90f;

        Drags.Deal(g, 0, Mark.Red, (0, 0));
        Drags.DragTo(g, 0, 0, 0, 0);
        g.Host.RunFrame();
        Assert.Equal(1, g.Host.Log.Count("Interstitial ad full screen content opened."));
        Assert.Equal(0f, GoogleAdsManager.Instance!.Timer, 1);
        var driver = net!.Driver;
        Assert.True(driver.Overlay!.ActiveInHierarchy);

        // Under the advertisement the tray cannot be touched.
        g.Host.Press(g.Slots[1].Transform.WorldRect.Center);
        g.Host.MoveTo(g.CellCentre(4, 4), 10);
        Assert.False(g.Hub.MovementController!.IsDragging);
        g.Host.Release();

        // The close delay is 2 s, so 3 s leaves room for it.
        Assert.True(g.Host.RunUntil(() => driver.CloseControl!.ActiveInHierarchy, 3f));
        g.Host.Click(driver.CloseControl!.Transform.WorldRect.Center);
        g.Host.RunFrame();
        Assert.False(driver.Overlay.ActiveInHierarchy);
        Assert.Equal(1, g.Host.Log.Count("Interstitial ad full screen content closed."));

        // The next turn comes well within 100 s: no advertisement.
        Drags.Deal(g, 0, Mark.Blue, (0, 0));
        Drags.DragTo(g, 0, 0, 7, 7);
        g.Host.RunFrames(3);
        Assert.Equal(1, g.Host.Log.Count("Interstitial ad full screen content opened."));
        Assert.False(g.Cell(7, 7).isFree);
    }
}
