using Octile.Platform.Graphics;
using Octile.Platform.Rendering;

namespace Octile.Platform.UI;

public sealed class TextLabel : Graphic, IDrawable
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

    /// <summary>
    /// Softness in canvas units: above 0 the label is drawn as a blurred copy of its text, each
    /// glyph spread over about this distance (a glow), instead of sharp glyphs; its outline is not drawn.
    /// </summary>
    public float Blur;

    /// <summary>Its draw command, at its scale to pixels: nothing while it is clear or empty.</summary>
    public void Record(IDrawList list)
    {
        if (Color.A == 0 || _text.Length == 0) return;
        list.Add(new TextDraw(this, Transform.WorldRect, Color, _text, FontSize, MathF.Abs(Transform.LossyScale.Y), Align,
                              OutlineWidth, OutlineColor, Blur));
    }

    /// <summary>
    /// A character's width per unit of font size, for laying out text where the host measures none
    /// (bold digits are 0.6 wide in the widest of the fonts the game finds).
    /// </summary>
    public const float EstimatedCharWidth = 0.62f;
}
