using System.Numerics;
using Octile.Platform.Graphics;
using Octile.Platform.Rendering;

namespace Octile.Platform.UI;

public sealed class Image : Graphic, IDrawable
{
    public Sprite? Sprite;
    public ImageKind Kind = ImageKind.Simple;

    /// <summary>0..1; used by <see cref="ImageKind.RadialFill"/>.</summary>
    public float FillAmount = 1f;

    public bool FillClockwise = true;

    /// <summary>Keeps the sprite's aspect ratio inside the rectangle, centred.</summary>
    public bool PreserveAspect;

    /// <summary>
    /// Takes the sprite, kind, fill, aspect, hit testing and enabled state of another image, as a copy
    /// of it would have them; the colour is left to the caller (a kept object taken back for reuse is
    /// set so).
    /// </summary>
    public void SetLookFrom(Image other)
    {
        Sprite = other.Sprite;
        Kind = other.Kind;
        FillAmount = other.FillAmount;
        FillClockwise = other.FillClockwise;
        PreserveAspect = other.PreserveAspect;
        HitTestable = other.HitTestable;
        Enabled = other.Enabled;
    }

    /// <summary>Its draw command: nothing while it is clear, or a pie with nothing filled.</summary>
    public void Record(IDrawList list)
    {
        if (Color.A == 0 || (Kind == ImageKind.RadialFill && !(FillAmount > 0f))) return;
        list.Add(new ImageDraw(this, Transform.WorldRect, Color, Sprite, Kind, FillAmount, FillClockwise, PreserveAspect,
                               Kind == ImageKind.Sliced ? Transform.LossyScale : default));
    }

    /// <summary>Sets the rectangle's size to the sprite's size in pixels (canvas units).</summary>
    public void SetNativeSize()
    {
        if (Sprite is null) return;
        Transform.SetSize(new Vector2(Sprite.Width, Sprite.Height));
    }
}
