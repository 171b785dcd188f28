using System.Numerics;
using Octile.Game;
using static Octile.Tests.Game.Drags;

namespace Octile.Tests.Game;

/// <summary>
/// The held figure eases toward the pointer, so after a fast move it is drawn well behind where it
/// is headed. A release right after the move lands it where it was headed, on the cells the ghost
/// showed, whatever the speed, the shape and the frame rate.
/// </summary>
public class QuickDropTests
{
    private static readonly Dictionary<string, (int X, int Y)[]> Shapes = new()
    {
        ["single"] = new[] { (0, 0) },
        ["three across"] = new[] { (0, 0), (1, 0), (2, 0) },
        ["square two"] = new[] { (0, 0), (1, 0), (0, 1), (1, 1) },
        ["five up"] = new[] { (0, 0), (0, 1), (0, 2), (0, 3), (0, 4) },
        ["big corner"] = new[] { (0, 0), (1, 0), (2, 0), (0, 1), (0, 2) },
    };

    /// <summary>Shapes, pointer speeds (pixels a second), frame rates and mouse or touch.</summary>
    public static TheoryData<string, int, int, bool> Moves()
    {
        var rows = new TheoryData<string, int, int, bool>();
        foreach (var shape in Shapes.Keys)
            foreach (int speed in new[] { 625, 1200, 2500 })
                rows.Add(shape, speed, 90, false);
        foreach (var shape in new[] { "three across", "big corner" })
        {
            rows.Add(shape, 625, 30, false);
            rows.Add(shape, 1200, 60, true);
        }
        return rows;
    }

    [Theory]
    [MemberData(nameof(Moves))]
    public void A_release_right_after_a_fast_move_lands_the_figure_on_the_cells_under_the_pointer(string shape, int speed, int fps, bool touch)
    {
        using var g = GameHarness.Started();
        g.Host.Step = 1f / fps;
        g.Host.PointerIsTouch = touch;
        var figure = Deal(g, 1, Mark.Blue, Shapes[shape]);
        var mc = g.Hub.MovementController!;
        // The pointer that holds tile 0 of the figure over cell (2, row) once the figure is at rest;
        // a touch holds the figure higher above the pointer, so its drag is aimed higher up the board.
        int row = touch ? 5 : 3;
        var tileOffset = figure.blocks[0].Transform.AnchoredPosition / g.Hub.scaler;
        var from = g.Slots[1].Transform.WorldRect.Center;
        var to = g.CellCentre(2, row) - tileOffset - mc.HoldOffset(touch);
        var expected = Shapes[shape].Select(c => (2 + c.X, row + c.Y)).OrderBy(c => c).ToArray();

        g.Host.Press(from);
        int frames = Math.Max(1, (int)MathF.Round(Vector2.Distance(from, to) / speed * fps));
        g.Host.MoveTo(to, frames);
        string move = $"{shape}, {Vector2.Distance(from, to):0} px at {speed} px/s, {fps} fps, {(touch ? "touch" : "mouse")}";

        // The figure is still on its way (the easing is kept), while the ghost is on the cells it is headed for.
        var drawn = figure.Transform.Position;
        float cell = g.Cell(0, 0).Transform.WorldRect.Height;
        Assert.True(Vector2.Distance(new Vector2(drawn.X, drawn.Y), to + mc.HoldOffset(touch)) > cell / 2, $"{move}: the figure is already at rest");
        Assert.True(g.Board.tempGroup!.Owner.ActiveSelf, $"{move}: no ghost after the move");
        Assert.Equal(expected, g.Board.lastRaycasts.Select(c => c.GetComponent<BlockKeeper>()!.location).Select(p => (p.X, p.Y)).OrderBy(c => c));

        g.Host.Release();
        Assert.False(g.Slots[1].HasGroup, $"{move}: the figure went back to its slot");
        var taken = g.Board.blocks.Where(c => !c.isFree).Select(c => (c.location.X, c.location.Y)).OrderBy(c => c);
        Assert.Equal(expected, taken);
        g.Host.RunSeconds(0.5f);
        FlickTests.AssertEveryTileOnItsOwnCell(g, move);
    }

    [Fact]
    public void A_release_right_after_a_fast_move_off_the_board_sends_the_figure_back_from_where_it_is_drawn()
    {
        using var g = GameHarness.Started();
        var figure = Deal(g, 1, Mark.Blue, Shapes["square two"]);
        var from = g.Slots[1].Transform.WorldRect.Center;
        // Headed past the board's top edge: drawn over the board on its way, but it would rest off it.
        var to = g.CellCentre(3, 7) + new Vector2(0f, 3 * g.Cell(0, 0).Transform.WorldRect.Height);
        g.Host.Press(from);
        g.Host.MoveTo(to, 30);
        var drawn = figure.Transform.Position;
        Assert.True(g.Board.IsValid(figure), "the figure is not drawn over free cells on its way");
        Assert.False(g.Board.tempGroup!.Owner.ActiveSelf, "a ghost shows for a place the figure is not headed for");

        g.Host.Release();
        Assert.True(g.Slots[1].HasGroup);
        Assert.All(g.Board.blocks, c => Assert.True(c.isFree));
        // The way back starts where the figure was drawn, not from where it was headed.
        var back = figure.Transform.Position;
        var headed = to + g.Hub.MovementController!.HoldOffset(touch: false);
        Assert.True(Vector2.Distance(new Vector2(back.X, back.Y), new Vector2(drawn.X, drawn.Y)) < Vector2.Distance(new Vector2(back.X, back.Y), headed) / 4,
                    $"the way back starts at {back}, drawn at {drawn}, headed for {headed}");
        g.Host.RunSeconds(0.5f);
        Assert.Equal(Vector2.Zero, figure.Transform.AnchoredPosition);
        Assert.Equal(g.Board.blockScale, figure.Transform.LocalScale.X, 4);
    }
}
