/*
 * Plays the Clear and Drag bench scripts in a seeded game and checks the board they leave. Each
 * test loops over Step, which asks the script for the pointer and turns the answer into one host
 * call. The script's Turns and Ready end the loops, and a frame limit makes a stalled script fail
 * an assertion instead of looping forever.
 */
using Octile.Game;
using Octile.Tests.Game;
using Octile.Tools.Bench;

namespace Octile.Tests.Bench;

/// <summary>
/// The scripted plays the window benchmarks measure: a bench that silently stopped dragging or
/// clearing would still print figures, so the plays themselves are checked here.
/// </summary>
public sealed class BenchScriptTests
{
    /// <summary>Runs one frame with the script's pointer through the host's own pointer calls.</summary>
    private static void Step(GameHarness g, BenchScript script)
    {
        var (pos, held) = script.Next(g.World);
        var host = g.Host;
        // The host's PointerHeld is the only record of the step before, so a press is sent just
        // when the pointer goes down and a release just when it comes up.
        if (held && !host.PointerHeld) host.Press(pos);
        else if (held) host.MoveTo(pos, 1);
        else if (host.PointerHeld) host.Release();
        else host.RunFrame();
    }

    [Fact]
    public void Every_scripted_clear_turn_drops_the_square_and_clears_two_rows()
    {
        using var g = new GameHarness(seed: 5);
        var script = new BenchScript(BenchPlay.Clear);
        float lastScore = 0f;
        for (int turn = 1; turn <= 2; turn++)
        {
            for (int i = 0; i < 10 * BenchScript.TurnFrames && script.Turns < turn; i++) Step(g, script);
            Assert.Equal(turn, script.Turns);
            g.Host.RunSeconds(1f);
            for (int x = 0; x < 8; x++)
            {
                Assert.True(g.Cell(x, 0).isFree, $"row 0 still holds ({x},0) after turn {turn}");
                Assert.True(g.Cell(x, 1).isFree, $"row 1 still holds ({x},1) after turn {turn}");
                // Row 2 must hold tiles at x 0 to 2 and be free from x 3 to 7, after the second
                // turn just as after the first.
                Assert.Equal(x >= 3, g.Cell(x, 2).isFree);
            }
            Assert.True(g.Hub.ScoreManager!.score > lastScore, $"turn {turn} scored nothing");
            // Carried into the next turn, so the second clear must add to the score of the first.
            lastScore = g.Hub.ScoreManager!.score;
        }
        Assert.DoesNotContain(g.Host.Log.Lines, l => l.Text == "Lost");
    }

    [Fact]
    public void The_scripted_drag_holds_the_nine_tile_square_over_a_valid_place()
    {
        using var g = new GameHarness(seed: 5);
        var script = new BenchScript(BenchPlay.Drag);
        for (int i = 0; i < 2000 && !script.Ready; i++) Step(g, script);
        Assert.True(script.Ready);
        for (int i = 0; i < 100; i++)
        {
            Step(g, script);
            Assert.True(g.Hub.MovementController!.IsDragging);
            Assert.Equal(9, g.Hub.MovementController.Current!.Group!.blocks.Length);
            Assert.True(g.Board.tempGroup is { } ghost && ghost.Owner.ActiveSelf, $"no ghost on the board at drag frame {i}");
        }
    }
}
