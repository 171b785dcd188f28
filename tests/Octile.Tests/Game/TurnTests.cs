/*
 * Plays single turns from pointer press to release and checks the score, the cleared lines, the
 * combo and which objects survive. A typical test starts a game, prepares the board with Fill,
 * replaces a tray figure with Deal and drops it with DragTo, whose arguments are slot, tile index
 * and the target cell of that tile. Row and Column list the cells of a line except the positions
 * named after the line's index, which leaves a gap for the figure. Points and clear counts add up
 * over the scene, so the order of the turns within a test matters.
 */
using Octile.Game;
using static Octile.Tests.Game.Drags;

namespace Octile.Tests.Game;

/// <summary>Whole turns through scripted pointer drags on the real game scene.</summary>
public class TurnTests
{
    private static float Score(GameHarness g) => g.Hub.ScoreManager!.score;

    /// <summary>The sprites of the live images under the pop-up parent, in tree order.</summary>
    private static List<Octile.Platform.Graphics.Sprite> PopupSprites(GameHarness g)
    {
        var images = new List<Octile.Platform.UI.Image>();
        g.Hub.ScoreManager!.scoreEffects!.Owner.GetComponentsInChildren(images);
        return images.Where(i => i.Owner.IsAlive && i.Sprite is not null).Select(i => i.Sprite!).ToList();
    }

    [Fact]
    public void A_figure_that_clears_nothing_scores_its_tiles_and_empties_its_slot()
    {
        using var g = GameHarness.Started();
        Deal(g, 0, Mark.Red, (0, 0), (1, 0), (0, 1), (1, 1));
        DragTo(g, 0, 0, 2, 2);
        // Each placed tile pays one point: four tiles and no line make 4.
        Assert.Equal(4f, Score(g));
        Assert.False(g.Slots[0].HasGroup);
        foreach (var (x, y) in new[] { (2, 2), (3, 2), (2, 3), (3, 3) })
        {
            Assert.False(g.Cell(x, y).isFree);
            Assert.True(g.Cell(x, y).hasTmp);
            Assert.Equal(Mark.Red, g.Cell(x, y).tmp!.GetComponent<Block>()!.mark);
        }
        // The combo counter stays at -1 until something clears; the first clear brings it to 0 and
        // the next to 1.
        Assert.Equal(-1, g.Hub.ComboEngine!.comboX);
        Assert.Equal(0, g.Board.destroyedLineCount);
    }

    [Fact]
    public void The_first_clear_scores_thirteen_and_the_next_column_forty_two_with_a_shake()
    {
        using var g = GameHarness.Started();
        // Row 0 lacks columns 0 to 2, which the blue figure fills. Column 7 lacks rows 0 to 2: the
        // row supplies its foot for now, and the green figure is meant for rows 1 and 2.
        Fill(g, Mark.Gray, Row(0, 0, 1, 2));
        Fill(g, Mark.Gray, Column(7, 0, 1, 2));
        Deal(g, 0, Mark.Blue, (0, 0), (1, 0), (2, 0));
        Deal(g, 1, Mark.Green, (0, 0), (0, 1));
        DragTo(g, 0, 0, 0, 0);
        // 3 tiles + 10 for the first line = 13.
        Assert.Equal(13f, Score(g));
        Assert.Equal(1, g.Board.destroyedRowCount);
        Assert.Equal(0, g.Board.destroyedCellCount);
        Assert.Equal(0, g.Hub.ComboEngine!.comboX);
        Assert.All(Row(0), c => Assert.True(g.Cell(c.Item1, c.Item2).isFree));
        // The drop's own pop-up: the line points, 10, in ordinary digits, once its wait is over.
        var art = GameAssets.Art;
        g.Host.RunSeconds(1.1f);
        var shown = PopupSprites(g);
        Assert.Contains(art.NormalDigits[1], shown);
        Assert.Contains(art.NormalDigits[0], shown);
        // Long enough for the pop-up to vanish, so that ordinary digits found after the second
        // drop could only come from that drop.
        g.Host.RunSeconds(3f);
        Assert.DoesNotContain(PopupSprites(g), s => art.NormalDigits.Contains(s));

        var panel = g.Hub.ScoreManager!.gamePanel!;
        // The rest position is read before the second drop, because the shake moves this panel.
        var rest = panel.AnchoredPosition;
        Fill(g, Mark.Gray, (7, 0)); // the row's clear freed the column's foot
        // The figure is held over its target and released separately, so the score and the shake
        // can be checked from the very moment of the drop.
        DragTo(g, 1, 0, 7, 1, release: false);
        g.Host.Release();
        // The second turn adds 42: 2 for its tiles and 40 for the clear with its combo. The total
        // is 13 + 42 = 55.
        Assert.Equal(13f + 2 + 10 + 30, Score(g));
        Assert.Equal(1, g.Board.destroyedCellCount);
        Assert.Equal(1, g.Hub.ComboEngine.comboX);
        g.Host.RunFrames(3);
        Assert.NotEqual(rest, panel.AnchoredPosition); // shaking
        // No ordinary pop-up from the drop: the combo's own pop-up shows the points.
        Assert.DoesNotContain(PopupSprites(g), s => art.NormalDigits.Contains(s));
        // The shake is over within this time and must put the panel back exactly where it was, or
        // repeated shakes would make it drift.
        g.Host.RunSeconds(0.3f);
        Assert.Equal(rest, panel.AnchoredPosition);
    }

    [Fact]
    public void Rows_and_a_crossing_column_clear_each_cell_once_and_a_figure_goes_with_its_last_tile()
    {
        using var g = GameHarness.Started();
        // Row 5 and column 3 full but for the crossing cell (3, 5); a plus sign completes both.
        Fill(g, Mark.Gray, Row(5, 2, 3, 4));
        Fill(g, Mark.Gray, Column(3, 4, 5, 6));
        Deal(g, 0, Mark.Pink, (1, 0), (0, 1), (1, 1), (2, 1), (1, 2));
        // Tile 2 is the centre of the plus. Over (3, 5) the figure covers (2, 5), (3, 5) and (4,
        // 5) in the row and (3, 4), (3, 5) and (3, 6) in the column.
        DragTo(g, 0, 2, 3, 5);
        Assert.Equal(2, g.Board.destroyedLineCount);
        Assert.Equal(1, g.Board.destroyedRowCount);
        Assert.Equal(1, g.Board.destroyedCellCount);
        // The crossing cell belongs to both lines but can be freed only once; with both lines gone
        // the board is empty.
        int occupied = g.Board.blocks.Count(c => !c.isFree);
        Assert.Equal(0, occupied);
        // 5 tiles + 2 lines x 30 (a row and a column both cleared in this scene).
        Assert.Equal(5f + 60f, Score(g));
    }

    [Fact]
    public void A_cell_blocked_without_a_tile_keeps_its_line_from_clearing()
    {
        using var g = GameHarness.Started();
        Fill(g, Mark.Gray, Row(2, 0, 1));
        // Cell (0, 2) is taken but holds no tile. With the drop on (1, 2) all eight cells of the
        // row are taken, and it still must not clear.
        BoardPlacementTests.Occupy(g, 0, 2, withTile: false);
        Deal(g, 0, Mark.Red, (0, 0));
        DragTo(g, 0, 0, 1, 2);
        Assert.Equal(0, g.Board.destroyedLineCount);
        Assert.All(Row(2), c => Assert.False(g.Cell(c.Item1, c.Item2).isFree));
        Assert.Equal(1f, Score(g));
    }

    [Fact]
    public void A_placed_figure_lives_until_its_last_tile_is_cleared()
    {
        using var g = GameHarness.Started();
        Fill(g, Mark.Gray, Row(0, 0, 1));
        var square = Deal(g, 0, Mark.Cyan, (0, 0), (1, 0), (0, 1), (1, 1));
        DragTo(g, 0, 0, 0, 0);
        Assert.True(square.Owner.IsAlive);
        // The square's lower two tiles completed row 0 and went with it. The figure object stays,
        // under TempPanel, because its upper two still stand on the board.
        Assert.Equal(2, square.destroyedBlocks);
        Assert.Same(g.Board.TempPanel, square.Owner.Parent);

        // Row 1 already holds the square's upper tiles in columns 0 and 1, so only column 2 is
        // left open for the next drop. That clear takes the last two of the square's four tiles,
        // and the figure goes with them.
        Fill(g, Mark.Gray, Row(1, 0, 1, 2));
        Deal(g, 1, Mark.Red, (0, 0));
        DragTo(g, 1, 0, 2, 1);
        Assert.True(square.Owner.IsDestroyed);
    }

    [Fact]
    public void Line_points_turn_thirty_once_a_row_and_a_column_were_cleared_in_the_scene()
    {
        using var g = GameHarness.Started();
        Fill(g, Mark.Gray, Row(0, 0));
        Deal(g, 0, Mark.Red, (0, 0));
        DragTo(g, 0, 0, 0, 0);
        // Only a row has been cleared so far, so a line is still worth 10.
        Assert.Equal(10, g.Board.GetLineScore());
        // Leaves rows 0 and 7 open; the next line fills row 0, so the single tile dropped on (5,
        // 7) completes the column.
        Fill(g, Mark.Gray, Column(5, 0, 7));
        Fill(g, Mark.Gray, (5, 0));
        Deal(g, 1, Mark.Red, (0, 0));
        DragTo(g, 1, 0, 5, 7);
        Assert.Equal(30, g.Board.GetLineScore());
    }

    [Fact]
    public void Releasing_where_the_figure_does_not_fit_sends_it_back_to_its_slot()
    {
        using var g = GameHarness.Started();
        var f = Deal(g, 0, Mark.Red, (0, 0), (1, 0), (2, 0));
        // With tile 0 over (6, 4) the figure would need column 8, while the board ends at column
        // 7.
        DragTo(g, 0, 0, 6, 4); // two tiles would stick out of the board
        Assert.True(g.Slots[0].HasGroup);
        Assert.Null(g.Board.tempGroup);
        Assert.All(f.Shadows, s => Assert.True(s.ActiveSelf));
        // The way back takes time; position and scale are checked once it is over.
        g.Host.RunSeconds(0.35f);
        Assert.Equal(System.Numerics.Vector2.Zero, f.Transform.AnchoredPosition);
        Assert.Equal(g.Board.blockScale, f.Transform.LocalScale.X, 4);
        Assert.Equal(0f, Score(g));
    }

    [Fact]
    public void A_press_on_an_empty_slot_logs_but_starts_nothing()
    {
        using var g = GameHarness.Started();
        Clear(g, 1);
        int plays = g.Host.Audio.Plays.Count();
        // Cleared after the setup, so the lines checked below come from the press alone.
        g.Host.Log.Clear();
        g.Host.Press(g.Slots[1].Transform.WorldRect.Center);
        Assert.Contains(g.Host.Log.Lines, l => l.Text == "Pressed");
        Assert.Contains(g.Host.Log.Lines, l => l.Text == "Found: " + g.Slots[1].Name);
        Assert.DoesNotContain(g.Host.Log.Lines, l => l.Text.StartsWith("Begin: ", StringComparison.Ordinal));
        Assert.False(g.Hub.MovementController!.IsDragging);
        Assert.Equal(plays, g.Host.Audio.Plays.Count());
        g.Host.Release();
    }
    public static TheoryData<string> FirstClearCases => new() { "row", "column" };

    /// <summary>
    /// The higher line factor needs a row and a column cleared in this game; a first clear of
    /// either kind alone pays 10 a line.
    /// </summary>
    [Theory]
    [MemberData(nameof(FirstClearCases))]
    public void The_first_clear_of_a_game_pays_ten_a_line_whether_row_or_column(string kind)
    {
        using var g = GameHarness.Started();
        bool row = kind == "row";
        // Both cases leave positions 0 to 2 of the line open, and the figure dealt below has the
        // matching direction.
        Fill(g, Mark.Gray, row ? Row(0, 0, 1, 2) : Column(0, 0, 1, 2));
        Deal(g, 0, Mark.Blue, row ? new[] { (0, 0), (1, 0), (2, 0) } : new[] { (0, 0), (0, 1), (0, 2) });
        DragTo(g, 0, 0, 0, 0);
        Assert.Equal(1, g.Board.destroyedLineCount);
        // 3 tiles + one line at 10, the same for both directions.
        Assert.Equal(3f + 10f, Score(g));
        Assert.All(row ? Row(0) : Column(0), c => Assert.True(g.Cell(c.Item1, c.Item2).isFree));
    }

    [Fact]
    public void Every_cleared_tile_leaves_the_scene_and_only_tiles_on_taken_cells_remain()
    {
        using var g = GameHarness.Started();
        Fill(g, Mark.Gray, Row(0, 0, 1));
        // A square whose lower half completes row 0: its lower tiles go, its upper ones stay.
        var square = Deal(g, 0, Mark.Cyan, (0, 0), (1, 0), (0, 1), (1, 1));
        // The tiles are collected before the drop, because the cleared cells can no longer lead to
        // them afterwards.
        var looseTiles = Row(0, 0, 1).Select(c => g.Cell(c.Item1, c.Item2).tmp!).ToList();
        DragTo(g, 0, 0, 0, 0);
        Assert.Equal(1, g.Board.destroyedLineCount);
        Assert.All(looseTiles, t => Assert.False(t.IsAlive));
        var live = square.blocks.Where(b => b.Owner.IsAlive).ToList();
        // Row 0 took the square's tiles (0, 0) and (1, 0); those at (0, 1) and (1, 1) remain.
        Assert.Equal(2, live.Count);
        // Every tile still drawn belongs to a taken cell, and every taken cell holds a live tile.
        var held = g.Board.blocks.Where(c => !c.isFree).Select(c => c.tmp!).ToList();
        Assert.Equal(2, held.Count);
        Assert.All(held, t => Assert.True(t.IsAlive));
        Assert.True(held.ToHashSet().SetEquals(live.Select(b => b.Owner)), "the tiles on taken cells are the square's upper two");
    }
}
