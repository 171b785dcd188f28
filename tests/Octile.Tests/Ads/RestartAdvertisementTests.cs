using Octile.Game;

namespace Octile.Tests.Ads;

public class RestartAdvertisementTests
{
    /// <summary>
    /// The test sets these to 1 merely so that they exist; the reload must remove them. "score" is
    /// left out because it has to survive.
    /// </summary>
    private static readonly string[] BoardKeys = { "blocks", "containers", "saved", "lastRecord", "lastScore" };

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_restart_with_an_advertisement_reloads_only_once_it_has_closed_or_failed_to_open(bool closes)
    {
        using var h = AdsHarness.Scripted(out var net);
        net.CompleteInitialization();
        h.RunToFirstTray();
        var ad = net.FillInterstitial();
        var prefs = h.Host.Preferences;
        foreach (var key in BoardKeys) prefs.SetInt(key, 1);
        var hub = GameEngine.Engine!;
        hub.ScoreManager!.Add(12);

        hub.RestartLevel();
        h.Host.RunSeconds(2f);

        // While the advertisement is on screen nothing of the game has gone: closing the window now loses nothing.
        Assert.Equal(1, ad.Shows);
        Assert.Same(hub, GameEngine.Engine);
        Assert.All(BoardKeys, k => Assert.True(prefs.HasKey(k), k));
        Assert.Equal(0, prefs.GetInt("score", 0));
        // The restart's advertisement starts the 100 s anew, and the clock stands while it shows.
        Assert.Equal(0f, h.Ads.Timer);

        if (closes) ad.RaiseClosed();
        else ad.RaiseFailed(ScriptedAdNetwork.NoFill);
        h.Host.RunFrame();

        Assert.True(hub.IsDestroyed);
        Assert.NotSame(hub, GameEngine.Engine);
        Assert.All(BoardKeys, k => Assert.False(prefs.HasKey(k), k));
        Assert.Equal(12, prefs.GetInt("score", 0));
        // The new scene initialised the advertisements again and dropped the restart continuation.
        Assert.Equal(2, net.InterstitialLoads.Count);
        Assert.Same(h.Ads, GoogleAdsManager.Instance);
        h.Ads.loadScene();
        h.Host.RunFrame();
        Assert.False(GameEngine.Engine!.IsDestroyed);
    }

    [Fact]
    public void A_restart_with_no_advertisement_ready_reloads_at_once()
    {
        // No load is filled, so there is nothing to wait for and one frame must be enough.
        using var h = AdsHarness.Scripted(out var net);
        net.CompleteInitialization();
        h.RunToFirstTray();
        var hub = GameEngine.Engine!;
        hub.RestartLevel();
        h.Host.RunFrame();
        Assert.True(hub.IsDestroyed);
        Assert.NotNull(GameEngine.Engine);
    }
}
