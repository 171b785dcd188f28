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
