/*
 * Draws the game's sprites in code, with no image files read here. A typical method makes a
 * PixelCanvas, paints shapes on it from back to front (soft shadow or glow, dark ink rim, gradient
 * body, highlights) and hands the canvas to its caller, so the order of the calls is the stacking
 * order. Helpers that return a Shape, such as Heart, Gear and the icons, are filled by the canvas
 * methods, and some canvases are pasted into others: tiles into the banner and window icon, the
 * crown into the new-best badge. The methods are static and share only the text styles below and
 * the palette.
 */
using System.Runtime.CompilerServices;

namespace Octile.Game.Art;

// The drawing of each sprite. Sizes are in canvas units; light from the top left everywhere.
public sealed partial class GameArt
{
    private static readonly TextStyle NormalDigitStyle = new(
        CapHeight: 70, Weight: 11, Top: Rgba.White, Bottom: Palette.Frost, Outline: 7, OutlineColor: Palette.Ink, ShadowDrop: 6);

    private static readonly TextStyle SpecialDigitStyle = new(
        CapHeight: 84, Weight: 13, Top: Palette.GoldLight, Bottom: Palette.GoldDeep, Outline: 9, OutlineColor: Rgba.Hex(0x3B0E2A),
        OuterRim: 3, OuterRimColor: Palette.GoldLight, ShadowDrop: 6, GlowSigma: 7, GlowColor: Palette.Gold.WithA(0.75f), Slant: 0.08f);

    /// <summary>
    /// Copies NormalDigitStyle and overrides four values. Static fields are initialised in the
    /// order they are written, so this one must stay below NormalDigitStyle; above it, the copy
    /// would be taken from a value not yet set.
    /// </summary>
    private static readonly TextStyle CountdownStyle = NormalDigitStyle with { CapHeight = 120, Weight = 17, Outline = 9, ShadowDrop = 8 };

    private static readonly TextStyle Praise1Style = new(
        CapHeight: 64, Weight: 12, Top: Rgba.White, Bottom: Palette.Sky, Outline: 8, OutlineColor: Palette.Ink, ShadowDrop: 7, Slant: 0.1f);

    /// <summary>
    /// Also the base of the "NEW BEST!" and "NO SPACE!" lettering. A value that neither of them
    /// overrides, such as Slant, OutlineColor or OuterRimColor, changes in both when it changes
    /// here.
    /// </summary>
    private static readonly TextStyle Praise2Style = new(
        CapHeight: 72, Weight: 13, Top: Palette.GoldLight, Bottom: Palette.GoldDeep, Outline: 9, OutlineColor: Palette.Ink,
        OuterRim: 3, OuterRimColor: Rgba.White, ShadowDrop: 7, GlowSigma: 8, GlowColor: Palette.Gold.WithA(0.6f), Slant: 0.1f);

    private static readonly TextStyle Praise3Style = new(
        CapHeight: 78, Weight: 14, Top: Rgba.Hex(0xFFF0FA), Bottom: Palette.Hot, Outline: 10, OutlineColor: Palette.Ink,
        OuterRim: 5, OuterRimColor: Palette.Gold, ShadowDrop: 8, GlowSigma: 12, GlowColor: Palette.Hot.WithA(0.8f), Slant: 0.12f);

    private static readonly TextStyle ComboStyle = new(
        CapHeight: 70, Weight: 13, Top: Rgba.White, Bottom: Palette.Sky, Outline: 9, OutlineColor: Palette.Ink,
        OuterRim: 4, OuterRimColor: Palette.Hot, ShadowDrop: 7, GlowSigma: 9, GlowColor: Palette.Hot.WithA(0.7f), Slant: 0.1f);

    private static readonly TextStyle TitleStyle = new(
        CapHeight: 80, Weight: 14, Top: Rgba.Hex(0xFFE3F1), Bottom: Palette.Hot, Outline: 10, OutlineColor: Palette.Ink,
        OuterRim: 4, OuterRimColor: Rgba.White.WithA(0.9f), ShadowDrop: 9, GlowSigma: 10, GlowColor: Palette.Hot.WithA(0.55f));

    private static readonly TextStyle LabelStyle = new(
        CapHeight: 44, Weight: 8, Top: Rgba.White, Bottom: Palette.Frost.Shade(-0.1f), Outline: 5, OutlineColor: Palette.Ink, ShadowDrop: 4);

    private static readonly TextStyle ButtonStyle = new(
        CapHeight: 48, Weight: 9, Top: Rgba.White, Bottom: Rgba.Hex(0xF2F6FF), Outline: 5, OutlineColor: Palette.Ink, ShadowDrop: 3, Shine: false);

    /// <summary>A tile: rounded square with a bevel lit from the top left, a glossy top and a darker lower lip.</summary>
    internal static PixelCanvas Tile(Rgba color, int size)
    {
        var c = new PixelCanvas(size, size);
        // Measures are given for a 128-unit tile and scaled by k, so one drawing serves every
        // size. At size 128 the body starts at 2, is 124 wide and has corners of 24; at the
        // banner's size 56, k is 0.4375 and the width 54.25.
        float k = size / 128f;
        float m = 2f * k, w = size - 2 * m, r = 24f * k, bevel = 10f * k;
        // The lower lip: the body seen from a little above, darker where it turns away from the light.
        c.Fill(Shape.RoundRect(m, m + 3 * k, w, w - 3 * k, r), color.Shade(-0.55f));
        // The bevelled body is 4k shorter than the lip painted before it. At size 128 the body
        // ends at y = 122 and the lip at 126, so 4 units of the darker colour stay in view below.
        // Painting them the other way round would hide the lower part of the body.
        ArtKit.Bevel(c, m, m, w, w - 4 * k, r, bevel, color, 0.55f);
        var face = Shape.RoundRect(m + bevel, m + bevel, w - 2 * bevel, w - 4 * k - 2 * bevel, r - bevel);
        // The ellipse's lowest point is at 0.16 + 0.3 = 0.46 of the size, which is also where the
        // gradient below ends, so the gloss is almost gone at its lower edge. Move the two
        // together. Intersecting with the face keeps the gloss off the bevel.
        var gloss = face.Intersect(Shape.Ellipse(size * 0.42f, size * 0.16f, size * 0.56f, size * 0.3f));
        c.Fill(gloss, Paint.Vertical(m + bevel, size * 0.46f, Rgba.White.WithA(0.42f), Rgba.White.WithA(0.03f)));
        c.Fill(Shape.Circle(22 * k, 21 * k, 4.5f * k), Rgba.White.WithA(0.9f), 1f, 2.5f * k);
        return c;
    }

    private static PixelCanvas TileShadowCanvas()
    {
        var c = new PixelCanvas(TileSize, TileSize);
        // The shape is inset 12 units on each side so that the blur has room to fade before the
        // canvas ends; a smaller inset or a wider blur would show a cut edge.
        return c.FillBlurred(Shape.RoundRect(12, 12, TileSize - 24, TileSize - 24, 18), Rgba.Hex(0x03040E).WithA(0.8f), 5.5f);
    }

    private static PixelCanvas BoardBackdropCanvas()
    {
        // The high-contrast counterpart of this sprite is also 160 units square, with a stretch
        // border of 56. The body's corners end at 4 + 44 = 48, inside that border; larger corners
        // would run into the part that stretches.
        var c = new PixelCanvas(160, 160);
        c.FillBlurred(Shape.RoundRect(4, 8, 152, 150, 44), Rgba.Black.WithA(0.5f), 4);
        var body = Shape.RoundRect(4, 4, 152, 152, 44);
        c.Fill(body, Paint.Vertical(4, 156, Palette.Panel, Palette.PanelDeep));
        // The outline lies on both sides of the body's edge; intersecting it with the body keeps
        // only the inner side, so the line does not widen the panel.
        c.Fill(body.Outline(1.5f).Intersect(body), Paint.Vertical(4, 156, Palette.PanelEdge.WithA(0.9f), Palette.PanelEdge.WithA(0.1f)));
        return c;
    }

    private static PixelCanvas BoardCellCanvas()
    {
        var c = new PixelCanvas(TileSize, TileSize);
        var cell = Shape.RoundRect(5, 5, TileSize - 10, TileSize - 10, 20);
        c.Fill(cell, Paint.Vertical(5, TileSize - 5, Palette.Cell.Shade(-0.35f), Palette.Cell.Shade(0.04f)));
        // An inset: shadow inside the top-left edge, a faint catch-light on the bottom-right edge.
        var inner = new PixelCanvas(TileSize, TileSize).FillBlurred(cell.Minus(cell.Translate(4, 5)), Rgba.Black.WithA(0.55f), 2.5f).Clip(cell);
        // The shadow is the cell minus a copy of itself moved 4 right and 5 down, which leaves a
        // thin crescent along the top and left edges. Blurring spreads it past the cell, so it is
        // made on a canvas of its own and clipped to the cell before being laid over the fill.
        c.Draw(inner, 0, 0);
        // The triangle covers the lower right half of the canvas and cuts the outline down to the
        // right and bottom edges, opposite the shadow.
        c.Fill(cell.Outline(1f).Intersect(Shape.Polygon((TileSize, 30), (TileSize, TileSize), (30, TileSize))), Palette.PanelEdge.WithA(0.35f));
        return c;
    }

    private static PixelCanvas BoardFrameCanvas()
    {
        var c = new PixelCanvas(160, 160);
        var outer = Shape.RoundRect(6, 6, 148, 148, 48);
        var band = outer.Minus(Shape.RoundRect(24, 24, 112, 112, 30));
        c.FillBlurred(band.Translate(0, 5), Rgba.Black.WithA(0.5f), 3);
        ArtKit.Bevel(c, 6, 6, 148, 148, 48, 8, Rgba.Hex(0x3C469C), 0.55f);
        // Bevel paints across the middle of the square, so this clip is what opens the 112-unit
        // hole and leaves a band 18 units wide. The ink line round the hole comes after it,
        // because it lies partly over the hole and the clip would remove that part.
        c.Clip(band);
        c.Fill(Shape.RoundRect(24, 24, 112, 112, 30).Outline(1.2f), Palette.Ink.WithA(0.9f));
        return c;
    }

    private static PixelCanvas InscriptionFrameCanvas(bool large)
    {
        int w = large ? 880 : 720, h = large ? 300 : 210;
        var c = new PixelCanvas(w, h);
        float cx = w * 0.5f, cy = h * 0.5f;
        if (large)
        {
            // Soft rays fanning out from the centre, fading with distance (an angular pulse train).
            c.FillAll(new FuncPaint([MethodImpl(MethodImplOptions.AggressiveOptimization)] (px, py) =>
            {
                // Distances are squashed to an ellipse of 400 by 130 units, where r is 1. The half
                // canvas is 440 by 150, so the rays end before its edges.
                float dx = (px - cx) / 400f, dy = (py - cy) / 130f;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                // The cosine of nine times the angle has nine positive humps in a turn, hence nine
                // rays, 40 degrees apart in the squashed space. Max drops the negative humps,
                // which the even power would otherwise turn into nine more rays. The sixth power
                // narrows each ray: a cosine of 0.5 becomes about 0.016.
                float ray = MathF.Pow(MathF.Max(0f, MathF.Cos(9f * MathF.Atan2(dy, dx))), 6f);
                // Zero at the centre, where all the rays meet, and zero again from r = 1. It is
                // highest at r = 0.25, with 0.75; squared and multiplied by 0.6, that gives the
                // brightest ray an alpha of about 0.34.
                float fade = Math.Clamp(1f - r, 0f, 1f) * Math.Clamp(r * 4f, 0f, 1f);
                return Palette.Gold.WithA(0.6f * ray * fade * fade);
            }));
        }
        // The corner radius is half the plate's height (0.28 of 0.56), so the ends are full half
        // circles. On the large frame the plate runs from y = 66 to y = 234.
        var plate = Shape.RoundRect(w * 0.08f, cy - h * 0.28f, w * 0.84f, h * 0.56f, h * 0.28f);
        c.FillBlurred(plate, (large ? Palette.Hot : Palette.Sky).WithA(0.45f), 16);
        c.Fill(plate, Paint.Vertical(cy - h * 0.28f, cy + h * 0.28f, Palette.PanelDeep.WithA(0.75f), Palette.Ink.WithA(0.85f)));
        c.Fill(plate.Outline(1.5f), Paint.Linear(0, 0, w, 0, (0f, Rgba.White.WithA(0f)), (0.5f, Rgba.White.WithA(0.6f)), (1f, Rgba.White.WithA(0f))));
        return c;
    }

    /// <summary>Adds little four-point sparkles around a strong inscription.</summary>
    private static PixelCanvas Sparkled(PixelCanvas text)
    {
        // The margins of 40 and 30 are split evenly by drawing the text at (20, 15), so the text's
        // centre is still the canvas's centre. The spots are fractions of the enlarged canvas,
        // with radii in fixed units that do not grow with the text.
        var c = new PixelCanvas(text.Width + 40, text.Height + 30);
        c.Draw(text, 20, 15);
        (float X, float Y, float R)[] spots = [(0.06f, 0.2f, 16), (0.93f, 0.16f, 20), (0.86f, 0.86f, 12), (0.2f, 0.9f, 10), (0.55f, 0.08f, 9)];
        foreach (var (x, y, r) in spots) DrawSparkle(c, x * c.Width, y * c.Height, r);
        return c;
    }

    private static void DrawSparkle(PixelCanvas c, float x, float y, float r)
    {
        var star = Shape.Star(x, y, 4, r, r * 0.28f);
        c.Fill(Shape.Circle(x, y, r * 0.5f), Palette.GoldLight.WithA(0.55f), 1f, r * 0.5f);
        c.Fill(star, Rgba.White);
    }

    private static PixelCanvas ComboBurstCanvas()
    {
        const int s = 320;
        var c = new PixelCanvas(s, s);
        float m = s * 0.5f;
        // The star reaches about 144 units from the centre after growing, and its ink rim about
        // 149, out of the 160 available. Enlarging it leaves the glow less room before the canvas
        // edge.
        var star = Shape.Star(m, m, 14, 140, 104, 7).Grow(4);
        c.FillBlurred(star, Palette.Gold.WithA(0.8f), 8);
        c.Fill(star.Grow(5), Palette.Ink);
        c.Fill(star, Paint.Radial(m - 20, m - 24, 150, (0f, Palette.GoldLight), (0.55f, Palette.Gold), (1f, Palette.GoldDeep)));
        var inner = Shape.Star(m, m, 14, 112, 90, 7).Grow(2);
        c.Fill(inner.Outline(2f), Rgba.White.WithA(0.45f));
        return c;
    }

    private static PixelCanvas NewBestCanvas()
    {
        var pill = ArtKit.Pill(470, 118, Palette.Hot, Palette.HotDeep);
        var text = ArtKit.Text("NEW BEST!", Praise2Style with { CapHeight = 52, Weight = 10, Outline = 6, OuterRim = 0, GlowSigma = 0, ShadowDrop = 4 });
        var crown = CrownCanvas();
        // The 60 extra units above the pill hold the crown. Its canvas is 110 high and centred at
        // y = 56, so it spans 1 to 111 and overlaps the pill, which starts at 60; a crown canvas
        // more than 2 units taller would be cut at the top.
        var c = new PixelCanvas(pill.Width, pill.Height + 60);
        c.Draw(pill, 0, 60);
        c.DrawCentred(text, c.Width * 0.5f, 60 + pill.Height * 0.5f - 3);
        c.DrawCentred(crown, c.Width * 0.5f, 56);
        return c;
    }

    private static PixelCanvas BeamCanvas(Rgba color)
    {
        const int w = 64, h = 512;
        var c = new PixelCanvas(w, h);
        var glow = color.Shade(0.25f);
        c.FillAll(new FuncPaint([MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
        {
            // u runs from -1 to 1 across the beam and v from -1 to 1 along it.
            float u = (x - w * 0.5f) / (w * 0.5f), v = (y - h * 0.5f) / (h * 0.5f);
            // Fades the beam to nothing at both ends: 1 in the middle, about 0.65 at v = 0.5. Max
            // keeps the base from going negative, where a power of 1.5 would give NaN.
            float along = MathF.Pow(MathF.Max(0f, 1f - v * v), 1.5f);
            float halo = MathF.Exp(-u * u * 5f) * along;
            // A narrow core over a wide halo. On the axis at mid-length the core is 1, so the
            // colour is pure white and the alpha is clamped to 1. Halfway to the side, at u = 0.5,
            // the core has vanished and the halo leaves an alpha of about 0.23 in the beam's own
            // colour.
            float core = MathF.Exp(-u * u * 60f) * along;
            var col = glow.Mix(Rgba.White, Math.Clamp(core * 1.3f, 0f, 1f));
            return col.WithA(Math.Clamp(halo * 0.8f + core, 0f, 1f));
        }));
        return c;
    }

    private static PixelCanvas TrayGlowCanvas()
    {
        const int s = 256;
        var c = new PixelCanvas(s, s);
        return c.FillBlurred(Shape.RoundRect(48, 48, 160, 160, 40), Rgba.Hex(0xFFF3D0).WithA(0.85f), 22);
    }

    private static PixelCanvas TouchParticleCanvas()
    {
        const int s = 64;
        var c = new PixelCanvas(s, s);
        c.FillBlurred(Shape.Circle(32, 32, 12), Rgba.White.WithA(0.9f), 6);
        c.Fill(Shape.Star(32, 32, 4, 28, 6), Rgba.White);
        return c;
    }

    private static PixelCanvas HeartbeatLoopCanvas()
    {
        const int s = 256;
        var c = new PixelCanvas(s, s);
        c.FillAll(new FuncPaint([MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
        {
            float dx = (x - 128) / 128f, dy = (y - 128) / 128f;
            float r = MathF.Sqrt(dx * dx + dy * dy);
            // A soft ring that peaks with alpha 0.85 at r = 0.82, about 105 units from the centre,
            // and is practically clear in the middle.
            float a = MathF.Exp(-MathF.Pow((r - 0.82f) / 0.16f, 2f)) * 0.85f;
            // The canvas corners lie beyond r = 1. The extra factor falls from 1 to 0 between r =
            // 1 and r = 1.125, which clears them.
            return Rgba.White.WithA(r > 1f ? a * MathF.Max(0f, 1f - (r - 1f) * 8f) : a);
        }));
        return c;
    }

    private static Shape Heart(float cx, float cy, float s)
    {
        float r = s * 0.3f;
        var lobes = Shape.Union(Shape.Circle(cx - r * 0.95f, cy - r * 0.35f, r), Shape.Circle(cx + r * 0.95f, cy - r * 0.35f, r));
        var tip = Shape.Polygon((cx - r * 1.85f, cy - r * 0.05f), (cx + r * 1.85f, cy - r * 0.05f), (cx, cy + s * 0.5f)).Grow(-2f).Grow(2f);
        // The rectangle joins the lobes to the tip and raises the floor of the notch. With s =
        // 130, r is 39: the two circles alone meet about 26 units above cy, and the rectangle
        // lifts that to 39. The heart then reaches from 1.35r above cy to half of s below it.
        return Shape.Union(lobes, tip, Shape.RoundRect(cx - r, cy - r, 2 * r, r * 1.5f, 0));
    }

    private static PixelCanvas HeartbeatPulseCanvas()
    {
        const int s = 180;
        var c = new PixelCanvas(s, s);
        var heart = Heart(90, 92, 130);
        c.FillBlurred(heart.Grow(8), Palette.Hot.WithA(0.8f), 9);
        c.Fill(heart.Grow(5), Palette.Ink);
        c.Fill(heart, Paint.Vertical(40, 150, Rgba.Hex(0xFF8FC2), Rgba.Hex(0xE0225F)));
        c.Fill(Shape.Ellipse(68, 68, 16, 10).Rotate(-35, 68, 68), Rgba.White.WithA(0.7f), 1f, 2f);
        return c;
    }

    private static PixelCanvas HandCanvas()
    {
        const int w = 220, h = 270;
        var c = new PixelCanvas(w, h);
        // Parts from back to front: thumb, palm, folded fingers, pointing finger, cuff.
        var finger = Shape.Polyline(23, (100, 34), (100, 132));
        var palm = Shape.RoundRect(64, 104, 116, 110, 44);
        var folded = new[]
        {
            Shape.Polyline(19, (112, 126), (156, 128)),
            Shape.Polyline(19, (112, 160), (160, 160)),
            Shape.Polyline(18, (110, 192), (152, 192)),
        };
        var thumb = Shape.Polyline(20, (86, 178), (52, 132));
        var cuff = Shape.RoundRect(74, 206, 104, 46, 12);
        // Shadow and ink rim are made from the union of the parts, so they follow the hand's outer
        // contour only. Growing each part by itself would put heavy lines between the fingers.
        var all = Shape.Union([finger, palm, .. folded, thumb, cuff]);
        c.FillBlurred(all.Grow(6).Translate(5, 8), Palette.Ink.WithA(0.45f), 4);
        c.Fill(all.Grow(6), Palette.Ink);
        var skin = Paint.Linear(40, 30, 190, 240, (0f, Rgba.White), (1f, Rgba.Hex(0xD9E0F2)));
        var crease = Rgba.Hex(0xA9B3D1);
        // Each part is filled and creased in turn, so a later part covers the crease of the one
        // beneath it where they overlap. The folded fingers go from lowest to highest and the
        // pointing finger comes last, which leaves its whole outline visible. Changing the order
        // changes which finger seems to be in front.
        foreach (var part in new[] { thumb, palm, folded[2], folded[1], folded[0], finger })
        {
            c.Fill(part, skin);
            c.Fill(part.Outline(1.3f), crease);
        }
        c.Fill(cuff, Paint.Vertical(206, 252, Rgba.Hex(0x5B8CFF), Rgba.Hex(0x2F4FC4)));
        c.Fill(Shape.RoundRect(80, 211, 92, 10, 5), Rgba.White.WithA(0.35f));
        c.Fill(Shape.Ellipse(92, 62, 7, 18), Rgba.White.WithA(0.9f), 1f, 2f); // shine on the fingertip
        return c;
    }

    private static PixelCanvas NoSpaceCanvas()
    {
        var text = ArtKit.Text("NO SPACE!", Praise2Style with { CapHeight = 96, Weight = 17, Outline = 11, Top = Rgba.Hex(0xFFE7A0), Bottom = Rgba.Hex(0xFF5A2A), GlowColor = Rgba.Hex(0xFF5A2A).WithA(0.7f) });
        // The canvas follows the measured text, so other wording resizes the plate as well. The
        // plate is inset 30 at top and bottom, which makes it 10 units taller than the text's
        // canvas, and its radius of half its height gives round ends.
        var c = new PixelCanvas(text.Width + 80, text.Height + 70);
        var plate = Shape.RoundRect(10, 30, c.Width - 20, c.Height - 60, (c.Height - 60) * 0.5f);
        c.FillBlurred(plate.Translate(0, 8), Rgba.Black.WithA(0.5f), 6);
        c.Fill(plate.Grow(4), Palette.Ink);
        c.Fill(plate, Paint.Vertical(30, c.Height - 30, Palette.Panel, Palette.PanelDeep));
        c.Fill(plate.Outline(2f).Intersect(plate), Palette.PanelEdge);
        c.DrawCentred(text, c.Width * 0.5f, c.Height * 0.5f);
        return c;
    }

    private static PixelCanvas CardCanvas()
    {
        var c = new PixelCanvas(200, 200);
        var body = Shape.RoundRect(8, 8, 184, 182, 52);
        c.FillBlurred(body.Translate(0, 6), Rgba.Black.WithA(0.6f), 4);
        c.Fill(body.Grow(3), Palette.Ink);
        c.Fill(body, Paint.Vertical(8, 190, Rgba.Hex(0x2A3270), Palette.PanelDeep));
        c.Fill(body.Outline(2f).Intersect(body), Paint.Vertical(8, 190, Palette.PanelEdge.Shade(0.3f), Palette.PanelEdge.WithA(0.15f)));
        return c;
    }

    private static PixelCanvas RingCanvas(int size, float radius, float half, bool lit)
    {
        var c = new PixelCanvas(size, size);
        float m = size * 0.5f;
        // Both states use the same ring and the same 3.5-unit rim, so a lit and an unlit canvas
        // made with equal arguments line up exactly. The caller must pick a size that leaves room
        // for the rim and, when lit, for the glow, which widens with half.
        var ring = Shape.Ring(m, m, radius, half);
        if (lit)
        {
            c.FillBlurred(ring, Palette.Gold.WithA(0.7f), half * 0.6f);
            c.Fill(ring.Grow(3.5f), Palette.Ink);
            c.Fill(ring, Paint.Linear(m - radius, m - radius, m + radius, m + radius, (0f, Palette.GoldLight), (0.5f, Palette.Gold), (1f, Palette.GoldDeep)));
            // The highlight is a thinner ring slightly inside the middle of the band; the
            // rectangle covers the upper half of the canvas and keeps the shine there only.
            c.Fill(Shape.Ring(m, m, radius - half * 0.35f, half * 0.18f).Intersect(Shape.RoundRect(0, 0, size, m, 0)), Rgba.White.WithA(0.45f), 1f, 1.5f);
        }
        else
        {
            c.Fill(ring.Grow(3.5f), Palette.Ink.WithA(0.9f));
            c.Fill(ring, Rgba.Hex(0x2B336E));
        }
        return c;
    }

    /// <summary>
    /// The triangle reaches 0.42s to the right but 0.3s to the left. Its centre of mass is then
    /// only 0.06s left of cx, so it looks centred in a button although its box is not.
    /// </summary>
    private static Shape PlayIcon(float cx, float cy, float s) =>
        Shape.Polygon((cx - s * 0.3f, cy - s * 0.38f), (cx + s * 0.42f, cy), (cx - s * 0.3f, cy + s * 0.38f)).Grow(-s * 0.06f).Grow(s * 0.06f);

    private static Shape RestartIcon(float cx, float cy, float s)
    {
        float r = s * 0.3f;
        // The arc runs from 70 to -200 degrees, three quarters of a turn, and leaves a gap for the
        // arrow. Angles count anticlockwise with y up, which is why the sine is subtracted below.
        // The 70 is repeated in the next line to place the arrowhead on the arc's end; change both
        // together.
        var arc = Shape.Arc(cx, cy, r, 70, -200, s * 0.08f);
        float a = 70f * MathF.PI / 180f;
        float tx = cx + r * MathF.Cos(a), ty = cy - r * MathF.Sin(a);
        var head = Shape.Polygon((tx - s * 0.2f, ty - s * 0.02f), (tx + s * 0.12f, ty - s * 0.2f), (tx + s * 0.08f, ty + s * 0.18f)).Grow(s * 0.02f);
        return Shape.Union(arc, head);
    }

    private static PixelCanvas LabelledButton(string label, Func<float, float, float, Shape> icon, Rgba top, Rgba bottom)
    {
        var pill = ArtKit.Pill(460, 132, top, bottom);
        var text = ArtKit.Text(label, ButtonStyle);
        // Icon and text are painted straight onto the pill's canvas; no copy is made.
        var c = pill;
        float cy = c.Height * 0.5f - 3;
        float iconSize = 78f;
        float total = iconSize + 16 + text.Width;
        // Icon, gap of 16 and text are centred as one group. On a canvas 480 wide with text 200
        // wide, total is 294 and x0 is 93, so the icon's centre is at 132 and the text's at 287.
        // Nothing shrinks a long label, so it must fit the pill.
        float x0 = c.Width * 0.5f - total * 0.5f;
        ArtKit.Icon(c, icon(x0 + iconSize * 0.5f, cy, iconSize), Paint.Vertical(cy - 30, cy + 30, Rgba.White, Rgba.Hex(0xE6ECFF)), 5f, 4f);
        c.DrawCentred(text, x0 + iconSize + 16 + text.Width * 0.5f, cy);
        return c;
    }

    private static PixelCanvas CrownCanvas()
    {
        var c = new PixelCanvas(130, 110);
        var body = Shape.Polygon((18, 34), (42, 60), (65, 22), (88, 60), (112, 34), (104, 86), (26, 86)).Grow(-2).Grow(4);
        var bandS = Shape.RoundRect(24, 78, 82, 16, 6);
        var tips = Shape.Union(Shape.Circle(18, 32, 8), Shape.Circle(65, 18, 9), Shape.Circle(112, 32, 8));
        // Body, band and the balls on the three points are joined before drawing, so that they are
        // treated as a single shape. The jewels are painted afterwards, on top. The figure is
        // symmetrical about x = 65, half the canvas width, which keeps it centred over the
        // new-best pill.
        var crown = Shape.Union(body, bandS, tips);
        ArtKit.Icon(c, crown, Paint.Vertical(14, 96, Palette.GoldLight, Palette.GoldDeep), 5f, 5f);
        c.Fill(Shape.Circle(65, 62, 7), Palette.Hot);
        c.Fill(Shape.Circle(40, 86, 4), Palette.Sky);
        c.Fill(Shape.Circle(90, 86, 4), Palette.Sky);
        c.Fill(Shape.Polyline(3, (34, 44), (42, 56)), Rgba.White.WithA(0.6f));
        return c;
    }

    private static PixelCanvas ScoreGlowCanvas(Rgba color)
    {
        const int w = 440, h = 200;
        return ArtKit.Glow(w, h, Shape.RoundRect(70, 60, 300, 80, 40), color.WithA(0.75f), 24);
    }

    private static Shape Gear(float cx, float cy, float r)
    {
        var parts = new List<Shape> { Shape.Circle(cx, cy, r * 0.74f) };
        for (int i = 0; i < 8; i++)
            parts.Add(Shape.RoundRect(cx - r * 0.18f, cy - r, r * 0.36f, r * 0.5f, r * 0.1f).Rotate(i * 45f, cx, cy));
        // Each tooth spans from 0.5r to r and the disc reaches 0.74r, so the inner part of a tooth
        // is buried in the disc and 0.26r stands out. The hole is cut from the finished union.
        return Shape.Union(parts.ToArray()).Minus(Shape.Circle(cx, cy, r * 0.3f));
    }

    private static PixelCanvas RoundButton(int size, Rgba top, Rgba bottom)
    {
        var c = new PixelCanvas(size + 24, size + 24);
        // The canvas is 24 units larger than the button and the button sits at its centre, so
        // callers place their icon at half the returned width. For size 116 the canvas is 140, m
        // is 70 and r is 58.
        float m = c.Width * 0.5f, r = size * 0.5f;
        c.FillBlurred(Shape.Circle(m + 2, m + 6, r), Rgba.Black.WithA(0.55f), 5);
        c.Fill(Shape.Circle(m, m, r + 3), Palette.Ink);
        // This darker disc sits 3 units lower than the face, which is also 2 units smaller, so a
        // 5-unit lip shows at the bottom. It just touches the lower edge of the ink disc, which
        // has a radius of r + 3.
        c.Fill(Shape.Circle(m, m + 3, r), bottom.Shade(-0.35f));
        c.Fill(Shape.Circle(m, m, r - 2), Paint.Vertical(m - r, m + r, top, bottom));
        c.Fill(Shape.Ellipse(m, m - r * 0.5f, r * 0.62f, r * 0.3f), Paint.Vertical(m - r * 0.8f, m - r * 0.2f, Rgba.White.WithA(0.45f), Rgba.White.WithA(0.04f)));
        return c;
    }

    private static PixelCanvas SettingsButtonCanvas()
    {
        var c = RoundButton(116, Rgba.Hex(0x5664C8), Rgba.Hex(0x2D377E));
        float m = c.Width * 0.5f;
        ArtKit.Icon(c, Gear(m, m, 38), Paint.Vertical(m - 38, m + 38, Rgba.White, Palette.Frost), 4f, 3f);
        return c;
    }

    private static PixelCanvas SwitchCanvas(bool on)
    {
        const int w = 200, h = 96;
        var c = new PixelCanvas(w, h);
        // Both states share this track, so the two canvases can be exchanged without anything
        // moving. It is 88 high with a radius of 44, and the knob, drawn on a separate canvas of
        // the same height, is 78 across with its rim.
        var track = Shape.RoundRect(4, 4, w - 8, h - 8, (h - 8) * 0.5f);
        if (on)
        {
            c.Fill(track, Paint.Vertical(4, h - 4, Palette.Go.Shade(0.1f), Palette.GoDeep));
            c.Fill(Shape.RoundRect(22, 12, w - 44, 18, 9), Rgba.White.WithA(0.3f), 1f, 2f);
        }
        else
        {
            c.Fill(track.Grow(2), Palette.Ink);
            c.Fill(track, Paint.Vertical(4, h - 4, Rgba.Hex(0x0B0E28), Rgba.Hex(0x242B62)));
            var inset = new PixelCanvas(w, h).FillBlurred(track.Minus(track.Translate(3, 5)), Rgba.Black.WithA(0.7f), 2.5f).Clip(track);
            c.Draw(inset, 0, 0);
        }
        return c;
    }

    private static PixelCanvas KnobCanvas()
    {
        const int s = 96;
        var c = new PixelCanvas(s, s);
        c.FillBlurred(Shape.Circle(49, 53, 38), Rgba.Black.WithA(0.6f), 4);
        c.Fill(Shape.Circle(48, 48, 39), Palette.Ink);
        c.Fill(Shape.Circle(48, 48, 36), Paint.Vertical(12, 84, Rgba.White, Rgba.Hex(0xC9D2EE)));
        c.Fill(Shape.Ellipse(42, 32, 20, 10), Rgba.White.WithA(0.8f), 1f, 3f);
        return c;
    }

    private static PixelCanvas SoundIconCanvas()
    {
        const int s = 120;
        var c = new PixelCanvas(s, s);
        var speaker = Shape.Union(
            Shape.RoundRect(18, 44, 26, 32, 6),
            Shape.Polygon((36, 46), (64, 24), (64, 96), (36, 74)).Grow(-3).Grow(3));
        // Both arcs are centred at the mouth of the cone, so they spread out evenly from it.
        // Joining them with the speaker gives Icon one shape to draw.
        var waves = Shape.Union(Shape.Arc(62, 60, 20, 45, -45, 5), Shape.Arc(62, 60, 36, 50, -50, 5));
        ArtKit.Icon(c, Shape.Union(speaker, waves), Paint.Vertical(20, 100, Rgba.White, Palette.Frost), 5f, 4f);
        return c;
    }

    private static PixelCanvas MusicIconCanvas()
    {
        const int s = 120;
        var c = new PixelCanvas(s, s);
        var note = Shape.Union(
            Shape.Ellipse(36, 88, 15, 11).Rotate(-22, 36, 88),
            Shape.Ellipse(84, 78, 15, 11).Rotate(-22, 84, 78),
            Shape.Polyline(4.5f, (47, 86), (47, 26)),
            Shape.Polyline(4.5f, (95, 76), (95, 16)),
            Shape.Polygon((43, 22), (99, 10), (99, 28), (43, 40)));
        ArtKit.Icon(c, note, Paint.Vertical(10, 100, Rgba.White, Palette.Frost), 5f, 4f);
        return c;
    }

    private static PixelCanvas BlockDropCanvas()
    {
        const int w = 640, h = 180;
        var c = ArtKit.Glow(w, h, Shape.Ellipse(w * 0.5f, h * 0.56f, 250, 42), Palette.Sky.WithA(0.45f), 20);
        // Three small chevrons pointing up: figures rise from here.
        for (int i = -1; i <= 1; i++)
        {
            float x = w * 0.5f + i * 70, y = h * 0.5f;
            c.Fill(Shape.Polyline(5, (x - 18, y + 8), (x, y - 8), (x + 18, y + 8)), Rgba.White.WithA(i == 0 ? 0.55f : 0.35f));
        }
        return c;
    }

    private static PixelCanvas BackgroundCanvas()
    {
        const int w = 1080, h = 1920;
        const float cellSize = 120f;
        var c = new PixelCanvas(w, h);
        // Drawn pixel by pixel: a pixel's centre in units, and the faint lines (1.2 units either side
        // of their middle at full size) as wide in units and as bright on the whole at any scale.
        int pw = c.PixelWidth, ph = c.PixelHeight;
        float k = c.Scale;
        // The two soft glows (violet behind the board, cool blue near the top) are gaussians, so each
        // is a product of a row factor and a column factor, computed once.
        var violetX = new float[pw]; var blueX = new float[pw];
        for (int x = 0; x < pw; x++)
        {
            // Both glows are centred across the width. Keeping the exponentials per column and per
            // row needs about 6,000 of them at 1080 by 1920, instead of two for each of some two
            // million pixels.
            float gx = ((x + 0.5f) / k - w * 0.5f) / 700f, tx = ((x + 0.5f) / k - w * 0.5f) / 800f;
            violetX[x] = MathF.Exp(-gx * gx * 1.6f);
            blueX[x] = MathF.Exp(-tx * tx);
        }
        var violet = Rgba.Hex(0x3A2A8C); var blue = Rgba.Hex(0x2B5FBF); var lines = Rgba.Hex(0x8C9CFF);
        var data = c.Data;
        // A row reads only shared values that no row changes and writes only its own stretch of
        // data, so the result does not depend on the order in which rows are run. Keep it so when
        // adding to the loop.
        PixelCanvas.ForRows(ph, pw * ph, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (y) =>
        {
            float py = (y + 0.5f) / k, t = py / h;
            // The smoothstep curve eases the gradient at both ends: t = 0.25 gives about 0.16, and
            // t = 0.5 gives 0.5.
            var baseCol = Palette.NightTop.Mix(Palette.NightBottom, t * t * (3 - 2 * t));
            // The violet glow peaks at 45% of the height. The blue one has its centre 200 units
            // above the canvas, so only its lower flank is seen, strongest in the top row at about
            // 0.21.
            float gy = (py - h * 0.45f) / 650f, ty = (py + 200f) / 500f;
            float violetY = 0.45f * MathF.Exp(-gy * gy * 1.6f), blueY = 0.25f * MathF.Exp(-ty * ty);
            // Falls from 0.06 at the top to 0.018 at the bottom, times k. The line's ramp below is
            // measured in pixels, so at k = 0.5 it covers twice as many units; halving the alpha
            // keeps the same overall brightness.
            float lineAlpha = 0.06f * (1f - t * 0.7f) * k;
            for (int x = 0; x < pw; x++)
            {
                float px = (x + 0.5f) / k;
                var col = baseCol.Mix(violet, violetY * violetX[x]).Mix(blue, blueY * blueX[x]);
                // Pattern: faint outlines of rounded squares on a diagonal lattice, fading towards the bottom.
                float u = (px + py * 0.5f) / cellSize, v = (py - px * 0.5f) / cellSize;
                float fu = u - MathF.Floor(u) - 0.5f, fv = v - MathF.Floor(v) - 0.5f;
                // Signed distance to a rounded square in the middle of each lattice cell: half
                // side 0.2 plus corner radius 0.08. At the cell's centre d is -0.28 * 120 = -33.6,
                // far from the line; at fu = 0.28, fv = 0 it is 0, on the line. Only pixels with
                // |d| * k below 1.2 are tinted.
                float qx = MathF.Abs(fu) - 0.2f, qy = MathF.Abs(fv) - 0.2f;
                float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
                float d = (MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - 0.08f) * cellSize;
                float line = Math.Clamp(1.2f - MathF.Abs(d) * k, 0f, 1f);
                if (line > 0f) col = col.Mix(lines, line * lineAlpha);
                int i = (y * pw + x) * 4;
                // Written straight into the canvas's data, four floats per pixel, replacing what
                // was there. Alpha is 1 throughout, so the background is opaque.
                data[i] = col.R; data[i + 1] = col.G; data[i + 2] = col.B; data[i + 3] = 1f;
            }
        });
        return c;
    }

    private static PixelCanvas BannerCanvas()
    {
        const int w = 1080, h = 150;
        var c = new PixelCanvas(w, h);
        c.FillAll(Paint.Vertical(0, h, Rgba.Hex(0x2A2F6E), Rgba.Hex(0x151842)));
        c.Fill(Shape.RoundRect(0, 0, w, 3, 0), Palette.PanelEdge);
        var badge = Shape.RoundRect(30, 45, 90, 60, 14);
        c.Fill(badge, Paint.Vertical(45, 105, Palette.Gold, Palette.GoldDeep));
        var ad = StrokeFont.Layout("AD", 30, 6);
        ArtKit.DrawText(c, ad, 75 - ad.Width * 0.5f, 75 - ad.Height * 0.5f, LabelStyle with { CapHeight = 30, Weight = 6, Outline = 0, ShadowDrop = 0, Top = Palette.Ink, Bottom = Palette.Ink, Shine = false });
        // The message takes the room between the badge and the tiles, shrunk to fit.
        const string message = "OCTILE - CLEAR THE BOARD!";
        // The message starts at x = 150 and has 680 units, so it ends by 830, 40 short of the
        // first tile at 870.
        float cap = 40f, room = w - 150 - 250;
        var msg = StrokeFont.Layout(message, cap, cap * 0.18f);
        // The layout is measured again after each step down of one unit. It stops at 16 even if
        // the text is still too wide, so a much longer message could reach the tiles. The weight
        // of 0.18 of the height must match the style used for drawing, or the measured width would
        // not hold.
        while (msg.Width > room && cap > 16f)
        {
            cap -= 1f;
            msg = StrokeFont.Layout(message, cap, cap * 0.18f);
        }
        ArtKit.DrawText(c, msg, 150, 75 - msg.Height * 0.5f, LabelStyle with { CapHeight = cap, Weight = cap * 0.18f, Outline = 4, ShadowDrop = 0 });
        for (int i = 0; i < 3; i++)
        {
            // Takes the colours at indexes 0, 3 and 6. The tiles start at x = 870, 932 and 994,
            // and at y = 47 their 56 units are centred on the line of the badge and text, y = 75.
            var tile = Tile(Palette.Tiles[i * 3], 56);
            c.Draw(tile, w - 210 + i * 62, 47);
        }
        return c;
    }

    private static PixelCanvas AdPanelCanvas()
    {
        var c = new PixelCanvas(180, 180);
        var body = Shape.RoundRect(6, 6, 168, 168, 44);
        c.Fill(body.Grow(3), Palette.Ink);
        c.Fill(body, Paint.Vertical(6, 174, Rgba.Hex(0x323A86), Rgba.Hex(0x171B48)));
        c.Fill(body.Outline(2.5f).Intersect(body), Paint.Vertical(6, 174, Palette.Sky.WithA(0.9f), Palette.Sky.WithA(0.2f)));
        return c;
    }

    private static PixelCanvas AdCloseCanvas()
    {
        var c = RoundButton(100, Rgba.Hex(0xFF6A7A), Rgba.Hex(0xC5283F));
        float m = c.Width * 0.5f;
        var x = Shape.Union(Shape.Polyline(8, (m - 20, m - 20), (m + 20, m + 20)), Shape.Polyline(8, (m + 20, m - 20), (m - 20, m + 20)));
        ArtKit.Icon(c, x, Rgba.White, 4f, 2f);
        return c;
    }

    private static PixelCanvas WindowIconCanvas() => WindowIconCanvas(128);

    /// <summary>
    /// The window's icon drawn at <paramref name="s"/> pixels square: a night-blue rounded square with
    /// four tiles. Drawn afresh at each size rather than scaled, so small icons stay sharp.
    /// </summary>
    internal static PixelCanvas WindowIconCanvas(int s)
    {
        var c = new PixelCanvas(s, s);
        float k = s / 128f;
        var body = Shape.RoundRect(2 * k, 2 * k, 124 * k, 124 * k, 26 * k);
        c.Fill(body, Paint.Vertical(2 * k, 126 * k, Palette.NightTop.Shade(0.12f), Palette.NightBottom));
        // Below about 85 pixels 1.5k drops under 1, so the edge line is held at 1 to stay visible
        // in small icons.
        c.Fill(body.Outline(MathF.Max(1f, 1.5f * k)).Intersect(body), Palette.PanelEdge);
        int[] marks = [0, 3, 6, 8];
        // Tile size and positions are rounded to whole pixels, each on its own. At s = 128 the
        // tiles are 50 wide and start at 13 and 65, leaving a gap of 2; at s = 32 they are 12 wide
        // and start at 3 and 16, leaving a gap of 1.
        int tile = (int)MathF.Round(50 * k);
        for (int i = 0; i < 4; i++)
            c.Draw(Tile(Palette.Tiles[marks[i]], tile), (int)MathF.Round((13 + (i % 2) * 52) * k), (int)MathF.Round((13 + (i / 2) * 52) * k));
        return c;
    }
}
