using System.Numerics;
using Octile.Platform.Graphics;
using Octile.Platform.Particles;
using Octile.Platform.UI;

namespace Octile.Platform.Rendering;

/// <summary>
/// What one frame draws, as values: every image, label and particle with everything the drawing
/// reads from it (sprite, kind, fill, rectangle, colour, scale, text, font size, outline, each
/// particle's place, size, turn and colour), in draw order, plus the size of the screen. Two records
/// that are equal draw the same picture, so a host can skip a frame whose record equals the last
/// one drawn, and can tell how long a run of leading draws stayed the same.
/// The record keeps the drawn elements too, so it can hand any range of its draws to a sink again
/// in the same frame. Recording allocates nothing once the buffers have grown.
/// </summary>
public sealed class FrameRecord : IRenderSink
{
    private enum Kind : byte { Image, Text, Particles }

    private struct Draw
    {
        public Kind Kind;
        public object Source;
        public RectF Rect;
        public Color Color;
        // Image: sprite, kind, fill amount, clockwise, aspect, scale (read by nine-slicing).
        // Text: text, font size, align, outline width and colour, softness (in Scale.Y), pixels per unit.
        // Particles: texture, stretch, and a range of the particle buffer.
        public object? Asset;
        public float A, B;
        public int C, D;
        public Color Color2;
        public Vector3 Scale;
        // Every pixel the draw can touch lies inside (window pixels, origin bottom-left).
        public RectF Bounds;
    }

    private struct DrawnParticle
    {
        public Vector2 Position;
        public float Size;
        public float Rotation;
        public Color Color;
    }

    private Draw[] _draws = new Draw[256];
    private DrawnParticle[] _particles = new DrawnParticle[256];
    private int _count, _particleCount;

    /// <summary>How many draws the frame holds.</summary>
    public int Count => _count;

    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }

    /// <summary>
    /// Measures labels as the host draws them, for the bounds of text draws. Without it a label is
    /// taken to cover the whole screen.
    /// </summary>
    public ITextMeasure? TextMeasure { get; set; }

    /// <summary>Empties the record for a new frame on a screen of the given size.</summary>
    public void Begin(int screenWidth, int screenHeight)
    {
        // Drop the references of the last frame so destroyed elements are not kept alive.
        Array.Clear(_draws, 0, _count);
        _count = 0;
        _particleCount = 0;
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
    }

    /// <summary>Records what the scene tree of the world draws now.</summary>
    public void Record(World world)
    {
        Begin(world.ScreenWidth, world.ScreenHeight);
        SceneRenderer.Render(world, this);
    }

    private ref Draw Add(Kind kind, object source, RectF rect, Color color)
    {
        if (_count == _draws.Length) Array.Resize(ref _draws, _draws.Length * 2);
        ref var d = ref _draws[_count++];
        d = default;
        d.Kind = kind;
        d.Source = source;
        d.Rect = rect;
        d.Color = color;
        return ref d;
    }

    public void DrawImage(Image image, RectF worldRect, Color color)
    {
        ref var d = ref Add(Kind.Image, image, worldRect, color);
        d.Asset = image.Sprite;
        d.A = image.FillAmount;
        d.C = (int)image.Kind;
        d.D = (image.FillClockwise ? 1 : 0) | (image.PreserveAspect ? 2 : 0);
        if (image.Kind == ImageKind.Sliced) d.Scale = image.Transform.LossyScale;
        // Stretched, sliced, fitted to its aspect or a pie: never outside its rectangle.
        d.Bounds = Normalized(worldRect);
    }

    public void DrawText(TextLabel label, RectF worldRect, float pixelsPerUnit, Color color)
    {
        ref var d = ref Add(Kind.Text, label, worldRect, color);
        d.Asset = label.Text;
        d.A = label.FontSize;
        d.B = pixelsPerUnit;
        d.C = (int)label.Align;
        d.Scale = new Vector3(label.OutlineWidth, label.Blur, 0f);
        d.Color2 = label.OutlineColor;
        d.Bounds = TextBounds(label, worldRect, pixelsPerUnit);
    }

    /// <summary>
    /// Where a label's glyphs can fall: its measured box placed in its rectangle as the host places it,
    /// grown by the outline and by a margin for glyphs that reach past the measured box.
    /// </summary>
    private RectF TextBounds(TextLabel label, RectF rect, float pixelsPerUnit)
    {
        if (TextMeasure is not { } measure) return new RectF(0f, 0f, ScreenWidth, ScreenHeight);
        var size = measure.Measure(label, pixelsPerUnit);
        if (size.X <= 0f || size.Y <= 0f) return default;
        float x = label.Align switch
        {
            TextAlign.TopLeft or TextAlign.Left or TextAlign.BottomLeft => rect.X,
            TextAlign.TopRight or TextAlign.Right or TextAlign.BottomRight => rect.XMax - size.X,
            _ => rect.X + (rect.Width - size.X) * 0.5f,
        };
        float top = label.Align switch
        {
            TextAlign.TopLeft or TextAlign.Top or TextAlign.TopRight => rect.YMax,
            TextAlign.BottomLeft or TextAlign.Bottom or TextAlign.BottomRight => rect.Y + size.Y,
            _ => rect.YMax - (rect.Height - size.Y) * 0.5f,
        };
        float spread = label.Blur > 0f ? label.Blur : label.OutlineWidth;
        float pad = MathF.Abs(spread * pixelsPerUnit) + 0.35f * MathF.Abs(label.FontSize * pixelsPerUnit) + 1f;
        return new RectF(x - pad, top - size.Y - pad, size.X + 2f * pad, size.Y + 2f * pad);
    }

    private static RectF Normalized(RectF r) =>
        RectF.FromCorners(MathF.Min(r.X, r.XMax), MathF.Min(r.Y, r.YMax), MathF.Max(r.X, r.XMax), MathF.Max(r.Y, r.YMax));

    public void DrawParticles(ParticleEffect effect)
    {
        var live = effect.Particles;
        ref var d = ref Add(Kind.Particles, effect, default, default);
        d.Asset = effect.Texture;
        d.A = effect.Stretch;
        d.C = _particleCount;
        d.D = live.Length;
        if (_particleCount + live.Length > _particles.Length)
            Array.Resize(ref _particles, Math.Max(_particles.Length * 2, _particleCount + live.Length));
        // A particle is its texture, longest side Size times the stretch, turned about its centre.
        float stretch = Math.Max(1f, effect.Stretch);
        float w = 1f, h = 1f;
        if (effect.Texture is { Width: > 0, Height: > 0 } t)
        {
            float longest = Math.Max(t.Width, t.Height);
            (w, h) = (t.Width / longest, t.Height / longest);
        }
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < live.Length; i++)
        {
            ref readonly var p = ref live[i];
            _particles[_particleCount++] = new DrawnParticle { Position = p.Position, Size = p.Size, Rotation = p.Rotation, Color = p.Color };
            float half = MathF.Abs(p.Size) * stretch * 0.5f;
            var (sin, cos) = MathF.SinCos(p.Rotation * (MathF.PI / 180f));
            sin = MathF.Abs(sin);
            cos = MathF.Abs(cos);
            float ex = half * (w * cos + h * sin), ey = half * (w * sin + h * cos);
            x0 = MathF.Min(x0, p.Position.X - ex);
            y0 = MathF.Min(y0, p.Position.Y - ey);
            x1 = MathF.Max(x1, p.Position.X + ex);
            y1 = MathF.Max(y1, p.Position.Y + ey);
        }
        if (live.Length > 0) d.Bounds = RectF.FromCorners(x0, y0, x1, y1);
    }

    /// <summary>
    /// Where the picture of this record can differ from the picture of <paramref name="old"/>, as one
    /// rectangle: see <see cref="ChangedRegions"/>. False when the screens differ: then all of it
    /// changed. An empty region (zero width) means nothing changed.
    /// </summary>
    public bool ChangedRegion(FrameRecord old, out RectF region)
    {
        int n = ChangedRegions(old, _one);
        region = n > 0 ? _one[0] : default;
        return n >= 0;
    }

    private readonly RectF[] _one = new RectF[1];

    /// <summary>
    /// Where the picture of this record can differ from the picture of <paramref name="old"/>: the
    /// bounds of every draw that one of them has and the other lacks, or that both have but changed,
    /// old and new, gathered into at most <c>regions.Length</c> rectangles (bounds that meet go into
    /// one; when there are more, the two whose union grows least are joined). Draws are matched in
    /// order (the same element in both, skipping what was added or removed), so a pixel outside the
    /// rectangles is covered by the same draws, equal and in the same order, in both frames, and
    /// comes out the same. Returns how many rectangles it wrote (0: nothing changed), or -1 when the
    /// screens differ: then all of it changed.
    /// </summary>
    public int ChangedRegions(FrameRecord old, RectF[] regions)
    {
        if (ScreenWidth != old.ScreenWidth || ScreenHeight != old.ScreenHeight) return -1;
        var set = new RegionSet(regions, ScreenWidth, ScreenHeight);
        int n = _count, m = old._count;
        int prefix = 0;
        while (prefix < n && prefix < m && SameDraw(prefix, old, prefix)) prefix++;
        int suffix = 0;
        while (suffix < n - prefix && suffix < m - prefix && SameDraw(n - 1 - suffix, old, m - 1 - suffix)) suffix++;
        int i = prefix, j = prefix, ie = n - suffix, je = m - suffix;
        while (i < ie && j < je)
        {
            if (SameDraw(i, old, j)) { i++; j++; continue; }
            if (ReferenceEquals(_draws[i].Source, old._draws[j].Source))
            {
                set.Add(_draws[i++].Bounds);
                set.Add(old._draws[j++].Bounds);
                continue;
            }
            // Different elements: either the old one is gone, or the new one was added.
            int found = -1;
            for (int k = j + 1; k < je && k <= j + LookAhead; k++)
                if (ReferenceEquals(old._draws[k].Source, _draws[i].Source)) { found = k; break; }
            if (found < 0) set.Add(_draws[i++].Bounds);
            else
                while (j < found) set.Add(old._draws[j++].Bounds);
        }
        while (i < ie) set.Add(_draws[i++].Bounds);
        while (j < je) set.Add(old._draws[j++].Bounds);
        return set.Count;
    }

    /// <summary>A few rectangles that together cover every bound added.</summary>
    private ref struct RegionSet
    {
        // Bounds this close are joined: two draws of one clip cost more than the pixels between them.
        private const float Near = 16f;
        private readonly RectF[] _r;
        private readonly float _w, _h;
        public int Count;

        public RegionSet(RectF[] into, float screenWidth, float screenHeight)
        {
            _r = into;
            _w = screenWidth;
            _h = screenHeight;
            Count = 0;
        }

        public void Add(RectF b)
        {
            if (_r.Length == 0) return;
            // A draw whose place is not a number may cover anything.
            if (!(float.IsFinite(b.X) && float.IsFinite(b.Y) && float.IsFinite(b.Width) && float.IsFinite(b.Height)))
                b = new RectF(0f, 0f, _w, _h);
            if (!(b.Width > 0f) || !(b.Height > 0f)) return;
            for (int k = 0; k < Count; k++)
                if (Meet(_r[k], b))
                {
                    _r[k] = Union(_r[k], b);
                    Gather(k);
                    return;
                }
            if (Count < _r.Length)
            {
                _r[Count++] = b;
                return;
            }
            int best = 0;
            float growth = float.MaxValue;
            for (int k = 0; k < Count; k++)
            {
                float g = Area(Union(_r[k], b)) - Area(_r[k]);
                if (g < growth) { growth = g; best = k; }
            }
            _r[best] = Union(_r[best], b);
            Gather(best);
        }

        /// <summary>Joins into rectangle k every other one it now meets, until none does.</summary>
        private void Gather(int k)
        {
            for (bool joined = true; joined;)
            {
                joined = false;
                for (int l = 0; l < Count; l++)
                {
                    if (l == k || !Meet(_r[k], _r[l])) continue;
                    _r[k] = Union(_r[k], _r[l]);
                    _r[l] = _r[--Count];
                    if (k == Count) k = l;
                    joined = true;
                    break;
                }
            }
        }

        private static bool Meet(in RectF a, in RectF b) =>
            a.X <= b.XMax + Near && b.X <= a.XMax + Near && a.Y <= b.YMax + Near && b.Y <= a.YMax + Near;

        private static RectF Union(in RectF a, in RectF b) =>
            RectF.FromCorners(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.XMax, b.XMax), MathF.Max(a.YMax, b.YMax));

        private static float Area(in RectF a) => a.Width * a.Height;
    }

    // How far ahead an element is looked for among the old draws before it is taken as added.
    private const int LookAhead = 32;

    /// <summary>The bounds of a draw (window pixels, origin bottom-left).</summary>
    public RectF BoundsOf(int index) => _draws[index].Bounds;

    /// <summary>True when both records draw the same picture on the same screen.</summary>
    public bool SameAs(FrameRecord other) =>
        ScreenWidth == other.ScreenWidth && ScreenHeight == other.ScreenHeight && _count == other._count
        && CommonPrefix(other) == _count;

    /// <summary>How many leading draws the two records share (none when the screens differ).</summary>
    public int CommonPrefix(FrameRecord other)
    {
        if (ScreenWidth != other.ScreenWidth || ScreenHeight != other.ScreenHeight) return 0;
        int n = Math.Min(_count, other._count);
        for (int i = 0; i < n; i++)
            if (!SameDraw(i, other, i)) return i;
        return n;
    }

    /// <summary>True when this record's first <paramref name="count"/> draws are the other's first ones.</summary>
    public bool StartsWith(FrameRecord other, int count)
    {
        if (count > _count || count > other._count) return false;
        if (ScreenWidth != other.ScreenWidth || ScreenHeight != other.ScreenHeight) return false;
        for (int i = 0; i < count; i++)
            if (!SameDraw(i, other, i)) return false;
        return true;
    }

    private bool SameDraw(int i, FrameRecord other, int j)
    {
        ref readonly var a = ref _draws[i];
        ref readonly var b = ref other._draws[j];
        if (a.Kind != b.Kind || !ReferenceEquals(a.Source, b.Source) || a.Rect != b.Rect || a.Color != b.Color
            || a.A != b.A || a.B != b.B || a.C != b.C || a.Color2 != b.Color2 || a.Scale != b.Scale)
            return false;
        switch (a.Kind)
        {
            case Kind.Text:
                return string.Equals((string?)a.Asset, (string?)b.Asset, StringComparison.Ordinal);
            case Kind.Particles:
                if (!ReferenceEquals(a.Asset, b.Asset) || a.D != b.D) return false;
                for (int k = 0; k < a.D; k++)
                {
                    ref readonly var p = ref _particles[a.C + k];
                    ref readonly var q = ref other._particles[b.C + k];
                    if (p.Position != q.Position || p.Size != q.Size || p.Rotation != q.Rotation || p.Color != q.Color) return false;
                }
                return true;
            default:
                return ReferenceEquals(a.Asset, b.Asset) && a.D == b.D;
        }
    }

    /// <summary>Copies the first <paramref name="count"/> draws of another record into this one.</summary>
    public void CopyPrefix(FrameRecord other, int count)
    {
        Begin(other.ScreenWidth, other.ScreenHeight);
        count = Math.Min(count, other._count);
        if (_draws.Length < count) Array.Resize(ref _draws, Math.Max(count, _draws.Length * 2));
        Array.Copy(other._draws, _draws, count);
        _count = count;
        int particles = 0;
        for (int i = 0; i < count; i++)
            if (_draws[i].Kind == Kind.Particles) particles = _draws[i].C + _draws[i].D;
        if (_particles.Length < particles) Array.Resize(ref _particles, Math.Max(particles, _particles.Length * 2));
        Array.Copy(other._particles, _particles, particles);
        _particleCount = particles;
    }

    /// <summary>
    /// Hands the draws from <paramref name="from"/> up to (not including) <paramref name="to"/> to a
    /// sink, as the scene tree would have. Only right after recording: the sink reads the elements' live state.
    /// </summary>
    public void Replay(int from, int to, IRenderSink sink)
    {
        to = Math.Min(to, _count);
        for (int i = Math.Max(0, from); i < to; i++)
        {
            ref readonly var d = ref _draws[i];
            switch (d.Kind)
            {
                case Kind.Image: sink.DrawImage((Image)d.Source, d.Rect, d.Color); break;
                case Kind.Text: sink.DrawText((TextLabel)d.Source, d.Rect, d.B, d.Color); break;
                default: sink.DrawParticles((ParticleEffect)d.Source); break;
            }
        }
    }

    /// <summary>
    /// Hands the draws from <paramref name="from"/> on whose bounds meet <paramref name="area"/> to a
    /// sink, in order: all of them that can touch its pixels. Only right after recording, as <see cref="Replay"/>.
    /// </summary>
    public void ReplayWithin(RectF area, int from, IRenderSink sink)
    {
        for (int i = Math.Max(0, from); i < _count; i++)
        {
            ref readonly var b = ref _draws[i].Bounds;
            // Written so that a bound that is not a number is drawn.
            if (b.X >= area.XMax || b.XMax <= area.X || b.Y >= area.YMax || b.YMax <= area.Y) continue;
            Replay(i, i + 1, sink);
        }
    }

    /// <summary>Swaps the contents of two records (no copying).</summary>
    public static void Swap(FrameRecord a, FrameRecord b)
    {
        (a._draws, b._draws) = (b._draws, a._draws);
        (a._particles, b._particles) = (b._particles, a._particles);
        (a._count, b._count) = (b._count, a._count);
        (a._particleCount, b._particleCount) = (b._particleCount, a._particleCount);
        (a.ScreenWidth, b.ScreenWidth) = (b.ScreenWidth, a.ScreenWidth);
        (a.ScreenHeight, b.ScreenHeight) = (b.ScreenHeight, a.ScreenHeight);
    }
}
