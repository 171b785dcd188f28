using System.Globalization;
using Octile.Platform.Graphics;
using Octile.Platform.Rendering;

namespace Octile.Platform.UI;

public sealed class TextLabel : Graphic, IDrawable
{
    public TextLabel() => HitTestable = false;

    private string? _text = string.Empty;
    private int _number;
    private bool _isNumber;

    /// <summary>
    /// The text shown. A label showing a number (<see cref="SetNumber"/>) makes its digits into a
    /// string only when this is read; setting it shows that text instead of the number.
    /// </summary>
    public string Text
    {
        get => _text ??= _number.ToString(CultureInfo.InvariantCulture);
        set
        {
            value ??= string.Empty;
            if (!_isNumber && ReferenceEquals(_text, value)) return;
            _text = value;
            _isNumber = false;
            TextChanges++;
        }
    }

    /// <summary>Counts the changes of what the label shows (another text or number): a reader that fits itself to the text compares it with the count it saw.</summary>
    public int TextChanges { get; private set; }

    /// <summary>
    /// Shows a whole number in plain digits, drawn from the number itself: a label that counts
    /// (a score) makes no string for each number it passes.
    /// </summary>
    public void SetNumber(int value)
    {
        if (_isNumber && _number == value) return;
        _number = value;
        _isNumber = true;
        _text = null;
        TextChanges++;
    }

    /// <summary>True while the label shows the number of <see cref="SetNumber"/>.</summary>
    public bool ShowsNumber => _isNumber;

    /// <summary>The number shown while <see cref="ShowsNumber"/>.</summary>
    public int Number => _number;

    /// <summary>The characters of the text (a number's digits and sign), without making a string of a number.</summary>
    public int TextLength => _isNumber ? NumberDigits.Length(_number) : _text!.Length;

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
        if (Color.A == 0 || TextLength == 0) return;
        list.Add(new TextDraw(this, Transform.WorldRect, Color, _isNumber ? string.Empty : _text!, FontSize,
                              MathF.Abs(Transform.LossyScale.Y), Align, OutlineWidth, OutlineColor, Blur, _number, _isNumber));
    }

    /// <summary>
    /// A character's width per unit of font size, for laying out text where the host measures none
    /// (bold digits are 0.6 wide in the widest of the fonts the game finds).
    /// </summary>
    public const float EstimatedCharWidth = 0.62f;
}
