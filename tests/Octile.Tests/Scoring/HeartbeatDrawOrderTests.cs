using Octile.Game;
using Octile.Platform.Graphics;
using Octile.Platform.Particles;
using Octile.Platform.Rendering;
using Octile.Platform.Scene;
using Octile.Platform.UI;
using Octile.Tests.Game;
using static Octile.Tests.Game.Drags;

namespace Octile.Tests.Scoring;

/// <summary>The heartbeat of a running combo glows behind the tiles on the board, never over them.</summary>
public class HeartbeatDrawOrderTests
{
    /// <summary>Notes what is drawn, in order: tile images and particle effects, by their objects.</summary>
    private sealed class DrawOrder : IRenderSink
    {
        public readonly List<SceneObject> Drawn = new();
        public void Draw(in ImageDraw image) => Drawn.Add(image.Source.Owner);
        public void Draw(in TextDraw text) { }
        public void Draw(in ParticlesDraw particles) => Drawn.Add(particles.Source.Owner);
    }

    [Fact]
    public void During_a_combo_of_two_the_heartbeat_is_drawn_before_every_tile_on_the_board()
    {
        using var g = GameHarness.Started();
        // Three clearing turns in a row: rows 0, 1 and 2 each completed by a single tile.
        for (int row = 0; row < 3; row++)
        {
            Fill(g, Mark.Gray, Row(row, 0));
            Deal(g, 0, Mark.Red, (0, 0));
            DragTo(g, 0, 0, 0, row);
        }
        var combo = g.Hub.ComboEngine!;
        Assert.Equal(2, combo.comboX);
        Assert.True(combo.activeHeart);
        Fill(g, Mark.Blue, (3, 3), (4, 4), (2, 5));
        g.Host.RunSeconds(0.5f); // the loop has particles out

        var order = new DrawOrder();
        SceneRenderer.Render(g.World, order);
        var heart = combo.heartBeatLoop!.Owner;
        int heartAt = order.Drawn.IndexOf(heart);
        Assert.True(heartAt >= 0, "the heartbeat drew nothing");
        var tiles = g.Board.blocks.Where(c => c.hasTmp).Select(c => c.tmp!).ToList();
        Assert.Equal(3, tiles.Count);
        foreach (var tile in tiles)
            Assert.True(order.Drawn.IndexOf(tile) > heartAt, $"the tile '{tile.Name}' is drawn under the heartbeat");
        // The board's empty cells are still under it: the glow shows on the board.
        Assert.True(order.Drawn.IndexOf(g.Cell(0, 7).Owner) < heartAt);
    }
}
