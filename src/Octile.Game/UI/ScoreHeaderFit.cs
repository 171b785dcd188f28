using System.Numerics;
using Octile.Platform;
using Octile.Platform.Scene;
using Octile.Platform.UI;

namespace Octile.Game;

/// <summary>
/// Keeps the score display's three parts apart on every window shape and for every number: the
/// best score (a crown and a number at the top left), the running score (big, in the middle) and
/// the settings gear (at the top right). The best number shrinks when it would reach the gear; the
/// running score shrinks, and once it is much smaller than its full size moves off the middle, so
/// that it keeps clear of whatever stands beside it at its height. Each number's copy follows it.
/// Sizes come from the host's measure of the drawn text where it has one, else from a width per
/// character no font of the game's exceeds. Lengths are the display's own units; it works out
/// again only when a number's text or the display's width changes.
/// </summary>
public sealed class ScoreHeaderFit : Component
{
    /// <summary>The score display whose width is shared.</summary>
    public RectTransform? display;

    public TextLabel? best;
    public TextLabel? bestBlur;
    public RectTransform? crown;

    public TextLabel? score;
    public TextLabel? scoreBlur;
    /// <summary>What is moved sideways with the running score.</summary>
    public RectTransform? scoreHolder;
    /// <summary>The glow behind the running score, sized with it.</summary>
    public RectTransform? scoreGlow;

    public RectTransform? gear;

    /// <summary>Full font sizes of the two numbers.</summary>
    public float bestFont = 72f;
    public float scoreFont = 150f;

    /// <summary>
    /// With a larger text size, the sizes the numbers were designed at (0: none). Where the grown
    /// numbers would stand at the same height, they give up their growth, down to these sizes, before
    /// the running score moves aside and shrinks.
    /// </summary>
    public float bestFontFloor;
    public float scoreFontFloor;

    /// <summary>The least room between two parts, and between a part and the display's edge.</summary>
    public float gap = 16f;

    /// <summary>The running score stays in the middle while it needs to shrink to no less than this share of its size.</summary>
    public float centredShare = 0.8f;

    /// <summary>A character's width per unit of font size when the host measures nothing.</summary>
    public const float EstimatedCharWidth = TextLabel.EstimatedCharWidth;

    /// <summary>A line's measured height per unit of font size when the host measures nothing.</summary>
    public const float EstimatedHeight = 0.82f;

    private int _bestText = -1, _scoreText = -1;   // the labels' text changes when last fitted
    private float _width = float.NaN;
    private float _ppu = float.NaN;
    private Vector2 _glowSize;
    private float _bestOutline, _bestBlurOutline, _scoreOutline, _scoreBlurOutline;
    private bool _captured;

    protected override void OnFirstFrame() => Fit();

    protected override void OnFrame() => Fit();

    /// <summary>Works the layout out again at the next fit, whatever changed (the full sizes, say).</summary>
    public void Refit()
    {
        _width = float.NaN;
        Fit();
    }

    /// <summary>Works the layout out again if a number or the display's width changed; true when it did.</summary>
    public bool Fit()
    {
        if (display is null || best is null || score is null || scoreHolder is null || gear is null) return false;
        float width = display.Size.X;
        float ppu = MathF.Abs(score.Transform.LossyScale.Y);
        if (_bestText == best.TextChanges && _scoreText == score.TextChanges && width == _width && ppu == _ppu)
            return false;
        Capture();
        _bestText = best.TextChanges;
        _scoreText = score.TextChanges;
        _width = width;
        _ppu = ppu;
        Layout(width);
        return true;
    }

    /// <summary>The outlines and the glow as the layout made them, for their full-size numbers.</summary>
    private void Capture()
    {
        if (_captured) return;
        _captured = true;
        _bestOutline = best!.OutlineWidth / best.FontSize;
        _bestBlurOutline = bestBlur is null ? 0f : bestBlur.OutlineWidth / bestBlur.FontSize;
        _scoreOutline = score!.OutlineWidth / score.FontSize;
        _scoreBlurOutline = scoreBlur is null ? 0f : scoreBlur.OutlineWidth / scoreBlur.FontSize;
        if (scoreGlow is not null) _glowSize = scoreGlow.SizeDelta;
    }

    private void Layout(float width)
    {
        // Everything in the display's units, from its bottom-left corner; the parts' rectangles as
        // their anchors place them now, the running score's back in the middle.
        var origin = display!.WorldRect;
        float unit = MathF.Max(1e-6f, MathF.Abs(display.LossyScale.Y));
        RectF Local(RectTransform t)
        {
            var r = t.WorldRect;
            return new RectF((r.X - origin.X) / unit, (r.Y - origin.Y) / unit, r.Width / unit, r.Height / unit);
        }

        var gearBox = Local(gear!);
        float right = MathF.Min(width, gearBox.X) - gap;

        // The best number: full size unless it would reach the gear.
        var bestRect = Local(best!.Transform);
        var bestSize = Measured(best, unit, bestFont, _bestOutline);
        float bestRoom = right - bestRect.X;
        float bestSize1 = bestFont;
        if (bestSize.X > bestRoom && bestSize.X > 0f)
        {
            bestSize1 = bestFont * MathF.Max(0.05f, bestRoom / bestSize.X);
            bestSize = Measured(best, unit, bestSize1, _bestOutline);
        }
        var bestBox = Box(best.Align, bestRect, bestSize, bestSize1 * _bestOutline);
        var crownBox = crown is null ? default : Local(crown);

        // The running score at full size, in the middle, to find what stands beside it.
        var holderPos = scoreHolder!.AnchoredPosition;
        var scoreRect = Local(score!.Transform);
        scoreRect = new RectF(scoreRect.X - holderPos.X, scoreRect.Y, scoreRect.Width, scoreRect.Height);
        float scoreFull = scoreFont;
        var full = Measured(score, unit, scoreFull, _scoreOutline);
        var scoreBox = Box(score.Align, scoreRect, full, scoreFull * _scoreOutline);
        if (scoreFontFloor > 0f && bestFontFloor > 0f)
        {
            for (int i = 0; i < 20 && AtHeightOf(scoreBox, bestBox) && (bestSize1 > bestFontFloor || scoreFull > scoreFontFloor); i++)
            {
                bestSize1 = MathF.Max(MathF.Min(bestFontFloor, bestSize1), bestSize1 * 0.97f);
                scoreFull = MathF.Max(scoreFontFloor, scoreFull * 0.97f);
                bestSize = Measured(best, unit, bestSize1, _bestOutline);
                bestBox = Box(best.Align, bestRect, bestSize, bestSize1 * _bestOutline);
                full = Measured(score, unit, scoreFull, _scoreOutline);
                scoreBox = Box(score.Align, scoreRect, full, scoreFull * _scoreOutline);
            }
        }

        float left = gap, limit = width - gap;
        if (AtHeightOf(scoreBox, bestBox)) left = MathF.Max(left, bestBox.XMax + gap);
        if (crown is not null && AtHeightOf(scoreBox, crownBox)) left = MathF.Max(left, crownBox.XMax + gap);
        if (AtHeightOf(scoreBox, gearBox)) limit = MathF.Min(limit, gearBox.X - gap);

        float middle = width * 0.5f;
        float centredRoom = 2f * MathF.Max(0f, MathF.Min(middle - left, limit - middle));
        float share = full.X > 0f ? MathF.Min(1f, centredRoom / full.X) : 1f;
        float centre = middle;
        if (share < centredShare)
        {
            // Too small in the middle: use the whole room beside the neighbours, as near the middle as it goes.
            float room = MathF.Max(0f, limit - left);
            share = MathF.Max(share, MathF.Min(centredShare, full.X > 0f ? room / full.X : 1f));
            float half = full.X * share * 0.5f;
            centre = Math.Clamp(middle, left + half, MathF.Max(left + half, limit - half));
        }
        share = MathF.Max(0.05f, share);
        SetFont(best, bestBlur, bestSize1, _bestOutline, _bestBlurOutline);
        SetFont(score, scoreBlur, scoreFull * share, _scoreOutline, _scoreBlurOutline);
        scoreHolder.AnchoredPosition = new Vector2(centre - middle, holderPos.Y);
        if (scoreGlow is not null) scoreGlow.SizeDelta = _glowSize * share;
    }

    private static void SetFont(TextLabel label, TextLabel? copy, float size, float outline, float copyOutline)
    {
        label.FontSize = size;
        label.OutlineWidth = size * outline;
        if (copy is null) return;
        copy.FontSize = size;
        copy.OutlineWidth = size * copyOutline;
    }

    /// <summary>The label's text at font size <paramref name="size"/> in display units, its outline included.</summary>
    private Vector2 Measured(TextLabel label, float unit, float size, float outline)
    {
        Vector2 text;
        if (World.TextMeasure is { } measure && label.FontSize > 0f)
        {
            // Measured as drawn now, and scaled to the size asked for: a text's size follows its font's.
            float ppu = MathF.Abs(label.Transform.LossyScale.Y);
            text = measure.Measure(label, ppu) / unit * (size / label.FontSize);
        }
        else text = new Vector2(label.TextLength * EstimatedCharWidth * size, EstimatedHeight * size);
        if (text.X <= 0f) return Vector2.Zero;
        float o = 2f * MathF.Abs(size * outline);
        return new Vector2(text.X + o, text.Y + o);
    }

    /// <summary>Where the measured text (with an outline of <paramref name="outline"/>) stands in its rectangle, as the hosts place it: aligned sideways, centred in height.</summary>
    private static RectF Box(TextAlign align, RectF rect, Vector2 size, float outline)
    {
        float o = MathF.Abs(outline);
        float x = align switch
        {
            TextAlign.TopLeft or TextAlign.Left or TextAlign.BottomLeft => rect.X - o,
            TextAlign.TopRight or TextAlign.Right or TextAlign.BottomRight => rect.XMax - size.X + o,
            _ => rect.X + (rect.Width - size.X) * 0.5f,
        };
        return new RectF(x, rect.Y + (rect.Height - size.Y) * 0.5f, size.X, size.Y);
    }

    /// <summary>Whether two boxes share any height (the running score has to keep clear of such a neighbour sideways).</summary>
    private static bool AtHeightOf(RectF a, RectF b) =>
        a.Width > 0f && b.Width > 0f && a.Y < b.YMax && b.Y < a.YMax;
}
