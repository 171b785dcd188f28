using Octile.Game;
using Octile.Platform.Ads;
using Octile.Tests.Game;
using static Octile.Tests.Game.Drags;

namespace Octile.Tests.Ads;

/// <summary>
/// When full-screen advertisements may come: never in the tutorial, nor in the turn that ends it,
/// nor in the first turn of a game; at least 100 s of play between any two, whatever showed them;
/// and the rewarded loads, failing, in one chain of retries however often the game restarts.
/// </summary>
public class AdvertisingPaceTests
{
    private static readonly LocalAdSettings Quick = new()
    {
        InitDelay = 0.1f, LoadLatency = 0.2f, InterstitialCloseDelay = 0.5f, RewardedDuration = 1f, AutoCloseAfter = 0.2f,
    };

    private static int Opened(GameHarness g) =>
        g.Host.Log.Count("Interstitial ad full screen content opened.") + g.Host.Log.Count("Rewarded ad full screen content opened.");

    /// <summary>Lets game time pass in large steps (the advertisements' clock counts it as play).</summary>
    private static void Idle(GameHarness g, float seconds)
    {
        g.Host.Step = 0.1f;
        g.Host.RunSeconds(seconds);
        g.Host.Step = 1f / 90f;
    }

    /// <summary>One turn that leaves room for the rest of the tray: a single on a free corner cell.</summary>
    private static void Turn(GameHarness g, int x, int y)
    {
        Deal(g, 0, Mark.Red, (0, 0));
        DragTo(g, 0, 0, x, y);
        Assert.False(g.Cell(x, y).isFree);
        g.Host.RunFrames(3);
    }

    [Fact]
    public void No_advertisement_in_the_tutorial_in_the_turn_that_ends_it_or_in_the_first_turn_after_it()
    {
        using var g = new GameHarness(tutorial: true, ads: w => new LocalAdNetwork(w, Quick));
        int seen = 0;
        foreach (var (step, x, y) in new[] { (0, 5, 3), (1, 4, 5), (2, 6, 1) })
        {
            Assert.True(g.Host.RunUntil(() => g.Host.Log.Count("Occupied") > seen && g.Slots[1].HasGroup, 8f), $"step {step} never came");
            seen = g.Host.Log.Count("Occupied");
            if (step == 2) Idle(g, 101f);   // well past the 100 s when the lesson's last figure goes down
            DragTo(g, 1, 0, x, y);
            g.Host.RunSeconds(2.5f);
            Assert.Equal(0, Opened(g));
        }
        Assert.Equal(3, g.Host.Preferences.GetInt("tutorial", 0));
        Assert.True(g.Slots.All(s => s.HasGroup));

        Turn(g, 0, 0);
        Assert.Equal(0, Opened(g));
        Turn(g, 7, 7);
        Assert.Equal(1, Opened(g));
    }

    [Fact]
    public void The_restarts_advertisement_starts_the_100_seconds_anew_and_the_first_turn_of_the_new_game_brings_none()
    {
        using var g = new GameHarness(ads: w => new LocalAdNetwork(w, Quick));
        g.RunToFirstTray();
        Idle(g, 101f);
        g.Hub.RestartLevel();
        Assert.True(g.Host.RunUntil(() => Opened(g) == 1, 1f), "the restart showed no advertisement");
        Assert.Equal(1, g.Host.Log.Count("Interstitial ad full screen content opened."));
        Assert.True(g.Host.RunUntil(() => g.Host.Log.Count("Interstitial ad full screen content closed.") == 1, 3f));
        g.RunToFirstTray();

        Turn(g, 0, 0);
        Idle(g, 60f);
        Turn(g, 7, 7);
        Assert.Equal(1, Opened(g));   // 60 s after the restart's: too soon
        Idle(g, 41f);
        Turn(g, 0, 7);
        Assert.Equal(2, Opened(g));
    }

    [Fact]
    public void A_restart_within_100_seconds_of_an_advertisement_shows_none_and_the_new_games_first_turn_none_either()
    {
        using var g = new GameHarness(ads: w => new LocalAdNetwork(w, Quick));
        g.RunToFirstTray();
        Turn(g, 0, 0);          // the first turn of the game: none
        Idle(g, 101f);
        Turn(g, 7, 7);          // the periodic one
        Assert.Equal(1, Opened(g));
        Assert.True(g.Host.RunUntil(() => g.Host.Log.Count("Interstitial ad full screen content closed.") == 1, 3f));

        Idle(g, 60f);
        var hub = g.Hub;
        hub.RestartLevel();
        g.Host.RunFrame();
        Assert.True(hub.IsDestroyed, "the restart waited for an advertisement");
        Assert.Equal(1, Opened(g));
        g.RunToFirstTray();
        Idle(g, 45f);           // 105 s since the periodic one

        Turn(g, 0, 0);
        Assert.Equal(1, Opened(g));
        Turn(g, 7, 7);
        Assert.Equal(2, Opened(g));
    }

    /// <summary>Whatever path showed the last full-screen advertisement, the next waits 100 s of play after it.</summary>
    [Theory]
    [InlineData("periodic")]
    [InlineData("restart")]
    [InlineData("revive")]
    public void Any_full_screen_advertisement_starts_the_100_seconds_anew(string first)
    {
        using var h = AdsHarness.Scripted(out var net, step: 1f / 16f);
        h.Ads.Initialize();
        var inter = net.FillInterstitial();
        var rewarded = net.FillRewarded();
        h.Host.RunSeconds(101f);
        h.Ads.ShowIfCan();   // a new game scene's first turn brings none
        switch (first)
        {
            case "periodic": h.Ads.ShowIfCan(); break;
            case "restart": h.Ads.ShowRestartAd(); break;
            default: h.Ads.ShowRewardedAd(); break;
        }
        var shown = first == "revive" ? rewarded : inter;
        Assert.Equal(1, shown.Shows);
        h.Host.RunSeconds(10f);   // on screen: the clock stands
        shown.RaiseClosed();
        var next = first == "revive" ? inter : net.FillInterstitial();
        int reloads = 0;
        h.Ads.loadScene += () => reloads++;

        h.Host.RunSeconds(99f);
        h.Ads.ShowIfCan();
        h.Ads.ShowRestartAd();
        Assert.Equal(0, next.Shows);
        Assert.Equal(1, reloads);   // the restart went on at once

        h.Host.RunSeconds(1.5f);
        h.Ads.ShowIfCan();
        Assert.Equal(1, next.Shows);
    }

    /// <summary>
    /// With every load failing, the rewarded advertisement is asked for by one chain of retries:
    /// five restarts in the first minute make no more requests than none, and the waits between
    /// requests only grow.
    /// </summary>
    [Fact]
    public void Restarts_while_rewarded_loads_fail_keep_one_chain_of_retries()
    {
        List<double> Requests(int restarts)
        {
            var failing = new LocalAdSettings { InitDelay = 0.3f, LoadLatency = 1.5f, FailEveryLoad = true };
            using var h = new AdsHarness(w => new LocalAdNetwork(w, failing), step: 0.1f);
            var times = new List<double>();
            int logged = 0;
            void Watch()
            {
                int n = h.Host.Log.Count("Loading the rewarded ad.");
                for (; logged < n; logged++) times.Add(h.World.Time.Now);
            }
            h.RunToFirstTray();
            for (int i = 0; i < restarts; i++)
            {
                h.Host.RunUntil(() => { Watch(); return false; }, 10f);
                GameEngine.Engine!.RestartLevel();
                h.RunToFirstTray();
            }
            h.Host.RunUntil(() => { Watch(); return h.World.Time.Now >= 320; }, 400f);
            Watch();
            return times;
        }

        var alone = Requests(0);
        var restarted = Requests(5);
        Assert.InRange(alone.Count, 5, 12);
        Assert.Equal(alone.Count, restarted.Count);
        var waits = restarted.Zip(restarted.Skip(1), (a, b) => b - a).ToArray();
        for (int i = 1; i < waits.Length; i++)
            Assert.True(waits[i] >= waits[i - 1] - 0.2, $"request {i + 2} came {waits[i]:0.0} s after the one before, sooner than the {waits[i - 1]:0.0} s before it");
    }
}
