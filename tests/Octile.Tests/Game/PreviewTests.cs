using Octile.Game;
using static Octile.Tests.Game.Drags;

namespace Octile.Tests.Game;

public class PreviewTests
{
    private static Block TileAt(GameHarness g, int x, int y) => g.Cell(x, y).tmp!.GetComponent<Block>()!;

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
