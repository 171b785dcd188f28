using Octile.Game;
using Octile.Platform;
using static Octile.Tests.Game.Drags;

namespace Octile.Tests.Game;

/// <summary>
/// A fault in a callback during a drop (an audio device that throws on the drop's sound) is caught
/// and logged, and the hand is left sound: the figure placed or back in its slot, the drag over, the
/// next figure free to be taken up.
/// </summary>
public class DropFaultTests
{
    /// <summary>The window's policy: a failing audio device makes the drop's sound go unheard, and the drop lands.</summary>
    [Theory]
    [InlineData(AudioIds.Placed)]
    [InlineData(AudioIds.Select)]
    public void With_a_device_that_throws_on_a_sound_of_the_drag_the_figure_lands_and_play_goes_on(int sound)
    {
        using var g = GameHarness.Started();
        g.World.CallbackFaults = CallbackFaultPolicy.LogAndContinue;
        var clip = SoundManager.Manager!.GetAudio(sound)!;
        g.Host.Audio.FailsToPlay = c => c == clip;
        var mc = g.Hub.MovementController!;
        var figure = Deal(g, 0, Mark.Red, (0, 0), (1, 0));

        DragTo(g, 0, 0, 3, 3);
        Assert.False(mc.IsDragging, "the drag controller is still dragging");
        Assert.False(g.Slots[0].HasGroup, "the figure was not placed");
        Assert.Same(figure.blocks[0].Owner, g.Cell(3, 3).tmp);
        Assert.Same(figure.blocks[1].Owner, g.Cell(4, 3).tmp);
        Assert.Equal(2f, g.Hub.ScoreManager!.score);
        Assert.True(g.World.CallbackFaultCount > 0, "no fault was met");
        Assert.Equal(1, g.Host.Log.CountContaining("The audio device failed to play"));

        // The hand is free: the next figure is taken up and placed, though the device still fails.
        var next = Deal(g, 1, Mark.Blue, (0, 0));
        DragTo(g, 1, 0, 6, 6);
        Assert.False(g.Slots[1].HasGroup);
        Assert.Same(next.blocks[0].Owner, g.Cell(6, 6).tmp);
        g.Host.RunSeconds(0.5f);
        FlickTests.AssertEveryTileOnItsOwnCell(g, "after the drops");
    }

    /// <summary>
    /// A fault of the game's own in the turn, before it lays a tile (here the drop's sound, with the
    /// exception let out of the frame): the drag is over all the same and the figure goes back to its
    /// slot, the board as it was.
    /// </summary>
    [Fact]
    public void A_fault_before_the_drop_lays_a_tile_sends_the_figure_back_and_ends_the_drag()
    {
        using var g = GameHarness.Started();
        var clip = SoundManager.Manager!.GetAudio(AudioIds.Placed)!;
        var mc = g.Hub.MovementController!;
        var figure = Deal(g, 0, Mark.Red, (0, 0), (1, 0));
        DragTo(g, 0, 0, 3, 3, release: false);
        g.Host.Audio.FailsToPlay = c => c == clip;

        Assert.Throws<InvalidOperationException>(() => g.Host.Release());
        Assert.False(mc.IsDragging, "the drag controller is still dragging");
        Assert.Same(figure, g.Slots[0].Group);
        Assert.All(g.Board.blocks, c => Assert.True(c.isFree));
        Assert.Null(g.Board.tempGroup);

        g.Host.Audio.FailsToPlay = null;
        g.Host.RunSeconds(0.5f);
        Assert.Equal(System.Numerics.Vector2.Zero, figure.Transform.AnchoredPosition);
        Assert.Equal(g.Board.TrayScale(figure.blockLocations), figure.Transform.LocalScale.X, 4);
        DragTo(g, 0, 0, 3, 3);
        Assert.False(g.Slots[0].HasGroup);
        Assert.Same(figure.blocks[0].Owner, g.Cell(3, 3).tmp);
    }
}
