using System.Numerics;
using Octile.Game;
using Octile.Platform.Scene;
using static Octile.Tests.Game.Drags;

namespace Octile.Tests.Game;

/// <summary>
/// Quick flicks from the tray, released while the lift still grows the figure: whatever the speed,
/// the direction and the moment of release, the board never holds two figures on one cell.
/// </summary>
public class FlickTests
{
    private static readonly (int, int)[] Bar = { (0, 0), (1, 0), (2, 0) };

    /// <summary>
    /// Frame rates of the host, flick speeds (pixels a second) and directions (degrees, 90 straight
    /// up). At a low frame rate the lift grows the figure more between one frame and the next.
    /// </summary>
    public static TheoryData<int, int, int> Flicks()
    {
        var rows = new TheoryData<int, int, int>();
        foreach (int fps in new[] { 90, 30 })
            foreach (int speed in new[] { 700, 1000, 1300, 1600, 1900 })
                foreach (int direction in new[] { 60, 90, 120 })
                    rows.Add(fps, speed, direction);
        return rows;
    }

    [Theory]
    [MemberData(nameof(Flicks))]
    public void A_flick_never_lays_a_figure_over_a_placed_tile(int fps, int speed, int direction)
    {
        using var g = GameHarness.Started();
        g.Host.Step = 1f / fps;
        // The side slots hold single tiles, so a drop never empties the tray and a move is always left.
        Deal(g, 0, Mark.Green, (0, 0));
        Deal(g, 2, Mark.Green, (0, 0));
        // The last turn's figure, dropped the slow way.
        Deal(g, 1, Mark.Red, Bar);
        DragTo(g, 1, 0, 2, 1);

        double angle = direction * Math.PI / 180;
        var heading = new Vector2((float)Math.Cos(angle), (float)Math.Sin(angle));
        // One flick for every frame of the lift (0.3 s) as the moment of release, from the second on.
        int liftFrames = (int)(0.3f * fps);
        for (int frames = 2; frames <= liftFrames; frames++)
        {
            if (!g.Slots[1].HasGroup) Deal(g, 1, Mark.Blue, Bar);
            var before = g.Board.blocks.Where(c => c.hasTmp).ToDictionary(c => c, c => c.tmp!);
            var from = g.Slots[1].Transform.WorldRect.Center;
            var to = from + heading * (speed * frames * g.Host.Step);
            g.Host.Press(from);
            g.Host.MoveTo(to, frames);
            g.Host.Release();
            string flick = $"{fps} fps, flick of {frames} frames at {speed} px/s, {direction} degrees";

            // A tile that was on a cell is still there, or its line cleared and it went.
            foreach (var (cell, tile) in before)
                Assert.True(cell.tmp == tile || tile.IsDestroyed, $"{flick}: cell {cell.location} lost its tile to another");
            g.Host.RunSeconds(0.4f);
            AssertEveryTileOnItsOwnCell(g, flick);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_figure_let_go_during_the_lift_ends_at_full_size_on_its_cells_or_at_rest_in_its_slot(bool overTheBoard)
    {
        using var g = GameHarness.Started();
        var figure = Deal(g, 1, Mark.Blue, (0, 0), (1, 0), (0, 1), (1, 1));
        g.Host.Press(g.Slots[1].Transform.WorldRect.Center);
        g.Host.RunFrames(8);
        Assert.InRange(figure.Transform.LocalScale.X, 0.6f, 0.95f); // still growing
        if (overTheBoard)
        {
            // The pointer goes to where the figure, grown and at rest, holds tile 0 over cell (3, 3);
            // released in the next frame, while the lift still grows the figure.
            var tileOffset = figure.blocks[0].Transform.AnchoredPosition / g.Hub.scaler;
            g.Host.MoveTo(g.CellCentre(3, 3) - tileOffset - g.Hub.MovementController!.HoldOffset(touch: false), 1);
            Assert.True(figure.Transform.LocalScale.X < 0.99f, "the lift has ended before the release");
        }
        g.Host.Release();
        g.Host.RunSeconds(0.5f);
        if (overTheBoard)
        {
            Assert.False(g.Slots[1].HasGroup);
            Assert.Equal(1f, figure.Transform.LocalScale.X, 4);
            Assert.Equal(new[] { (3, 3), (4, 3), (3, 4), (4, 4) }, figure.blocks.Select(b => (b.location.X + 3, b.location.Y + 3)));
            AssertEveryTileOnItsOwnCell(g, "after the drop");
        }
        else
        {
            Assert.True(g.Slots[1].HasGroup);
            Assert.Equal(g.Board.blockScale, figure.Transform.LocalScale.X, 4);
            Assert.Equal(System.Numerics.Vector2.Zero, figure.Transform.AnchoredPosition);
        }
    }

    [Fact]
    public void A_drop_onto_a_cell_that_is_not_free_occupies_nothing_and_keeps_the_figure_in_its_slot()
    {
        using var g = GameHarness.Started();
        var figure = BoardPlacementTests.FigureAt(g, new BlockData { name = "pair", blockLocations = new[] { new Point(0, 0), new Point(1, 0) } }, g.CellCentre(3, 3));
        var cells = g.Board.FindPlace(figure);
        Assert.NotNull(cells);
        Assert.Equal(new[] { new Point(3, 3), new Point(4, 3) }, cells!.Select(c => c.location));
        // The cell is taken after the test that found it, as by a drop that came in between.
        BoardPlacementTests.Occupy(g, 4, 3);
        var held = g.Cell(4, 3).tmp;

        Assert.False(g.Board.Move(g.Slots[0], cells));
        Assert.Equal(1, g.Host.Log.CountContaining("Drop refused"));
        Assert.True(g.Host.Log.Lines.Last(l => l.Text.Contains("Drop refused")).Level == Octile.Platform.Logging.LogLevel.Error);
        Assert.Same(held, g.Cell(4, 3).tmp);
        Assert.True(g.Cell(3, 3).isFree);
        Assert.Same(figure, g.Slots[0].Group);
        Assert.Equal(0f, g.Hub.ScoreManager!.score);
    }

    /// <summary>
    /// Every tile drawn on the board is the tile of exactly one cell and covers that cell; every
    /// occupied cell holds a live tile.
    /// </summary>
    internal static void AssertEveryTileOnItsOwnCell(GameHarness g, string when)
    {
        var owners = new Dictionary<SceneObject, BlockKeeper>();
        foreach (var cell in g.Board.blocks)
        {
            Assert.True(cell.isFree != (cell.hasTmp && cell.tmp!.IsAlive), $"{when}: cell {cell.location} is occupied without a live tile, or the reverse");
            if (!cell.hasTmp) continue;
            Assert.True(owners.TryAdd(cell.tmp!, cell), $"{when}: one tile on cells {owners.GetValueOrDefault(cell.tmp!)?.location} and {cell.location}");
        }
        var tiles = new List<Block>();
        g.Board.TempPanel!.GetComponentsInChildren(tiles);
        foreach (var tile in tiles.Where(t => t.Owner.IsAlive && t.Owner.ActiveInHierarchy))
        {
            Assert.True(owners.TryGetValue(tile.Owner, out var cell), $"{when}: tile '{tile.Name}' is drawn on no cell");
            var drawn = tile.Transform.WorldRect;
            var place = cell!.Transform.WorldRect;
            Assert.True(Vector2.Distance(drawn.Center, place.Center) < 0.5f && Math.Abs(drawn.Width - place.Width) < 0.5f,
                        $"{when}: tile on {cell.location} drawn at {drawn} over the cell's {place}");
        }
    }
}
