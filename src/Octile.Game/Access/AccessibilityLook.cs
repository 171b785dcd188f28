using Octile.Game.Art;
using Octile.Platform.Graphics;
using Octile.Platform.Scene;
using Octile.Platform.UI;

namespace Octile.Game;

/// <summary>
/// Puts the player's accessibility options on the game screen: the tiles of the chosen palette,
/// with symbols or strong outlines; the high-contrast ground, cells and keyboard frame, and light
/// text; every text at the chosen size, each within its own rectangle. Applied at the first frame
/// and again whenever the accessibility page changes an option. With every option off it changes
/// nothing: the shipped look.
/// </summary>
public sealed class AccessibilityLook : Component
{
    public BlockImageContainer? images;

    /// <summary>The text colour of the high-contrast look, at least 7:1 against its dark ground and the panels' cards.</summary>
    public static readonly Color ContrastText = Color.White;

    private GameArt? _art;
    private TileLook _look = TileLook.Shipped;
    private float _scale = 1f;
    private readonly Dictionary<TextLabel, (float Size, Color Color)> _labels = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<ScoreHeaderFit, (float Best, float Score)> _headerFonts = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<NumberFit, float> _numberFonts = new(ReferenceEqualityComparer.Instance);
    private readonly List<Image> _imageList = new();
    private readonly List<TextLabel> _labelList = new();

    /// <summary>The text size in force.</summary>
    public float TextScale => _scale;

    /// <summary>The tile look in force.</summary>
    public TileLook Look => _look;

    protected override void OnFirstFrame()
    {
        var p = World.Preferences;
        if (AccessOptions.Look(p) == TileLook.Shipped && AccessOptions.TextScale(p) == 1f && !AccessOptions.ReducedMotion(p)) return;
        Apply();
    }

    /// <summary>Reads the options and puts them on every image and label of the scene.</summary>
    public void Apply()
    {
        var p = World.Preferences;
        _art ??= GameAssets.Art;
        var art = _art;
        var look = AccessOptions.Look(p);
        float scale = AccessOptions.TextScale(p);
        World.Log.Info(AccessOptions.Describe(p));

        // Tiles: the sprite of every mark in the old look becomes the same mark's in the new one.
        var oldTiles = art.TilesFor(_look);
        var newTiles = art.TilesFor(look);
        var swap = new Dictionary<Sprite, Sprite>(ReferenceEqualityComparer.Instance);
        for (int m = 0; m < newTiles.Length; m++)
        {
            swap[oldTiles[m]] = newTiles[m];
            if (images is not null) images.markImages[(Mark)m] = newTiles[m];
        }
        // The screen's ground, cells and keyboard frame, plain and outlined in high contrast.
        foreach (var name in (string[])["Background", "BoardCell", "BoardBackdrop", "BlockDrop", "KeyCursor"])
        {
            var shipped = art.Get(name);
            var contrast = art.HighContrast(name)!;
            if (look.HighContrast) swap[shipped] = contrast;
            else swap[contrast] = shipped;
        }

        ApplyFits(scale);
        foreach (var root in World.Roots)
        {
            // The advertisements set their own words' sizes, at the scale they are given.
            if (root.GetComponent<Octile.Platform.Ads.LocalAdDriver>() is { } ads)
            {
                ads.TextScale = scale;
                ads.StillCountdown = AccessOptions.ReducedMotion(p);
                continue;
            }
            _imageList.Clear();
            root.GetComponentsInChildren(_imageList);
            foreach (var image in _imageList)
                if (image.Sprite is { } s && swap.TryGetValue(s, out var to)) image.Sprite = to;
            _labelList.Clear();
            root.GetComponentsInChildren(_labelList);
            foreach (var label in _labelList) ApplyText(label, look.HighContrast, scale);
        }
        _look = look;
        _scale = scale;
    }

    private void ApplyText(TextLabel label, bool highContrast, float scale)
    {
        if (!_labels.TryGetValue(label, out var shipped))
        {
            shipped = (label.FontSize, label.Color);
            _labels[label] = shipped;
        }
        var colour = highContrast ? ContrastText.WithAlpha(shipped.Color.Af) : shipped.Color;
        // A label whose alpha a fade is running keeps the fade's alpha.
        label.Color = new Color(colour.R, colour.G, colour.B, label.Color.A);
        if (label.Owner.GetComponent<NumberFit>() is not null || IsFitted(label)) return;
        label.FontSize = FittedSize(label, shipped.Size * scale);
    }

    private readonly HashSet<TextLabel> _fitted = new(ReferenceEqualityComparer.Instance);

    private bool IsFitted(TextLabel label) => _fitted.Contains(label);

    /// <summary>The largest size up to <paramref name="wanted"/> at which the label's text keeps within its rectangle's width.</summary>
    public float FittedSize(TextLabel label, float wanted)
    {
        float room = label.Transform.Size.X;
        float width = TextWidth(label, wanted);
        return width > room && width > 0f && room > 0f ? wanted * room / width : wanted;
    }

    /// <summary>The text's width at font size <paramref name="size"/> in the label's own units, measured where the host measures text.</summary>
    public float TextWidth(TextLabel label, float size)
    {
        float outline = 2f * MathF.Abs(label.OutlineWidth) * (label.FontSize > 0f ? size / label.FontSize : 1f);
        if (World.TextMeasure is { } measure && label.FontSize > 0f && label.Text.Length > 0)
        {
            float ppu = MathF.Max(1e-6f, MathF.Abs(label.Transform.LossyScale.Y));
            return measure.Measure(label, ppu).X / ppu * (size / label.FontSize) + outline;
        }
        return label.Text.Length * TextLabel.EstimatedCharWidth * size + outline;
    }

    /// <summary>The numbers that fit themselves (the score header, the lose panel's) get their full sizes scaled.</summary>
    private void ApplyFits(float scale)
    {
        var fits = new List<ScoreHeaderFit>();
        var numbers = new List<NumberFit>();
        foreach (var r in World.Roots)
        {
            r.GetComponentsInChildren(fits);
            r.GetComponentsInChildren(numbers);
        }
        foreach (var fit in fits)
        {
            if (!_headerFonts.TryGetValue(fit, out var full)) _headerFonts[fit] = full = (fit.bestFont, fit.scoreFont);
            fit.bestFont = full.Best * scale;
            fit.scoreFont = full.Score * scale;
            fit.bestFontFloor = scale > 1f ? full.Best : 0f;
            fit.scoreFontFloor = scale > 1f ? full.Score : 0f;
            if (fit.best is not null) _fitted.Add(fit.best);
            if (fit.bestBlur is not null) _fitted.Add(fit.bestBlur);
            if (fit.score is not null) _fitted.Add(fit.score);
            if (fit.scoreBlur is not null) _fitted.Add(fit.scoreBlur);
            fit.Refit();
        }
        foreach (var n in numbers)
        {
            if (!_numberFonts.TryGetValue(n, out float full)) _numberFonts[n] = full = n.fullFont;
            n.fullFont = full * scale;
            if (n.copy is not null) _fitted.Add(n.copy);
            n.Fit();
        }
    }
}
