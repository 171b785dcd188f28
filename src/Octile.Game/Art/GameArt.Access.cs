using System.Collections.Concurrent;
using Octile.Platform.Graphics;

namespace Octile.Game.Art;

/// <summary>How the tiles are drawn: their palette, a symbol per mark, strong outlines.</summary>
public readonly record struct TileLook(TilePalette Palette, bool Symbols, bool HighContrast)
{
    /// <summary>The shipped look: the sprites <see cref="GameArt.Tiles"/> made at start-up.</summary>
    public static readonly TileLook Shipped = new(TilePalette.Shipped, false, false);
}

public sealed partial class GameArt
{
    /// <summary>The names of the nine symbols, by mark.</summary>
    public static readonly string[] SymbolNames = ["disc", "triangle", "square", "star", "diamond", "plus", "cross", "ring", "heart"];

    private readonly ConcurrentDictionary<TileLook, Sprite[]> _tileSets = new();
    private readonly ConcurrentDictionary<string, Sprite> _contrastSprites = new(StringComparer.Ordinal);

    /// <summary>
    /// The tile sprites of a look, by mark: the start-up ones for the shipped look, else drawn the
    /// first time the look is asked for and kept.
    /// </summary>
    public Sprite[] TilesFor(TileLook look) => look == TileLook.Shipped ? Tiles
        : _tileSets.GetOrAdd(look, static l => Enumerable.Range(0, Palette.TileNames.Length)
            .Select(m => LookTile(l, m, TileSize).ToSprite($"Tile.{l.Palette}.{(l.Symbols ? "Symbol" : "Plain")}.{(l.HighContrast ? "Contrast" : "Soft")}.{Palette.TileNames[m]}"))
            .ToArray());

    /// <summary>The beam colour of a mark in a palette: its tile colour, a little lighter.</summary>
    public static Color BeamColor(int mark, TilePalette palette) => Palette.TilesOf(palette)[mark].Shade(0.2f).ToColor();

    /// <summary>One tile of a look at any size.</summary>
    public static PixelCanvas LookTile(TileLook look, int mark, int size)
    {
        var colour = Palette.TilesOf(look.Palette)[mark];
        var c = Tile(colour, size);
        float k = size / 128f;
        if (look.HighContrast)
        {
            // A white rim round a black line: the tile's edge reads against any cell and any neighbour.
            var body = Shape.RoundRect(2 * k, 2 * k, size - 4 * k, size - 4 * k, 24 * k);
            c.Fill(body.Outline(5f * k).Intersect(body.Grow(1f * k)), Rgba.White);
            c.Fill(body.Grow(-5f * k).Outline(2.5f * k), Palette.Ink);
        }
        if (look.Symbols) DrawSymbol(c, mark, colour, size);
        return c;
    }

    /// <summary>
    /// The symbol of a mark on a tile of <paramref name="size"/>, centred on its face: bold, filled
    /// shapes of about half the tile, so that each still reads at the smallest cell drawn.
    /// </summary>
    public static Shape Symbol(int mark, float size)
    {
        float cx = size * 0.5f, cy = size * 0.48f, r = size * 0.29f;
        return mark switch
        {
            0 => Shape.Circle(cx, cy, r * 0.8f),
            1 => Shape.Polygon((cx, cy - r * 1.05f), (cx + r * 1.1f, cy + r * 0.85f), (cx - r * 1.1f, cy + r * 0.85f)),
            2 => Shape.RoundRect(cx - r * 0.86f, cy - r * 0.86f, r * 1.72f, r * 1.72f, r * 0.04f),
            3 => Shape.Star(cx, cy + r * 0.08f, 5, r * 1.12f, r * 0.56f),
            4 => Shape.Polygon((cx, cy - r * 1.1f), (cx + r * 0.85f, cy), (cx, cy + r * 1.1f), (cx - r * 0.85f, cy)),
            5 => Shape.Union(Shape.RoundRect(cx - r, cy - r * 0.3f, 2 * r, r * 0.6f, r * 0.08f),
                             Shape.RoundRect(cx - r * 0.3f, cy - r, r * 0.6f, 2 * r, r * 0.08f)),
            6 => Shape.Union(Shape.RoundRect(cx - r, cy - r * 0.27f, 2 * r, r * 0.54f, r * 0.08f),
                             Shape.RoundRect(cx - r * 0.27f, cy - r, r * 0.54f, 2 * r, r * 0.08f)).Rotate(45f, cx, cy),
            7 => Shape.Ring(cx, cy, r * 0.78f, r * 0.24f),
            _ => Shape.Union(Shape.Circle(cx - r * 0.48f, cy - r * 0.3f, r * 0.52f),
                             Shape.Circle(cx + r * 0.48f, cy - r * 0.3f, r * 0.52f),
                             Shape.Polygon((cx - r * 0.98f, cy - r * 0.15f), (cx + r * 0.98f, cy - r * 0.15f), (cx, cy + r * 1.0f))),
        };
    }

    /// <summary>The ink a symbol is drawn in on a tile of <paramref name="face"/>: dark on light tiles, white on dark ones, whichever stands out more.</summary>
    public static Rgba SymbolInk(Rgba face) =>
        ColorVision.ContrastRatio(face, Palette.Ink) >= ColorVision.ContrastRatio(face, Rgba.White) ? Palette.Ink : Rgba.White;

    private static void DrawSymbol(PixelCanvas c, int mark, Rgba face, int size)
    {
        var ink = SymbolInk(face);
        var halo = ink == Rgba.White ? Palette.Ink : Rgba.White;
        float k = size / 128f;
        var shape = Symbol(mark, size);
        c.Fill(shape.Grow(2.5f * k), halo.WithA(0.55f));
        c.Fill(shape, ink);
    }

    /// <summary>
    /// The high-contrast counterpart of a sprite of the game screen (the background, a board cell,
    /// the keyboard's frame; none for the glow under the tray), drawn when first asked for and kept; null where the sprite has none.
    /// </summary>
    public Sprite? HighContrast(string name) => name switch
    {
        "Background" => _contrastSprites.GetOrAdd(name, static _ => new PixelCanvas(16, 16).FillAll(Palette.HighContrastBackground).ToSprite("Background.Contrast")),
        "BoardCell" => _contrastSprites.GetOrAdd(name, static _ => ContrastCellCanvas().ToSprite("BoardCell.Contrast")),
        "BoardBackdrop" => _contrastSprites.GetOrAdd(name, static _ => new PixelCanvas(160, 160).FillAll(Palette.HighContrastBackground).ToSprite("BoardBackdrop.Contrast", SpriteBorder.All(56))),
        "BlockDrop" => _contrastSprites.GetOrAdd(name, static _ => new PixelCanvas(16, 16).ToSprite("BlockDrop.Contrast")),
        "KeyCursor" => _contrastSprites.GetOrAdd(name, static _ => ContrastKeyCursorCanvas().ToSprite("KeyCursor.Contrast", SpriteBorder.All(40))),
        _ => null,
    };

    private static PixelCanvas ContrastCellCanvas()
    {
        var c = new PixelCanvas(TileSize, TileSize);
        var cell = Shape.RoundRect(5, 5, TileSize - 10, TileSize - 10, 16);
        c.Fill(cell, Palette.HighContrastBackground);
        c.Fill(cell.Outline(2.5f).Intersect(cell.Grow(1f)), Palette.HighContrastLine);
        return c;
    }

    private static PixelCanvas ContrastKeyCursorCanvas()
    {
        var c = new PixelCanvas(128, 128);
        var frame = Shape.RoundRect(12, 12, 104, 104, 24);
        c.Fill(frame.Outline(9f), Palette.Ink);
        c.Fill(frame.Outline(6f), Rgba.White);
        return c;
    }
}
