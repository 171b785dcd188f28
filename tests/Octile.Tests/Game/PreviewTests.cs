using Octile.Game;
using static Octile.Tests.Game.Drags;

namespace Octile.Tests.Game;

public class PreviewTests
{
    private static Block TileAt(GameHarness g, int x, int y) => g.Cell(x, y).tmp!.GetComponent<Block>()!;

    /// <summary>Everything of a ghost that is drawn or read, tile by tile, in screen terms.</summary>
    private static string GhostState(GameHarness g, BlockGroup ghost)
    {
        var o = ghost.Owner;
        var parts = new List<string>
        {
            $"{o.Name} active {o.ActiveSelf} under {o.Parent?.Name} last {o.SiblingIndex == o.Parent!.ChildCount - 1} children {o.ChildCount}",
            $"rect {ghost.Transform.AnchorMin} {ghost.Transform.AnchorMax} {ghost.Transform.Pivot} {ghost.Transform.AnchoredPosition} {ghost.Transform.SizeDelta} {ghost.Transform.LocalScale} {ghost.Transform.WorldRect}",
            $"group {ghost.mark} {ghost.offset} {ghost.destroyedBlocks} {ghost.Enabled} {string.Join(" ", ghost.blockLocations)}",
        };
        foreach (var b in ghost.blocks)
        {
            var r = b.Transform;
            var i = b.Image;
            parts.Add($"{b.Owner.Name} {b.Owner.ActiveSelf} {b.Enabled} {b.mark} {b.location} {b.group == ghost} {r.AnchorMin} {r.AnchorMax} {r.Pivot} {r.SizeDelta} {r.LocalScale} {r.WorldRect} " +
                      $"{i.Sprite?.Name} {i.Color} {i.Kind} {i.FillAmount} {i.FillClockwise} {i.PreserveAspect} {i.HitTestable} {i.Enabled}");
        }
        return string.Join("\n", parts);
    }

    [Fact]
    public void A_ghost_taken_back_for_a_shape_dragged_before_is_what_a_fresh_copy_of_the_figure_would_be()
    {
        // Two games alike: in the first the blue square's drag makes its ghost afresh; in the second a
        // red square of the same shape is dragged and put back first, so the blue one takes its ghost.
        (string State, BlockGroup Ghost) DragBlue(GameHarness g)
        {
            DragTo(g, 1, 0, 2, 3, release: false);
            var ghost = g.Board.tempGroup!;
            return (GhostState(g, ghost), ghost);
        }
        // The two games run one after the other.
        static GameHarness Game()
        {
            var g = GameHarness.Started();
            Fill(g, Mark.Gray, Row(3, 2, 3));
            Deal(g, 0, Mark.Red, (0, 0), (1, 0), (0, 1), (1, 1));
            Deal(g, 1, Mark.Blue, (0, 0), (1, 0), (0, 1), (1, 1));
            Deal(g, 2, Mark.Cyan, (0, 0), (1, 0), (2, 0));
            return g;
        }
        string expected;
        using (var fresh = Game())
        {
            fresh.Host.RunSeconds(1.5f);
            expected = DragBlue(fresh).State;
        }

        using var reused = Game();
        var redFigure = reused.Slots[0].Group!;
        DragTo(reused, 0, 0, 5, 5, release: false);
        var red = reused.Board.tempGroup!;
        Assert.True(red.Owner.ActiveSelf);
        DragTo(reused, 0, 0, 0, 3);            // released over the row's tiles: back to its slot
        reused.Host.RunSeconds(1f);
        Assert.Same(redFigure, reused.Slots[0].Group);
        Assert.Null(reused.Board.tempGroup);
        Assert.False(red.Owner.ActiveInHierarchy);

        var (actual, ghost) = DragBlue(reused);
        Assert.Same(red, ghost);
        Assert.Equal(expected, actual);
        Assert.True(ghost.Owner.ActiveSelf);
        Assert.All(Row(3, 2, 3), c => Assert.Same(BlockImageContainer.Container!.markImages[Mark.Blue], TileAt(reused, c.Item1, c.Item2).Image.Sprite));

        // A drag of another shape makes its own ghost, and the kept one stays out of the board's tiles.
        reused.Host.MoveTo(reused.Slots[1].Transform.WorldRect.Center, 20);
        reused.Host.Release();
        reused.Host.RunSeconds(1f);
        DragTo(reused, 2, 0, 5, 5, release: false);
        Assert.NotSame(red, reused.Board.tempGroup);
        Assert.Equal(3, reused.Board.tempGroup!.blocks.Length);
        var tiles = new List<Block>();
        reused.Board.TempPanel!.GetComponentsInChildren(tiles);
        Assert.DoesNotContain(tiles, t => red.blocks.Contains(t));
    }

    [Fact]
    public void Filling_the_gap_of_a_row_recolours_its_tiles_and_shows_the_ghost_until_the_figure_moves_away()
    {
        using var g = GameHarness.Started();
        Fill(g, Mark.Gray, Row(3, 4));
        var sprites = BlockImageContainer.Container!.markImages;
        Deal(g, 0, Mark.Pink, (0, 0));
        DragTo(g, 0, 0, 4, 3, release: false);

        var ghost = g.Board.tempGroup!;
        Assert.True(ghost.Owner.ActiveSelf);
        Assert.DoesNotContain(ghost.Owner.Children, c => c.IsAlive && c.Name.Contains("shadow"));
        Assert.Equal(1f, ghost.Transform.LocalScale.X);
        Assert.All(ghost.blocks, b => Assert.Equal(115, b.Image.Color.A)); // 0.45 of 255, rounded
        Assert.Equal(g.Cell(4, 3).Transform.Position, ghost.blocks[0].Transform.Position);
        foreach (var (x, y) in Row(3, 4))
        {
            Assert.Same(sprites[Mark.Pink], TileAt(g, x, y).Image.Sprite);
            Assert.Equal(Mark.Gray, TileAt(g, x, y).mark);
        }
        // The preview never touches the score, the combo or the line counters.
        Assert.Equal(0, g.Board.destroyedLineCount);
        Assert.Equal(0, g.Board.destroyedRowCount);
        Assert.Equal(0, g.Board.destroyedCellCount);
        Assert.Equal(-1, g.Hub.ComboEngine!.comboX);
        Assert.Equal(0f, g.Hub.ScoreManager!.score);

        // One cell up the figure no longer completes the row; the tiles get their own sprites back.
        g.Host.MoveTo(g.Host.PointerPosition + new System.Numerics.Vector2(0, g.CellCentre(4, 4).Y - g.CellCentre(4, 3).Y), 60);
        Assert.All(Row(3, 4), c => Assert.Same(sprites[Mark.Gray], TileAt(g, c.Item1, c.Item2).Image.Sprite));
        g.Host.Release();
    }

    [Fact]
    public void A_row_and_a_column_are_both_recoloured_the_crossing_tile_once()
    {
        using var g = GameHarness.Started();
        Fill(g, Mark.Gray, Row(6, 2));
        Fill(g, Mark.Gray, Column(2, 6));
        Deal(g, 0, Mark.Yellow, (0, 0));
        DragTo(g, 0, 0, 2, 6, release: false);
        var sprites = BlockImageContainer.Container!.markImages;
        Assert.All(Row(6, 2).Concat(Column(2, 6)), c => Assert.Same(sprites[Mark.Yellow], TileAt(g, c.Item1, c.Item2).Image.Sprite));
        g.Host.Release();
    }

    [Fact]
    public void An_empty_board_highlights_nothing_even_for_a_figure_that_fills_a_line_alone()
    {
        using var g = GameHarness.Started();
        // A line of eight is not dealt by the catalogue, so build it: a row of five would not fill a line.
        Deal(g, 0, Mark.Red, (0, 0), (1, 0), (2, 0), (3, 0), (4, 0), (5, 0), (6, 0), (7, 0));
        DragTo(g, 0, 0, 0, 2, release: false);
        Assert.True(g.Board.tempGroup!.Owner.ActiveSelf);
        Assert.Empty(g.Board._lastColorizedBlocks);
        g.Host.Release();
    }

    [Fact]
    public void Releasing_after_leaving_a_valid_place_destroys_the_ghost_with_the_sprites_restored()
    {
        using var g = GameHarness.Started();
        Fill(g, Mark.Gray, Row(1, 0));
        Deal(g, 0, Mark.Green, (0, 0));
        DragTo(g, 0, 0, 0, 1, release: false);
        var sprites = BlockImageContainer.Container!.markImages;
        Assert.Same(sprites[Mark.Green], TileAt(g, 3, 1).Image.Sprite);
        // Over the taken cell (2, 1): not valid any more; the ghost hides and the row looks as before.
        g.Host.MoveTo(g.Host.PointerPosition + (g.CellCentre(2, 1) - g.CellCentre(0, 1)), 80);
        Assert.False(g.Board.tempGroup!.Owner.ActiveSelf);
        Assert.All(Row(1, 0), c => Assert.Same(sprites[Mark.Gray], TileAt(g, c.Item1, c.Item2).Image.Sprite));
        g.Host.Release();
        Assert.Null(g.Board.tempGroup);
        Assert.True(g.Slots[0].HasGroup);
    }
}
