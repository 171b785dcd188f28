using System.Globalization;

namespace Octile.Game.Art;

/// <summary>
/// For each tile palette and each simulated way of seeing, the smallest CIEDE2000 difference
/// between the colours of any two marks: one line each, <c>palette_P_D_min_delta_e: value</c>.
/// </summary>
public static class PaletteReport
{
    public static readonly (string Name, TilePalette Palette)[] Palettes =
    [
        ("shipped", TilePalette.Shipped),
        ("protan_deutan", TilePalette.ProtanDeutan),
        ("tritan", TilePalette.Tritan),
        ("greyscale", TilePalette.Greyscale),
    ];

    public static readonly Deficiency[] Deficiencies = [Deficiency.Protan, Deficiency.Deutan, Deficiency.Tritan, Deficiency.Greyscale];

    /// <summary>The deficiencies a palette is made for.</summary>
    public static Deficiency[] MadeFor(TilePalette palette) => palette switch
    {
        TilePalette.ProtanDeutan => [Deficiency.Protan, Deficiency.Deutan],
        TilePalette.Tritan => [Deficiency.Tritan],
        TilePalette.Greyscale => [Deficiency.Greyscale],
        _ => [],
    };

    public static double Figure(TilePalette palette, Deficiency d) => ColorVision.MinDeltaE(Palette.TilesOf(palette), d);

    public static IEnumerable<string> Lines()
    {
        foreach (var (name, palette) in Palettes)
            foreach (var d in Deficiencies)
                yield return string.Create(CultureInfo.InvariantCulture,
                    $"palette_{name}_{ColorVision.Name(d)}_min_delta_e: {Figure(palette, d):0.00}");
    }
}
