using System.Numerics;
using Octile.Platform.Graphics;

namespace Octile.Platform.UI;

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
