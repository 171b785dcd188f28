using Octile.Game;
using Octile.Platform.Randomness;
using Octile.Platform.Scene;
using static Octile.Tests.Game.Drags;

namespace Octile.Tests.Game;

public class FreeSpaceTests
{
    private sealed class Shape(Point[] cells) : IDataGroup
    {
        public Point[] BlockLocations => cells;
    }

    private static BlockKeeper Keeper(int x, int y)
    {
        var k = new SceneObject($"Cell {new Point(x, y)}").AddComponent<BlockKeeper>();
        k.location = new Point(x, y);
        return k;
    }

    /// <summary>Whether the shape fits anywhere, by trying every offset on the board.</summary>
    private static bool BruteForce(Point[] shape, bool[,] free)
    {
        for (int dx = -8; dx < 8; dx++)
            for (int dy = -8; dy < 8; dy++)
            {
                bool ok = true;
                foreach (var p in shape)
                {
                    int x = p.X + dx, y = p.Y + dy;
                    if (x < 0 || y < 0 || x > 7 || y > 7 || !free[x, y]) { ok = false; break; }
                }
                if (ok) return true;
            }
        return false;
    }

    [Fact]
    public void The_search_agrees_with_brute_force_on_random_boards_and_shapes()
    {
        var rng = new GameRandom(2024);
        var catalogue = Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Data"), "*.json")
            .Select(f => System.Text.Json.JsonSerializer.Deserialize<BlockData>(File.ReadAllText(f), new System.Text.Json.JsonSerializerOptions { IncludeFields = true })!)
            .Select(d => d.blockLocations).ToArray();
        int fits = 0, misses = 0;
        for (int round = 0; round < 3000; round++)
        {
            var free = new bool[8, 8];
            float density = rng.Range(0.3f, 0.97f);
            var freeCells = new List<BlockKeeper>();
            for (int y = 0; y < 8; y++)
                for (int x = 0; x < 8; x++)
                    if (rng.Value > density) { free[x, y] = true; freeCells.Add(Keeper(x, y)); }
            var shape = catalogue[rng.Range(0, catalogue.Length)];
            var array = freeCells.ToArray();
            bool found = array.Any(c => BlockManager.CheckGroup(new Shape(shape), c.location, array, false, null));
            bool expected = BruteForce(shape, free);
            Assert.Equal(expected, found);
            if (expected) fits++; else misses++;
        }
        // The random boards must exercise both outcomes, or the comparison proves little.
        Assert.True(fits > 300 && misses > 300, $"fits {fits}, misses {misses}");
    }

    [Fact]
    public void A_shape_that_fits_only_in_a_corner_is_found_from_whichever_cell_holds_its_anchor()
    {
        // Only the top-right 2x2 corner is free; an L of three fits there in one way.
        var cells = new[] { Keeper(6, 7), Keeper(7, 7), Keeper(7, 6) };
        var ell = new Shape(new[] { new Point(0, 1), new Point(1, 1), new Point(1, 0) });
        Assert.All(cells, c => Assert.True(BlockManager.CheckGroup(ell, c.location, cells, false, null)));
        var rotated = new Shape(new[] { new Point(0, 0), new Point(1, 0), new Point(0, 1) });
        Assert.All(cells, c => Assert.False(BlockManager.CheckGroup(rotated, c.location, cells, false, null)));
        var matched = new List<BlockKeeper>();
        Assert.True(BlockManager.CheckGroup(ell, new Point(7, 6), cells, true, matched));
        Assert.Equal(new[] { cells[0], cells[1] }, matched); // the anchor's own cell is not added
    }

    [Fact]
    public void A_lost_board_logs_Lost_once_and_starts_the_lose_flow()
    {
        using var g = new GameHarness();
        g.RunToFirstTray();
        g.Host.RunSeconds(0.5f);
        // Every cell blocked without a tile (so no line can clear) but (0, 0) and (7, 7).
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
                if (!(x == 0 && y == 0) && !(x == 7 && y == 7))
                    BoardPlacementTests.Occupy(g, x, y, withTile: false);
        Deal(g, 0, Mark.Red, (0, 0));
        Deal(g, 1, Mark.Blue, (0, 0), (1, 0));
        Deal(g, 2, Mark.Green, (0, 0), (0, 1));
        g.Host.Log.Clear();
        DragTo(g, 0, 0, 7, 7);
        // One free cell is left and only pairs remain in the tray.
        Assert.Equal(1, g.Host.Log.Count("Lost"));
        Assert.True(g.Board.Lost);
        // No rewarded advertisement is ready here: the no-space image comes up.
        Assert.True(Settings.Preferences!.noSpace!.Owner.ActiveInHierarchy);
        // A pair dragged over the last cell fits nowhere and goes back; the game is not lost twice.
        g.Host.Log.Clear();
        DragTo(g, 1, 0, 0, 0);
        Assert.True(g.Slots[1].HasGroup);
        Assert.Equal(0, g.Host.Log.Count("Lost"));
    }
}
