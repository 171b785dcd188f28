using Octile.Game;
using static Octile.Tests.Game.Drags;

namespace Octile.Tests.Game;

/// <summary>Whole games played with the pointer, from the first tray until nothing fits.</summary>
public class WholeGameTests
{
    /// <summary>The first slot and cell where tile 0 of a tray figure can go so that the whole figure fits.</summary>
    private static (int Slot, int X, int Y)? FindMove(GameHarness g)
    {
        for (int s = 0; s < 3; s++)
        {
            var f = g.Slots[s].Group;
            if (f is null) continue;
            var shape = f.blockLocations;
            for (int y = 0; y < 8; y++)
                for (int x = 0; x < 8; x++)
                {
                    bool fits = true;
                    foreach (var p in shape)
                    {
                        int cx = x + p.X - shape[0].X, cy = y + p.Y - shape[0].Y;
                        if (cx < 0 || cy < 0 || cx > 7 || cy > 7 || !g.Cell(cx, cy).isFree) { fits = false; break; }
                    }
                    if (fits) return (s, x, y);
                }
        }
        return null;
    }

    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(13)]
    public void A_game_played_to_the_end_keeps_the_rules_and_ends_with_one_Lost(int seed)
    {
        using var g = new GameHarness(seed);
        g.RunToFirstTray();
        g.Host.RunSeconds(0.5f);
        int moves = 0;
        float lastScore = 0;
        while (!g.Board.Lost && moves < 300)
        {
            var move = FindMove(g);
            // The game's own test and a plain search agree: it ends exactly when no move is left.
            Assert.True(move is not null, $"no move after {moves} moves, yet the game goes on");
            var (slot, x, y) = move!.Value;
            int tiles = g.Slots[slot].Group!.blockLocations.Length;
            DragTo(g, slot, 0, x, y);
            moves++;
            Assert.True(g.Hub.ScoreManager!.score >= lastScore + tiles, $"move {moves}: score {g.Hub.ScoreManager.score} after {lastScore}");
            lastScore = g.Hub.ScoreManager.score;
            // Every occupied cell holds a tile of its own; the board has no full line left standing.
            foreach (var cell in g.Board.blocks)
                Assert.Equal(!cell.isFree, cell.hasTmp && cell.tmp!.IsAlive);
            for (int i = 0; i < 8; i++)
            {
                Assert.False(Enumerable.Range(0, 8).All(j => !g.Cell(i, j).isFree), $"column {i} full after move {moves}");
                Assert.False(Enumerable.Range(0, 8).All(j => !g.Cell(j, i).isFree), $"row {i} full after move {moves}");
            }
            if (g.Slots.All(s => !s.HasGroup)) Assert.Fail("the tray was left empty");
        }
        Assert.True(g.Board.Lost, $"still playing after {moves} moves");
        Assert.Null(FindMove(g));
        Assert.Equal(1, g.Host.Log.Count("Lost"));
        Assert.True(moves >= 5);
    }
}
