using System.Numerics;
using FontStashSharp;
using Octile.Desktop;
using Octile.Platform.Rendering;
using Octile.Platform.UI;

namespace Octile.Tests.Game;

/// <summary>The machine's font measured as the window measures it: at whole (above 32, even) pixel sizes, scaled to the size asked.</summary>
internal sealed class RealFont : ITextMeasure
{
    public static readonly RealFont? Shared = FontLocator.Choose().Data is { } ttf ? new RealFont(ttf) : null;

    private readonly FontSystem _fonts = new();
    private readonly Lock _lock = new();

    private RealFont(byte[] ttf) => _fonts.AddFont(ttf);

    public Vector2 Measure(TextLabel label, float pixelsPerUnit)
    {
        float size = label.FontSize * pixelsPerUnit;
        if (size < 1f || label.Text.Length == 0) return Vector2.Zero;
        int px = size <= 32f ? Math.Max(1, (int)MathF.Round(size)) : 2 * (int)MathF.Round(size * 0.5f);
        lock (_lock)
        {
            var m = _fonts.GetFont(px).MeasureString(label.Text) * (size / px);
            return new Vector2(m.X, m.Y);
        }
    }

    /// <summary>Where a label's text is drawn: its measured box placed in its rectangle as the window places it, grown by its outline.</summary>
    public RectF Drawn(TextLabel label)
    {
        var rect = label.Transform.WorldRect;
        float ppu = MathF.Abs(label.Transform.LossyScale.Y);
        var size = Measure(label, ppu);
        float x = label.Align switch
        {
            TextAlign.TopLeft or TextAlign.Left or TextAlign.BottomLeft => rect.X,
            TextAlign.TopRight or TextAlign.Right or TextAlign.BottomRight => rect.XMax - size.X,
            _ => rect.X + (rect.Width - size.X) * 0.5f,
        };
        float y = rect.Y + (rect.Height - size.Y) * 0.5f;
        float o = MathF.Abs(label.OutlineWidth * ppu);
        return new RectF(x - o, y - o, size.X + 2f * o, size.Y + 2f * o);
    }
}
