using FontStashSharp.Interfaces;
using FontStashSharp.Rasterizers.StbTrueTypeSharp;
using Microsoft.Xna.Framework.Graphics;

namespace Octile.Desktop;

/// <summary>
/// Blurred glyphs for soft labels (a number's glow): each glyph is rasterised from the font at the
/// atlas size its label is drawn at, spread by three box blurs (close to a Gaussian), and kept as
/// a white texture whose alpha is the blurred coverage, tinted when drawn. Made once per glyph,
/// size and softness, and kept for the window's life: a counting number reuses its ten digits.
/// </summary>
internal sealed class SoftGlyphs : IDisposable
{
    /// <summary>A blurred glyph: its texture, and where its top-left corner stands from the pen position at the line's top, in atlas pixels.</summary>
    internal sealed record Glyph(Texture2D? Texture, int OffsetX, int OffsetY, int Advance);

    /// <summary>
    /// How much the blurred coverage is raised (then clamped): the glow stays full up to about its
    /// glyph's edge and fades out beyond it, instead of thinning as a plain blur of the stroke would.
    /// </summary>
    public const float Gain = 4f;

    private readonly GraphicsDevice _device;
    private readonly IFontSource _font;
    private readonly Dictionary<(int Codepoint, int Px, int Radius), Glyph> _glyphs = new();

    public SoftGlyphs(GraphicsDevice device, byte[] trueTypeFont)
    {
        _device = device;
        _font = new StbTrueTypeSharpLoader(new StbTrueTypeSharpSettings()).Load(trueTypeFont);
    }

    /// <summary>The font's ascent at <paramref name="px"/>: the baseline's distance below the line's top.</summary>
    public int Ascent(int px)
    {
        _font.GetMetricsForSize(px, out int ascent, out _, out _);
        return ascent;
    }

    /// <summary>The kerning between two characters at <paramref name="px"/>, in atlas pixels.</summary>
    public int Kerning(int previous, int codepoint, int px)
    {
        if (_font.GetGlyphId(previous) is not int a || _font.GetGlyphId(codepoint) is not int b) return 0;
        return _font.GetGlyphKernAdvance(a, b, px);
    }

    /// <summary>The blurred glyph of <paramref name="codepoint"/> at <paramref name="px"/>, spread by box blurs of <paramref name="radius"/> pixels.</summary>
    public Glyph Get(int codepoint, int px, int radius)
    {
        var key = (codepoint, px, radius);
        if (_glyphs.TryGetValue(key, out var glyph)) return glyph;
        glyph = Make(codepoint, px, radius);
        _glyphs[key] = glyph;
        return glyph;
    }

    private Glyph Make(int codepoint, int px, int radius)
    {
        if (_font.GetGlyphId(codepoint) is not int id) return new Glyph(null, 0, 0, 0);
        _font.GetGlyphMetrics(id, px, out int advance, out int x0, out int y0, out int x1, out int y1);
        int w = x1 - x0, h = y1 - y0;
        if (w <= 0 || h <= 0) return new Glyph(null, 0, 0, advance);
        int pad = 3 * radius + 1;
        int pw = w + 2 * pad, ph = h + 2 * pad;
        var coverage = new byte[pw * ph];
        _font.RasterizeGlyphBitmap(id, px, coverage, pad * pw + pad, w, h, pw);
        var alpha = Blur(coverage, pw, ph, radius, Gain);
        var pixels = new byte[pw * ph * 4];
        for (int i = 0; i < alpha.Length; i++)
        {
            // Premultiplied white: every channel is the coverage.
            byte a = alpha[i];
            pixels[4 * i] = pixels[4 * i + 1] = pixels[4 * i + 2] = pixels[4 * i + 3] = a;
        }
        var texture = new Texture2D(_device, pw, ph, false, SurfaceFormat.Color);
        texture.SetData(pixels);
        _font.GetMetricsForSize(px, out int ascent, out _, out _);
        return new Glyph(texture, x0 - pad, ascent + y0 - pad, advance);
    }

    /// <summary>
    /// Coverage spread by three box blurs of <paramref name="radius"/> pixels each way, along rows
    /// then columns, and scaled by <paramref name="gain"/> (clamped). The picture keeps its size:
    /// give it room round the shape.
    /// </summary>
    internal static byte[] Blur(byte[] coverage, int width, int height, int radius, float gain)
    {
        var a = new float[coverage.Length];
        for (int i = 0; i < a.Length; i++) a[i] = coverage[i] / 255f;
        var b = new float[a.Length];
        if (radius > 0)
            for (int pass = 0; pass < 3; pass++)
            {
                BoxRows(a, b, width, height, radius);
                BoxColumns(b, a, width, height, radius);
            }
        var result = new byte[a.Length];
        for (int i = 0; i < a.Length; i++) result[i] = (byte)Math.Clamp(MathF.Round(a[i] * gain * 255f), 0f, 255f);
        return result;
    }

    private static void BoxRows(float[] src, float[] dst, int width, int height, int r)
    {
        float inv = 1f / (2 * r + 1);
        for (int y = 0; y < height; y++)
        {
            int row = y * width;
            float sum = 0f;
            for (int x = -r; x <= r; x++) sum += At(src, row, x, width);
            for (int x = 0; x < width; x++)
            {
                dst[row + x] = sum * inv;
                sum += At(src, row, x + r + 1, width) - At(src, row, x - r, width);
            }
        }
    }

    private static void BoxColumns(float[] src, float[] dst, int width, int height, int r)
    {
        float inv = 1f / (2 * r + 1);
        for (int x = 0; x < width; x++)
        {
            float sum = 0f;
            for (int y = -r; y <= r; y++) sum += y >= 0 && y < height ? src[y * width + x] : 0f;
            for (int y = 0; y < height; y++)
            {
                dst[y * width + x] = sum * inv;
                int add = y + r + 1, drop = y - r;
                if (add < height) sum += src[add * width + x];
                if (drop >= 0) sum -= src[drop * width + x];
            }
        }
    }

    private static float At(float[] a, int row, int x, int width) => x >= 0 && x < width ? a[row + x] : 0f;

    public void Dispose()
    {
        foreach (var g in _glyphs.Values) g.Texture?.Dispose();
        _glyphs.Clear();
    }
}
