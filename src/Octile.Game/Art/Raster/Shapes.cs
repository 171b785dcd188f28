using System.Runtime.CompilerServices;

namespace Octile.Game.Art;

/// <summary>An axis-aligned box in pixel space (x right, y down).</summary>
public readonly record struct Box(float MinX, float MinY, float MaxX, float MaxY)
{
    public static readonly Box Infinite = new(float.NegativeInfinity, float.NegativeInfinity, float.PositiveInfinity, float.PositiveInfinity);

    public Box Inflate(float d) => new(MinX - d, MinY - d, MaxX + d, MaxY + d);

    public Box Union(Box o) => new(MathF.Min(MinX, o.MinX), MathF.Min(MinY, o.MinY), MathF.Max(MaxX, o.MaxX), MathF.Max(MaxY, o.MaxY));

    public Box Offset(float dx, float dy) => new(MinX + dx, MinY + dy, MaxX + dx, MaxY + dy);

    /// <summary>Distance from a point outside the box to the box (0 inside).</summary>
    public float DistanceTo(float x, float y)
    {
        float dx = MathF.Max(MathF.Max(MinX - x, x - MaxX), 0f);
        float dy = MathF.Max(MathF.Max(MinY - y, y - MaxY), 0f);
        return MathF.Sqrt(dx * dx + dy * dy);
    }
}

/// <summary>
/// A shape given by its signed distance: negative inside, positive outside, in pixels.
/// Coverage of a pixel is taken from the distance at its centre, which gives one pixel of
/// anti-aliasing on every edge, whatever the shape.
/// </summary>
public abstract class Shape
{
    public abstract float Distance(float x, float y);

    /// <summary>A box outside which the distance is positive; shapes that cannot tell return <see cref="Box.Infinite"/>.</summary>
    public abstract Box Bounds { get; }

    /// <summary>The shape grown (positive) or shrunk (negative) by <paramref name="by"/> pixels; rounds convex corners.</summary>
    public Shape Grow(float by) => new GrownShape(this, by);

    public Shape Translate(float dx, float dy) => new TransformedShape(this, dx, dy, 0f, 1f, 0, 0);

    /// <summary>Rotates by <paramref name="degrees"/> (clockwise on screen) and scales around (<paramref name="cx"/>, <paramref name="cy"/>).</summary>
    public Shape Rotate(float degrees, float cx, float cy, float scale = 1f) => new TransformedShape(this, 0, 0, degrees, scale, cx, cy);

    public Shape Minus(Shape other) => new SubtractShape(this, other);

    public Shape Intersect(Shape other) => new IntersectShape(this, other);

    /// <summary>The outline band of the shape: |d| - half width.</summary>
    public Shape Outline(float halfWidth) => new AnnularShape(this, halfWidth);

    public static Shape Union(params Shape[] shapes) => new UnionShape(shapes);

    /// <summary>A union whose parts melt into each other where they come within <paramref name="radius"/>.</summary>
    public static Shape SmoothUnion(float radius, params Shape[] shapes) => new SmoothUnionShape(shapes, radius);

    public static Shape Circle(float cx, float cy, float r) => new CircleShape(cx, cy, r);

    public static Shape Ellipse(float cx, float cy, float rx, float ry) => new EllipseShape(cx, cy, rx, ry);

    public static Shape RoundRect(float x, float y, float w, float h, float radius) => new RoundRectShape(x, y, w, h, radius);

    public static Shape Ring(float cx, float cy, float r, float halfWidth) => new CircleShape(cx, cy, r).Outline(halfWidth);

    /// <summary>A thick arc: centre line of radius r from angle a0 to a1 (degrees, 0 right, 90 up), with round caps.</summary>
    public static Shape Arc(float cx, float cy, float r, float a0, float a1, float halfWidth) =>
        new Capsules(new[] { Stroke.Arc(cx, cy, r, r, a0, a1) }, halfWidth);

    public static Shape Polygon(params (float X, float Y)[] points) => new PolygonShape(points);

    /// <summary>A thick polyline with round joins and caps.</summary>
    public static Shape Polyline(float halfWidth, params (float X, float Y)[] points) => new Capsules(new[] { points }, halfWidth);

    /// <summary>A star of <paramref name="points"/> spikes, the first pointing up.</summary>
    public static Shape Star(float cx, float cy, int points, float outer, float inner, float rotationDeg = 0f)
    {
        var pts = new (float, float)[points * 2];
        for (int i = 0; i < points * 2; i++)
        {
            float a = (rotationDeg - 90f + i * 180f / points) * MathF.PI / 180f;
            float r = i % 2 == 0 ? outer : inner;
            pts[i] = (cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        return new PolygonShape(pts);
    }
}

/// <summary>Helpers that turn curves into point lists for <see cref="Capsules"/>.</summary>
public static class Stroke
{
    /// <summary>
    /// Points along an elliptic arc, angles in degrees measured as on paper (0 right, 90 up) although
    /// pixel y grows downwards; a1 &lt; a0 walks clockwise.
    /// </summary>
    public static (float X, float Y)[] Arc(float cx, float cy, float rx, float ry, float a0, float a1, int steps = 0)
    {
        if (steps <= 0) steps = Math.Max(6, (int)(MathF.Abs(a1 - a0) / 7.5f));
        var pts = new (float, float)[steps + 1];
        for (int i = 0; i <= steps; i++)
        {
            float a = (a0 + (a1 - a0) * i / steps) * MathF.PI / 180f;
            pts[i] = (cx + rx * MathF.Cos(a), cy - ry * MathF.Sin(a));
        }
        return pts;
    }
}

internal sealed class CircleShape(float cx, float cy, float r) : Shape
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Distance(float x, float y)
    {
        float dx = x - cx, dy = y - cy;
        return MathF.Sqrt(dx * dx + dy * dy) - r;
    }

    public override Box Bounds => new(cx - r, cy - r, cx + r, cy + r);
}

internal sealed class EllipseShape(float cx, float cy, float rx, float ry) : Shape
{
    // First-order approximation (value over gradient length): exact on the curve, good enough for one pixel of AA.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Distance(float x, float y)
    {
        float px = (x - cx) / rx, py = (y - cy) / ry;
        float k0 = MathF.Sqrt(px * px + py * py);
        if (k0 < 1e-6f) return -MathF.Min(rx, ry);
        float gx = px / rx, gy = py / ry;
        float k1 = MathF.Sqrt(gx * gx + gy * gy);
        return k0 * (k0 - 1f) / (k1 * k0);
    }

    public override Box Bounds => new(cx - rx, cy - ry, cx + rx, cy + ry);
}

internal sealed class RoundRectShape(float x, float y, float w, float h, float radius) : Shape
{
    private readonly float _cx = x + w * 0.5f, _cy = y + h * 0.5f, _hx = w * 0.5f, _hy = h * 0.5f;
    private readonly float _r = MathF.Min(radius, MathF.Min(w, h) * 0.5f);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]

    public override float Distance(float px, float py)
    {
        float qx = MathF.Abs(px - _cx) - _hx + _r, qy = MathF.Abs(py - _cy) - _hy + _r;
        float ox = MathF.Max(qx, 0f), oy = MathF.Max(qy, 0f);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0f) - _r;
    }

    public override Box Bounds => new(_cx - _hx, _cy - _hy, _cx + _hx, _cy + _hy);
}

internal sealed class PolygonShape : Shape
{
    private readonly float[] _x, _y;
    private readonly Box _bounds;

    public PolygonShape((float X, float Y)[] pts)
    {
        _x = pts.Select(p => p.X).ToArray();
        _y = pts.Select(p => p.Y).ToArray();
        _bounds = new Box(_x.Min(), _y.Min(), _x.Max(), _y.Max());
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]

    public override float Distance(float px, float py)
    {
        int n = _x.Length;
        float d = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = n - 1; i < n; j = i, i++)
        {
            float ex = _x[j] - _x[i], ey = _y[j] - _y[i];
            float wx = px - _x[i], wy = py - _y[i];
            float t = Math.Clamp((wx * ex + wy * ey) / (ex * ex + ey * ey), 0f, 1f);
            float bx = wx - ex * t, by = wy - ey * t;
            d = MathF.Min(d, bx * bx + by * by);
            if ((_y[i] > py) != (_y[j] > py) && px < ex * (py - _y[i]) / ey + _x[i]) inside = !inside;
        }
        d = MathF.Sqrt(d);
        return inside ? -d : d;
    }

    public override Box Bounds => _bounds;
}

/// <summary>Thick round-capped strokes along point lists: the union of capsules around every segment.</summary>
public sealed class Capsules : Shape
{
    private readonly float[] _ax, _ay, _bx, _by;
    private readonly float _r;
    private readonly Box _bounds;

    public Capsules(IEnumerable<(float X, float Y)[]> strokes, float halfWidth)
    {
        var ax = new List<float>(); var ay = new List<float>(); var bx = new List<float>(); var by = new List<float>();
        var box = new Box(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
        foreach (var s in strokes)
        {
            if (s.Length == 1) { ax.Add(s[0].X); ay.Add(s[0].Y); bx.Add(s[0].X); by.Add(s[0].Y); }
            for (int i = 0; i + 1 < s.Length; i++)
            {
                ax.Add(s[i].X); ay.Add(s[i].Y); bx.Add(s[i + 1].X); by.Add(s[i + 1].Y);
            }
            foreach (var p in s) box = box.Union(new Box(p.X, p.Y, p.X, p.Y));
        }
        _ax = ax.ToArray(); _ay = ay.ToArray(); _bx = bx.ToArray(); _by = by.ToArray();
        _r = halfWidth;
        _bounds = box.Inflate(halfWidth);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]

    public override float Distance(float px, float py)
    {
        float best = float.MaxValue;
        for (int i = 0; i < _ax.Length; i++)
        {
            float ex = _bx[i] - _ax[i], ey = _by[i] - _ay[i];
            float wx = px - _ax[i], wy = py - _ay[i];
            float ll = ex * ex + ey * ey;
            float t = ll > 0 ? Math.Clamp((wx * ex + wy * ey) / ll, 0f, 1f) : 0f;
            float dx = wx - ex * t, dy = wy - ey * t;
            float d = dx * dx + dy * dy;
            if (d < best) best = d;
        }
        return MathF.Sqrt(best) - _r;
    }

    public override Box Bounds => _bounds;
}

internal sealed class GrownShape(Shape inner, float by) : Shape
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Distance(float x, float y) => inner.Distance(x, y) - by;
    public override Box Bounds => by > 0 ? inner.Bounds.Inflate(by) : inner.Bounds;
}

internal sealed class AnnularShape(Shape inner, float halfWidth) : Shape
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Distance(float x, float y) => MathF.Abs(inner.Distance(x, y)) - halfWidth;
    public override Box Bounds => inner.Bounds.Inflate(halfWidth);
}

internal sealed class UnionShape : Shape
{
    private readonly Shape[] _shapes;
    private readonly Box[] _boxes;
    private readonly Box _bounds;

    public UnionShape(Shape[] shapes)
    {
        _shapes = shapes;
        _boxes = shapes.Select(s => s.Bounds).ToArray();
        _bounds = _boxes.Aggregate((a, b) => a.Union(b));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]

    public override float Distance(float x, float y)
    {
        // Start with the part whose box is nearest: its distance then rules out most of the others.
        int first = 0;
        float nearest = float.MaxValue;
        for (int i = 0; i < _boxes.Length; i++)
        {
            float b = _boxes[i].DistanceTo(x, y);
            if (b < nearest) { nearest = b; first = i; }
        }
        float d = _shapes[first].Distance(x, y);
        for (int i = 0; i < _shapes.Length; i++)
        {
            if (i == first) continue;
            // A shape whose box lies farther than the best distance so far cannot be closer. (Inside
            // a box nothing can be skipped: the shape may reach deeper, to a more negative distance.)
            float boxDistance = _boxes[i].DistanceTo(x, y);
            if (boxDistance > 0f && boxDistance >= d) continue;
            d = MathF.Min(d, _shapes[i].Distance(x, y));
        }
        return d;
    }

    public override Box Bounds => _bounds;
}

internal sealed class SmoothUnionShape : Shape
{
    private readonly Shape[] _shapes;
    private readonly Box[] _boxes;
    private readonly Box _bounds;
    private readonly float _k;

    public SmoothUnionShape(Shape[] shapes, float k)
    {
        _shapes = shapes;
        _k = k;
        _boxes = shapes.Select(s => s.Bounds).ToArray();
        _bounds = _boxes.Aggregate((a, b) => a.Union(b)).Inflate(k);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Distance(float x, float y)
    {
        float d = float.MaxValue;
        for (int i = 0; i < _shapes.Length; i++)
        {
            // The blend only acts between parts within k of each other; a box farther than d + k cannot matter.
            float boxDistance = _boxes[i].DistanceTo(x, y);
            if (boxDistance > 0f && boxDistance >= d + _k) continue;
            float e = _shapes[i].Distance(x, y);
            if (d == float.MaxValue) { d = e; continue; }
            // Polynomial smooth minimum.
            float h = Math.Clamp(0.5f + 0.5f * (e - d) / _k, 0f, 1f);
            d = e + (d - e) * h - _k * h * (1f - h);
        }
        return d;
    }

    public override Box Bounds => _bounds;
}

internal sealed class SubtractShape(Shape a, Shape b) : Shape
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Distance(float x, float y) => MathF.Max(a.Distance(x, y), -b.Distance(x, y));
    public override Box Bounds => a.Bounds;
}

internal sealed class IntersectShape(Shape a, Shape b) : Shape
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Distance(float x, float y) => MathF.Max(a.Distance(x, y), b.Distance(x, y));
    public override Box Bounds
    {
        get
        {
            Box p = a.Bounds, q = b.Bounds;
            return new Box(MathF.Max(p.MinX, q.MinX), MathF.Max(p.MinY, q.MinY), MathF.Min(p.MaxX, q.MaxX), MathF.Min(p.MaxY, q.MaxY));
        }
    }
}

internal sealed class TransformedShape : Shape
{
    private readonly Shape _inner;
    private readonly float _dx, _dy, _cos, _sin, _scale, _cx, _cy;

    public TransformedShape(Shape inner, float dx, float dy, float degrees, float scale, float cx, float cy)
    {
        _inner = inner; _dx = dx; _dy = dy; _scale = scale; _cx = cx; _cy = cy;
        float a = degrees * MathF.PI / 180f;
        _cos = MathF.Cos(a); _sin = MathF.Sin(a);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]

    public override float Distance(float x, float y)
    {
        // Inverse transform of the sample point: untranslate, unrotate, unscale.
        float px = x - _dx - _cx, py = y - _dy - _cy;
        float rx = (px * _cos + py * _sin) / _scale, ry = (-px * _sin + py * _cos) / _scale;
        return _inner.Distance(rx + _cx, ry + _cy) * _scale;
    }

    public override Box Bounds
    {
        get
        {
            Box b = _inner.Bounds;
            if (float.IsInfinity(b.MinX)) return b;
            var corners = new[] { (b.MinX, b.MinY), (b.MaxX, b.MinY), (b.MinX, b.MaxY), (b.MaxX, b.MaxY) };
            var r = new Box(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
            foreach (var (x, y) in corners)
            {
                float px = (x - _cx) * _scale, py = (y - _cy) * _scale;
                float tx = px * _cos - py * _sin + _cx + _dx, ty = px * _sin + py * _cos + _cy + _dy;
                r = r.Union(new Box(tx, ty, tx, ty));
            }
            return r;
        }
    }
}

/// <summary>
/// A shape's distance sampled once on a grid and read back bilinearly. Drawing the same text five
/// times (glow, shadow, rims, body, shine) then costs one evaluation of its strokes. The grid has a
/// node at every pixel centre: a coarser grid bridges the narrow gaps between bold strokes, where
/// the field has a ridge that interpolation cuts off.
/// </summary>
public sealed class SampledShape : Shape
{
    public const int Stride = 1;
    private readonly float[] _d;
    private readonly int _w, _h;
    private readonly float _ox, _oy;
    private readonly Box _bounds;

    /// <summary>Samples <paramref name="source"/> over the pixels of the rectangle (x0, y0, width, height).</summary>
    public SampledShape(Shape source, int x0, int y0, int width, int height)
        : this(source, x0, y0, width, height, null, 0f, 0f)
    {
    }

    /// <summary>
    /// Samples <paramref name="source"/> only where a cheaper <paramref name="guide"/> (already
    /// sampled on the same grid) lies between <paramref name="low"/> and <paramref name="high"/>, and
    /// takes the guide's value elsewhere: for a variant of a shape that differs from it only near
    /// its edge, such as a smooth union of the same parts.
    /// </summary>
    public SampledShape(Shape source, int x0, int y0, int width, int height, SampledShape? guide, float low, float high)
    {
        _w = Math.Max(2, width / Stride + 2); _h = Math.Max(2, height / Stride + 2);
        _ox = x0 + 0.5f; _oy = y0 + 0.5f;
        _d = new float[_w * _h];
        _bounds = source.Bounds;
        int w = _w;
        float ox = _ox, oy = _oy;
        Action<int> row = [MethodImpl(MethodImplOptions.AggressiveOptimization)] (y) =>
        {
            for (int x = 0; x < w; x++)
            {
                if (guide != null)
                {
                    float g = guide._d[y * w + x];
                    if (g < low || g > high) { _d[y * w + x] = g; continue; }
                }
                _d[y * w + x] = source.Distance(ox + x * Stride, oy + y * Stride);
            }
        };
        if (PixelCanvas.UseParallel(_w * _h)) Parallel.For(0, _h, row);
        else for (int y = 0; y < _h; y++) row(y);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Distance(float x, float y)
    {
        float fx = (x - _ox) / Stride, fy = (y - _oy) / Stride;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        // Drawing samples at pixel centres, which are grid nodes: read the node itself.
        if (tx == 0f && ty == 0f && (uint)x0 < (uint)_w && (uint)y0 < (uint)_h) return _d[y0 * _w + x0];
        float a = At(x0, y0), b = At(x0 + 1, y0), c = At(x0, y0 + 1), d = At(x0 + 1, y0 + 1);
        return (a + (b - a) * tx) * (1 - ty) + (c + (d - c) * tx) * ty;
    }

    // Outside the grid the field continues with the nearest edge value plus the distance to the edge.
    private float At(int x, int y)
    {
        int cx = Math.Clamp(x, 0, _w - 1), cy = Math.Clamp(y, 0, _h - 1);
        return _d[cy * _w + cx] + (MathF.Abs(x - cx) + MathF.Abs(y - cy)) * Stride;
    }

    public override Box Bounds => _bounds;
}
