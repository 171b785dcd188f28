/*
 * Calls OnBeginDrag, OnDrag and OnEndDrag on a tray slot by hand, with null event data, and checks
 * the lift, the return to the tray and the placement. Each lift needs frames to run before its
 * result can be read, and a drop relies on a preview pass made just before it.
 */
using System.Numerics;
using Octile.Game;
using static Octile.Tests.Game.Drags;

namespace Octile.Tests.Game;

/// <summary>The tray slot's own drag handlers, called directly (no pointer route leads to them).</summary>
public class SlotHandlerTests
{
    [Fact]
    public void On_an_empty_slot_the_handlers_do_nothing()
    {
        using var g = GameHarness.Started();
        Clear(g, 0);
        int clicks = 0;
        BlockContainer.OnClick = () => clicks++;
        // A baseline, as starting the game may already have played sounds.
        int plays = g.Host.Audio.Plays.Count();
        g.Slots[0].OnBeginDrag(null);
        g.Slots[0].OnEndDrag(null);
        Assert.Equal(0, clicks);
        Assert.Equal(plays, g.Host.Audio.Plays.Count());
        Assert.Null(g.Board.tempGroup);
        Assert.False(g.Slots[0].Dragging);
    }

    /// <summary>
    /// The limit is inclusive: 99 pixels leave the figure still growing, while 100 put it at full
    /// scale and lift height in the same call.
    /// </summary>
    [Theory]
    [InlineData(99f, false)]
    [InlineData(100f, true)]
    public void Moving_the_pointer_a_hundred_pixels_ends_the_lift_at_once(float distance, bool ended)
    {
        using var g = GameHarness.Started();
        var slot = g.Slots[1];
        var figure = slot.Group!;
        g.Host.Press(slot.Transform.WorldRect.Center); // the pointer controller also starts here; stop its drag
        g.Host.Release();
        g.Host.RunSeconds(0.5f);
        g.Host.MoveTo(slot.Transform.WorldRect.Center);
        slot.OnBeginDrag(null);
        Assert.True(slot.Dragging);
        g.Host.MoveTo(g.Host.PointerPosition + new Vector2(distance, 0f));
        slot.OnDrag(null);
        if (ended)
        {
            Assert.Equal(1f, figure.Transform.LocalScale.X, 4);
            Assert.Equal(g.Board.defaultY, figure.Transform.Position.Y, 2);
        }
        else Assert.True(figure.Transform.LocalScale.X < 0.99f);
        // The flag stays set while the lift is running and clears once it has ended.
        Assert.Equal(!ended, slot.startedDragging);
        slot.OnEndDrag(null);
    }

    [Fact]
    public void Releasing_where_it_does_not_fit_brings_the_figure_back_and_where_it_fits_places_it()
    {
        using var g = GameHarness.Started();
        var slot = g.Slots[0];
        var f = Deal(g, 0, Mark.Red, (0, 0), (1, 0));
        // Taken before the lift, as the place the figure must return to.
        var rest = slot.oldPosition;
        slot.OnBeginDrag(null);
        g.Host.RunSeconds(0.4f);
        f.Transform.Position = new Vector3(5f, 5f, 0f); // the lift brought it over the board; move it off
        slot.OnEndDrag(null);
        Assert.Null(g.Board.tempGroup);
        Assert.All(f.Shadows, s => Assert.True(s.ActiveSelf));
        g.Host.RunSeconds(0.35f);
        Assert.Equal(rest, f.Transform.LocalPosition);
        Assert.Equal(g.Board.blockScale, f.Transform.LocalScale.X, 4);

        slot.OnBeginDrag(null);
        g.Host.RunSeconds(0.4f);
        // Tile 0 goes over (2, 2), so the second tile, one cell to the right, covers (3, 2).
        BoardPlacementTests.MoveTileTo(f, 0, g.CellCentre(2, 2));
        // The drop occupies the cells of the last preview pass, which the pointer controller would have run.
        g.Board.MoveTemp(f);
        slot.OnEndDrag(null);
        Assert.False(slot.HasGroup);
        Assert.False(g.Cell(2, 2).isFree);
        Assert.False(g.Cell(3, 2).isFree);
    }
}
