using Octile.Game.Art;
using Octile.Platform.Graphics;

namespace Octile.Tools.Demo;

/// <summary>The demo's few pictures, drawn with the game's rasteriser: a rounded tile, a ring, a panel and a soft dot.</summary>
internal static class DemoSprites
{
    /// <summary>A white rounded square with a lighter top and a darker rim, tinted per use.</summary>
    public static Sprite Tile(int size = 128, float radius = 24f)
    {
        var body = Shape.RoundRect(1f, 1f, size - 2f, size - 2f, radius);
        return new PixelCanvas(size, size)
            .Fill(body, Paint.Vertical(0f, size, Rgba.White, new Rgba(0.72f, 0.72f, 0.72f)))
            // A thin rim just inside the edge, a little darker than the face.
            .Fill(body.Minus(body.Grow(-7f)), Rgba.Black.WithA(0.22f))
            .ToSprite("DemoTile");
    }

    /// <summary>An anti-aliased ring filling the square, for the radial fill.</summary>
    public static Sprite Ring(int size = 256, float thickness = 30f)
    {
        float half = size * 0.5f, outer = half - 1f;
        return new PixelCanvas(size, size)
            .Fill(Shape.Ring(half, half, outer - thickness * 0.5f, thickness * 0.5f), Rgba.White)
            .ToSprite("DemoRing");
    }

    /// <summary>A rounded panel for nine-slicing: the corners are the border.</summary>
    public static Sprite Panel(int size = 96, int radius = 32)
    {
        var body = Shape.RoundRect(1f, 1f, size - 2f, size - 2f, radius);
        return new PixelCanvas(size, size)
            .Fill(body, Rgba.White)                                     // a lighter 4-pixel edge line
            .Fill(body.Grow(-4f), new Rgba(0.65f, 0.65f, 0.65f))
            .ToSprite("DemoPanel", SpriteBorder.All(radius + 4));
    }

    /// <summary>A soft round dot that fades to nothing at its edge, for particles.</summary>
    public static Sprite Dot(int size = 64)
    {
        float half = size * 0.5f;
        // Alpha falls as the square of the distance left to the edge.
        var fade = Paint.Radial(half, half, half,
            (0f, Rgba.White), (0.25f, Rgba.White.WithA(0.5625f)), (0.5f, Rgba.White.WithA(0.25f)),
            (0.75f, Rgba.White.WithA(0.0625f)), (1f, Rgba.White.WithA(0f)));
        return new PixelCanvas(size, size)
            .Fill(Shape.Circle(half, half, half), fade)
            .ToSprite("DemoDot");
    }
}
