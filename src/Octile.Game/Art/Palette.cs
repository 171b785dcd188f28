namespace Octile.Game.Art;

/// <summary>The tile colours the player has chosen: the shipped ones or one adjusted for a colour deficiency.</summary>
public enum TilePalette
{
    Shipped,
    ProtanDeutan,
    Tritan,
    Greyscale,
}

/// <summary>
/// The one palette of the game's art: a deep indigo night against which the nine tile colours glow,
/// gold for rewards, one dark ink for every outline. Light always comes from the top left.
/// </summary>
public static class Palette
{
    /// <summary>
    /// Tile face colours by mark (Red, Green, Blue, Yellow, Orange, Purple, Cyan, Gray, Pink).
    /// Tuned by search within a window around each named hue so that the closest pair stays far apart
    /// both in normal vision and as a deuteranope sees it (CIE76 on the Machado simulation).
    /// </summary>
    public static readonly Rgba[] Tiles =
    [
        Rgba.Hex(0xDE2F32), // Red
        Rgba.Hex(0x4CCE76), // Green
        Rgba.Hex(0x3156F9), // Blue
        Rgba.Hex(0xFCE93A), // Yellow
        Rgba.Hex(0xFD731F), // Orange
        Rgba.Hex(0xAF58E8), // Purple
        Rgba.Hex(0x20C5F7), // Cyan
        Rgba.Hex(0xC7C9D9), // Gray
        Rgba.Hex(0xEA3BB6), // Pink
    ];

    /// <summary>
    /// The protan/deutan palette: each mark moved from its shipped colour as little as keeps every
    /// pair apart for protanopes and deuteranopes alike (CIEDE2000 at least 16.8 under both
    /// simulations, by a seeded search; see <see cref="ColorVision"/>).
    /// </summary>
    public static readonly Rgba[] TilesProtanDeutan =
    [
        Rgba.Hex(0xCC3734), // Red
        Rgba.Hex(0x2CEBA7), // Green, towards mint
        Rgba.Hex(0x372BC3), // Blue, deeper
        Rgba.Hex(0xFFEB39), // Yellow
        Rgba.Hex(0xFD721D), // Orange
        Rgba.Hex(0xAF58E8), // Purple
        Rgba.Hex(0x32CEFF), // Cyan
        Rgba.Hex(0x699EA6), // Gray, a darker slate
        Rgba.Hex(0xEE3C87), // Pink, towards rose
    ];

    /// <summary>The tritan palette, found the same way for tritanopes (at least 21.6).</summary>
    public static readonly Rgba[] TilesTritan =
    [
        Rgba.Hex(0xCA0D21), // Red
        Rgba.Hex(0x1CA83E), // Green
        Rgba.Hex(0x3156F9), // Blue
        Rgba.Hex(0xC5E221), // Yellow, towards lime
        Rgba.Hex(0xFC8D48), // Orange, lighter
        Rgba.Hex(0x9D62F0), // Purple
        Rgba.Hex(0xA1E7FF), // Cyan, paler
        Rgba.Hex(0xE3CAD6), // Gray, warm
        Rgba.Hex(0xA5459F), // Pink, towards plum
    ];

    /// <summary>
    /// The greyscale palette: the marks' hues kept as far as the sRGB gamut lets them at nine
    /// lightness levels from L* 8 to white, spaced evenly in CIEDE2000 (8.8 apart). Nine greys
    /// cannot be further apart: the whole lightness scale from black to white holds 8 steps of at
    /// most 9.4 (<see cref="GreyscaleBound"/>).
    /// </summary>
    public static readonly Rgba[] TilesGreyscale =
    [
        Rgba.Hex(0x6D0009), // Red, dark
        Rgba.Hex(0x4CCA73), // Green
        Rgba.Hex(0x020D4D), // Blue, darkest
        Rgba.Hex(0xFFFFFF), // Yellow, white
        Rgba.Hex(0xD25600), // Orange
        Rgba.Hex(0x721BB0), // Purple
        Rgba.Hex(0x0DA1D2), // Cyan
        Rgba.Hex(0xD7D4E3), // Gray, light
        Rgba.Hex(0xC00094), // Pink
    ];

    /// <summary>The tile colours of a palette, index = mark.</summary>
    public static Rgba[] TilesOf(TilePalette palette) => palette switch
    {
        TilePalette.ProtanDeutan => TilesProtanDeutan,
        TilePalette.Tritan => TilesTritan,
        TilePalette.Greyscale => TilesGreyscale,
        _ => Tiles,
    };

    /// <summary>
    /// The largest smallest difference nine greys can have (CIEDE2000): eight equal steps from
    /// black to white, each step's length measured at its own mean lightness.
    /// </summary>
    public static double GreyscaleBound(int levels = 9)
    {
        static double Weight(double l) { double d = (l - 50) * (l - 50); return 1 + 0.015 * d / Math.Sqrt(20 + d); }
        static double NextLevel(double from, double step)
        {
            double lo = from, hi = 200;
            for (int i = 0; i < 60; i++)
            {
                double mid = (lo + hi) / 2;
                if ((mid - from) / Weight((from + mid) / 2) < step) lo = mid; else hi = mid;
            }
            return hi;
        }
        double a = 0, b = 50;
        for (int i = 0; i < 60; i++)
        {
            double step = (a + b) / 2, l = 0;
            for (int k = 1; k < levels; k++) l = NextLevel(l, step);
            if (l <= 100) a = step; else b = step;
        }
        return a;
    }

    public static readonly string[] TileNames = ["Red", "Green", "Blue", "Yellow", "Orange", "Purple", "Cyan", "Gray", "Pink"];

    public static readonly Rgba Ink = Rgba.Hex(0x160C33);
    public static readonly Rgba NightTop = Rgba.Hex(0x1C1850);
    public static readonly Rgba NightBottom = Rgba.Hex(0x080A1E);
    public static readonly Rgba Panel = Rgba.Hex(0x1E2456);
    public static readonly Rgba PanelDeep = Rgba.Hex(0x121638);
    public static readonly Rgba PanelEdge = Rgba.Hex(0x4A56B0);
    public static readonly Rgba Cell = Rgba.Hex(0x161B45);
    public static readonly Rgba GoldLight = Rgba.Hex(0xFFF3A8);
    public static readonly Rgba Gold = Rgba.Hex(0xFFC933);
    public static readonly Rgba GoldDeep = Rgba.Hex(0xF07A12);
    public static readonly Rgba Go = Rgba.Hex(0x3FE08A);
    public static readonly Rgba GoDeep = Rgba.Hex(0x139E55);
    public static readonly Rgba Hot = Rgba.Hex(0xFF4F9A);
    public static readonly Rgba HotDeep = Rgba.Hex(0xB01F78);
    public static readonly Rgba Sky = Rgba.Hex(0x7FE3FF);
    public static readonly Rgba Frost = Rgba.Hex(0xDDE8FF);

    /// <summary>The plain dark ground of the high-contrast look, and the light line of its cells.</summary>
    public static readonly Rgba HighContrastBackground = Rgba.Hex(0x05050A);
    public static readonly Rgba HighContrastLine = Rgba.Hex(0xC8C8D2);

    /// <summary>The corner-radius family: radius as a fraction of the shorter side.</summary>
    public const float Corner = 0.18f;
}
