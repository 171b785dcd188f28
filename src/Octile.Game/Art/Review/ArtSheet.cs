using Octile.Platform.Graphics;

namespace Octile.Game.Art;

/// <summary>
/// One picture with every sprite of <see cref="GameArt"/> on a dark background, each with its name
/// (in our stroke font) and size under it, for reviewing the art by eye. Sprites wider or taller than
/// <see cref="MaxShown"/> are shown reduced; tiles and digits appear once more at half size, the way a
/// small window shows them.
/// </summary>
public static class ArtSheet
{
    public const int MaxShown = 480;
    private const int SheetWidth = 2600;
    private const int Gap = 28;
    private const int LabelHeight = 20;

    public static void Write(string pngPath)
    {
        var art = GameArt.Create();
        var canvas = Render(art);
        var sprite = canvas.ToSprite("ArtSheet");
        string? dir = Path.GetDirectoryName(Path.GetFullPath(pngPath));
        if (dir != null) Directory.CreateDirectory(dir);
        PngWriter.Write(pngPath, sprite.Width, sprite.Height, sprite.Pixels);
    }

    public static Canvas Render(GameArt art)
    {
        var items = new List<(Canvas Pic, string Label)>();
        foreach (var s in art.All)
        {
            float scale = MathF.Min(1f, (float)MaxShown / Math.Max(s.Width, s.Height));
            string label = $"{s.Name}  {s.Width}x{s.Height}" + (scale < 1f ? $"  /{1f / scale:0.#}" : "");
            items.Add((Scaled(s, scale), label));
        }
        foreach (var s in art.Tiles.Concat(art.NormalDigits.Take(3)).Concat(art.SpecialDigits.Take(3)))
            items.Add((Scaled(s, 0.5f), s.Name + " /2"));

        // Flow layout: rows of items, each item as wide as its picture or its label.
        var placed = new List<(Canvas Pic, string Label, int X, int Y, int CellW)>();
        int x = Gap, y = Gap, rowH = 0;
        foreach (var (pic, label) in items)
        {
            int labelW = (int)StrokeFont.Layout(label, 13, 2f).Width;
            int cellW = Math.Max(pic.Width, labelW);
            if (x + cellW + Gap > SheetWidth) { x = Gap; y += rowH + Gap; rowH = 0; }
            placed.Add((pic, label, x, y, cellW));
            x += cellW + Gap;
            rowH = Math.Max(rowH, pic.Height + LabelHeight + 8);
        }
        int height = y + rowH + Gap;
        var sheet = new Canvas(SheetWidth, height).FillAll(Rgba.Hex(0x0A0B1A));
        var labelStyle = new TextStyle(13, 2f, Rgba.Hex(0xB8C2E8), Rgba.Hex(0xB8C2E8), 0, Rgba.Black, Shine: false);
        foreach (var (pic, label, px, py, cellW) in placed)
        {
            // A slightly lighter plate shows each sprite's extent.
            sheet.Fill(Shape.RoundRect(px - 2, py - 2, pic.Width + 4, pic.Height + 4, 4), Rgba.Hex(0x1A1D38));
            sheet.Draw(pic, px, py);
            var layout = StrokeFont.Layout(label, 13, 2f);
            ArtKit.DrawText(sheet, layout, px, py + pic.Height + 6, labelStyle);
        }
        return sheet;
    }

    /// <summary>A sprite as a canvas, reduced by an area filter when <paramref name="scale"/> &lt; 1.</summary>
    public static Canvas Scaled(Sprite s, float scale)
    {
        int w = Math.Max(1, (int)MathF.Round(s.Width * scale)), h = Math.Max(1, (int)MathF.Round(s.Height * scale));
        var c = new Canvas(w, h);
        float inv = 1f / scale;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int sx0 = (int)(x * inv), sy0 = (int)(y * inv);
                int sx1 = Math.Min(s.Width, Math.Max(sx0 + 1, (int)((x + 1) * inv)));
                int sy1 = Math.Min(s.Height, Math.Max(sy0 + 1, (int)((y + 1) * inv)));
                float r = 0, g = 0, b = 0, a = 0; int n = 0;
                for (int yy = sy0; yy < sy1; yy++)
                    for (int xx = sx0; xx < sx1; xx++)
                    {
                        int i = (yy * s.Width + xx) * 4;
                        float al = s.Pixels[i + 3] / 255f;
                        r += s.Pixels[i] / 255f * al; g += s.Pixels[i + 1] / 255f * al; b += s.Pixels[i + 2] / 255f * al; a += al; n++;
                    }
                int o = (y * w + x) * 4;
                c.Data[o] = r / n; c.Data[o + 1] = g / n; c.Data[o + 2] = b / n; c.Data[o + 3] = a / n;
            }
        return c;
    }
}
