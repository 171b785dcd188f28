using System.Globalization;
using Octile.Game.Art;
using Octile.Platform.Storage;

namespace Octile.Game;

/// <summary>
/// The player's accessibility options, each under its own key of the preference file. Every one is
/// off (the shipped look) until set: <c>symbols</c> and <c>reducedMotion</c> and
/// <c>highContrast</c> are 0 or 1; <c>palette</c> is off, protan_deutan, tritan or greyscale;
/// <c>textScale</c> is 1, 1.25 or 1.5. A value the game does not know reads as off.
/// </summary>
public static class AccessOptions
{
    public const string SymbolsKey = "symbols";
    public const string PaletteKey = "palette";
    public const string ReducedMotionKey = "reducedMotion";
    public const string HighContrastKey = "highContrast";
    public const string TextScaleKey = "textScale";

    /// <summary>The stored names of the palettes, by <see cref="TilePalette"/>.</summary>
    public static readonly string[] PaletteNames = ["off", "protan_deutan", "tritan", "greyscale"];

    /// <summary>What the accessibility page shows for each palette.</summary>
    public static readonly string[] PaletteLabels = ["OFF", "RED-GREEN", "BLUE-YELLOW", "GREYSCALE"];

    /// <summary>The text sizes offered: normal, large, largest.</summary>
    public static readonly float[] TextScales = [1f, 1.25f, 1.5f];

    public static readonly string[] TextScaleNames = ["1", "1.25", "1.5"];

    public static readonly string[] TextScaleLabels = ["NORMAL", "LARGE", "LARGEST"];

    public static bool Symbols(PreferenceStore p) => p.GetInt(SymbolsKey, 0) == 1;

    public static bool ReducedMotion(PreferenceStore p) => p.GetInt(ReducedMotionKey, 0) == 1;

    public static bool HighContrast(PreferenceStore p) => p.GetInt(HighContrastKey, 0) == 1;

    public static TilePalette Palette(PreferenceStore p)
    {
        int i = Array.IndexOf(PaletteNames, p.GetString(PaletteKey, PaletteNames[0]));
        return i < 0 ? TilePalette.Shipped : (TilePalette)i;
    }

    /// <summary>The index of the stored text size in <see cref="TextScales"/>; 0 for anything else.</summary>
    public static int TextScaleIndex(PreferenceStore p) => Math.Max(0, Array.IndexOf(TextScaleNames, p.GetString(TextScaleKey, TextScaleNames[0])));

    public static float TextScale(PreferenceStore p) => TextScales[TextScaleIndex(p)];

    public static TileLook Look(PreferenceStore p) => new(Palette(p), Symbols(p), HighContrast(p));

    public static void SetSymbols(PreferenceStore p, bool on) => p.SetInt(SymbolsKey, on ? 1 : 0);

    public static void SetReducedMotion(PreferenceStore p, bool on) => p.SetInt(ReducedMotionKey, on ? 1 : 0);

    public static void SetHighContrast(PreferenceStore p, bool on) => p.SetInt(HighContrastKey, on ? 1 : 0);

    public static void SetPalette(PreferenceStore p, TilePalette palette) => p.SetString(PaletteKey, PaletteNames[(int)palette]);

    public static void SetTextScale(PreferenceStore p, int index) =>
        p.SetString(TextScaleKey, TextScaleNames[Math.Clamp(index, 0, TextScaleNames.Length - 1)]);

    /// <summary>The options as one line of the log.</summary>
    public static string Describe(PreferenceStore p) => string.Create(CultureInfo.InvariantCulture,
        $"Accessibility: symbols {(Symbols(p) ? "on" : "off")}, palette {PaletteNames[(int)Palette(p)]}, reduced motion {(ReducedMotion(p) ? "on" : "off")}, high contrast {(HighContrast(p) ? "on" : "off")}, text scale {TextScaleNames[TextScaleIndex(p)]}");
}
