using Octile.Platform.Graphics;

namespace Octile.Game.Demo;

/// <summary>The demo's few pictures, drawn in code: a rounded tile, a ring, a panel and a soft dot.</summary>
internal static class DemoSprites
{
    /// <summary>A white rounded square with a lighter top and a darker rim, tinted per use.</summary>
    public static Sprite Tile(int size = 128, float radius = 24f)
    {
        var px = new byte[size * size * 4];
        float half = size * 0.5f;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float d = RoundedBoxDistance(x + 0.5f - half, y + 0.5f - half, half - 1f, radius);
            float a = Coverage(d);
            if (a <= 0f) continue;
            // Top rows brighter, bottom darker; a thin rim just inside the edge.
            float shade = 1.0f - 0.28f * (y / (float)size);
            if (d > -7f) shade *= 0.78f;
            Put(px, (y * size + x) * 4, shade, shade, shade, a);
        }
        return new Sprite("DemoTile", size, size, px);
    }

    /// <summary>An anti-aliased ring filling the square, for the radial fill.</summary>
    public static Sprite Ring(int size = 256, float thickness = 30f)
    {
        var px = new byte[size * size * 4];
        float half = size * 0.5f, outer = half - 1f, inner = outer - thickness;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float dx = x + 0.5f - half, dy = y + 0.5f - half;
            float r = MathF.Sqrt(dx * dx + dy * dy);
            float a = Math.Min(Coverage(r - outer), Coverage(inner - r));
            if (a > 0f) Put(px, (y * size + x) * 4, 1f, 1f, 1f, a);
        }
        return new Sprite("DemoRing", size, size, px);
    }

    /// <summary>A rounded panel for nine-slicing: the corners are the border.</summary>
    public static Sprite Panel(int size = 96, int radius = 32)
    {
        var px = new byte[size * size * 4];
        float half = size * 0.5f;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float d = RoundedBoxDistance(x + 0.5f - half, y + 0.5f - half, half - 1f, radius);
            float a = Coverage(d);
            if (a <= 0f) continue;
            float edge = Coverage(-d - 4f);   // a lighter 4-pixel edge line
            float v = 1f - 0.35f * edge;
            Put(px, (y * size + x) * 4, v, v, v, a);
        }
        return new Sprite("DemoPanel", size, size, px, SpriteBorder.All(radius + 4));
    }

    /// <summary>A soft round dot that fades to nothing at its edge, for particles.</summary>
    public static Sprite Dot(int size = 64)
    {
        var px = new byte[size * size * 4];
        float half = size * 0.5f;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float dx = (x + 0.5f - half) / half, dy = (y + 0.5f - half) / half;
            float r = MathF.Sqrt(dx * dx + dy * dy);
            float a = Math.Clamp(1f - r, 0f, 1f);
            if (a > 0f) Put(px, (y * size + x) * 4, 1f, 1f, 1f, a * a);
        }
        return new Sprite("DemoDot", size, size, px);
    }

    private static float RoundedBoxDistance(float x, float y, float halfSize, float radius)
    {
        float qx = MathF.Abs(x) - (halfSize - radius), qy = MathF.Abs(y) - (halfSize - radius);
        float ox = MathF.Max(qx, 0f), oy = MathF.Max(qy, 0f);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0f) - radius;
    }

    /// <summary>How much of a pixel lies inside, from its signed distance to the edge.</summary>
    private static float Coverage(float signedDistance) => Math.Clamp(0.5f - signedDistance, 0f, 1f);

    private static void Put(byte[] px, int o, float r, float g, float b, float a)
    {
        px[o] = (byte)MathF.Round(Math.Clamp(r, 0f, 1f) * 255f);
        px[o + 1] = (byte)MathF.Round(Math.Clamp(g, 0f, 1f) * 255f);
        px[o + 2] = (byte)MathF.Round(Math.Clamp(b, 0f, 1f) * 255f);
        px[o + 3] = (byte)MathF.Round(Math.Clamp(a, 0f, 1f) * 255f);
    }
}
