/*
 * Checks the order and size of the board's cells, and when IsValid accepts a figure. Each test
 * starts its own game through GameHarness. For the placement cases, FigureAt deals a figure and
 * lines it up with a cell, then a single change, such as Occupy or MoveTileTo, spoils the position
 * before IsValid is asked.
 */
using System.Numerics;
using Octile.Game;
using Octile.Platform.Scene;

namespace Octile.Tests.Game;

public class BoardPlacementTests
{
    private static BlockData Shape(params (int X, int Y)[] cells) =>
        new() { name = "test", blockLocations = cells.Select(c => new Point(c.X, c.Y)).ToArray(), category = 0 };

    /// <summary>Deals the shape into slot 0 at scale 1 and moves it so tile 0's centre lies on <paramref name="screen"/>.</summary>
    internal static BlockGroup FigureAt(GameHarness g, BlockData shape, Vector2 screen, Mark mark = Mark.Blue)
    {
        var slot = g.Slots[0];
        // Clears the slot first, so that the dealt figure does not join one already there.
        if (slot.Group is not null) g.World.Destroy(slot.Group.Owner);
        var figure = g.Board.GenerateGroup(slot, shape, mark, 0);
        // A tween still running on the figure could change the transform again after it is set
        // here. The scale must also be final before the move, because the tile's position is
        // measured through it.
        g.World.Tweens.KillAll(figure.Transform);
        figure.Transform.LocalScale = Vector3.One;
        MoveTileTo(figure, 0, screen);
        return figure;
    }

    internal static void MoveTileTo(BlockGroup figure, int tile, Vector2 screen)
    {
        var at = figure.blocks[tile].Transform.Position;
        // Moves the whole figure by the tile's distance from the target, so the other tiles keep
        // their offsets. With the tile at (100, 50) and a target of (130, 40), the figure shifts
        // by (30, -10).
        figure.Transform.Position += new Vector3(screen.X - at.X, screen.Y - at.Y, 0f);
    }

    /// <summary>Occupies a cell the way a restored board does: with a loose tile, or without one.</summary>
    internal static void Occupy(GameHarness g, int x, int y, bool withTile = true, Mark mark = Mark.Gray)
    {
        var cell = g.Cell(x, y);
        cell.isFree = false;
        // Stops with the cell marked as taken but its tmp untouched, so IsValid has to go by
        // isFree.
        if (!withTile) return;
        var tile = g.World.Instantiate(g.Board.blockPrefab!, g.Board.TempPanel);
        tile.mark = mark;
        tile.ApplyMark(mark);
        tile.Transform.SizeDelta = AutoHeight.CellSize;
        tile.Transform.Position = new Vector3(g.CellCentre(x, y), 0f);
        tile.location = new Point(x, y);
        cell.tmp = tile.Owner;
    }

    [Fact]
    public void Cells_are_in_board_order_from_the_bottom_left_and_carry_the_cell_marker()
    {
        using var g = GameHarness.Started();
        var blocks = g.Board.blocks;
        Assert.Equal(64, blocks.Length);
        for (int i = 0; i < 64; i++)
        {
            // Index 11, for example, is column 3 of row 1, since 11 = 1 * 8 + 3.
            Assert.Equal(new Point(i % 8, i / 8), blocks[i].location);
            Assert.Contains("X:", blocks[i].Name);
            Assert.Equal(SceneObject.UiLayer, blocks[i].Owner.Layer);
        }
        // X grows to the right and Y upward on screen, as in figure shapes.
        Assert.True(g.CellCentre(1, 0).X > g.CellCentre(0, 0).X);
        Assert.True(g.CellCentre(0, 1).Y > g.CellCentre(0, 0).Y);
        Assert.Equal((960f - 2 * GameSceneLayout.BoardInset) / 8f, AutoHeight.CellSize.X, 3);
        Assert.Equal(g.Cell(0, 0).Transform.Position.Y, g.Board.defaultY);
    }

    public enum Over { Free, Occupied, OccupiedWithoutTile, Gap, OffBoard, TwoTilesOneCell }

    /// <summary>
    /// The pair starts validly on (3, 3) and (4, 3); each false case breaks one condition.
    /// </summary>
    [Theory]
    [InlineData(Over.Free, true)]
    [InlineData(Over.Occupied, false)]
    [InlineData(Over.OccupiedWithoutTile, false)]
    [InlineData(Over.Gap, false)]
    [InlineData(Over.OffBoard, false)]
    [InlineData(Over.TwoTilesOneCell, false)]
    public void IsValid_needs_every_tile_over_its_own_free_cell(Over where, bool valid)
    {
        using var g = GameHarness.Started();
        var pair = Shape((0, 0), (1, 0));
        var figure = FigureAt(g, pair, g.CellCentre(3, 3));
        switch (where)
        {
            case Over.Occupied: Occupy(g, 4, 3); break;
            case Over.OccupiedWithoutTile: Occupy(g, 4, 3, withTile: false); break;
            case Over.Gap:
            {
                // The board's inner margin, left of column 0: on the board but over no cell.
                var left = g.Cell(0, 3).Transform.WorldRect;
                // Tile 0 lands 1.5 units left of column 0, while tile 1 still lies over that
                // column.
                MoveTileTo(figure, 0, new Vector2(left.X - 1.5f, left.Center.Y));
                break;
            }
            // Tile 0 sits on the last column, so tile 1 hangs past the right edge.
            case Over.OffBoard: MoveTileTo(figure, 0, g.CellCentre(7, 3)); break;
            case Over.TwoTilesOneCell:
                figure.blocks[1].Transform.AnchoredPosition = figure.blocks[0].Transform.AnchoredPosition + new Vector2(10f, 0f);
                break;
        }
        Assert.Equal(valid, g.Board.IsValid(figure));
    }

    [Fact]
    public void IsValid_is_false_for_a_missing_figure()
    {
        using var g = GameHarness.Started();
        Assert.False(g.Board.IsValid(null));
    }
}
