using Octile.Game;
using static Octile.Tests.Game.Drags;

namespace Octile.Tests.Game;

/// <summary>The window is resizable: a drop lands in the cell under the pointer at any size.</summary>
public class ResizedDropTests
{
    [Theory]
    [InlineData(640, 960)]
    [InlineData(480, 960)]
    [InlineData(720, 1100)]
    public void After_a_resize_the_cell_under_the_figure_is_the_cell_that_takes_it(int width, int height)
    {
        using var g = GameHarness.Started();
        g.World.SetScreenSize(width, height);
        g.Host.RunFrames(2); // the layout follows the new canvas
        Deal(g, 0, Mark.Red, (0, 0));
        Deal(g, 1, Mark.Blue, (0, 0), (1, 0));
        foreach (var (slot, x, y) in new[] { (0, 3, 3), (1, 5, 6) })
        {
            DragTo(g, slot, 0, x, y, release: false);
            // The ghost shows the cell under the tile, and the drop takes that same cell.
            Assert.True(g.Hub.MovementController!.active, $"{width}x{height}: no ghost over ({x}, {y})");
            g.Host.Release();
            Assert.False(g.Slots[slot].HasGroup, $"{width}x{height}: the figure over ({x}, {y}) was not placed");
            Assert.False(g.Cell(x, y).isFree, $"{width}x{height}: ({x}, {y}) was not taken");
        }
        Assert.Equal(new[] { new Point(3, 3), new Point(5, 6), new Point(6, 6) },
                     g.Board.blocks.Where(c => !c.isFree).Select(c => c.location).OrderBy(p => p.X).ThenBy(p => p.Y));
    }
}
