/*
 * Plays games through the harness to a position where no figure fits, or opens the lose panel
 * directly, and checks what follows. The shared helper blocks the board and drops a last figure;
 * from that drop the no-space label, the intro pattern and the lose panel come in turn as
 * simulated time runs on. Other tests start at the panel itself to check its score count, fade,
 * best score, sound and restart. The panels are reached through a static, so one harness must be
 * running whenever they are read.
 */
using Octile.Game;
using Octile.Platform;
using Octile.Platform.Input;
using Octile.Platform.Scene;
using Octile.Platform.UI;
using static Octile.Tests.Game.Drags;

namespace Octile.Tests.Game;

/// <summary>The end of a game without a revive: no space, the intro pattern, the lose panel, the restart.</summary>
public class LoseFlowTests
{
    /// <summary>
    /// Blocks every cell (without tiles, so no line clears) but (0, 0), (7, 7) and the cells given,
    /// deals a single and two pairs, and drops the single on (7, 7): nothing fits any more.
    /// </summary>
    internal static void LoseOnPurpose(GameHarness g, params (int X, int Y)[] alsoFree)
    {
        // The order matters: the drop at the end sets off the loss, so the board must be blocked
        // and all three figures dealt before it. After it only (0, 0) and the extra cells are
        // free, and both remaining pairs need two free neighbours. An extra cell must therefore
        // not touch (0, 0) or another extra cell; (3, 4) qualifies.
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
                if (!(x == 0 && y == 0) && !(x == 7 && y == 7) && !alsoFree.Contains((x, y)))
                    BoardPlacementTests.Occupy(g, x, y, withTile: false);
        Deal(g, 0, Mark.Red, (0, 0));
        Deal(g, 1, Mark.Blue, (0, 0), (1, 0));
        Deal(g, 2, Mark.Green, (0, 0), (0, 1));
        DragTo(g, 0, 0, 7, 7);
    }

    /// <summary>
    /// Read anew at each use, so after a restart it gives the panels of the game now running, not
    /// those of the one before.
    /// </summary>
    internal static Settings Panels => Settings.Preferences!;

    private static void StoreABoard(GameHarness g)
    {
        // Seeds the very keys the test later expects to be gone, so that their absence proves a
        // removal and not that they were never written.
        var p = g.Host.Preferences;
        p.SetString("blocks", "{}");
        p.SetString("containers", "[]");
        p.SetInt("saved", 1);
        p.SetInt("lastScore", 3);
        p.SetInt("lastRecord", 3);
    }

    [Fact]
    public void Without_a_rewarded_advertisement_the_board_goes_at_once_no_space_fades_in_and_the_lose_panel_follows_after_2_5_s()
    {
        using var g = GameHarness.Started();
        StoreABoard(g);
        // Emptied so that the count of "Lost" below covers this loss alone.
        g.Host.Log.Clear();
        LoseOnPurpose(g, (3, 4));
        // Taken right after the drop with no frame run in between; the 2.5 s are measured from
        // here.
        double lostAt = g.World.Time.Now;
        Assert.Equal(1, g.Host.Log.Count("Lost"));
        foreach (var key in new[] { "blocks", "containers", "saved", "lastRecord", "lastScore" })
            Assert.False(g.Host.Preferences.HasKey(key), key);

        var noSpace = Panels.noSpace!;
        Assert.True(noSpace.Owner.ActiveInHierarchy);
        Assert.False(Panels.revivePanel!.Owner.ActiveSelf);
        // Two samples pin the fade: part way at 0.2 s, and exactly 1 by 0.45 s.
        g.Host.RunSeconds(0.2f);
        Assert.InRange(noSpace.Alpha, 0.2f, 0.8f);
        g.Host.RunSeconds(0.25f);
        Assert.Equal(1f, noSpace.Alpha);

        // The intro pattern comes over every cell that shows no tile (the figure just dropped on
        // (7, 7) keeps its own) and stays lit.
        var intro = g.Hub.IntroManager!;
        Assert.False(intro.AutoHide);
        // Sorted row by row, so (3, 4) gets key 4 * 8 + 3 = 35; this has to match the order of the
        // board's own cell list for the comparison below.
        var lit = intro.Tiles.Select(t => t.location).OrderBy(p => p.Y * 8 + p.X).ToArray();
        // A blocked cell without a tile counts as bare, just like a free one. That leaves 63 cells
        // here, all but (7, 7).
        var bare = g.Board.blocks.Where(c => c.isFree || !c.hasTmp).Select(c => c.location).ToArray();
        Assert.Equal(bare, lit);
        Assert.DoesNotContain(new Point(7, 7), lit);
        Assert.Contains(new Point(3, 4), lit);

        Assert.True(g.Host.RunUntil(() => Panels.LosePanelShown, 4f));
        Assert.InRange(g.World.Time.Now - lostAt, 2.5 - 0.02, 2.5 + 0.03);
        // Well past the panel's arrival the pattern must still be fully lit, and the loss must not
        // have been logged a second time.
        g.Host.RunSeconds(3f);
        Assert.All(intro.Tiles, t => Assert.Equal(1f, t.Image.Alpha));
        Assert.Equal(1, g.Host.Log.Count("Lost"));
    }

    [Theory]
    [InlineData(0, 0.5f)]
    [InlineData(7, 0.5f)]
    [InlineData(1234, 2f)]
    [InlineData(98765, 2.5f)]
    public void The_lose_panel_counts_the_final_score_half_a_second_a_digit(int score, float duration)
    {
        using var g = GameHarness.Started();
        g.Hub.ScoreManager!.SetScore(score, 0);
        Panels.ShowLosePanel();
        var counter = Panels.losePanel!.GetComponent<CounterText>()!;
        // Half a second times the number of digits: 1234 has four, so 2 s. A score of 0 still has
        // one digit and gets 0.5 s.
        Assert.Equal(duration, counter.countDuration);
        Assert.Equal(score, counter.targetValue);
        Assert.Equal("0", counter.scoreGui!.Text);
        double start = g.World.Time.Now;
        // The limit adds the counter's start delay and half a second of slack, so a count that
        // hangs fails here instead of running on.
        Assert.True(g.Host.RunUntil(() => !counter.IsCounting, counter.delay + duration + 0.5f));
        Assert.Equal(score.ToString(), counter.scoreGui.Text);
        Assert.Equal(score.ToString(), counter.scoreGuiBlur!.Text);
        // A count of 0 has nowhere to go and ends after its start delay.
        if (score > 0) Assert.InRange(g.World.Time.Now - start, counter.delay + duration - 0.03, counter.delay + duration + 0.03);
    }

    [Fact]
    public void The_lose_panel_fades_in_with_blur_labels_at_0_2_and_leaves_inactive_children_as_they_are()
    {
        using var g = GameHarness.Started();
        var panel = Panels.losePanel!;
        // An element kept hidden by the layout: the walk skips it, so it stays transparent.
        var hidden = g.World.CreateObject("Spare badge", panel);
        var hiddenImage = hidden.AddComponent<Image>();
        // 0.7 is neither the 0 a fade starts from nor the 1 it ends at, so any touch by the fade
        // would show.
        hiddenImage.Alpha = 0.7f;
        hidden.SetActive(false);

        Panels.ShowLosePanel();
        var backdrop = panel.GetComponent<Image>()!;
        g.Host.RunSeconds(0.35f);
        Assert.Equal(0f, backdrop.Alpha);          // still in its 0.4 s delay
        // This makes 1.3 s in all, enough for the backdrop's delay and for the fades to finish.
        g.Host.RunSeconds(0.95f);

        Assert.Equal(1f, backdrop.Alpha);
        var labels = new List<TextLabel>();
        var images = new List<Image>();
        // The queue is seeded with the panel's direct children and the walk goes on from there.
        // Inactive objects are left out here too, or the hidden badge at 0.7 would fail the check
        // for 1.
        TransformHelper.ApplyToAllChildren(new Queue<SceneObject>(panel.Children), o =>
        {
            if (!o.ActiveInHierarchy) return;
            if (o.GetComponent<Image>() is { } i) images.Add(i);
            else if (o.GetComponent<TextLabel>() is { } l) labels.Add(l);
        });
        // Both kinds of label must be present, otherwise the check on their alphas could pass
        // without testing one of them.
        Assert.Contains(labels, l => l.Name.Contains("blur"));
        Assert.Contains(labels, l => !l.Name.Contains("blur"));
        Assert.All(labels, l => Assert.Equal(l.Name.Contains("blur") ? 0.2f : 1f, l.Alpha, 3));
        Assert.All(images, i => Assert.Equal(1f, i.Alpha, 3));
        Assert.Equal(0.7f, hiddenImage.Alpha, 2);
    }

    [Theory]
    [InlineData(0, 0, 0, false)]       // a first game scoring nothing: nothing is written
    [InlineData(0, 40, 40, true)]
    [InlineData(50, 40, 50, false)]    // below the best: the best shows, nothing is written
    [InlineData(40, 40, 40, false)]    // equal: not written
    [InlineData(40, 41, 41, true)]
    public void The_best_score_is_shown_and_stored_only_when_beaten(int storedBest, int score, int shown, bool written)
    {
        using var g = GameHarness.Started();
        var prefs = g.Host.Preferences;
        // A stored best of 0 stands for a first game: the key is then left absent.
        if (storedBest > 0) prefs.SetInt("score", storedBest);
        // Flushed first, so that the seeded best is already in the file and cannot itself count as
        // a change later.
        prefs.Flush();
        var fileBefore = File.ReadAllText(prefs.FilePath);
        g.Hub.ScoreManager!.SetScore(score, 0);
        Panels.ShowLosePanel();

        Assert.Equal(shown.ToString(), Panels.bestScore2!.Text);
        Assert.Equal(shown.ToString(), Panels.bestScoreBlur2!.Text);
        Assert.Equal(shown, prefs.GetInt("score", 0));
        // Written means flushed: the file on disk changes exactly then.
        Assert.Equal(written, File.ReadAllText(prefs.FilePath) != fileBefore);
    }

    [Fact]
    public void The_lose_panel_plays_game_over_stops_touch_bursts_and_removes_the_game_screen_5_8_s_later()
    {
        using var g = GameHarness.Started();
        // Kept from before the panel opens, because the test asks this very object whether it has
        // been destroyed.
        var gamePanel = Panels.gamePanel!;
        g.Host.Audio.Clear();
        Panels.ShowLosePanel();
        Assert.Contains(g.Host.Audio.Plays, e => e.Clip == SoundManager.Manager!.GetAudio(AudioIds.GameOver)!.Name);
        Assert.True(g.Hub.PlayerController!.forceStop);
        // 5.7 s and then 0.15 s more bracket the removal at 5.8 s.
        g.Host.RunSeconds(5.7f);
        Assert.False(gamePanel.IsDestroyed);
        g.Host.RunSeconds(0.15f);
        Assert.True(gamePanel.IsDestroyed);
    }

    [Fact]
    public void The_restart_control_and_Enter_on_the_lose_panel_start_a_fresh_game_once()
    {
        using var g = GameHarness.Started();
        // A restart builds a new hub, so a different reference is the sign that the game was
        // reloaded.
        var firstHub = g.Hub;
        int levelBefore = g.Host.Preferences.GetInt("level", 0);
        Panels.ShowLosePanel();
        g.Host.RunSeconds(1f);
        g.Host.TapKey(Key.Enter);
        // The second press must not restart again. The level number rises by one with a reload, so
        // two reloads would leave it at two more.
        g.Host.TapKey(Key.Enter);
        g.Host.RunFrames(2);
        Assert.NotSame(firstHub, g.Hub);
        Assert.Equal(levelBefore + 1, g.Host.Preferences.GetInt("level", 0));   // one reload, not two
        Assert.False(Panels.LosePanelShown);
        g.RunToFirstTray();

        // The new game's panel, by its control this time.
        var hub = g.Hub;
        Panels.ShowLosePanel();
        g.Host.RunSeconds(1.5f);
        var restart = Panels.losePanel!.Children.Single(c => c.Name == "RestartButton");
        g.Host.Click(restart.Transform.WorldRect.Center);
        g.Host.RunFrames(2);
        Assert.NotSame(hub, g.Hub);
    }

    [Fact]
    public void A_new_best_survives_a_window_closed_between_the_loss_and_the_lose_panel()
    {
        // A directory of its own, shared by the two harnesses below, lets the second read what the
        // first left on disk without meeting another run's files.
        string dir = Path.Combine(Path.GetTempPath(), "octile-best-" + Guid.NewGuid().ToString("N"));
        try
        {
            int final;
            using (var g = new GameHarness(dataDir: dir))
            {
                g.RunToFirstTray();
                g.Host.RunSeconds(0.5f);
                // The best is set to 20 before 30 points are added, so the score beats it whatever
                // the last drop brings.
                g.Host.Preferences.SetInt("score", 20);
                g.Hub.ScoreManager!.Add(30);
                LoseOnPurpose(g);
                final = Rounding.RoundHalfEven(g.Hub.ScoreManager.score);
                // One second lies inside the 2.5 s before the panel, which the next line confirms.
                g.Host.RunSeconds(1f);
                Assert.False(Panels.LosePanelShown);
            }   // the window closes here, before the lose panel
            // The drop itself scores, so the total must exceed the 30 points added by hand.
            Assert.True(final > 30);
            using (var g = new GameHarness(dataDir: dir))
            {
                g.RunToFirstTray();
                Assert.Equal(final, g.Host.Preferences.GetInt("score", 0));
                Assert.Equal(final, g.Hub.ScoreManager!.lastScore!.targetValue);
            }
        }
        finally
        {
            // A directory that cannot be removed is left behind, so that cleaning up does not mask
            // the result of the test.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
