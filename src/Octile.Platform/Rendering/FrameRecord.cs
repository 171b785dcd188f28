using Octile.Platform.Scene;
using Octile.Platform.UI;

namespace Octile.Platform.Rendering;

/// <summary>
/// What one frame draws, as values: every drawable's draw command (<see cref="IDrawCommand{TSelf}"/>:
/// everything its drawing reads), in draw order, with the bounds of each, plus the size of the
/// screen. Two records that are equal draw the same picture, so a host can skip a frame whose record
/// equals the last one drawn, and can tell how long a run of leading draws stayed the same. The
/// record compares commands by their own equality, so a kind of drawable, and each property it
/// draws with, is seen without the record knowing of it.
/// The record can hand any range of its draws to a sink again; the sink draws from the commands.
/// Recording allocates nothing once the buffers have grown.
/// </summary>
public sealed class FrameRecord : IDrawList
{
    private struct Entry
    {
        public int Kind;
        public int Index;
        public Component Source;
        // Every pixel the draw can touch (window pixels, origin bottom-left).
        public RectF Bounds;
    }

    /// <summary>The commands of one kind, in the order added.</summary>
    private abstract class Store
    {
        public abstract void Clear();
        public abstract bool Same(int i, Store other, int j);
        public abstract void DrawTo(int i, IRenderSink sink);
        public abstract int CopyFrom(Store other, int i, FrameRecord into);
        public abstract Store Empty();
    }

    private sealed class Store<T> : Store where T : struct, IDrawCommand<T>
    {
        public T[] Items = new T[16];
        public int Count;

        public int Add(in T command)
        {
            if (Count == Items.Length) Array.Resize(ref Items, Items.Length * 2);
            Items[Count] = command;
            return Count++;
        }

        public override void Clear()
        {
            Array.Clear(Items, 0, Count);
            Count = 0;
        }

        public override bool Same(int i, Store other, int j) => other is Store<T> o && Items[i].Equals(o.Items[j]);

        public override void DrawTo(int i, IRenderSink sink) => Items[i].DrawTo(sink);

        public override int CopyFrom(Store other, int i, FrameRecord into) => Add(((Store<T>)other).Items[i].KeptIn(into));

        public override Store Empty() => new Store<T>();
    }

    /// <summary>A number for each kind of command, the same in every record.</summary>
    private static class KindOf<T>
    {
        public static readonly int Id = Interlocked.Increment(ref s_kinds) - 1;
    }

    private static int s_kinds;

    private Entry[] _draws = new Entry[256];
    private Store?[] _stores = new Store?[4];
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
        foreach (var store in _stores) store?.Clear();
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

    private Store<T> StoreOf<T>(out int kind) where T : struct, IDrawCommand<T>
    {
        kind = KindOf<T>.Id;
        if (kind >= _stores.Length) Array.Resize(ref _stores, Math.Max(kind + 1, _stores.Length * 2));
        return (Store<T>)(_stores[kind] ??= new Store<T>());
    }

    /// <summary>Adds a draw at the end of the frame.</summary>
    public void Add<T>(in T command) where T : struct, IDrawCommand<T>
    {
        var store = StoreOf<T>(out int kind);
        if (_count == _draws.Length) Array.Resize(ref _draws, _draws.Length * 2);
        ref var e = ref _draws[_count++];
        e.Kind = kind;
        e.Index = store.Add(command);
        e.Source = command.Source;
        e.Bounds = command.Bounds(new DrawSpace(ScreenWidth, ScreenHeight, TextMeasure));
    }

    /// <summary>Room for particles a command of this frame keeps: they stay until the record is begun again.</summary>
    public Memory<DrawnParticle> Reserve(int count)
    {
        // Commands of this frame keep the part they were given of a buffer that is replaced: it stays theirs.
        if (_particleCount + count > _particles.Length)
            _particles = new DrawnParticle[Math.Max(_particles.Length * 2, _particleCount + count)];
        var m = _particles.AsMemory(_particleCount, count);
        _particleCount += count;
        return m;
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
        return a.Kind == b.Kind && ReferenceEquals(a.Source, b.Source) && _stores[a.Kind]!.Same(a.Index, other._stores[b.Kind]!, b.Index);
    }

    /// <summary>Copies the first <paramref name="count"/> draws of another record into this one.</summary>
    public void CopyPrefix(FrameRecord other, int count)
    {
        Begin(other.ScreenWidth, other.ScreenHeight);
        count = Math.Min(count, other._count);
        if (_draws.Length < count) Array.Resize(ref _draws, Math.Max(count, _draws.Length * 2));
        if (_stores.Length < other._stores.Length) Array.Resize(ref _stores, other._stores.Length);
        for (int i = 0; i < count; i++)
        {
            var e = other._draws[i];
            var from = other._stores[e.Kind]!;
            var store = _stores[e.Kind] ??= from.Empty();
            e.Index = store.CopyFrom(from, e.Index, this);
            _draws[i] = e;
        }
        _count = count;
    }

    /// <summary>
    /// Hands the draws from <paramref name="from"/> up to (not including) <paramref name="to"/> to a
    /// sink, in order.
    /// </summary>
    public void Replay(int from, int to, IRenderSink sink)
    {
        to = Math.Min(to, _count);
        for (int i = Math.Max(0, from); i < to; i++)
        {
            ref readonly var d = ref _draws[i];
            _stores[d.Kind]!.DrawTo(d.Index, sink);
        }
    }

    /// <summary>
    /// Hands the draws from <paramref name="from"/> on whose bounds meet <paramref name="area"/> to a
    /// sink, in order: all of them that can touch its pixels.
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
        (a._stores, b._stores) = (b._stores, a._stores);
        (a._particles, b._particles) = (b._particles, a._particles);
        (a._count, b._count) = (b._count, a._count);
        (a._particleCount, b._particleCount) = (b._particleCount, a._particleCount);
        (a.ScreenWidth, b.ScreenWidth) = (b.ScreenWidth, a.ScreenWidth);
        (a.ScreenHeight, b.ScreenHeight) = (b.ScreenHeight, a.ScreenHeight);
    }
}
