using System.Numerics;
using Octile.Platform.Graphics;
using Octile.Platform.Scene;

namespace Octile.Platform.UI;

/// <summary>Something drawn in its object's rectangle: an image or a text label.</summary>
public abstract class Graphic : Component
{
    public Color Color = Color.White;

    /// <summary>Whether the hit test sees this element.</summary>
    public bool HitTestable = true;

    /// <summary>Colour with the alpha as a 0..1 float, the form the fades work in.</summary>
    public float Alpha
    {
        get => Color.A / 255f;
        set => Color = Color.WithAlpha(value);
    }
}

public enum ImageKind
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,
    /// <summary>Corners kept at their size, edges and middle stretched (the sprite's border).</summary>
    Sliced,
    /// <summary>A pie of <see cref="Image.FillAmount"/> of a full turn, from the top, clockwise.</summary>
    RadialFill,
}

public sealed class Image : Graphic
{
    public Sprite? Sprite;
    public ImageKind Kind = ImageKind.Simple;

    /// <summary>0..1; used by <see cref="ImageKind.RadialFill"/>.</summary>
    public float FillAmount = 1f;

    public bool FillClockwise = true;

    /// <summary>Keeps the sprite's aspect ratio inside the rectangle, centred.</summary>
    public bool PreserveAspect;

    /// <summary>Sets the rectangle's size to the sprite's size in pixels (canvas units).</summary>
    public void SetNativeSize()
    {
        if (Sprite is null) return;
        Transform.SetSize(new Vector2(Sprite.Width, Sprite.Height));
    }
}

public enum TextAlign
{
    TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight,
}

public sealed class TextLabel : Graphic
{
    public TextLabel() => HitTestable = false;

    private string _text = string.Empty;

    public string Text
    {
        get => _text;
        set => _text = value ?? string.Empty;
    }

    /// <summary>Glyph height in canvas units.</summary>
    public float FontSize = 48f;

    public TextAlign Align = TextAlign.Center;

    public Color OutlineColor = Color.Clear;

    /// <summary>Outline thickness in canvas units; 0 draws none.</summary>
    public float OutlineWidth;
}

/// <summary>
/// The root of the interface. It keeps its rectangle at the screen's size in canvas units: a fixed
/// <see cref="ReferenceHeight"/>, and a width that follows the screen's aspect. Its scale turns
/// canvas units into pixels, and its pivot sits at the screen's centre.
/// </summary>
public sealed class Canvas : Component
{
    public float ReferenceHeight = 1920f;

    /// <summary>Canvas units per pixel: canvas height over screen height.</summary>
    public float UnitsPerPixel { get; private set; } = 1f;

    protected internal override void OnCreated() => Fit();

    internal void Fit()
    {
        var world = Owner.World;
        if (world is null) return;
        float sw = Math.Max(1, world.ScreenWidth), sh = Math.Max(1, world.ScreenHeight);
        UnitsPerPixel = ReferenceHeight / sh;
        var t = Transform;
        var size = new Vector2(sw * UnitsPerPixel, ReferenceHeight);
        var pos = new Vector2(sw * 0.5f, sh * 0.5f);
        var scale = new Vector3(1f / UnitsPerPixel, 1f / UnitsPerPixel, 1f / UnitsPerPixel);
        if (t.SizeDelta != size) t.SizeDelta = size;
        if (t.AnchoredPosition != pos) t.AnchoredPosition = pos;
        if (t.LocalScale != scale) t.LocalScale = scale;
        if (t.Pivot != new Vector2(0.5f, 0.5f)) t.Pivot = new Vector2(0.5f, 0.5f);
    }
}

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
