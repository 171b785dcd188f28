using System.Runtime.CompilerServices;
using Octile.Platform.Graphics;

namespace Octile.Game.Art;

/// <summary>
/// A float RGBA picture. Pixels are kept premultiplied internally, so that "over" compositing and
/// blurs are plain sums; <see cref="ToSprite"/> converts back to the straight alpha sprites use.
/// Every length a drawing gives (sizes, positions, shapes, blurs) is in canvas units; the canvas
/// holds <see cref="Scale"/> pixels a unit (1 unless made inside <see cref="AtScale"/>), so one
/// drawing makes the same picture at any size. Pixel (i, j) covers units [i, i+1) x [j, j+1)
/// divided by the scale; shapes are sampled at pixel centres, and an edge's ramp is one pixel wide.
/// </summary>
public sealed class PixelCanvas
{
    private const int ParallelThreshold = 96 * 96;

    /// <summary>
    /// Set for a drawing that already runs beside many others in parallel: its canvases then work
    /// row by row where the drawing runs, instead of nesting parallel loops that starve the thread
    /// pool. It follows the drawing (its flow of execution), not a thread.
    /// </summary>
    private static readonly AsyncLocal<bool> s_sequential = new();

    internal static bool Sequential
    {
        get => s_sequential.Value;
        set => s_sequential.Value = value;
    }

    internal static bool UseParallel(int work) => !s_sequential.Value && work >= ParallelThreshold;

    /// <summary>Runs a loop over rows, in parallel when the work is big and the thread may spread it.</summary>
    internal static void ForRows(int rows, int work, Action<int> row)
    {
        if (UseParallel(work)) Parallel.For(0, rows, row);
        else for (int y = 0; y < rows; y++) row(y);
    }

    private static readonly AsyncLocal<float> s_scale = new();

    /// <summary>The pixels a unit of the canvases made on this flow of work now (1 outside <see cref="AtScale"/>).</summary>
    public static float CurrentScale => s_scale.Value > 0f ? s_scale.Value : 1f;

    /// <summary>
    /// Until the result is disposed, canvases made on this flow of work (and the parallel loops it
    /// starts) hold <paramref name="scale"/> pixels a unit: a drawing made in it comes out that much
    /// smaller in pixels, the same in units.
    /// </summary>
    public static IDisposable AtScale(float scale)
    {
        if (!(scale > 0f) || scale > 1f) throw new ArgumentOutOfRangeException(nameof(scale), scale, "a canvas scale is above 0 and at most 1");
        float before = s_scale.Value;
        s_scale.Value = scale;
        return new ScaleScope(before);
    }

    private sealed class ScaleScope(float before) : IDisposable
    {
        public void Dispose() => s_scale.Value = before;
    }

    /// <summary>A canvas of <paramref name="width"/> by <paramref name="height"/> units, at <see cref="CurrentScale"/>.</summary>
    public PixelCanvas(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        Width = width;
        Height = height;
        Scale = CurrentScale;
        PixelWidth = PixelsOf(width, Scale);
        PixelHeight = PixelsOf(height, Scale);
        Data = new float[PixelWidth * PixelHeight * 4];
    }

    /// <summary>The pixels a side of <paramref name="units"/> takes at <paramref name="scale"/>: rounded up, at least one.</summary>
    public static int PixelsOf(int units, float scale) => scale >= 1f ? units : Math.Max(1, (int)MathF.Ceiling(units * scale - 1e-3f));

    /// <summary>The size in units.</summary>
    public int Width { get; }
    public int Height { get; }

    /// <summary>Pixels a unit.</summary>
    public float Scale { get; }

    /// <summary>The size in pixels (the size in units at a scale of 1).</summary>
    public int PixelWidth { get; }
    public int PixelHeight { get; }

    /// <summary>Premultiplied RGBA, 4 floats a pixel, top row first; <see cref="PixelWidth"/> pixels a row.</summary>
    public float[] Data { get; }

    // The pixel a length in units falls in, and the first pixel wholly past it.
    private int PixelFloor(float u) => (int)MathF.Floor(u * Scale);
    private int PixelCeiling(float u) => (int)MathF.Ceiling(u * Scale);

    private void Rows(int y0, int y1, Action<int> row)
    {
        if (y1 <= y0) return;
        if (UseParallel((y1 - y0) * PixelWidth)) Parallel.For(y0, y1, row);
        else for (int y = y0; y < y1; y++) row(y);
    }

    /// <summary>Composites one premultiplied colour with coverage over the pixel at index.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Over(int idx, Rgba c, float cover)
    {
        float a = c.A * cover;
        if (a <= 0f) return;
        float k = 1f - a;
        float[] d = Data;
        d[idx] = c.R * a + d[idx] * k;
        d[idx + 1] = c.G * a + d[idx + 1] * k;
        d[idx + 2] = c.B * a + d[idx + 2] * k;
        d[idx + 3] = a + d[idx + 3] * k;
    }

    /// <summary>Fills a shape with a paint, "over" what is there.</summary>
    /// <param name="softness">Width of the edge ramp in pixels; 1 is a crisp anti-aliased edge.</param>
    public PixelCanvas Fill(Shape shape, Paint paint, float opacity = 1f, float softness = 1f)
    {
        var b = shape.Bounds.Inflate(softness + 1f / Scale);
        int w = PixelWidth;
        int x0 = Math.Max(0, float.IsInfinity(b.MinX) ? 0 : PixelFloor(b.MinX));
        int y0 = Math.Max(0, float.IsInfinity(b.MinY) ? 0 : PixelFloor(b.MinY));
        int x1 = Math.Min(w, float.IsInfinity(b.MaxX) ? w : PixelCeiling(b.MaxX));
        int y1 = Math.Min(PixelHeight, float.IsInfinity(b.MaxY) ? PixelHeight : PixelCeiling(b.MaxY));
        // The ramp in units: softness pixels at full size, so a soft edge keeps its width in units,
        // but never under one pixel (or under the softness asked for, when that is less), so an edge stays crisp.
        float s = Scale, ramp = MathF.Max(softness, MathF.Min(softness, 1f) / s);
        float inv = 1f / MathF.Max(ramp, 1e-3f);
        Rows(y0, y1, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (y) =>
        {
            float py = (y + 0.5f) / s;
            for (int x = x0; x < x1; x++)
            {
                float px = (x + 0.5f) / s;
                float d = shape.Distance(px, py);
                float cover = Math.Clamp(0.5f - d * inv, 0f, 1f);
                if (cover <= 0f) continue;
                Over((y * w + x) * 4, paint.At(px, py), cover * opacity);
            }
        });
        return this;
    }

    /// <summary>Fills the whole canvas with a paint.</summary>
    public PixelCanvas FillAll(Paint paint)
    {
        Rows(0, PixelHeight, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (y) =>
        {
            float s = Scale;
            for (int x = 0; x < PixelWidth; x++) Over((y * PixelWidth + x) * 4, paint.At((x + 0.5f) / s, (y + 0.5f) / s), 1f);
        });
        return this;
    }

    /// <summary>Sets every pixel to one colour.</summary>
    public PixelCanvas Clear(Rgba c)
    {
        float r = c.R * c.A, g = c.G * c.A, b = c.B * c.A;
        for (int i = 0; i < Data.Length; i += 4) { Data[i] = r; Data[i + 1] = g; Data[i + 2] = b; Data[i + 3] = c.A; }
        return this;
    }

    /// <summary>Draws another canvas of the same scale over this one at an offset of whole units (rounded to whole pixels).</summary>
    public PixelCanvas Draw(PixelCanvas src, int dx, int dy, float opacity = 1f)
    {
        if (src.Scale != Scale) throw new ArgumentException($"a canvas of {src.Scale} pixels a unit drawn on one of {Scale}", nameof(src));
        int w = PixelWidth, sw = src.PixelWidth;
        dx = (int)MathF.Round(dx * Scale);
        dy = (int)MathF.Round(dy * Scale);
        int y0 = Math.Max(0, dy), y1 = Math.Min(PixelHeight, dy + src.PixelHeight);
        int x0 = Math.Max(0, dx), x1 = Math.Min(w, dx + sw);
        Rows(y0, y1, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (y) =>
        {
            for (int x = x0; x < x1; x++)
            {
                int s = ((y - dy) * sw + (x - dx)) * 4, d = (y * w + x) * 4;
                float a = src.Data[s + 3] * opacity;
                if (a <= 0f) continue;
                float k = 1f - a;
                Data[d] = src.Data[s] * opacity + Data[d] * k;
                Data[d + 1] = src.Data[s + 1] * opacity + Data[d + 1] * k;
                Data[d + 2] = src.Data[s + 2] * opacity + Data[d + 2] * k;
                Data[d + 3] = a + Data[d + 3] * k;
            }
        });
        return this;
    }

    /// <summary>Draws another canvas centred on (cx, cy).</summary>
    public PixelCanvas DrawCentred(PixelCanvas src, float cx, float cy, float opacity = 1f) =>
        Draw(src, (int)MathF.Round(cx - src.Width * 0.5f), (int)MathF.Round(cy - src.Height * 0.5f), opacity);

    /// <summary>Keeps this canvas only where the mask shape is (multiplies by the shape's coverage).</summary>
    public PixelCanvas Clip(Shape mask)
    {
        float sc = Scale;
        Rows(0, PixelHeight, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (y) =>
        {
            for (int x = 0; x < PixelWidth; x++)
            {
                float cover = Math.Clamp(0.5f - mask.Distance((x + 0.5f) / sc, (y + 0.5f) / sc) * sc, 0f, 1f);
                if (cover >= 1f) continue;
                int i = (y * PixelWidth + x) * 4;
                Data[i] *= cover; Data[i + 1] *= cover; Data[i + 2] *= cover; Data[i + 3] *= cover;
            }
        });
        return this;
    }

    /// <summary>
    /// Approximate gaussian blur of standard deviation <paramref name="sigma"/> units: three box passes per
    /// axis, each axis separable, rows (then columns) in parallel. Premultiplied data blurs without
    /// dark fringes.
    /// </summary>
    public PixelCanvas Blur(float sigma)
    {
        sigma *= Scale;
        if (sigma < 0.5f) return this;
        // Box width for three passes that give the requested sigma.
        int r = BoxRadius(sigma);
        for (int pass = 0; pass < 3; pass++)
        {
            BoxPass(r, horizontal: true);
            BoxPass(r, horizontal: false);
        }
        return this;
    }

    private void BoxPass(int r, bool horizontal) => BoxPass(Data, PixelWidth, PixelHeight, 4, r, horizontal);

    /// <summary>Box radius of each of three passes that together give a gaussian of <paramref name="sigma"/>.</summary>
    private static int BoxRadius(float sigma) => Math.Max(1, (int)MathF.Round((MathF.Sqrt(12f * sigma * sigma / 3f + 1f) - 1f) * 0.5f));

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void BoxPass(float[] data, int width, int height, int channels, int r, bool horizontal)
    {
        int n = horizontal ? width : height, lines = horizontal ? height : width;
        int step = horizontal ? channels : width * channels;
        float norm = 1f / (2 * r + 1);
        Action<int> line = [MethodImpl(MethodImplOptions.AggressiveOptimization)] (l) =>
        {
            int start = horizontal ? l * width * channels : l * channels;
            var tmp = new float[n * channels];
            for (int ch = 0; ch < channels; ch++)
            {
                float sum = 0f;
                // Window of 2r+1 samples; outside the canvas counts as transparent.
                for (int i = 0; i <= r && i < n; i++) sum += data[start + i * step + ch];
                for (int i = 0; i < n; i++)
                {
                    tmp[i * channels + ch] = sum * norm;
                    int add = i + r + 1, sub = i - r;
                    if (add < n) sum += data[start + add * step + ch];
                    if (sub >= 0) sum -= data[start + sub * step + ch];
                }
            }
            for (int i = 0; i < n; i++)
                for (int ch = 0; ch < channels; ch++) data[start + i * step + ch] = tmp[i * channels + ch];
        };
        if (UseParallel(n * lines * channels / 4)) Parallel.For(0, lines, line);
        else for (int l = 0; l < lines; l++) line(l);
    }

    /// <summary>
    /// Fills a shape softly blurred (a shadow or a glow) over what is there. Only the coverage is
    /// blurred, as one channel, and then tinted: a quarter of the work of blurring colour.
    /// </summary>
    public PixelCanvas FillBlurred(Shape shape, Rgba color, float sigma)
    {
        int w = PixelWidth, h = PixelHeight;
        float sc = Scale;
        var mask = new float[w * h];
        float spread = (MathF.Ceiling(sigma * sc * 3f) + 2) / sc;
        var b = shape.Bounds.Inflate(spread);
        int x0 = Math.Max(0, float.IsInfinity(b.MinX) ? 0 : PixelFloor(b.MinX));
        int y0 = Math.Max(0, float.IsInfinity(b.MinY) ? 0 : PixelFloor(b.MinY));
        int x1 = Math.Min(w, float.IsInfinity(b.MaxX) ? w : PixelCeiling(b.MaxX));
        int y1 = Math.Min(h, float.IsInfinity(b.MaxY) ? h : PixelCeiling(b.MaxY));
        Rows(y0, y1, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (y) =>
        {
            for (int x = x0; x < x1; x++) mask[y * w + x] = Math.Clamp(0.5f - shape.Distance((x + 0.5f) / sc, (y + 0.5f) / sc) * sc, 0f, 1f);
        });
        float pixels = sigma * sc;
        if (pixels >= 0.5f)
        {
            int r = BoxRadius(pixels);
            for (int pass = 0; pass < 3; pass++)
            {
                BoxPass(mask, w, h, 1, r, horizontal: true);
                BoxPass(mask, w, h, 1, r, horizontal: false);
            }
        }
        Rows(0, h, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (y) =>
        {
            for (int x = 0; x < w; x++)
            {
                float m = mask[y * w + x];
                if (m > 1e-5f) Over((y * w + x) * 4, color, m);
            }
        });
        return this;
    }

    /// <summary>
    /// Grows the alpha by <paramref name="radius"/> pixels (a disc-shaped maximum) into a new canvas of
    /// one colour; drawn under the original it gives an outline of any picture.
    /// </summary>
    public PixelCanvas DilateAlpha(float radius, Rgba color)
    {
        int pw = PixelWidth, ph = PixelHeight;
        radius *= Scale;
        int r = (int)MathF.Ceiling(radius);
        var a = new float[pw * ph];
        for (int i = 0; i < a.Length; i++) a[i] = Data[i * 4 + 3];
        PixelCanvas outC;
        using (AtScale(Scale)) outC = new PixelCanvas(Width, Height);
        Rows(0, ph, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (y) =>
        {
            for (int x = 0; x < pw; x++)
            {
                float m = 0f;
                for (int oy = -r; oy <= r && m < 1f; oy++)
                {
                    int yy = y + oy;
                    if (yy < 0 || yy >= ph) continue;
                    for (int ox = -r; ox <= r; ox++)
                    {
                        int xx = x + ox;
                        if (xx < 0 || xx >= pw) continue;
                        float dist = MathF.Sqrt(ox * ox + oy * oy);
                        float w = Math.Clamp(radius + 0.5f - dist, 0f, 1f);
                        float v = a[yy * pw + xx] * w;
                        if (v > m) m = v;
                    }
                }
                float al = m * color.A;
                int i = (y * pw + x) * 4;
                outC.Data[i] = color.R * al; outC.Data[i + 1] = color.G * al; outC.Data[i + 2] = color.B * al; outC.Data[i + 3] = al;
            }
        });
        return outC;
    }

    /// <summary>Converts to straight-alpha bytes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Sprite ToSprite(string name, SpriteBorder border = default)
    {
        var px = new byte[PixelWidth * PixelHeight * 4];
        for (int i = 0; i < Data.Length; i += 4)
        {
            float a = Data[i + 3];
            if (a <= 1e-5f) continue;
            float inv = 1f / a;
            px[i] = ToByte(Data[i] * inv);
            px[i + 1] = ToByte(Data[i + 1] * inv);
            px[i + 2] = ToByte(Data[i + 2] * inv);
            px[i + 3] = ToByte(a);
        }
        return new Sprite(name, Width, Height, px, border, PixelWidth, PixelHeight);
    }

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
