using System.Numerics;
using Octile.Platform.Scene;

namespace Octile.Platform.UI;

/// <summary>Places the active children in rows of cells, left to right and top to bottom.</summary>
public sealed class GridLayout : Component
{
    public Vector2 CellSize = new(100, 100);
    public Vector2 Spacing;
    public int PaddingLeft, PaddingRight, PaddingTop, PaddingBottom;

    /// <summary>Columns per row; 0 fits as many as the width allows.</summary>
    public int FixedColumns;

    internal void Apply()
    {
        var owner = Owner;
        var size = Transform.Size;
        var rect = Transform.Rect;
        int columns = FixedColumns;
        if (columns <= 0)
        {
            float inner = size.X - PaddingLeft - PaddingRight + Spacing.X;
            columns = Math.Max(1, (int)MathF.Floor(inner / (CellSize.X + Spacing.X) + 0.001f));
        }
        int index = 0;
        var children = owner.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveSelf) continue;
            int col = index % columns, row = index / columns;
            index++;
            var t = child.Transform;
            var wantMin = new Vector2(0f, 1f);
            if (t.AnchorMin != wantMin) t.AnchorMin = wantMin;
            if (t.AnchorMax != wantMin) t.AnchorMax = wantMin;
            if (t.SizeDelta != CellSize) t.SizeDelta = CellSize;
            // The cell's lower-left corner, measured from the parent's top-left corner.
            float left = PaddingLeft + col * (CellSize.X + Spacing.X);
            float top = PaddingTop + row * (CellSize.Y + Spacing.Y);
            var piv = t.Pivot;
            var pos = new Vector2(left + piv.X * CellSize.X, -(top + (1f - piv.Y) * CellSize.Y));
            if (t.AnchoredPosition != pos) t.AnchoredPosition = pos;
        }
        _ = rect;
    }
}
