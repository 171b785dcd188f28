using System.Numerics;
using Octile.Platform.Scene;

namespace Octile.Platform.UI;

/// <summary>
/// The rectangle every scene object has. Its size and place follow the parent's rectangle through
/// the anchors (fractions of the parent's size), the pivot (the point of this rectangle that the
/// position refers to, as fractions of its own size), the anchored position (offset of the pivot
/// from the anchor point) and the size delta (what the size adds to the anchors' span).
/// World space is window pixels with the origin at the bottom-left and y up; there is no rotation,
/// so a transform to world space is an offset and a scale per axis.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);
    private Vector3 _localScale = Vector3.One;

    public Vector2 AnchorMin { get => _anchorMin; set { _anchorMin = value; MarkDirty(); } }
    public Vector2 AnchorMax { get => _anchorMax; set { _anchorMax = value; MarkDirty(); } }
    public Vector2 Pivot { get => _pivot; set { _pivot = value; MarkDirty(); } }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set { _anchoredPosition = value; MarkDirty(); } }

    /// <summary>The size setting: the size itself for a rectangle anchored at one point.</summary>
    public Vector2 SizeDelta { get => _sizeDelta; set { _sizeDelta = value; MarkDirty(); } }

    public Vector3 LocalScale { get => _localScale; set { _localScale = value; MarkDirty(); } }

    /// <summary>Bumped on every change of this rectangle; lets listeners skip unchanged frames.</summary>
    public int Version { get; private set; }

    internal void MarkDirty()
    {
        Version++;
        // A rectangle's values follow from its own settings and its ancestors' alone, so a change of
        // a rectangle without children (a tile, a shadow, a label) can only stale its own values: it
        // drops them and leaves every other rectangle's kept. A change of a rectangle with children
        // bumps the world's count, which stales them all.
        _cacheWorld = null;
        if (owner is { World: World w } o && o.ChildCount > 0) w.RectEpoch++;
    }

    // Size, scale and world position as last computed, valid while the world's rectangle count is
    // the one they were computed at and this rectangle has not changed since. Objects outside a world
    // (templates) compute them every time.
    private World? _cacheWorld;
    private long _cacheEpoch;
    private Vector2 _cachedSize;
    private Vector3 _cachedScale;
    private Vector3 _cachedPosition;
    private RectF _cachedWorldRect;

    private bool Cached()
    {
        var w = owner?.World;
        if (w is null) return false;
        if (ReferenceEquals(_cacheWorld, w) && _cacheEpoch == w.RectEpoch) return true;
        long epoch = w.RectEpoch;
        _cacheWorld = null;
        _cachedSize = ComputeSize();
        _cachedScale = ComputeLossyScale();
        _cachedPosition = ComputePosition();
        _cachedWorldRect = ComputeWorldRect(_cachedSize, _cachedPosition, _cachedScale);
        _cacheWorld = w;
        _cacheEpoch = epoch;
        return true;
    }

    public RectTransform? ParentRect => Owner.Parent?.Transform;

    /// <summary>The rectangle's actual size in its own (local) units.</summary>
    public Vector2 Size => Cached() ? _cachedSize : ComputeSize();

    private Vector2 ComputeSize()
    {
        var parent = owner?.Parent?.Transform;
        if (parent is null) return _sizeDelta;
        var ps = parent.Size;
        return ps * (_anchorMax - _anchorMin) + _sizeDelta;
    }

    public float Width => Size.X;
    public float Height => Size.Y;

    /// <summary>
    /// Takes the anchors, pivot, position, size setting and scale of another rectangle, as a copy of
    /// it would have them (a kept object taken back for reuse is set so).
    /// </summary>
    public void SetPlacementFrom(RectTransform other)
    {
        _anchorMin = other._anchorMin;
        _anchorMax = other._anchorMax;
        _pivot = other._pivot;
        _anchoredPosition = other._anchoredPosition;
        _sizeDelta = other._sizeDelta;
        _localScale = other._localScale;
        MarkDirty();
    }

    /// <summary>Sets the actual size on each axis, keeping the anchors.</summary>
    public void SetSize(Vector2 size)
    {
        var parent = owner?.Parent?.Transform;
        var span = parent is null ? Vector2.Zero : parent.Size * (_anchorMax - _anchorMin);
        SizeDelta = size - span;
    }

    /// <summary>The local rectangle: its lower-left corner relative to the pivot, and its size.</summary>
    public RectF Rect
    {
        get
        {
            var s = Size;
            return new RectF(-_pivot.X * s.X, -_pivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>The anchor point inside the parent's rectangle, relative to the parent's pivot.</summary>
    private Vector2 AnchorReference
    {
        get
        {
            var parent = owner?.Parent?.Transform;
            if (parent is null) return Vector2.Zero;
            var pr = parent.Rect;
            var ps = new Vector2(pr.Width, pr.Height);
            var anchor = _anchorMin + (_anchorMax - _anchorMin) * _pivot;
            return new Vector2(pr.X, pr.Y) + ps * anchor;
        }
    }

    /// <summary>Position of the pivot in the parent's space.</summary>
    public Vector3 LocalPosition
    {
        get
        {
            var p = AnchorReference + _anchoredPosition;
            return new Vector3(p.X, p.Y, 0f);
        }
        set => AnchoredPosition = new Vector2(value.X, value.Y) - AnchorReference;
    }

    /// <summary>The product of the local scales up to the root.</summary>
    public Vector3 LossyScale
    {
        get => Cached() ? _cachedScale : ComputeLossyScale();
        set
        {
            var parentScale = owner?.Parent?.Transform.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(SafeDiv(value.X, parentScale.X, _localScale.X),
                                     SafeDiv(value.Y, parentScale.Y, _localScale.Y),
                                     SafeDiv(value.Z, parentScale.Z, _localScale.Z));
        }
    }

    private Vector3 ComputeLossyScale()
    {
        var s = _localScale;
        for (var o = owner?.Parent; o is not null; o = o.Parent) s *= o.Transform._localScale;
        return s;
    }

    private Vector3 ComputePosition()
    {
        var parent = owner?.Parent?.Transform;
        var local = LocalPosition;
        return parent is null ? local : parent.TransformPoint(local);
    }

    /// <summary>World position (window pixels) of the pivot.</summary>
    public Vector3 Position
    {
        get => Cached() ? _cachedPosition : ComputePosition();
        set
        {
            var parent = owner?.Parent?.Transform;
            LocalPosition = parent is null ? value : parent.InverseTransformPoint(value, LocalPosition);
        }
    }

    /// <summary>A point of this rectangle's space (relative to its pivot) in world space.</summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        var pos = Position;
        var s = LossyScale;
        return new Vector3(pos.X + local.X * s.X, pos.Y + local.Y * s.Y, pos.Z + local.Z * s.Z);
    }

    public Vector2 TransformPoint(Vector2 local)
    {
        var w = TransformPoint(new Vector3(local, 0f));
        return new Vector2(w.X, w.Y);
    }

    /// <summary>A world point in this rectangle's space. An axis of zero scale gives the fallback's value.</summary>
    public Vector3 InverseTransformPoint(Vector3 world, Vector3 fallback = default)
    {
        var pos = Position;
        var s = LossyScale;
        return new Vector3(SafeDiv(world.X - pos.X, s.X, fallback.X),
                           SafeDiv(world.Y - pos.Y, s.Y, fallback.Y),
                           SafeDiv(world.Z - pos.Z, s.Z, fallback.Z));
    }

    public Vector2 InverseTransformPoint(Vector2 world)
    {
        var l = InverseTransformPoint(new Vector3(world, 0f));
        return new Vector2(l.X, l.Y);
    }

    /// <summary>The rectangle in world space (window pixels).</summary>
    public RectF WorldRect => Cached() ? _cachedWorldRect : ComputeWorldRect(Size, Position, LossyScale);

    private RectF ComputeWorldRect(Vector2 size, Vector3 pos, Vector3 s)
    {
        var r = new RectF(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        float x0 = pos.X + r.X * s.X, x1 = pos.X + (r.X + r.Width) * s.X;
        float y0 = pos.Y + r.Y * s.Y, y1 = pos.Y + (r.Y + r.Height) * s.Y;
        return RectF.FromCorners(MathF.Min(x0, x1), MathF.Min(y0, y1), MathF.Max(x0, x1), MathF.Max(y0, y1));
    }

    /// <summary>Whether a screen point (pixels) lies inside the rectangle, edges included.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint) => WorldRect.Contains(screenPoint);

    /// <summary>
    /// A screen point in this rectangle's local space (relative to its pivot). Screen space and
    /// world space are the same for the interface, so no camera is involved.
    /// </summary>
    public bool ScreenPointToLocal(Vector2 screenPoint, out Vector2 local)
    {
        local = InverseTransformPoint(screenPoint);
        return float.IsFinite(local.X) && float.IsFinite(local.Y);
    }

    /// <summary>Puts anchors and pivot at one normalised point, keeping nothing else.</summary>
    public void AnchorAt(float x, float y)
    {
        _anchorMin = _anchorMax = new Vector2(x, y);
        _pivot = new Vector2(x, y);
        MarkDirty();
    }

    /// <summary>Anchors to the parent's whole rectangle, with the given insets.</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _pivot = new Vector2(0.5f, 0.5f);
        _sizeDelta = new Vector2(-(left + right), -(bottom + top));
        _anchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
        MarkDirty();
    }

    private static float SafeDiv(float a, float b, float fallback) =>
        MathF.Abs(b) < 1e-12f ? fallback : a / b;
}

/// <summary>An axis-aligned rectangle: lower-left corner and size.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(XMax, YMax);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    public static RectF FromCorners(float x0, float y0, float x1, float y1) => new(x0, y0, x1 - x0, y1 - y0);

    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;
}
