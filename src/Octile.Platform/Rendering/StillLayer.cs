using Octile.Platform.UI;

namespace Octile.Platform.Rendering;

/// <summary>
/// Which draws of a frame a host keeps in a layer: a picture of them drawn once, over the clear
/// colour, and copied opaque in their place while they stay the same, so that only the other draws
/// (drawn over it) are drawn again. The layer's draws need not be the frame's first ones: a draw
/// that changes (a counting score, a glow that grows every frame) may come before some of them.
/// Drawn after the layer's draws instead of before, it gives the same pixels wherever it touches
/// none of the layer's draws that come after it; where it does (the "tangles", a few rectangles),
/// the host draws everything again from the clear colour up. So the board and its cells stay in
/// the layer while the score above them counts and reaches a few pixels into the board, and a
/// tile lying on a glow that changes every frame stays out of it, drawn again over the glow.
/// A draw joins the layer once it has drawn the same for <see cref="MinStill"/> drawn frames in a
/// row (<see cref="Track"/>), so a draw that changes every few frames does not break it again.
/// Nothing here allocates once its buffers have grown.
/// </summary>
public sealed class StillLayer
{
    /// <summary>Drawn frames in a row a draw must have stayed the same in to join the layer.</summary>
    public const int MinStill = 4;

    /// <summary>At most this many tangle rectangles; more are joined into them.</summary>
    public const int MaxTangles = 4;

    // A draw under more than this share of its pixels is left out of the layer: drawing it over the
    // layer costs less than drawing all that lies under it again.
    private const float MostTangled = 0.25f;

    // Bounds are rounded out to whole pixels and filtering reaches a pixel past an edge: draws
    // closer than this are taken to touch.
    private const float Near = 2f;

    // How far ahead an element is looked for among the old draws before it is taken as added.
    private const int LookAhead = 32;

    private readonly FrameRecord _draws = new();
    private bool[] _holds = new bool[256];
    private int[] _runs = new int[256], _runsBefore = new int[256];
    private int _tracked;
    private RectF[] _over = new RectF[64];
    private int _overCount;
    private readonly RectF[] _tangles = new RectF[MaxTangles];
    private int _tangleCount;
    private int _fitted;

    /// <summary>The layer's draws, in order: what its picture is drawn from.</summary>
    public FrameRecord Draws => _draws;

    /// <summary>How many draws the layer holds (0: none chosen).</summary>
    public int Count => _draws.Count;

    /// <summary>Whether draw <paramref name="index"/> of the frame last fitted (or chosen from) is in the layer's picture, so is not drawn over it.</summary>
    public bool Holds(int index) => index >= 0 && index < _fitted && _holds[index];

    /// <summary>Where, in the frame last fitted, a draw drawn over the layer would cover one of the layer's that comes after it: to be drawn whole there.</summary>
    public ReadOnlySpan<RectF> Tangles => _tangles.AsSpan(0, _fitted > 0 ? _tangleCount : 0);

    /// <summary>Forgets the layer's draws.</summary>
    public void Clear()
    {
        _draws.Begin(0, 0);
        _fitted = 0;
    }

    /// <summary>
    /// Counts, for every draw of <paramref name="frame"/>, the drawn frames in a row it has drawn the
    /// same in: one more than in <paramref name="last"/> (the frame drawn before, as it was tracked)
    /// where that has it the same, matching elements in order; else none. Called once a drawn frame,
    /// before <see cref="Choose"/> and <see cref="CountStill"/>; null: no frame was drawn before.
    /// </summary>
    public void Track(FrameRecord frame, FrameRecord? last)
    {
        (_runs, _runsBefore) = (_runsBefore, _runs);
        int n = frame.Count;
        if (_runs.Length < n) _runs = new int[Math.Max(n, _runs.Length * 2)];
        Array.Clear(_runs, 0, n);
        if (last is not null && frame.ScreenWidth == last.ScreenWidth && frame.ScreenHeight == last.ScreenHeight)
        {
            int m = Math.Min(last.Count, _tracked);
            int i = 0, j = 0;
            while (i < n && j < m)
            {
                if (frame.SameDraw(i, last, j)) { _runs[i++] = Math.Min(_runsBefore[j++] + 1, 1 << 20); continue; }
                var source = frame.SourceOf(i);
                if (ReferenceEquals(source, last.SourceOf(j))) { i++; j++; continue; }
                // Different elements: either the old one is gone, or the new one was added.
                int found = -1;
                for (int k = j + 1; k < m && k <= j + LookAhead; k++)
                    if (ReferenceEquals(last.SourceOf(k), source)) { found = k; break; }
                if (found < 0) i++;
                else j = found;
            }
        }
        _tracked = n;
    }

    /// <summary>
    /// Takes into the layer every draw of <paramref name="frame"/> (the frame tracked last) that has
    /// stayed the same long enough, unless the draws before it left out cover much of it. Returns how
    /// many it took. The frame is fitted: <see cref="Holds"/> and <see cref="Tangles"/> answer for it.
    /// </summary>
    public int Choose(FrameRecord frame) => Pick(frame, keep: true);

    /// <summary>How many draws <see cref="Choose"/> would take now, choosing nothing.</summary>
    public int CountStill(FrameRecord frame) => Pick(frame, keep: false);

    private int Pick(FrameRecord frame, bool keep)
    {
        int n = Math.Min(frame.Count, _tracked);
        if (keep)
        {
            _draws.Begin(frame.ScreenWidth, frame.ScreenHeight);
            if (_holds.Length < frame.Count) _holds = new bool[Math.Max(frame.Count, _holds.Length * 2)];
            Array.Clear(_holds, 0, frame.Count);
            _fitted = frame.Count;
        }
        _overCount = 0;
        // Counting leaves the tangles of the frame fitted as they are.
        if (keep) _tangleCount = 0;
        int taken = 0;
        for (int i = 0; i < frame.Count; i++)
        {
            var b = frame.BoundsOf(i);
            bool take = i < n && _runs[i] >= MinStill && Finite(b) && TangledShare(b) <= MostTangled;
            if (!take)
            {
                AddOver(b, frame);
                continue;
            }
            taken++;
            if (!keep) continue;
            AddTangles(b);
            _holds[i] = true;
            _draws.AddCopy(frame, i);
        }
        return taken;
    }

    /// <summary>
    /// Whether the layer's picture can stand for its draws in <paramref name="frame"/>: each of them is
    /// there, the same and in order, and the draws before it left out cover little of it.
    /// Fits the frame: <see cref="Holds"/> and <see cref="Tangles"/> answer for it.
    /// </summary>
    public bool Fits(FrameRecord frame)
    {
        int n = frame.Count, m = _draws.Count;
        _fitted = 0;
        if (m == 0 || frame.ScreenWidth != _draws.ScreenWidth || frame.ScreenHeight != _draws.ScreenHeight || m > n) return false;
        if (_holds.Length < n) _holds = new bool[Math.Max(n, _holds.Length * 2)];
        _overCount = 0;
        _tangleCount = 0;
        int j = 0;
        for (int i = 0; i < n; i++)
        {
            var b = frame.BoundsOf(i);
            if (j < m && frame.SameDraw(i, _draws, j))
            {
                if (TangledShare(b) > MostTangled) return false;
                AddTangles(b);
                _holds[i] = true;
                j++;
                continue;
            }
            _holds[i] = false;
            // Nothing of the layer comes after the last of its draws: the rest is drawn over it as it is.
            if (j < m) AddOver(b, frame);
        }
        if (j < m) return false;
        _fitted = n;
        return true;
    }

    private void AddOver(RectF b, FrameRecord frame)
    {
        // A draw whose place is not a number may cover anything.
        if (!Finite(b)) b = new RectF(0f, 0f, frame.ScreenWidth, frame.ScreenHeight);
        if (!(b.Width > 0f) || !(b.Height > 0f)) return;
        b = new RectF(b.X - Near, b.Y - Near, b.Width + 2f * Near, b.Height + 2f * Near);
        // Bounds inside ones kept already add nothing.
        for (int k = 0; k < _overCount; k++)
            if (Contains(_over[k], b)) return;
        if (_overCount == _over.Length) Array.Resize(ref _over, _over.Length * 2);
        _over[_overCount++] = b;
    }

    /// <summary>The share of a draw's bounds that draws left out before it cover (overlaps counted once each).</summary>
    private float TangledShare(RectF b)
    {
        float area = b.Width * b.Height;
        if (!(area > 0f)) return 0f;
        float covered = 0f;
        for (int k = 0; k < _overCount; k++) covered += Area(Intersect(_over[k], b));
        return covered / area;
    }

    /// <summary>Adds where the draws left out so far meet a draw of the layer.</summary>
    private void AddTangles(RectF b)
    {
        for (int k = 0; k < _overCount; k++)
        {
            var t = Intersect(_over[k], b);
            if (!(t.Width > 0f) || !(t.Height > 0f)) continue;
            AddTangle(t);
        }
    }

    private void AddTangle(RectF t)
    {
        for (int k = 0; k < _tangleCount; k++)
            if (Contains(_tangles[k], t)) return;
        if (_tangleCount < MaxTangles)
        {
            _tangles[_tangleCount++] = t;
            return;
        }
        // Joined into the one it grows least: the union covers both.
        int best = 0;
        float growth = float.MaxValue;
        for (int k = 0; k < _tangleCount; k++)
        {
            float g = Area(Union(_tangles[k], t)) - Area(_tangles[k]);
            if (g < growth) { growth = g; best = k; }
        }
        _tangles[best] = Union(_tangles[best], t);
    }

    private static RectF Intersect(in RectF a, in RectF b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y), x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return x1 > x0 && y1 > y0 ? RectF.FromCorners(x0, y0, x1, y1) : default;
    }

    private static RectF Union(in RectF a, in RectF b) =>
        RectF.FromCorners(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.XMax, b.XMax), MathF.Max(a.YMax, b.YMax));

    private static float Area(in RectF a) => a.Width * a.Height;

    private static bool Finite(in RectF b) =>
        float.IsFinite(b.X) && float.IsFinite(b.Y) && float.IsFinite(b.Width) && float.IsFinite(b.Height);

    private static bool Contains(in RectF outer, in RectF inner) =>
        outer.X <= inner.X && outer.Y <= inner.Y && outer.XMax >= inner.XMax && outer.YMax >= inner.YMax;
}
