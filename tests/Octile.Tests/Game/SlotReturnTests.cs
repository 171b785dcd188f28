using Octile.Game;
using Octile.Platform.Input;
using static Octile.Tests.Game.Drags;

namespace Octile.Tests.Game;

/// <summary>A figure sent back to its slot rests there as it was dealt: at its place, at the scale it was dealt at.</summary>
public class SlotReturnTests
{
    private static readonly Dictionary<string, (int X, int Y)[]> Shapes = new()
    {
        ["single"] = new[] { (0, 0) },
        ["three up"] = new[] { (0, 0), (0, 1), (0, 2) },
        ["five up"] = new[] { (0, 0), (0, 1), (0, 2), (0, 3), (0, 4) },
        ["three across"] = new[] { (0, 0), (1, 0), (2, 0) },
        ["el up"] = new[] { (0, 0), (1, 0), (0, 1), (0, 2) },
    };

    /// <summary>Every shape, sent back each way: a pointer let go over the tray, the Escape key, the slot's own drag handlers.</summary>
    public static TheoryData<string, string> Returns()
    {
        var rows = new TheoryData<string, string>();
        foreach (var shape in Shapes.Keys)
            foreach (var way in new[] { "pointer", "escape", "slot handlers" })
                rows.Add(shape, way);
        return rows;
    }

    [Theory]
    [MemberData(nameof(Returns))]
    public void A_figure_sent_back_rests_at_the_scale_it_was_dealt_at(string shape, string way)
    {
        using var g = GameHarness.Started();
        var slot = g.Slots[1];
        var figure = Deal(g, 1, Mark.Blue, Shapes[shape]);
        float dealt = figure.Transform.LocalScale.X;
        bool column = Shapes[shape].All(c => c.X == 0);
        Assert.Equal(column ? g.Board.bigScales : g.Board.blockScale, dealt, 4);

        // Taken up (and held until it has grown to its board size), then sent back.
        switch (way)
        {
            case "pointer":
                g.Host.Press(slot.Transform.WorldRect.Center);
                g.Host.MoveTo(slot.Transform.WorldRect.Center + new System.Numerics.Vector2(30f, 20f), 40);
                Assert.Equal(1f, figure.Transform.LocalScale.X, 4);
                g.Host.Release();
                break;
            case "escape":
                g.Host.TapKey(Key.Digit2);
                g.Host.RunSeconds(0.4f);
                Assert.True(g.Hub.MovementController!.IsKeyDrag, "key 2 took up no figure");
                Assert.Equal(1f, figure.Transform.LocalScale.X, 4);
                g.Host.TapKey(Key.Escape);
                break;
            default:
                slot.OnBeginDrag(null);
                g.Host.RunSeconds(0.4f);
                Assert.Equal(1f, figure.Transform.LocalScale.X, 4);
                // The slot's handlers lift the figure onto the board's nearest row; let go over the tray.
                BoardPlacementTests.MoveTileTo(figure, 0, slot.Transform.WorldRect.Center);
                slot.OnEndDrag(null);
                break;
        }
        g.Host.RunSeconds(0.5f);

        Assert.Same(figure, slot.Group);
        Assert.Equal(dealt, figure.Transform.LocalScale.X, 4);
        Assert.Equal(dealt, figure.Transform.LocalScale.Y, 4);
    }
}
