using System.Runtime.CompilerServices;
using Octile.Platform.Graphics;

namespace Octile.Game.Art;

/// <summary>
/// A float RGBA picture. Pixels are kept premultiplied internally, so that "over" compositing and
/// blurs are plain sums; <see cref="ToSprite"/> converts back to the straight alpha sprites use.
/// Pixel (i, j) covers [i, i+1) x [j, j+1); shapes are sampled at pixel centres.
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

    public PixelCanvas(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        Width = width;
        Height = height;
        Data = new float[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Premultiplied RGBA, 4 floats a pixel, top row first.</summary>
    public float[] Data { get; }

    private void Rows(int y0, int y1, Action<int> row)
    {
        if (y1 <= y0) return;
        if (UseParallel((y1 - y0) * Width)) Parallel.For(y0, y1, row);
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
        var b = shape.Bounds.Inflate(softness + 1f);
        int x0 = Math.Max(0, (int)MathF.Floor(float.IsInfinity(b.MinX) ? 0 : b.MinX));
        int y0 = Math.Max(0, (int)MathF.Floor(float.IsInfinity(b.MinY) ? 0 : b.MinY));
        int x1 = Math.Min(Width, (int)MathF.Ceiling(float.IsInfinity(b.MaxX) ? Width : b.MaxX));
        int y1 = Math.Min(Height, (int)MathF.Ceiling(float.IsInfinity(b.MaxY) ? Height : b.MaxY));
        float inv = 1f / MathF.Max(softness, 1e-3f);
        Rows(y0, y1, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (y) =>
        {
            float py = y + 0.5f;
            for (int x = x0; x < x1; x++)
            {
                float px = x + 0.5f;
                float d = shape.Distance(px, py);
                float cover = Math.Clamp(0.5f - d * inv, 0f, 1f);
                if (cover <= 0f) continue;
                Over((y * Width + x) * 4, paint.At(px, py), cover * opacity);
            }
        });
        return this;
    }

    /// <summary>Fills the whole canvas with a paint.</summary>
    public PixelCanvas FillAll(Paint paint)
    {
        Rows(0, Height, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (y) =>
        {
            for (int x = 0; x < Width; x++) Over((y * Width + x) * 4, paint.At(x + 0.5f, y + 0.5f), 1f);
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

    /// <summary>Draws another canvas over this one at an integer offset.</summary>
    public PixelCanvas Draw(PixelCanvas src, int dx, int dy, float opacity = 1f)
    {
        int y0 = Math.Max(0, dy), y1 = Math.Min(Height, dy + src.Height);
        int x0 = Math.Max(0, dx), x1 = Math.Min(Width, dx + src.Width);
        Rows(y0, y1, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (y) =>
        {
            for (int x = x0; x < x1; x++)
            {
                int s = ((y - dy) * src.Width + (x - dx)) * 4, d = (y * Width + x) * 4;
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
        Rows(0, Height, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (y) =>
        {
            for (int x = 0; x < Width; x++)
            {
                float cover = Math.Clamp(0.5f - mask.Distance(x + 0.5f, y + 0.5f), 0f, 1f);
                if (cover >= 1f) continue;
                int i = (y * Width + x) * 4;
                Data[i] *= cover; Data[i + 1] *= cover; Data[i + 2] *= cover; Data[i + 3] *= cover;
            }
        });
        return this;
    }

    /// <summary>
    /// Approximate gaussian blur of standard deviation <paramref name="sigma"/>: three box passes per
    /// axis, each axis separable, rows (then columns) in parallel. Premultiplied data blurs without
    /// dark fringes.
    /// </summary>
    public PixelCanvas Blur(float sigma)
    {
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

    private void BoxPass(int r, bool horizontal) => BoxPass(Data, Width, Height, 4, r, horizontal);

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
        var mask = new float[Width * Height];
        int spread = (int)MathF.Ceiling(sigma * 3f) + 2;
        var b = shape.Bounds.Inflate(spread);
        int x0 = Math.Max(0, (int)MathF.Floor(float.IsInfinity(b.MinX) ? 0 : b.MinX));
        int y0 = Math.Max(0, (int)MathF.Floor(float.IsInfinity(b.MinY) ? 0 : b.MinY));
        int x1 = Math.Min(Width, (int)MathF.Ceiling(float.IsInfinity(b.MaxX) ? Width : b.MaxX));
        int y1 = Math.Min(Height, (int)MathF.Ceiling(float.IsInfinity(b.MaxY) ? Height : b.MaxY));
        Rows(y0, y1, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (y) =>
        {
            for (int x = x0; x < x1; x++) mask[y * Width + x] = Math.Clamp(0.5f - shape.Distance(x + 0.5f, y + 0.5f), 0f, 1f);
        });
        if (sigma >= 0.5f)
        {
            int r = BoxRadius(sigma);
            for (int pass = 0; pass < 3; pass++)
            {
                BoxPass(mask, Width, Height, 1, r, horizontal: true);
                BoxPass(mask, Width, Height, 1, r, horizontal: false);
            }
        }
        Rows(0, Height, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (y) =>
        {
            for (int x = 0; x < Width; x++)
            {
                float m = mask[y * Width + x];
                if (m > 1e-5f) Over((y * Width + x) * 4, color, m);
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
        int r = (int)MathF.Ceiling(radius);
        var a = new float[Width * Height];
        for (int i = 0; i < a.Length; i++) a[i] = Data[i * 4 + 3];
        var outC = new PixelCanvas(Width, Height);
        Rows(0, Height, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (y) =>
        {
            for (int x = 0; x < Width; x++)
            {
                float m = 0f;
                for (int oy = -r; oy <= r && m < 1f; oy++)
                {
                    int yy = y + oy;
                    if (yy < 0 || yy >= Height) continue;
                    for (int ox = -r; ox <= r; ox++)
                    {
                        int xx = x + ox;
                        if (xx < 0 || xx >= Width) continue;
                        float dist = MathF.Sqrt(ox * ox + oy * oy);
                        float w = Math.Clamp(radius + 0.5f - dist, 0f, 1f);
                        float v = a[yy * Width + xx] * w;
                        if (v > m) m = v;
                    }
                }
                float al = m * color.A;
                int i = (y * Width + x) * 4;
                outC.Data[i] = color.R * al; outC.Data[i + 1] = color.G * al; outC.Data[i + 2] = color.B * al; outC.Data[i + 3] = al;
            }
        });
        return outC;
    }

    /// <summary>Converts to straight-alpha bytes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Sprite ToSprite(string name, SpriteBorder border = default)
    {
        var px = new byte[Width * Height * 4];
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
        return new Sprite(name, Width, Height, px, border);
    }

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
