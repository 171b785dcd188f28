using Octile.Game.Art;
using Octile.Platform.Graphics;

namespace Octile.Tools.Review;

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

    public static PixelCanvas Render(GameArt art)
    {
        var items = new List<(PixelCanvas Pic, string Label)>();
        foreach (var s in art.All)
        {
            float scale = MathF.Min(1f, (float)MaxShown / Math.Max(s.Width, s.Height));
            string label = $"{s.Name}  {s.Width}x{s.Height}" + (scale < 1f ? $"  /{1f / scale:0.#}" : "");
            items.Add((Scaled(s, scale), label));
        }
        foreach (var s in art.Tiles.Concat(art.NormalDigits.Take(3)).Concat(art.SpecialDigits.Take(3)))
            items.Add((Scaled(s, 0.5f), s.Name + " /2"));
        items.Insert(0, (ScaledCanvas(MockScreen(art), 0.5f), "MOCK SCREEN 1080x1920 /2"));
        items.Insert(1, (ScaledCanvas(MockPanels(art), 0.5f), "MOCK PANELS 1080x1920 /2"));

        // Flow layout: rows of items, each item as wide as its picture or its label.
        var placed = new List<(PixelCanvas Pic, string Label, int X, int Y, int CellW)>();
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
        var sheet = new PixelCanvas(SheetWidth, height).Clear(Rgba.Hex(0x0A0B1A));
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

    /// <summary>
    /// The sprites put together roughly as the game screen shows them: background, board with cells
    /// and tiles, frame, score, tray with shadows, a pop-up. Only for judging the look as a whole.
    /// </summary>
    public static PixelCanvas MockScreen(GameArt art)
    {
        var c = new PixelCanvas(1080, 1920);
        Blit(c, art.Background, 0, 0, 1080, 1920);
        Blit(c, art.ScoreGlow, 320, 150, 440, 200);
        Blit(c, art.CrownIcon, 60, 90, 130, 110);
        Blit(c, art.SettingsButton, 920, 80, 140, 140);
        int bx = 60, by = 420, cell = 120;
        Sliced(c, art.BoardBackdrop, bx - 24, by - 24, 960 + 48, 960 + 48);
        // A board in play: a few rows filled, one almost complete.
        string[] rows =
        [
            "........", "........", "..3.....", ".336....", "00060.8.", "1101228.", "55.72288", "5547.444",
        ];
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
            {
                int px = bx + x * cell - 4, py = by + y * cell - 4;
                Blit(c, art.BoardCell, px, py, cell + 8, cell + 8);
                char m = rows[y][x];
                if (m != '.') Blit(c, art.Tiles[m - '0'], px, py, cell + 8, cell + 8);
            }
        Sliced(c, art.BoardFrame, bx - 30, by - 30, 960 + 60, 960 + 60);
        Blit(c, art.BlockDrop, 220, 1440, 640, 180);
        // The tray: three figures at tray scale with their shadows.
        (int X, int Y)[][] figures = [[(0, 0), (1, 0), (0, 1), (1, 1)], [(0, 0), (1, 0), (2, 0)], [(0, 0), (0, 1), (1, 1)]];
        int[] marks = [4, 6, 8];
        for (int f = 0; f < 3; f++)
            foreach (var (x, y) in figures[f])
            {
                int px = 110 + f * 330 + x * 72, py = 1480 + y * 72;
                Blit(c, art.TileShadow, px + 6, py + 10, 76, 76);
                Blit(c, art.Tiles[marks[f]], px, py, 76, 76);
            }
        Blit(c, art.Banner, 0, 1770, 1080, 150);
        // A combo pop-up over the board.
        var label = art.ComboLabel;
        Blit(c, art.ComboBurst, 640, 520, 320, 320);
        Blit(c, label, 200, 600, label.Width, label.Height);
        Blit(c, art.SpecialDigits[3], 720, 590, art.SpecialDigits[3].Width, art.SpecialDigits[3].Height);
        var word = art.Inscriptions2[0];
        Blit(c, word, 540 - word.Width / 2, 900, word.Width, word.Height);
        int dx = 420;
        foreach (int d in new[] { 0, 2, 0 })
        {
            var g = art.SpecialDigits[d == 0 && dx == 420 ? 0 : d + 1];
            Blit(c, g, dx, 1080, g.Width, g.Height);
            dx += g.Width - 20;
        }
        Blit(c, art.TutorialHand, 480, 1520, 220, 270);
        return c;
    }

    /// <summary>The revive panel, the lose panel and the settings panel as the game lays them out, roughly.</summary>
    public static PixelCanvas MockPanels(GameArt art)
    {
        var c = new PixelCanvas(1080, 1920);
        Blit(c, art.Background, 0, 0, 1080, 1920);

        // Revive: card, ring over its track with a countdown digit, the revive control.
        Sliced(c, art.ReviveCard, 140, 60, 800, 560);
        Blit(c, art.ReviveRingTrack, 390, 100, 300, 300);
        Blit(c, art.ReviveRing, 390, 100, 300, 300);
        var d = art.CountdownDigits[4];
        Blit(c, d, 540 - d.Width / 2, 250 - d.Height / 2, d.Width, d.Height);
        Blit(c, art.ReviveButton, 540 - art.ReviveButton.Width / 2, 420, art.ReviveButton.Width, art.ReviveButton.Height);

        // Lose: card, title, score and best labels with numbers in the pop-up digits, restart.
        Sliced(c, art.LosePanel, 100, 680, 880, 640);
        Blit(c, art.GameOverTitle, 540 - art.GameOverTitle.Width / 2, 700, art.GameOverTitle.Width, art.GameOverTitle.Height);
        Blit(c, art.ScoreLabel, 200, 920, art.ScoreLabel.Width, art.ScoreLabel.Height);
        Blit(c, art.BestLabel, 640, 920, art.BestLabel.Width, art.BestLabel.Height);
        Blit(c, art.CrownIcon, 850, 905, 130, 110);
        int x = 200;
        foreach (int g in new[] { 1, 2, 4, 0 })
        {
            var s = art.NormalDigits[g];
            Blit(c, s, x, 1010, s.Width, s.Height);
            x += s.Width - 14;
        }
        Blit(c, art.RestartButton, 540 - art.RestartButton.Width / 2, 1150, art.RestartButton.Width, art.RestartButton.Height);

        // Settings: panel with two rows, one switch on and one off.
        Sliced(c, art.SettingsPanel, 190, 1400, 700, 400);
        Blit(c, art.SoundIcon, 280, 1470, 120, 120);
        Blit(c, art.MusicIcon, 280, 1630, 120, 120);
        Blit(c, art.SwitchTrack, 580, 1482, 200, 96);
        Blit(c, art.SwitchOn, 580, 1482, 200, 96);
        Blit(c, art.SwitchKnob, 580 + 200 - 96 - 4, 1482, 96, 96);
        Blit(c, art.SwitchTrack, 580, 1642, 200, 96);
        Blit(c, art.SwitchKnob, 584, 1642, 96, 96);
        return c;
    }

    /// <summary>Draws a sprite stretched to a rectangle (bilinear).</summary>
    private static void Blit(PixelCanvas dst, Sprite s, int x, int y, int w, int h) =>
        BlitRegion(dst, Crop(s, 0, 0, s.Width, s.Height), 0, 0, s.Width, s.Height, x, y, w, h);

    private static void BlitRegion(PixelCanvas dst, PixelCanvas src, int sx, int sy, int sw, int sh, int x, int y, int w, int h)
    {
        if (w <= 0 || h <= 0 || sw <= 0 || sh <= 0) return;
        var d = src.Data;
        bool empty = true;
        for (int j = sy; j < sy + sh && empty; j++)
            for (int i = sx; i < sx + sw; i++)
                if (d[(j * src.Width + i) * 4 + 3] > 0f) { empty = false; break; }
        if (empty) return;
        var tile = new PixelCanvas(w, h);
        for (int j = 0; j < h; j++)
        {
            float v = sy + (j + 0.5f) * sh / h - 0.5f;
            int v0 = (int)MathF.Floor(v);
            float fv = v - v0;
            int r0 = Math.Clamp(v0, sy, sy + sh - 1), r1 = Math.Clamp(v0 + 1, sy, sy + sh - 1);
            for (int i = 0; i < w; i++)
            {
                float u = sx + (i + 0.5f) * sw / w - 0.5f;
                int u0 = (int)MathF.Floor(u);
                float fu = u - u0;
                int c0 = Math.Clamp(u0, sx, sx + sw - 1), c1 = Math.Clamp(u0 + 1, sx, sx + sw - 1);
                int a = (r0 * src.Width + c0) * 4, b = (r0 * src.Width + c1) * 4, c = (r1 * src.Width + c0) * 4, e = (r1 * src.Width + c1) * 4;
                int o = (j * w + i) * 4;
                for (int k = 0; k < 4; k++)
                {
                    float top = d[a + k] + (d[b + k] - d[a + k]) * fu, bottom = d[c + k] + (d[e + k] - d[c + k]) * fu;
                    tile.Data[o + k] = top + (bottom - top) * fv;
                }
            }
        }
        dst.Draw(tile, x, y);
    }

    /// <summary>A rectangle of a sprite as a premultiplied canvas.</summary>
    private static PixelCanvas Crop(Sprite s, int sx, int sy, int w, int h)
    {
        var c = new PixelCanvas(w, h);
        for (int j = 0; j < h; j++)
            for (int i = 0; i < w; i++)
            {
                int si = ((sy + j) * s.Width + sx + i) * 4, o = (j * w + i) * 4;
                float a = s.Pixels[si + 3] / 255f;
                c.Data[o] = s.Pixels[si] / 255f * a; c.Data[o + 1] = s.Pixels[si + 1] / 255f * a;
                c.Data[o + 2] = s.Pixels[si + 2] / 255f * a; c.Data[o + 3] = a;
            }
        return c;
    }

    /// <summary>Draws a 9-slice sprite: corners kept, edges and middle stretched.</summary>
    private static void Sliced(PixelCanvas dst, Sprite s, int x, int y, int w, int h)
    {
        var src = Crop(s, 0, 0, s.Width, s.Height);
        var b = s.Border;
        int[] sxs = [0, b.Left, s.Width - b.Right, s.Width], sys = [0, b.Top, s.Height - b.Bottom, s.Height];
        int[] dxs = [x, x + b.Left, x + w - b.Right, x + w], dys = [y, y + b.Top, y + h - b.Bottom, y + h];
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
                BlitRegion(dst, src, sxs[i], sys[j], sxs[i + 1] - sxs[i], sys[j + 1] - sys[j], dxs[i], dys[j], dxs[i + 1] - dxs[i], dys[j + 1] - dys[j]);
    }

    private static PixelCanvas ScaledCanvas(PixelCanvas c, float scale) => Scaled(c.ToSprite("mock"), scale);

    /// <summary>A sprite as a canvas, reduced by an area filter when <paramref name="scale"/> &lt; 1.</summary>
    public static PixelCanvas Scaled(Sprite s, float scale)
    {
        if (scale >= 1f) return Crop(s, 0, 0, s.Width, s.Height);
        int w = Math.Max(1, (int)MathF.Round(s.Width * scale)), h = Math.Max(1, (int)MathF.Round(s.Height * scale));
        var c = new PixelCanvas(w, h);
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
