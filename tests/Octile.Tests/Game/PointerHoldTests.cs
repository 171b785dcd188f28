using System.Numerics;
using Octile.Game;
using static Octile.Tests.Game.Drags;

namespace Octile.Tests.Game;

public class PointerHoldTests
{
    /// <summary>
    /// A finger hides what it drags, so a touch holds the figure well above it; a mouse cursor hides
    /// nothing, so the figure's centre sits half a cell above it. Either way the drop takes the cells
    /// under the figure's tiles.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_mouse_holds_the_figure_half_a_cell_above_the_cursor_and_a_touch_holds_it_clear_of_the_finger(bool touch)
    {
        using var g = GameHarness.Started();
        g.Host.PointerIsTouch = touch;
        var figure = Deal(g, 0, Mark.Blue, (0, 0));
        var mc = g.Hub.MovementController!;
        float cell = g.Cell(0, 0).Transform.WorldRect.Height;
        var expected = touch ? mc.Offset : new Vector2(0f, cell * 0.5f);
        if (touch) Assert.True(expected.Y > 2 * cell, $"touch offset {expected}");

        // Aim so that the single tile comes to rest over cell (2, 2).
        var pointer = g.CellCentre(2, 2) - expected;
        g.Host.Press(g.Slots[0].Transform.WorldRect.Center);
        g.Host.MoveTo(pointer, 20);
        g.Host.RunSeconds(3f);   // the pointer rests; the figure closes in
        var p = figure.Transform.Position;
        Assert.True(Vector2.Distance(new Vector2(p.X, p.Y), pointer + expected) < 1f, $"figure at {p}, pointer at {pointer}");
        Assert.True(g.Board.tempGroup!.Owner.ActiveSelf);
        g.Host.Release();

        Assert.False(g.Cell(2, 2).isFree);
        Assert.Same(figure.blocks[0].Owner, g.Cell(2, 2).tmp);
        Assert.Equal(63, g.Board.blocks.Count(c => c.isFree));
    }
}
