/*
 * Plays the three tutorial steps by first fit, then lets the bot play the game that follows in the
 * same scene. The recording must be running but empty when the lesson ends, and the replay kept
 * must play back to the bot's score.
 */
using Octile.Game;
using Octile.Tests.Game;
using Octile.Tools.Bot;

namespace Octile.Tests.Progress;

/// <summary>The first game follows the tutorial in the same scene: its replay begins with that game, not with the lesson's last move.</summary>
public class TutorialReplayTests
{
    [Fact]
    public void The_game_after_the_tutorial_is_recorded_from_its_own_first_tray_and_plays_back_to_its_score()
    {
        using var g = new GameHarness(6, tutorial: true);
        for (int step = 0; step < 3; step++)
        {
            // A step can be played only when a figure is dealt and the controls are no longer
            // frozen.
            Assert.True(g.Host.RunUntil(() => g.Slots.Any(s => s.HasGroup) && g.Hub.MovementController is { IsFrozen: false }, 15f), $"step {step + 1} was not dealt");
            g.Host.RunSeconds(0.5f);
            var slot = g.Slots.First(s => s.HasGroup);
            var shape = slot.Group!.blockLocations;
            var cells = Enumerable.Range(0, 64)
                .Select(i => shape.Select(p => g.Board.Keepers.GetValueOrDefault(new Point(i % 8 + p.X - shape[0].X, i / 8 + p.Y - shape[0].Y))).ToList())
                .First(c => c.All(k => k is { isFree: true }));
            Assert.True(g.Board.Move(slot, cells!));
        }
        Assert.Equal(3, g.Host.Preferences.GetInt("tutorial"));
        var session = GameSession.Of(g.World);
        Assert.True(session.Recording);
        Assert.Empty(session.Moves);
        var game = new BotPlayer(g.Host, 6).PlayGame();
        var replay = session.LastReplay!;
        // Equal turns show that none of the three lesson moves was counted into the replay.
        Assert.Equal(game.Turns, replay.Turns);
        var check = ReplayCheck.Run(replay);
        Assert.True(check.Succeeded, check.Refusal);
        Assert.Equal(game.Score, check.Score);
    }
}
