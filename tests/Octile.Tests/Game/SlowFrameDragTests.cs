using System.Numerics;
using Octile.Game;

namespace Octile.Tests.Game;

/// <summary>At a low frame rate game time keeps up with the clock, so a dragged figure keeps up with the pointer.</summary>
public class SlowFrameDragTests
{
    [Theory]
    [InlineData(1f / 90f, 5f / 90f)] // 90 frames a second: about 6 % of the way each frame
    [InlineData(0.1f, 0.5f)]         // 10 a second: half the way
    [InlineData(0.2f, 1f)]           // 5 a second: onto the target
    [InlineData(2f, 1f)]             // a stall: one frame of at most 0.25 s, onto the target
    public void A_dragged_figure_closes_the_share_of_its_distance_that_its_frame_time_gives(float step, float share)
    {
        using var g = GameHarness.Started();
        var figure = g.Slots[1].Group!;
        g.Host.Press(g.Slots[1].Transform.WorldRect.Center);
        var start = figure.Transform.Position;
        var pointer = g.Slots[1].Transform.WorldRect.Center + new Vector2(60f, 150f);
        var target = pointer + g.Hub.MovementController!.HoldOffset(touch: false);
        g.Host.Step = step;
        double before = g.World.Time.Now;
        g.Host.MoveTo(pointer, 1);

        Assert.Equal(Math.Min(step, 0.25f), g.World.Time.Now - before, 4);
        var moved = figure.Transform.Position;
        Assert.Equal(start.X + (target.X - start.X) * share, moved.X, 2);
        Assert.Equal(start.Y + (target.Y - start.Y) * share, moved.Y, 2);
    }
}
