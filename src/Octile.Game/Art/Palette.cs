namespace Octile.Game.Art;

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

    /// <summary>The corner-radius family: radius as a fraction of the shorter side.</summary>
    public const float Corner = 0.18f;
}
