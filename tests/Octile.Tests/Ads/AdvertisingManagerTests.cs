/*
 * Checks the advertising manager against a scripted network, where loads finish and events fire
 * only when the test says so. A test starts the manager through the harness, calls Initialize to
 * make it request its advertisements, answers those requests with Fill or Fail calls, and then
 * calls a show operation. Results are read from the scripted advertisements' show counts, the
 * manager's timer and continuations, and the host's log. Except in the first test the network's
 * start is never completed, so no game scene loads and the continuations that run are the test's
 * own.
 */
using Octile.Game;
using Octile.Platform.Ads;
using Octile.Platform.Logging;

namespace Octile.Tests.Ads;

public class AdvertisingManagerTests
{
    [Fact]
    public void The_first_scene_hands_over_to_the_game_scene_only_when_the_network_says_it_is_ready()
    {
        // The harness has already run one frame here, and in it the manager made both calls
        // checked next.
        using var h = AdsHarness.Scripted(out var net);
        // The main-thread option is set before the network starts.
        Assert.Equal(new[] { "main thread True", "initialize" }, net.Calls.Take(2));
        Assert.Same(h.Ads, GoogleAdsManager.Instance);
        // Three seconds without an answer show that the handover waits for the network's callback
        // and not for a delay of its own.
        h.Host.RunSeconds(3f);
        Assert.False(h.InGameScene);
        Assert.Null(GameEngine.Engine);

        net.CompleteInitialization();
        h.Host.RunFrame();
        Assert.True(h.InGameScene);
        Assert.NotNull(GameEngine.Engine);
        Assert.True(h.Ads.Owner.IsAlive, "the manager survives the load");
        // The hub's creation initialised the advertisements: banner, interstitial, rewarded, in that order.
        Assert.Equal(new[] { $"create banner {AdUnitIds.Local.BannerId} 540x75 Bottom", "load banner",
                             $"load interstitial {AdUnitIds.Local.InterstitialId}", $"load rewarded {AdUnitIds.Local.RewardedId}" },
                     net.Calls.Skip(2).Take(4));
    }

    // Frames of 1/16 s add up exactly, so the timer lands on 99.875 and 100 without rounding.
    [Theory]
    [InlineData(1598, 0.025f, false)] // 99.9 s
    [InlineData(1600, 0f, true)]      // 100 s
    [InlineData(1700, 0f, true)]      // later
    public void ShowIfCan_shows_an_advertisement_only_once_100_seconds_have_run_and_then_starts_counting_again(int frames, float extra, bool shows)
    {
        using var h = AdsHarness.Scripted(out var net, step: 1f / 16f);
        h.Ads.Initialize();
        h.Ads.ShowIfCan();   // a game scene's first turn never brings one
        var ad = net.FillInterstitial();
        // The manager's first frame came before the network started; the timer counts every frame since.
        h.Host.RunFrames(frames - 1);
        // With 1598 frames, the harness's own frame and 1597 here make 99.875 s, and one frame of
        // 0.025 s brings the timer to 99.9, just short. With 1600 the timer stands at exactly 100
        // and the advertisement shows, so the limit itself counts as reached.
        if (extra > 0f)
        {
            h.Host.Step = extra;
            h.Host.RunFrame();
        }
        // A refused call must leave the timer as it was, or each turn would push the next
        // advertisement further away.
        float before = h.Ads.Timer;
        h.Ads.ShowIfCan();
        Assert.Equal(shows ? 1 : 0, ad.Shows);
        Assert.Equal(shows ? 0f : before, h.Ads.Timer);
    }

    public static TheoryData<string, bool, bool> Paths_and_readiness()
    {
        // Two paths, each with both kinds of advertisement ready or not, make eight cases.
        var t = new TheoryData<string, bool, bool>();
        foreach (var path in new[] { "periodic", "restart" })
            foreach (bool i in new[] { true, false })
                foreach (bool r in new[] { true, false })
                    t.Add(path, i, r);
        return t;
    }

    /// <summary>
    /// The rewarded advertisement is the revive's: the periodic one and the restart's are always the
    /// interstitial, whatever the draw, and with no interstitial ready nothing is shown (the restart
    /// goes on at once), a ready rewarded one left for the next loss.
    /// </summary>
    [Theory]
    [MemberData(nameof(Paths_and_readiness))]
    public void The_periodic_and_the_restart_advertisements_are_interstitials_never_the_rewarded_one(string path, bool interstitialReady, bool rewardedReady)
    {
        using var h = AdsHarness.Scripted(out var net, step: 1f / 16f);
        h.Ads.Initialize();
        // With false the advertisement still arrives but reports that it cannot be shown, so its
        // show count can be read in either case.
        var inter = net.FillInterstitial(interstitialReady);
        var rewarded = net.FillRewarded(rewardedReady);
        int reloads = 0;
        h.Ads.loadScene += () => reloads++;
        // 101 s is past the 100 s limit, so the timer cannot be what holds an advertisement back.
        h.Host.RunSeconds(101f);

        // Forty rounds would bring out a choice made by chance: a rewarded advertisement picked
        // only now and then would still show up in the count. The loop ends at the first
        // interstitial, because showing it starts the 100 s again.
        for (int i = 0; i < 40; i++)
        {
            if (path == "periodic")
            {
                h.Ads.ShowIfCan();   // the turn after a new game scene's first
                h.Ads.ShowIfCan();
            }
            else h.Ads.ShowRestartAd();
            if (inter.Shows > 0) break;
        }

        Assert.Equal(0, rewarded.Shows);
        Assert.Equal(interstitialReady ? 1 : 0, inter.Shows);
        Assert.Equal(rewardedReady, h.Ads.IsRewardedAwaible());
        // Without a ready interstitial each of the 40 calls runs the continuation at once. With
        // one, the only call made waits for the advertisement to close, which never happens here,
        // so the count stays 0.
        if (path == "restart") Assert.Equal(interstitialReady ? 0 : 40, reloads);
    }

    /// <summary>
    /// After every rewarded show, closed or failed to open, the next rewarded advertisement is
    /// requested at once, so the next loss of the same game can offer a revive again.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void After_every_rewarded_show_the_next_rewarded_advertisement_is_requested(bool closes)
    {
        using var h = AdsHarness.Scripted(out var net);
        h.Ads.Initialize();
        // Three rounds show that the request follows each show and not just the first.
        for (int show = 1; show <= 3; show++)
        {
            var rewarded = net.FillRewarded();
            Assert.True(h.Ads.IsRewardedAwaible());
            h.Ads.ShowRewardedAd();
            Assert.Equal(1, rewarded.Shows);
            if (closes) rewarded.RaiseClosed();
            else rewarded.RaiseFailed(ScriptedAdNetwork.NoFill);
            // Initialize made the first request and each finished show adds one, so after the
            // first show there are 2 and after the third 4.
            Assert.Equal(show + 1, net.RewardedLoads.Count);
        }
        net.FillRewarded();
        Assert.True(h.Ads.IsRewardedAwaible());
    }

    [Fact]
    public void Failed_rewarded_loads_are_tried_again_after_2_4_8_16_32_64_and_64_seconds_and_a_success_never_shortens_the_wait()
    {
        using var h = AdsHarness.Scripted(out var net, step: 1f / 16f);
        // World times of the rewarded requests: the first from Initialize, then one for each
        // retry.
        var requestedAt = new List<double>();
        h.Ads.Initialize();
        requestedAt.Add(h.World.Time.Now);
        for (int i = 0; i < 7; i++)
        {
            // The count is taken before the failure, so a retry made at once would be noticed too
            // and would appear as a wait of 0.
            int before = net.RewardedLoads.Count;
            net.FailRewarded();
            // 70 s is a little more than the longest wait of 64 s.
            Assert.True(h.Host.RunUntil(() => net.RewardedLoads.Count > before, 70f), $"no retry after failure {i + 1}");
            requestedAt.Add(h.World.Time.Now);
        }
        // Pairs each request with the next one, so eight times give seven waits. Rounding to two
        // decimals removes the error of adding up frame times.
        var waits = requestedAt.Zip(requestedAt.Skip(1), (a, b) => Math.Round(b - a, 2)).ToArray();
        Assert.Equal(new[] { 2.0, 4, 8, 16, 32, 64, 64 }, waits);
        // The count of failures goes on to 7 although the wait stopped growing at the sixth, with
        // 2 to the power of 6 being 64.
        Assert.Equal(7, h.Ads.failCount);
        // The first request and seven retries make eight lines.
        Assert.Equal(8, h.Host.Log.Count("Loading the rewarded ad."));
        Assert.Equal(7, h.Host.Log.Count("Rewarded ad failed to load an ad with error : " + ScriptedAdNetwork.NoFill));

        // A load that succeeds, then a new game scene's request that fails: the wait stays at 64 s.
        net.FillRewarded();
        Assert.True(h.Ads.IsRewardedAwaible());
        // Initialize drops the advertisement just loaded and asks for a new one, which gives the
        // test a request to fail.
        h.Ads.Initialize();
        Assert.False(h.Ads.IsRewardedAwaible());
        double failedAt = h.World.Time.Now;
        net.FailRewarded();
        int count = net.RewardedLoads.Count;
        Assert.True(h.Host.RunUntil(() => net.RewardedLoads.Count > count, 70f));
        // Had the successful load reset the failure count, this wait would be 2 s.
        Assert.Equal(64, Math.Round(h.World.Time.Now - failedAt, 2));
    }

    [Fact]
    public void A_second_Initialize_replaces_the_loaded_advertisements_keeps_the_banner_view_and_drops_the_old_continuations()
    {
        using var h = AdsHarness.Scripted(out var net);
        h.Ads.Initialize();
        var oldInter = net.FillInterstitial();
        var oldRewarded = net.FillRewarded();
        var banner = Assert.Single(net.Banners);
        // Counts every continuation of the first scene that still runs after the second
        // Initialize; it has to stay 0.
        int stale = 0;
        h.Ads.loadScene += () => stale++;
        h.Ads.OnRewardSuccess += () => stale++;
        h.Ads.OnRewardFail += () => stale++;

        h.Ads.Initialize();

        Assert.True(oldInter.Destroyed);
        Assert.True(oldRewarded.Destroyed);
        Assert.Null(h.Ads.InterstitialAd);
        Assert.False(h.Ads.IsRewardedAwaible());
        // Each Initialize makes one request of each kind.
        Assert.Equal(2, net.InterstitialLoads.Count);
        Assert.Equal(2, net.RewardedLoads.Count);
        // The banner view is kept and only loaded again, so one view has two loads and was never
        // destroyed.
        Assert.Same(banner, Assert.Single(net.Banners));
        Assert.Equal(2, banner.Loads);
        Assert.Equal(0, banner.Destroys);
        // The old ad's events no longer reach anything the previous scene appended.
        oldRewarded.RaiseClosed();
        oldRewarded.RaiseFailed(ScriptedAdNetwork.NoFill);
        Assert.Equal(0, stale);
        // Banner handlers were attached once: one log line per event.
        banner.RaiseClicked();
        Assert.Equal(1, h.Host.Log.Count("Banner view was clicked."));
    }

    [Fact]
    public void Nothing_ready_means_no_show_and_the_continuation_runs_at_once_for_every_show_operation()
    {
        using var h = AdsHarness.Scripted(out var net);
        h.Ads.Initialize();
        int runs = 0;
        // The three show operations share this continuation, and a restart or a lost game would
        // hang if one of them failed to run it with nothing to show.
        h.Ads.loadScene += () => runs++;
        h.Ads.ShowRewardedAd();
        h.Ads.ShowInterstitialAd();
        h.Ads.ShowRestartAd();
        Assert.Equal(3, runs);
        // The scripted network writes down the calls it receives, so an entry beginning with show
        // would mean that an advertisement was asked to open.
        Assert.DoesNotContain(net.Calls, c => c.StartsWith("show", StringComparison.Ordinal));
    }

    /// <summary>
    /// The three numbers say how often each continuation runs for one event. Only the end of a
    /// full-screen advertisement, closed or failed to open, runs any: loadScene in each of these
    /// cases, and for a rewarded one also OnRewardSuccess or OnRewardFail. Success follows from the
    /// close event, as the reward callback is not called in this test.
    /// </summary>
    public static IEnumerable<object[]> EventTable() => new[]
    {
        // format, event, log level, log text, loadScene, OnRewardSuccess, OnRewardFail
        new object[] { "banner", "loaded", LogLevel.Info, "Banner view loaded an ad with response : banner info", 0, 0, 0 },
        new object[] { "banner", "failed", LogLevel.Error, "Banner view failed to load an ad with error : Code: 3, Message: No fill.", 0, 0, 0 },
        new object[] { "banner", "paid", LogLevel.Info, "Banner view paid 1500 EUR.", 0, 0, 0 },
        new object[] { "banner", "impression", LogLevel.Info, "Banner view recorded an impression.", 0, 0, 0 },
        new object[] { "banner", "clicked", LogLevel.Info, "Banner view was clicked.", 0, 0, 0 },
        new object[] { "banner", "opened", LogLevel.Info, "Banner view full screen content opened.", 0, 0, 0 },
        new object[] { "banner", "closed", LogLevel.Info, "Banner view full screen content closed.", 0, 0, 0 },
        new object[] { "interstitial", "paid", LogLevel.Info, "Interstitial ad paid 1500 EUR.", 0, 0, 0 },
        new object[] { "interstitial", "impression", LogLevel.Info, "Interstitial ad recorded an impression.", 0, 0, 0 },
        new object[] { "interstitial", "clicked", LogLevel.Info, "Interstitial ad was clicked.", 0, 0, 0 },
        new object[] { "interstitial", "opened", LogLevel.Info, "Interstitial ad full screen content opened.", 0, 0, 0 },
        new object[] { "interstitial", "closed", LogLevel.Info, "Interstitial ad full screen content closed.", 1, 0, 0 },
        new object[] { "interstitial", "failed", LogLevel.Error, "Interstitial ad failed to open full screen content with error : Code: 3, Message: No fill.", 1, 0, 0 },
        new object[] { "rewarded", "paid", LogLevel.Info, "Rewarded ad paid 1500 EUR.", 0, 0, 0 },
        new object[] { "rewarded", "impression", LogLevel.Info, "Rewarded ad recorded an impression.", 0, 0, 0 },
        new object[] { "rewarded", "clicked", LogLevel.Info, "Rewarded ad was clicked.", 0, 0, 0 },
        new object[] { "rewarded", "opened", LogLevel.Info, "Rewarded ad full screen content opened.", 0, 0, 0 },
        new object[] { "rewarded", "closed", LogLevel.Info, "Rewarded ad full screen content closed.", 1, 1, 0 },
        new object[] { "rewarded", "failed", LogLevel.Error, "Rewarded ad failed to open full screen content with error : Code: 3, Message: No fill.", 1, 0, 1 },
    };

    [Theory]
    [MemberData(nameof(EventTable))]
    public void Every_event_logs_its_text_and_runs_its_continuations(string format, string ev, LogLevel level, string text, int scene, int success, int fail)
    {
        using var h = AdsHarness.Scripted(out var net);
        h.Ads.Initialize();
        var inter = net.FillInterstitial();
        var rewarded = net.FillRewarded();
        var banner = net.Banners[0];
        // Keeps the order of the continuations as well as their number, since the last assertion
        // needs both.
        var order = new List<string>();
        h.Ads.loadScene += () => order.Add("scene");
        h.Ads.OnRewardSuccess += () => order.Add("success");
        h.Ads.OnRewardFail += () => order.Add("fail");
        // Initialize and the fills write lines of their own; only what comes after this point
        // belongs to the event.
        int linesBefore = h.Host.Log.Lines.Count;
        var value = new AdValue(1500, "EUR");

        if (format == "banner")
        {
            // The last arm stands for closed, the one banner event of the table not named above
            // it.
            Action raise = ev switch
            {
                "loaded" => banner.RaiseLoaded, "failed" => () => banner.RaiseLoadFailed(ScriptedAdNetwork.NoFill),
                "paid" => () => banner.RaisePaid(value), "impression" => banner.RaiseImpression, "clicked" => banner.RaiseClicked,
                "opened" => banner.RaiseOpened, _ => banner.RaiseClosed,
            };
            raise();
        }
        else
        {
            var ad = format == "interstitial" ? inter : rewarded;
            // Here the last arm stands for failed. A full-screen advertisement has no loaded event
            // in the table, because its load is answered through a callback.
            Action raise = ev switch
            {
                "paid" => () => ad.RaisePaid(value), "impression" => ad.RaiseImpression, "clicked" => ad.RaiseClicked,
                "opened" => ad.RaiseOpened, "closed" => ad.RaiseClosed, _ => () => ad.RaiseFailed(ScriptedAdNetwork.NoFill),
            };
            raise();
        }

        // A rewarded show's end asks for the next rewarded advertisement at once.
        var lines = h.Host.Log.Lines.Skip(linesBefore).ToList();
        var expected = new List<LogLine> { new(level, text) };
        // The or belongs to the pattern, so this reads as rewarded and either closed or failed. An
        // interstitial that ends asks for no rewarded load.
        if (format == "rewarded" && ev is "closed" or "failed") expected.Add(new LogLine(LogLevel.Info, "Loading the rewarded ad."));
        // Compares the complete list, so an unexpected extra line fails the test as a missing one
        // does.
        Assert.Equal(expected, lines);
        Assert.Equal(scene, order.Count(o => o == "scene"));
        Assert.Equal(success, order.Count(o => o == "success"));
        Assert.Equal(fail, order.Count(o => o == "fail"));
        if (order.Count > 1) Assert.Equal("scene", order[0]); // the scene's continuation comes first
    }

    [Fact]
    public void A_shown_rewarded_advertisement_logs_its_reward()
    {
        using var h = AdsHarness.Scripted(out var net);
        h.Ads.Initialize();
        var rewarded = net.FillRewarded();
        Assert.True(h.Ads.IsRewardedAwaible());
        h.Ads.ShowRewardedAd();
        Assert.Equal(1, rewarded.Shows);
        // The callback is there only after ShowRewardedAd, which hands it to the advertisement.
        // The test calls it in the network's place.
        rewarded.RewardCallback!(new Reward("coins", 2.5));
        Assert.True(h.Host.Log.Contains("Rewarded ad rewarded the user. Type: coins, amount: 2.5."));
        Assert.Equal("Rewarded ad loaded with response : rewarded info", h.Host.Log.Lines.First(l => l.Text.StartsWith("Rewarded ad loaded", StringComparison.Ordinal)).Text);
    }
}
