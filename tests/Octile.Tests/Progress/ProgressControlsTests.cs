/*
 * Drives the lose panel and the play back as a player would, by clicks and key presses in a
 * headless host. The first two tests let the bot play a game to its end, then use Press to click a
 * panel button found by Control, and check what the session, the folder or the note says. The last
 * starts a play back of a recorded game and steers it by keys alone.
 */
using Octile.Game;
using Octile.Platform.Hosting;
using Octile.Platform.Input;
using Octile.Platform.Scene;
using Octile.Tests.Game;
using Octile.Tools.Bot;

namespace Octile.Tests.Progress;

/// <summary>The lose panel's watch and daily, the play back's keys, in the headless host.</summary>
public class ProgressControlsTests
{
    /// <summary>
    /// Looks at direct children only, and throws if none has the name.
    /// </summary>
    private static SceneObject Control(SceneObject parent, string name) => parent.Children.First(c => c.Name == name);

    /// <summary>
    /// Waits up to 10 seconds of game time until the control is the first hit at its own centre,
    /// which means it is shown and nothing lies over it, and only then clicks there. A click made
    /// earlier would go to whatever covers it.
    /// </summary>
    private static void Press(HeadlessHost host, SceneObject control)
    {
        var hits = new List<Octile.Platform.UI.UiHit>();
        Assert.True(host.RunUntil(() =>
        {
            host.World.HitTest(control.Transform.WorldRect.Center, hits);
            return hits.Count > 0 && hits[0].Object == control;
        }, 10f), control.Name + " never came up");
        host.Click(control.Transform.WorldRect.Center);
    }

    /// <summary>
    /// The counts are taken before and after the play back: one replay and one game must still be
    /// all the folder holds.
    /// </summary>
    [Fact]
    public void Watch_on_the_lose_panel_plays_the_game_just_lost_back_to_its_score_and_keeps_nothing_of_it()
    {
        using var host = BotPlayer.StartHost(8, null);
        // Settings.Preferences and GameEngine.Engine are static, so the test enters this host's
        // world before it reads them.
        using var running = host.World.Enter();
        var bot = new BotPlayer(host, 8);
        var game = bot.PlayGame();
        var session = GameSession.Of(host.World);
        string dir = GameSession.DataDir(host.World)!;
        Assert.Single(ReplayFolder.LoadAll(dir, null));
        Press(host, Control(Settings.Preferences!.losePanel!, "WatchButton"));
        // A refusal ends the wait as well, so it is reported by the assertion on Refusal instead
        // of as a timeout. The limit grows with the game, by a second a turn: 40 turns allow 100
        // seconds.
        Assert.True(host.RunUntil(() => session.PlaybackPlayerOrNull is { Finished: true } || session.PlaybackPlayerOrNull?.Refusal is not null,
                                  60f + game.Turns), "the play back did not end");
        var player = session.PlaybackPlayerOrNull!;
        Assert.Null(player.Refusal);
        Assert.Equal(game.Score, player.FinalScore);
        // The play back is not a game of the player's: no replay, no count, no stored keys of its own left.
        Assert.Single(ReplayFolder.LoadAll(dir, null));
        Assert.Equal(1, Statistics.Load(dir, null).GamesPlayed);
        Press(host, Control(Settings.Preferences!.losePanel!, "RestartButton"));
        // The play back's keys are looked for only once the ordinary game is back and every slot
        // is dealt.
        Assert.True(host.RunUntil(() => session.Kind == GameKind.Ordinary && GameEngine.Engine?.BlockManager?.containers.All(c => c.HasGroup) == true, 30f));
        Assert.False(host.Preferences.HasKey(StoredKeys.Playback.Saved));
        Assert.False(host.Preferences.HasKey(StoredKeys.Playback.Best));
    }

    [Fact]
    public void Daily_on_the_lose_panel_after_the_daily_is_played_says_so_with_its_score()
    {
        // Read once, so that the seed, the start and the text expected in the note all use the
        // same date.
        var today = DailyChallenge.Today;
        using var host = BotPlayer.StartHost(DailyChallenge.Seed(today), null, beforeLoad: h => Assert.True(GameSession.Of(h.World).TryStartDaily(h.World, today, out _)));
        using var running = host.World.Enter();
        var game = new BotPlayer(host, 1).PlayGame();
        var lose = Settings.Preferences!.losePanel!;
        Press(host, Control(lose, "DailyButton"));
        // One frame runs after the click before the note is read.
        host.RunFrame();
        string note = Control(lose, "ProgressNote").GetComponent<Octile.Platform.UI.TextLabel>()!.Text;
        Assert.Contains("score " + game.Score, note);
        Assert.Contains(DailyChallenge.Text(today), note);
        // Still the lose panel of the same game: nothing was started.
        Assert.True(Settings.Preferences!.LosePanelShown);
    }

    /// <summary>
    /// Done counts the moves played back, so each step is checked by that count: 0 while slowed, 1
    /// and 2 after the two presses of the right arrow, made while paused.
    /// </summary>
    [Fact]
    public void Space_pauses_the_play_back_and_the_right_arrow_makes_the_next_move()
    {
        Replay? kept = null;
        Simulation.Run(new SimulationOptions { Games = 1, Seed = 4, Ads = Octile.Platform.Ads.AdMode.None, AfterGame = h => kept = GameSession.Of(h.World).LastReplay }, out _);
        Assert.NotNull(kept);
        // Slowed right down, so that no move is due by itself while the keys are tried.
        using var g = new GameHarness(3, beforeLoad: h => GameSession.Of(h.World).StartPlayback(h.World, kept!, speed: 0.0001));
        g.RunToFirstTray();
        var player = GameSession.Of(g.World).PlaybackPlayerOrNull!;
        g.Host.RunSeconds(1f);
        Assert.Equal(0, player.Done);
        g.Host.TapKey(Key.Space);
        g.Host.RunFrame();
        Assert.True(player.Paused);
        g.Host.TapKey(Key.Right);
        g.Host.RunSeconds(0.2f);
        Assert.Equal(1, player.Done);
        g.Host.TapKey(Key.Right);
        g.Host.RunSeconds(0.2f);
        Assert.Equal(2, player.Done);
        // A second press of the same key lets the play back run on.
        g.Host.TapKey(Key.Space);
        g.Host.RunFrame();
        Assert.False(player.Paused);
        // The keys of the game did nothing meanwhile: no figure was taken up by the 1 or the arrows.
        Assert.False(g.Hub.MovementController!.IsDragging);
    }
}
