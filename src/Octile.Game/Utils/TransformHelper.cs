using System.Numerics;
using Octile.Platform.Scene;
using Octile.Platform.UI;

namespace Octile.Game;

/// <summary>Walks over children, and edges of interface rectangles.</summary>
public static class TransformHelper
{
    /// <summary>Breadth first: each node of the queue, then its children, level by level.</summary>
    public static void ApplyToAllChildren(Queue<SceneObject> children, Action<SceneObject> actionForCurrent)
    {
        while (children.Count > 0)
        {
            var node = children.Dequeue();
            actionForCurrent(node);
            foreach (var child in node.Children) children.Enqueue(child);
        }
    }

    /// <summary>The action on each direct child, in child order; the target and deeper nodes are not visited.</summary>
    public static void ApplyToChildren(SceneObject target, Action<SceneObject> actionForCurrent)
    {
        // A copy, so an action that reparents or destroys a child does not upset the walk; in a
        // pooled array, as a drop does this every turn.
        var children = target.Children;
        int n = children.Count;
        var list = System.Buffers.ArrayPool<SceneObject>.Shared.Rent(n);
        try
        {
            for (int i = 0; i < n; i++) list[i] = children[i];
            for (int i = 0; i < n; i++) actionForCurrent(list[i]);
        }
        finally
        {
            Array.Clear(list, 0, n);
            System.Buffers.ArrayPool<SceneObject>.Shared.Return(list);
        }
    }

    /// <summary>The world rectangle of the size setting (not the laid-out size), around the rectangle's centre.</summary>
    public static RectF WorldRect(RectTransform rectTransform)
    {
        var lossy = rectTransform.LossyScale;
        var size = new Vector2(rectTransform.SizeDelta.X * lossy.X, rectTransform.SizeDelta.Y * lossy.Y);
        var r = rectTransform.Rect;
        var centre = rectTransform.TransformPoint(new Vector3(r.X + r.Width / 2f, r.Y + r.Height / 2f, 0f));
        return new RectF(centre.X - size.X / 2f, centre.Y - size.Y / 2f, size.X, size.Y);
    }

    public static bool Overlaps(RectTransform a, RectTransform b) => Overlaps(WorldRect(a), WorldRect(b));

    public static bool Overlaps(RectTransform a, RectTransform b, bool allowInverse)
    {
        var ra = WorldRect(a);
        var rb = WorldRect(b);
        if (allowInverse)
        {
            ra = Normalise(ra);
            rb = Normalise(rb);
        }
        return Overlaps(ra, rb);
    }

    private static bool Overlaps(RectF a, RectF b) =>
        b.X + b.Width > a.X && b.X < a.X + a.Width && b.Y + b.Height > a.Y && b.Y < a.Y + a.Height;

    private static RectF Normalise(RectF r)
    {
        float x = r.X, y = r.Y, w = r.Width, h = r.Height;
        if (w < 0) { x += w; w = -w; }
        if (h < 0) { y += h; h = -h; }
        return new RectF(x, y, w, h);
    }

    public static float Right(RectTransform rectTransform) => rectTransform.AnchoredPosition.X + rectTransform.SizeDelta.X;
    public static float Right2(RectTransform rectTransform) => rectTransform.AnchoredPosition.X + rectTransform.SizeDelta.X / 2f;
    public static float Left(RectTransform rectTransform) => rectTransform.AnchoredPosition.X - rectTransform.SizeDelta.X;
    public static float Left2(RectTransform rectTransform) => rectTransform.AnchoredPosition.X - rectTransform.SizeDelta.X / 2f;
}
