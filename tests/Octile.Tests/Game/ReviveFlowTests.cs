/*
 * Drives a whole game through a harness with a local advertisement network and checks the revive
 * offer from its opening to every way it can end. StartWithAds builds the game and waits until a
 * rewarded advertisement is ready; a test then causes a loss, answers the offer by click, key or
 * waiting, and steps frames until a log line or panel state shows the outcome. Events are mostly
 * recognised by counting log lines, so it matters where a test clears the log. The panels and the
 * advertisement manager are reached through static members, so they can be read only while a
 * harness is running.
 */
using Octile.Game;
using Octile.Platform;
using Octile.Platform.Ads;
using Octile.Platform.Input;
using Octile.Platform.UI;
using static Octile.Tests.Game.LoseFlowTests;

namespace Octile.Tests.Game;

/// <summary>The revive offer: its countdown, the rewarded advertisement it plays, and what follows each end.</summary>
public class ReviveFlowTests
{
    /// <summary>
    /// Short timings keep the simulated waits brief: an advertisement is ready about 0.3 s after
    /// start (0.1 to initialise, 0.2 to load). Tests below depend on the 0.2 s load being shorter
    /// than the panel's 0.3 s fade. A failure rate of 1 makes every opening fail.
    /// </summary>
    private static LocalAdSettings Quick(float openFailureRate = 0f) => new()
    {
        InitDelay = 0.1f, LoadLatency = 0.2f, InterstitialCloseDelay = 1f, RewardedDuration = 1f,
        AutoCloseAfter = 0.2f, OpenFailureRate = openFailureRate,
    };

    /// <summary>
    /// Looked up on each use, so no manager is kept from one test's game to the next.
    /// </summary>
    private static GoogleAdsManager Ads => GoogleAdsManager.Instance!;

    /// <summary>A game with the first tray dealt and a rewarded advertisement ready.</summary>
    private static GameHarness StartWithAds(LocalAdSettings? settings = null, string? dataDir = null)
    {
        var g = new GameHarness(ads: w => new LocalAdNetwork(w, settings ?? Quick()), dataDir: dataDir);
        g.RunToFirstTray();
        Assert.True(g.Host.RunUntil(() => Ads.IsRewardedAwaible(), 3f), "no rewarded advertisement loaded");
        g.Host.RunSeconds(0.5f);
        return g;
    }

    /// <summary>
    /// Single throws unless exactly one direct child of the panel has this name, so renaming or
    /// nesting the control breaks every test that clicks it.
    /// </summary>
    private static Octile.Platform.Scene.SceneObject ReviveControl =>
        Panels.revivePanel!.Owner.Children.Single(c => c.Name == "ReviveButton");

    [Fact]
    public void An_offer_fades_in_counts_5_to_0_on_ring_and_digits_and_then_opens_the_lose_panel_over_itself()
    {
        using var g = StartWithAds();
        g.Host.Log.Clear();
        LoseOnPurpose(g);
        var panel = Panels.revivePanel!;
        Assert.True(panel.Owner.ActiveSelf);
        Assert.Equal(1, Panels.ReviveCount);
        Assert.Equal(1, g.Host.Log.Count("Fading revive to: 0.16"));
        Assert.False(g.Host.Preferences.HasKey("saved"));

        // Holds each digit once, in order of appearance, because a text equal to the last one is
        // not added again.
        var seen = new List<string>();
        double start = g.World.Time.Now;
        bool faded = false;
        // The 6 s limit ends the loop if the countdown stalls; the assertions after it then fail
        // instead of the test hanging.
        while (Panels.Counting && g.World.Time.Now - start < 6)
        {
            float left = Panels.SecondsLeft;
            // Halves round to the even number: 4.5 shows 4 and 0.5 shows 0, so "5" and "0" stay up
            // for only about half a second each. The ring is full at 5 s and half full at 2.5 s.
            Assert.Equal(Rounding.RoundHalfEven(left).ToString(), Panels.loseCounterText!.Text);
            Assert.Equal(left * 0.2f, Panels.reviveCircleTime!.FillAmount, 4);
            if (seen.Count == 0 || seen[^1] != Panels.loseCounterText.Text) seen.Add(Panels.loseCounterText.Text);
            // Checked once, just after the 0.3 s fade should have ended.
            if (!faded && g.World.Time.Now - start >= 0.31)
            {
                faded = true;
                Assert.Equal(0.16f, panel.Alpha, 2);
                foreach (var child in panel.Owner.Children)
                {
                    // Only the panel's own alpha drops to 0.16; its images and labels must stay
                    // opaque. Children with neither component are skipped.
                    Graphic? gr = child.GetComponent<Image>();
                    gr ??= child.GetComponent<TextLabel>();
                    if (gr is not null) Assert.Equal(1f, gr.Alpha, 2);
                }
            }
            g.Host.RunFrame();
        }
        Assert.Equal(new[] { "5", "4", "3", "2", "1", "0" }, seen);
        Assert.InRange(g.World.Time.Now - start, 5 - 0.02, 5 + 0.03);
        Assert.True(Panels.LosePanelShown);
        Assert.True(panel.Owner.ActiveSelf);      // the lose panel lies over it
        Assert.Equal(1, g.Host.Log.Count("Lost"));
    }

    [Fact]
    public void A_revive_watched_to_its_end_deals_the_help_figures_and_leaves_board_and_score_alone()
    {
        using var g = StartWithAds();
        g.Hub.ScoreManager!.Add(12);
        LoseOnPurpose(g);
        // Copied to an array now, because a lazy query would read the board after the revive and
        // compare it with itself.
        var board = g.Board.blocks.Select(c => c.isFree).ToArray();
        float score = g.Hub.ScoreManager.score;
        // Leaves about 3.5 s of the 5, which the range check on the remaining time expects.
        g.Host.RunSeconds(1.5f);
        g.Host.Log.Clear();
        g.Host.Click(ReviveControl.Transform.WorldRect.Center);
        Assert.Equal(1, g.Host.Log.Count("Reviving"));
        Assert.False(Panels.Counting);

        // While the advertisement plays the countdown stands still.
        float left = Panels.SecondsLeft;
        Assert.True(g.Host.RunUntil(() => g.Host.Log.Count("Regenerating") == 1, 5f), "the advertisement never closed");
        Assert.Equal(1, g.Host.Log.Count("Rewarded ad full screen content closed."));
        // The clock is back at its full 5 s after the revive, so the stopped value had to be read
        // before the wait.
        Assert.Equal(5f, Panels.SecondsLeft);
        Assert.InRange(left, 3.4f, 3.6f);
        Assert.False(Panels.Counting);
        // The log was cleared after the fade-in, so only the fade-out is counted.
        Assert.Equal(1, g.Host.Log.Count("Fading revive to: 0"));

        Assert.Equal(new[] { "help single", "help pair across", "help pair up" }, g.Slots.Select(s => s.Group!.Name));
        Assert.Equal(board, g.Board.blocks.Select(c => c.isFree));
        Assert.Equal(score, g.Hub.ScoreManager.score);
        g.Host.RunSeconds(0.35f);
        Assert.False(Panels.revivePanel!.Owner.ActiveSelf);
        Assert.False(Panels.LosePanelShown);

        // The handlers went with the advertisement: a later rewarded close does not revive again.
        int regenerated = g.Host.Log.Count("Regenerating");
        Ads.OnRewardSuccess();
        Assert.Equal(regenerated, g.Host.Log.Count("Regenerating"));

        // Play goes on: the single fits on (0, 0).
        Drags.DragTo(g, 0, 0, 0, 0);
        Assert.False(g.Cell(0, 0).isFree);
    }

    [Fact]
    public void A_rewarded_advertisement_that_fails_to_open_resumes_the_countdown_where_it_stopped()
    {
        using var g = StartWithAds(Quick(openFailureRate: 1f));
        LoseOnPurpose(g);
        g.Host.RunSeconds(2f);
        float before = Panels.SecondsLeft;
        g.Host.Log.Clear();
        g.Host.Click(ReviveControl.Transform.WorldRect.Center);
        Assert.True(g.Host.RunUntil(() => g.Host.Log.Count("Not revived") == 1, 1f));
        Assert.Equal(1, g.Host.Log.Count("Reviving"));
        Assert.True(Panels.Counting);
        // At most the press's frames have run off the clock.
        Assert.InRange(Panels.SecondsLeft, before - 4 * g.Host.Step, before);
        // The limit is the time that was left, about 3 s, plus a margin. A countdown restarted
        // from 5 would miss it.
        Assert.True(g.Host.RunUntil(() => Panels.LosePanelShown, before + 0.1f));
        Assert.Equal(0, g.Host.Log.Count("Regenerating"));
    }

    [Fact]
    public void A_press_with_no_advertisement_ready_stops_the_countdown_and_opens_the_lose_panel_at_once()
    {
        using var g = StartWithAds();
        LoseOnPurpose(g);
        g.Host.RunSeconds(1f);
        // The offer opened while an advertisement was ready; destroying it now leaves the press
        // with nothing to play.
        Ads.RewardedAd!.Destroy();
        Assert.False(Ads.IsRewardedAwaible());
        g.Host.Click(ReviveControl.Transform.WorldRect.Center);
        Assert.True(Panels.LosePanelShown);
        Assert.False(Panels.Counting);
        Assert.Equal(0, g.Host.Log.Count("Reviving"));
    }

    [Fact]
    public void A_game_gets_at_most_two_offers_and_each_only_while_an_advertisement_is_ready()
    {
        using var g = StartWithAds();
        for (int offer = 1; offer <= 2; offer++)
        {
            Panels.ShowLose();
            Assert.Equal(offer, Panels.ReviveCount);
            Assert.True(Panels.Counting);
            g.Host.TapKey(Key.Enter);           // the keyboard's way to the revive control
            // The log is not cleared between rounds, so the count equals the number of the offer.
            Assert.True(g.Host.RunUntil(() => g.Host.Log.Count("Regenerating") == offer, 5f));
            // The shown advertisement is gone; the next one is asked for by itself and comes in a
            // load's latency, so the next loss offers a revive again.
            Assert.False(Ads.IsRewardedAwaible());
            Assert.True(g.Host.RunUntil(() => Ads.IsRewardedAwaible(), 2f), "no rewarded advertisement after the revive's");
        }
        // An advertisement is ready here, as the loop's last wait proved, so it is the count of
        // two that refuses this offer.
        Panels.ShowLose();
        Assert.Equal(2, Panels.ReviveCount);
        Assert.False(Panels.Counting);
        Assert.True(Panels.noSpace!.Owner.ActiveInHierarchy);
    }

    [Fact]
    public void An_offer_right_after_a_revive_is_not_hidden_by_the_fade_out_of_the_one_before()
    {
        using var g = StartWithAds();
        Panels.ShowLose();
        g.Host.TapKey(Key.Enter);
        Assert.True(g.Host.RunUntil(() => g.Host.Log.Count("Regenerating") == 1, 5f));
        // The 0.25 s limit lies between the 0.2 s load and the 0.3 s fade, so the next loss falls
        // inside the fade-out.
        Assert.True(g.Host.RunUntil(() => Ads.IsRewardedAwaible(), 0.25f));
        // The revive panel is still fading out (0.3 s) when the next loss comes.
        Assert.True(Panels.revivePanel!.Owner.ActiveSelf);
        Panels.ShowLose();
        // Runs well past the end of the old fade, so a leftover hide would have taken effect by
        // now.
        g.Host.RunSeconds(1f);
        Assert.True(Panels.revivePanel.Owner.ActiveSelf);
        Assert.True(Panels.Counting);
        Assert.Equal(0.16f, Panels.revivePanel.Alpha, 2);
    }

    [Fact]
    public void Escape_declines_an_offer()
    {
        using var g = StartWithAds();
        Panels.ShowLose();
        g.Host.RunSeconds(0.5f);
        g.Host.TapKey(Key.Escape);
        Assert.False(Panels.Counting);
        Assert.True(Panels.LosePanelShown);
        Assert.False(Panels.SettingsOpen);
    }

    [Fact]
    public void A_revived_game_is_stored_at_once_and_comes_back_after_the_window_is_closed()
    {
        string dir = Path.Combine(Path.GetTempPath(), "octile-revived-" + Guid.NewGuid().ToString("N"));
        try
        {
            Point[] tiles;
            // Keeps the order of the board's cells, so the later comparison checks order as well
            // as content.
            static Point[] Tiled(GameHarness h) => h.Board.blocks.Where(c => !c.isFree && c.hasTmp).Select(c => c.location).ToArray();
            using (var g = StartWithAds(dataDir: dir))
            {
                LoseOnPurpose(g);
                // The loss removes the stored game, so the value found after the revive must have
                // been written by the revive.
                Assert.False(g.Host.Preferences.HasKey("saved"));
                g.Host.TapKey(Key.Enter);
                Assert.True(g.Host.RunUntil(() => g.Host.Log.Count("Regenerating") == 1, 5f));
                tiles = Tiled(g);
                Assert.Contains(new Point(7, 7), tiles);
                Assert.Equal(1, g.Host.Preferences.GetInt("saved", 0));
            }   // closed before any move of the revived game
            // Opens the same folder only after the first game is disposed, and without the
            // advertisement settings, since only the restored board and tray matter.
            using (var g = new GameHarness(dataDir: dir))
            {
                Assert.True(g.Host.RunUntil(() => g.Slots.All(s => s.HasGroup), 5f), "the stored tray did not come back");
                Assert.Equal(new[] { "help single", "help pair across", "help pair up" }, g.Slots.Select(s => s.Group!.Name));
                g.Host.RunSeconds(1f);
                Assert.Equal(tiles, Tiled(g));
            }
        }
        finally
        {
            // A folder that cannot be deleted is left behind, so that cleanup does not hide the
            // test's own result.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
