using Microsoft.Xna.Framework.Graphics;
using Octile.Desktop;
using Octile.Platform.UI;
using XColor = Microsoft.Xna.Framework.Color;

namespace Octile.Tests.Desktop;

/// <summary>The window's drawing helpers that need no graphics device: radial pie, mip levels, aspect fit.</summary>
public sealed class DrawingGeometryTests
{
    private static readonly RectF Box = new(100f, 200f, 80f, 40f);   // wide, so corners are not at 45 degrees

    private static double PieArea(float fill, bool clockwise, out VertexPositionColorTexture[] v, out int n)
    {
        v = new VertexPositionColorTexture[8];
        n = SpriteBatchRenderSink.PieOutline(Box, fill, clockwise, v, XColor.White);
        double area = 0;
        for (int i = 1; i + 1 < n; i++)
        {
            var a = v[0].Position; var b = v[i].Position; var c = v[i + 1].Position;
            area += ((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) * 0.5;
        }
        return area;
    }

    [Theory]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(0.6f)]
    [InlineData(1f)]
    public void The_pie_covers_its_share_of_the_rectangle(float fill)
    {
        // Over a rectangle a pie's area is not the fill times the area, except at whole quarters
        // by symmetry; check those exactly and that the area only grows with the fill.
        double area = Math.Abs(PieArea(fill, true, out var v, out int n));
        for (int i = 1; i < n; i++)
        {
            var p = v[i].Position;
            bool onEdge = Math.Abs(p.X - Box.X) < 1e-3 || Math.Abs(p.X - Box.XMax) < 1e-3
                          || Math.Abs(p.Y - Box.Y) < 1e-3 || Math.Abs(p.Y - Box.YMax) < 1e-3;
            Assert.True(onEdge, $"outline point {p} is not on the rectangle's edge");
        }
        if (fill is 0.25f or 0.5f or 1f) Assert.Equal(fill * Box.Width * Box.Height, area, 2);
        Assert.True(area > Math.Abs(PieArea(fill - 0.05f, true, out _, out _)));
    }

    [Fact]
    public void The_pie_starts_at_the_top_and_runs_clockwise_or_anticlockwise()
    {
        PieArea(0.25f, clockwise: true, out var cw, out int n);
        var c = Box.Center;
        Assert.Equal((c.X, Box.YMax), (cw[1].Position.X, cw[1].Position.Y));
        // A quarter clockwise from the top ends at the right edge's middle; anticlockwise at the left's.
        Assert.Equal(Box.XMax, cw[n - 1].Position.X, 3);
        Assert.Equal(c.Y, cw[n - 1].Position.Y, 3);
        Assert.True(PieArea(0.25f, true, out _, out _) < 0, "clockwise in y-up space winds negative");
        PieArea(0.25f, clockwise: false, out var ccw, out int m);
        Assert.Equal(Box.X, ccw[m - 1].Position.X, 3);
        // Texture coordinates: v is 0 at the top edge, u is 1 at the right edge.
        Assert.Equal(0f, cw[1].TextureCoordinate.Y, 4);
        Assert.Equal(1f, cw[n - 1].TextureCoordinate.X, 4);
    }

    [Fact]
    public void Each_mip_level_is_the_mean_of_two_by_two_blocks()
    {
        // 3x2 pixels: the odd last column folds into the block before it.
        byte[] src =
        [
            0, 0, 0, 0,       100, 0, 0, 255,   40, 0, 0, 255,
            200, 0, 0, 255,   100, 0, 0, 255,   80, 0, 0, 255,
        ];
        var half = TextureCache.HalfSize(src, 3, 2, out int w, out int h);
        Assert.Equal((1, 1), (w, h));
        // The mean of all six pixels: (0 + 100 + 40 + 200 + 100 + 80) / 6 and 5 x 255 / 6, rounded.
        Assert.Equal(new byte[] { 87, 0, 0, 213 }, half);

        // 5x5 with only the last row and column lit: they show in the last row and column below.
        var edge = new byte[5 * 5 * 4];
        for (int i = 0; i < 5; i++)
        {
            edge[(4 * 5 + i) * 4 + 3] = 255;
            edge[(i * 5 + 4) * 4 + 3] = 255;
        }
        var small = TextureCache.HalfSize(edge, 5, 5, out w, out h);
        Assert.Equal((2, 2), (w, h));
        Assert.Equal(new byte[] { 0, 85, 85, 142 }, new[] { small[3], small[7], small[11], small[15] });

        var one = TextureCache.HalfSize([9, 8, 7, 6], 1, 1, out w, out h);
        Assert.Equal((1, 1), (w, h));
        Assert.Equal(new byte[] { 9, 8, 7, 6 }, one);
    }

    [Fact]
    public void Premultiplying_scales_colour_by_alpha()
    {
        var p = TextureCache.Premultiply([255, 128, 0, 128, 10, 20, 30, 0, 200, 100, 50, 255]);
        Assert.Equal(new byte[] { 128, 64, 0, 128, 0, 0, 0, 0, 200, 100, 50, 255 }, p);
    }

    [Theory]
    [InlineData(0f, 0f, 200f, 100f, 50, 50, 50f, 0f, 100f, 100f)]     // wide box, square sprite: centred across
    [InlineData(0f, 0f, 100f, 200f, 100, 50, 0f, 75f, 100f, 50f)]     // tall box, wide sprite: centred up
    [InlineData(10f, 20f, 60f, 30f, 120, 60, 10f, 20f, 60f, 30f)]     // same aspect: unchanged
    public void Preserving_the_aspect_fits_the_sprite_inside_and_centres_it(float x, float y, float w, float h, int sw, int sh,
                                                                    float ex, float ey, float ew, float eh)
    {
        var r = SpriteBatchRenderSink.FitAspect(new RectF(x, y, w, h), sw, sh);
        Assert.Equal(new RectF(ex, ey, ew, eh), r);
    }

    [Theory]
    // start size in units, its size at birth and at death, the transform's scale, stretch, texture pixels, whether always drawn larger
    [InlineData(1100f, 1f, 1.1f, 0.5f, 1f, 128, true)]     // the heartbeat ring at a 540x960 window: 550 px and more from 128
    [InlineData(1100f, 1f, 1.1f, 1f, 1f, 256, true)]       // the same at full size
    [InlineData(120f, 1f, 2f, 1f, 1f, 180, false)]         // the heartbeat's heart: born smaller than its picture
    [InlineData(1100f, 1f, 0.1f, 1f, 1f, 256, false)]      // shrinks to a tenth as it dies
    [InlineData(300f, 1f, 1.4f, 1f, 1f, 256, false)]       // larger, but by less than the margin
    [InlineData(110f, 1f, 0.27f, 1f, 9f, 128, true)]       // stretched long: its long side drawn at 267 px and more
    [InlineData(110f, 1f, 0.27f, 1f, 9f, 256, false)]      // the same from a larger picture: shrunk as it dies
    [InlineData(1100f, 1f, 1.1f, 0.1f, 1f, 256, false)]    // the window draws the effect small
    public void A_particle_texture_has_no_mip_levels_only_when_every_particle_is_drawn_larger_than_it(
        float size, float birth, float death, float scale, float stretch, int pixels, bool magnified)
    {
        var world = new Octile.Platform.World(new Octile.Platform.WorldOptions { ScreenWidth = 200, ScreenHeight = 200 });
        var owner = world.CreateObject("effect");
        owner.Transform.LocalScale = new System.Numerics.Vector3(scale, scale, 1f);
        var fx = owner.AddComponent<Octile.Platform.Particles.ParticleEffect>();
        fx.StartSize = (size, size);
        fx.SizeOverLifetime = (birth, death);
        var texture = new Octile.Platform.Graphics.Sprite("glow", 256, 256, new byte[pixels * pixels * 4], default, pixels, pixels);
        var draw = new Octile.Platform.Rendering.ParticlesDraw(fx, texture, stretch, ReadOnlyMemory<Octile.Platform.Rendering.DrawnParticle>.Empty);
        Assert.Equal(magnified, SpriteBatchRenderSink.AlwaysMagnified(in draw));
    }
}
