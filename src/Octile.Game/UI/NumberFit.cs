using Octile.Platform;
using Octile.Platform.Scene;
using Octile.Platform.UI;

namespace Octile.Game;

/// <summary>
/// Shrinks a number (and its soft copy) that would be wider than <see cref="maxWidth"/> at its full
/// size, so that a long final score stays on its card; a number that fits keeps its full size. The
/// copy's outline and softness follow the font size. Sizes come from the host's measure of the
/// drawn text, else from the estimate the score display uses. Works again only when the text changes.
/// </summary>
public sealed class NumberFit : Component
{
    public TextLabel? number;
    public TextLabel? copy;
    public float fullFont = 200f;

    /// <summary>The widest the number may be drawn, outline included, in the label's units.</summary>
    public float maxWidth = 600f;

    private string? _text;
    private float _outline, _copyOutline, _copyBlur;
    private bool _captured;

    protected override void OnFirstFrame() => Fit();

    protected override void OnFrame() => Fit();

    /// <summary>Fits the number again if its text changed.</summary>
    public void Fit()
    {
        if (number is null || ReferenceEquals(_text, number.Text)) return;
        if (!_captured)
        {
            _captured = true;
            _outline = number.OutlineWidth / number.FontSize;
            _copyOutline = copy is null ? 0f : copy.OutlineWidth / copy.FontSize;
            _copyBlur = copy is null ? 0f : copy.Blur / copy.FontSize;
        }
        _text = number.Text;
        float width;
        if (World.TextMeasure is { } measure && number.FontSize > 0f)
        {
            float ppu = MathF.Abs(number.Transform.LossyScale.Y);
            width = measure.Measure(number, ppu).X / MathF.Max(1e-6f, ppu) * (fullFont / number.FontSize);
        }
        else width = number.Text.Length * ScoreHeaderFit.EstimatedCharWidth * fullFont;
        width += 2f * fullFont * _outline;
        float size = width > maxWidth && width > 0f ? fullFont * maxWidth / width : fullFont;
        Set(number, size, _outline, 0f);
        if (copy is not null) Set(copy, size, _copyOutline, _copyBlur);
    }

    private static void Set(TextLabel label, float size, float outline, float blur)
    {
        label.FontSize = size;
        label.OutlineWidth = size * outline;
        label.Blur = size * blur;
    }
}
