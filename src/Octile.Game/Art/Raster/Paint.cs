/*
 * Supplies the colours that PixelCanvas lays down: the canvas asks a paint for its colour at each
 * covered pixel centre, then premultiplies the straight-alpha answer itself while compositing. The
 * gradients reduce a position to one number t and share Paint.Sample to turn it into a colour.
 * Canvas rows may run on several threads against one paint, so At must not depend on mutable
 * state, and that includes the function given to FuncPaint.
 */
using System.Runtime.CompilerServices;

using Octile.Platform.Graphics;

namespace Octile.Game.Art;

/// <summary>A straight-alpha colour with float channels on 0..1.</summary>
public readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static readonly Rgba White = new(1, 1, 1);
    public static readonly Rgba Black = new(0, 0, 0);
    public static readonly Rgba Transparent = new(0, 0, 0, 0);

    public static Rgba Hex(uint rgb, float a = 1f) =>
        new(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f, a);

    public Rgba WithA(float a) => new(R, G, B, a);

    /// <summary>
    /// Channels blend independently and t is not clamped. White mixed halfway to Transparent gives
    /// grey at half alpha, because Transparent is black; fade to WithA(0) to keep the hue.
    /// </summary>
    public Rgba Mix(Rgba o, float t) => new(R + (o.R - R) * t, G + (o.G - G) * t, B + (o.B - B) * t, A + (o.A - A) * t);

    /// <summary>Lighter towards white (t &gt; 0) or darker towards black (t &lt; 0), alpha kept.</summary>
    public Rgba Shade(float t) => t >= 0 ? Mix(White.WithA(A), t) : Mix(Black.WithA(A), -t);

    public Color ToColor() => Color.FromFloats(R, G, B, A);
}

/// <summary>What fills a shape: a colour per pixel position.</summary>
public abstract class Paint
{
    public abstract Rgba At(float x, float y);

    public static implicit operator Paint(Rgba c) => new SolidPaint(c);

    public static Paint Linear(float x0, float y0, float x1, float y1, params (float T, Rgba C)[] stops) =>
        new LinearPaint(x0, y0, x1, y1, stops);

    public static Paint Vertical(float y0, float y1, Rgba top, Rgba bottom) => new LinearPaint(0, y0, 0, y1, [(0, top), (1, bottom)]);

    public static Paint Radial(float cx, float cy, float r, params (float T, Rgba C)[] stops) => new RadialPaint(cx, cy, r, stops);

    /// <summary>
    /// Needs at least one stop, in ascending T. Positions outside the range take the nearest end
    /// colour, and two stops sharing a T make a hard edge.
    /// </summary>
    internal static Rgba Sample((float T, Rgba C)[] stops, float t)
    {
        if (t <= stops[0].T) return stops[0].C;
        for (int i = 1; i < stops.Length; i++)
        {
            if (t <= stops[i].T)
            {
                var (t0, c0) = stops[i - 1];
                var (t1, c1) = stops[i];
                float u = (t - t0) / MathF.Max(t1 - t0, 1e-6f);
                // For example, u = 0.25 becomes about 0.156, while 0.5 stays 0.5.
                u = u * u * (3 - 2 * u); // smooth stop-to-stop blend, no visible bands at the stops
                return c0.Mix(c1, u);
            }
        }
        return stops[^1].C;
    }
}

public sealed class SolidPaint(Rgba c) : Paint
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override Rgba At(float x, float y) => c;
}

public sealed class LinearPaint : Paint
{
    private readonly float _x0, _y0, _dx, _dy;
    private readonly (float T, Rgba C)[] _stops;

    public LinearPaint(float x0, float y0, float x1, float y1, (float T, Rgba C)[] stops)
    {
        _x0 = x0; _y0 = y0;
        // Dividing by the squared length makes the dot product in At run from 0 at the first point
        // to 1 at the second, so the points must differ. From y 0 to 100, _dy is 0.01 and y = 25
        // gives t = 0.25.
        float ll = (x1 - x0) * (x1 - x0) + (y1 - y0) * (y1 - y0);
        _dx = (x1 - x0) / ll; _dy = (y1 - y0) / ll;
        _stops = stops;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]

    public override Rgba At(float x, float y) => Sample(_stops, (x - _x0) * _dx + (y - _y0) * _dy);
}

public sealed class RadialPaint(float cx, float cy, float r, (float T, Rgba C)[] stops) : Paint
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override Rgba At(float x, float y)
    {
        float dx = x - cx, dy = y - cy;
        // With r = 50, a pixel offset by (30, 40) gets t = 1; farther out the last stop's colour
        // continues.
        return Sample(stops, MathF.Sqrt(dx * dx + dy * dy) / r);
    }
}

/// <summary>A paint computed by a function; for the few one-off effects (bevels, patterns).</summary>
public sealed class FuncPaint(Func<float, float, Rgba> f) : Paint
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override Rgba At(float x, float y) => f(x, y);
}
