namespace Octile.Platform.UI;

public enum ImageKind
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,
    /// <summary>Corners kept at their size, edges and middle stretched (the sprite's border).</summary>
    Sliced,
    /// <summary>A pie of <see cref="Image.FillAmount"/> of a full turn, from the top, clockwise.</summary>
    RadialFill,
}
