/*
 * Covers how the tray is dealt and how a figure is built from its shape: tiles, shadows, scale,
 * colour and glow. Each test starts a harness and runs it to the first tray, then either inspects
 * the dealt figures or builds one with a known shape. Figures grow after the deal, so tests that
 * depend on their final scale or position run another half second first.
 */
using System.Numerics;
using Octile.Game;
using Octile.Platform.Scene;

namespace Octile.Tests.Game;

public class TrayAndFigureTests
{
    /// <summary>
    /// Builds a shape record from (x, y) cells. The order of the cells matters, because tile i of
    /// the finished figure belongs to cell i.
    /// </summary>
    private static BlockData Shape(string name, params (int X, int Y)[] cells) =>
        new() { name = name, blockLocations = cells.Select(c => new Point(c.X, c.Y)).ToArray(), category = 0 };

    [Fact]
    public void A_refill_deals_three_distinct_shapes_in_three_colours_that_grow_to_tray_scale()
    {
        // The deal depends on the seed, so twelve seeds make a repeated shape or colour more
        // likely to show up than one would.
        for (int seed = 1; seed <= 12; seed++)
        {
            using var g = new GameHarness(seed);
            g.RunToFirstTray();
            var figures = g.Slots.Select(s => s.Group!).ToArray();
            Assert.Equal(3, figures.Select(f => f.Owner.Name).Distinct().Count());
            Assert.Equal(3, figures.Select(f => f.mark).Distinct().Count());
            Assert.DoesNotContain(Mark.None, figures.Select(f => f.mark));
            Assert.True(g.Board._regenerated);
            g.Host.RunSeconds(0.5f);
            foreach (var f in figures)
            {
                // The figure's object carries the name of its shape record, and Single also
                // demands that this name is unique among the records.
                var record = g.Board.datas.Single(d => d.name == f.Owner.Name);
                Assert.Equal(record.blockLocations, f.blockLocations);
                // Shapes that are one column wide settle at bigScales, the others at blockScale. A
                // single tile counts as one column too.
                bool oneColumn = record.blockLocations.All(p => p.X == record.blockLocations[0].X);
                Assert.Equal(oneColumn ? g.Board.bigScales : g.Board.blockScale, f.Transform.LocalScale.X, 4);
                Assert.All(f.blocks, b => Assert.Equal(f.mark, b.mark));
            }
        }
    }

    [Fact]
    public void Glows_start_at_each_new_figure_and_stop_after_one_point_two_seconds()
    {
        using var g = new GameHarness();
        g.RunToFirstTray();
        var glows = g.Board.glowParticles;
        double dealtAt = g.World.Time.Now;
        for (int i = 0; i < 3; i++)
        {
            Assert.True(glows[i].Owner.ActiveSelf);
            Assert.True(glows[i].IsPlaying);
            Assert.Equal(g.Slots[i].Group!.Transform.Position, glows[i].Transform.Position);
        }
        // Three figures are dealt, one glow each, so the fourth glow has nothing to mark and stays
        // inactive.
        Assert.False(glows[3].Owner.ActiveSelf);
        g.Host.RunUntil(() => !glows[0].Owner.ActiveSelf, 3f);
        // The glow can only end on a frame, so the range leaves a little room around 1.2 seconds.
        Assert.InRange(g.World.Time.Now - dealtAt, 1.19, 1.22);
        Assert.All(glows, fx => Assert.False(fx.Owner.ActiveSelf));
    }

    [Fact]
    public void Revive_deals_the_help_figures_in_slot_order_and_destroys_the_old_ones()
    {
        using var g = new GameHarness();
        g.RunToFirstTray();
        // The owners are collected before the revive, since afterwards the slots point to the new
        // figures.
        var old = g.Slots.Select(s => s.Group!.Owner).ToArray();
        g.Board.RegenerateRandomGroups();
        Assert.All(old, o => Assert.True(o.IsDestroyed));
        for (int i = 0; i < 3; i++) Assert.Equal(g.Board.helpBlocks[i].name, g.Slots[i].Group!.Owner.Name);
        Assert.Equal(3, g.Slots.Select(s => s.Group!.mark).Distinct().Count());
    }

    [Fact]
    public void Tiles_centre_the_shape_on_the_figure_origin_with_shadows_behind()
    {
        using var g = new GameHarness();
        g.RunToFirstTray();
        // Set after the tray is up and before the figure is built, because the tile positions
        // below are worked out from this size.
        AutoHeight.CellSize = new Vector2(100, 100);
        var f = g.Board.GenerateGroup(g.Slots[0], Shape("two by three", (0, 0), (1, 0), (0, 1), (1, 1), (0, 2), (1, 2)), Mark.Pink, 0);
        var positions = f.blocks.Select(b => b.Transform.AnchoredPosition).ToArray();
        // The shape spans x 0 to 1 and y 0 to 2, so its middle is (0.5, 1). Cell (0, 0) lands at
        // (-0.5, -1) x 100 = (-50, -100), and cell (1, 2) at (50, 100).
        Assert.Equal(new Vector2(-50, -100), positions[0]);
        Assert.Equal(new Vector2(50, 100), positions[5]);
        Assert.Equal("block 1:2", f.blocks[5].Name);
        // Shadows: first children, named by tile index, offset from their tile.
        var children = f.Owner.Children;
        // The shadows must come first among the children, because earlier siblings are drawn
        // behind later ones.
        Assert.All(children.Take(6), c => Assert.StartsWith("shadow_", c.Name));
        Assert.Equal(positions[0] + g.Board.shadowOffset, f.Shadows[0].Transform.AnchoredPosition);

        var single = g.Board.GenerateGroup(g.Slots[1], Shape("one", (0, 0)), Mark.Red, 1);
        Assert.Equal(Vector2.Zero, single.blocks[0].Transform.AnchoredPosition);
        Assert.Equal(g.Board.shadowOffset, single.Shadows[0].Transform.AnchoredPosition);
    }

    /// <summary>
    /// Only the tiles with x = 0 count: four give 0.5 and five give 0.45. Five across has one such
    /// tile and the ell has three, so both keep the 0.77 they started with.
    /// </summary>
    public static TheoryData<string, (int, int)[], float> TallShapes() => new()
    {
        { "four up", new[] { (0, 0), (0, 1), (0, 2), (0, 3) }, 0.5f },
        { "five up", new[] { (0, 0), (0, 1), (0, 2), (0, 3), (0, 4) }, 0.45f },
        { "five across", new[] { (0, 0), (1, 0), (2, 0), (3, 0), (4, 0) }, 0.77f },
        { "ell of three rows", new[] { (0, 0), (1, 0), (0, 1), (0, 2) }, 0.77f },
    };

    [Theory]
    [MemberData(nameof(TallShapes))]
    public void A_build_scales_down_figures_with_more_than_three_tiles_in_column_zero(string name, (int, int)[] cells, float expected)
    {
        using var g = new GameHarness();
        g.RunToFirstTray();
        var f = g.World.Instantiate(g.Board.groupPrefab!, g.Slots[0].Owner);
        f.blockLocations = cells.Select(c => new Point(c.Item1, c.Item2)).ToArray();
        // The scale is set before the build, so an unchanged 0.77 afterwards shows that the build
        // left it alone.
        f.Transform.LocalScale = new Vector3(0.77f, 0.77f, 0.77f);
        f.GenerateBlocks(g.Board.blockShadow!, g.Board.shadowOffset, g.Board.alpha, null);
        Assert.True(MathF.Abs(expected - f.Transform.LocalScale.X) < 1e-5f, $"{name}: scale {f.Transform.LocalScale.X}");
    }

    [Fact]
    public void Rebuilding_twice_leaves_one_tile_and_one_shadow_per_cell()
    {
        using var g = new GameHarness();
        g.RunToFirstTray();
        var f = g.Slots[0].Group!;
        int cells = f.blockLocations.Length;
        // DestroyBlocks also builds the figure anew, so after two calls the figure is complete
        // again and not empty.
        f.DestroyBlocks();
        f.DestroyBlocks();
        // Destroyed tiles may still be listed as children, so only live ones are counted.
        var live = f.Owner.Children.Where(c => c.IsAlive).ToArray();
        Assert.Equal(cells, live.Count(c => c.Name.StartsWith("block ", StringComparison.Ordinal)));
        Assert.Equal(cells, live.Count(c => c.Name.StartsWith("shadow_", StringComparison.Ordinal)));
        Assert.Equal(2 * cells, f.AllMade.Count);
    }

    [Fact]
    public void Hidden_shadows_are_found_again_by_name()
    {
        using var g = new GameHarness();
        g.RunToFirstTray();
        var f = g.Slots[0].Group!;
        // Passing false only deactivates the shadows; they remain children of the figure, and the
        // tiles stay active.
        f.DetectAndDestroyShadows(false);
        Assert.All(f.Owner.Children.Where(c => c.Name.Contains("shadow")), c => Assert.False(c.ActiveSelf));
        Assert.All(f.blocks, b => Assert.True(b.Owner.ActiveSelf));
    }

    [Fact]
    public void ApplyMark_changes_the_sprite_not_the_mark()
    {
        using var g = new GameHarness();
        g.RunToFirstTray();
        var tile = g.Slots[0].Group!.blocks[0];
        var own = tile.mark;
        // Picks a colour that differs from the tile's own whatever was dealt, or the sprite check
        // would prove nothing.
        var other = own == Mark.Red ? Mark.Blue : Mark.Red;
        tile.ApplyMark(other);
        Assert.Equal(own, tile.mark);
        Assert.Same(BlockImageContainer.Container!.markImages[other], tile.Image.Sprite);
        tile.ApplyMark(tile.mark);
        Assert.Same(BlockImageContainer.Container.markImages[own], tile.Image.Sprite);
    }

    [Fact]
    public void The_topmost_element_under_a_tray_figure_is_its_slot()
    {
        using var g = new GameHarness();
        g.RunToFirstTray();
        g.Host.RunSeconds(0.5f);
        var hits = new List<Octile.Platform.UI.UiHit>();
        foreach (var slot in g.Slots)
            foreach (var tile in slot.Group!.blocks)
            {
                var p = tile.Transform.Position;
                // The slot has to be the first hit even above a tile, so that a press on the
                // figure reaches the slot.
                g.World.HitTest(new Vector2(p.X, p.Y), hits);
                Assert.Same(slot.Owner, hits[0].Object);
            }
    }
}
