using System.Runtime.CompilerServices;

namespace Octile.Game.Art;

/// <summary>How a bold text sprite is dressed: fill gradient, outline, shadow and glow.</summary>
public sealed record TextStyle(
    float CapHeight,
    float Weight,
    Rgba Top,
    Rgba Bottom,
    float Outline,
    Rgba OutlineColor,
    float OuterRim = 0f,
    Rgba OuterRimColor = default,
    float ShadowDrop = 0f,
    float GlowSigma = 0f,
    Rgba GlowColor = default,
    float Slant = 0f,
    float Tracking = 0f,
    bool Shine = true);

/// <summary>Drawing recipes shared by many sprites: bold text, bevelled bodies, glows, buttons.</summary>
public static class ArtKit
{
    /// <summary>The light direction, towards the light (up and to the left, y down).</summary>
    public static readonly (float X, float Y) Light = (-0.6f, -0.8f);

    /// <summary>Padding a text of this style needs around its ink for outline, shadow and glow.</summary>
    public static int Padding(TextStyle s) =>
        (int)MathF.Ceiling(s.Outline + s.OuterRim + MathF.Max(s.ShadowDrop * 1.6f, s.GlowSigma * 2.6f) + 3f);

    /// <summary>A text drawn in the bold stroke font with all of its dressing, cropped to what it needs.</summary>
    public static PixelCanvas Text(string text, TextStyle s)
    {
        var layout = StrokeFont.Layout(text, s.CapHeight, s.Weight, s.Tracking, s.Slant);
        int pad = Padding(s);
        var c = new PixelCanvas((int)MathF.Ceiling(layout.Width) + 2 * pad, (int)MathF.Ceiling(layout.Height) + 2 * pad);
        DrawText(c, layout, pad, pad, s);
        return c;
    }

    /// <summary>Draws a laid-out text with its ink box's top-left at (x, y).</summary>
    public static void DrawText(PixelCanvas c, TextLayout layout, float x, float y, TextStyle s)
    {
        int pad = Padding(s) + 2;
        int sx = Math.Max(0, (int)x - pad), sy = Math.Max(0, (int)y - pad);
        int ex = Math.Min(c.Width, (int)MathF.Ceiling(x + layout.Width) + pad), ey = Math.Min(c.Height, (int)MathF.Ceiling(y + layout.Height) + pad);
        bool plain = s.GlowSigma <= 0 && s.ShadowDrop <= 0 && s.OuterRim <= 0 && s.Outline <= 0 && !s.Shine;
        // Drawn several times over, the strokes are worth sampling once; drawn once, they are not.
        if (plain)
        {
            c.Fill(layout.ShapeAt(x, y), Paint.Vertical(y, y + layout.Height, s.Top, s.Bottom));
            return;
        }
        var body = new SampledShape(layout.ShapeAt(x, y), sx, sy, ex - sx, ey - sy);
        // Outline, rim, shadow and glow go around the letters as one blob, without slivers between them:
        // a smooth union of the letters. It lowers the distance by at most a quarter of its radius, so
        // it only needs computing where the plain distance is near the outline's and the rim's edges.
        float blend = 2.5f * (s.Outline + s.OuterRim);
        Shape around = s.Outline <= 0 ? body
            : new SampledShape(layout.ShapeAt(x, y, blend), sx, sy, ex - sx, ey - sy, body, s.Outline - 1.5f, s.Outline + s.OuterRim + 1.5f + blend * 0.3f);
        float top = y, bottom = y + layout.Height;
        if (s.GlowSigma > 0)
        {
            c.FillBlurred(around.Grow(s.Outline + s.OuterRim), s.GlowColor, s.GlowSigma);
        }
        if (s.ShadowDrop > 0)
        {
            c.FillBlurred(around.Grow(s.Outline + s.OuterRim).Translate(s.ShadowDrop * 0.35f, s.ShadowDrop), Palette.Ink.WithA(0.55f), s.ShadowDrop * 0.45f);
        }
        if (s.OuterRim > 0) c.Fill(around.Grow(s.Outline + s.OuterRim), s.OuterRimColor);
        if (s.Outline > 0) c.Fill(around.Grow(s.Outline), Paint.Vertical(top, bottom, s.OutlineColor.Shade(0.18f), s.OutlineColor));
        c.Fill(body, Paint.Linear(0, top - s.Weight * 0.2f, 0, bottom, (0f, s.Top), (0.5f, s.Top.Mix(s.Bottom, 0.45f)), (1f, s.Bottom)));
        if (s.Shine)
        {
            // A glossy band across the upper part of every stroke, the light's reflection.
            var band = top + layout.Height * 0.5f;
            c.Fill(body.Grow(-s.Weight * 0.3f).Intersect(Shape.RoundRect(x - 50, top - 50, layout.Width + 100, band - top + 50, 0)),
                Paint.Vertical(top, band, Rgba.White.WithA(0.42f), Rgba.White.WithA(0f)), 1f, 1.5f);
        }
    }

    /// <summary>
    /// Fills a rounded body with a bevel: the rim facing the light is lighter, the rim facing away
    /// darker, the face a gentle vertical gradient around <paramref name="baseColor"/>.
    /// </summary>
    public static void Bevel(PixelCanvas c, float x, float y, float w, float h, float radius, float bevel, Rgba baseColor, float strength = 0.5f)
    {
        var outer = Shape.RoundRect(x, y, w, h, radius);
        var face = Shape.RoundRect(x + bevel, y + bevel, w - 2 * bevel, h - 2 * bevel, MathF.Max(radius - bevel, 2f));
        var (lx, ly) = Light;
        var rim = new FuncPaint([MethodImpl(MethodImplOptions.AggressiveOptimization)] (px, py) =>
        {
            // Outward normal of the face at this point of the rim, from the distance field's gradient.
            float e = 0.75f;
            float gx = face.Distance(px + e, py) - face.Distance(px - e, py);
            float gy = face.Distance(px, py + e) - face.Distance(px, py - e);
            float len = MathF.Sqrt(gx * gx + gy * gy);
            float lit = len > 1e-5f ? (gx * lx + gy * ly) / len : 0f;
            float k = lit * strength + (lit < 0 ? lit * 0.15f : 0f);
            return baseColor.Shade(k - 0.05f);
        });
        c.Fill(outer, rim);
        c.Fill(face, Paint.Vertical(y + bevel, y + h - bevel, baseColor.Shade(0.12f), baseColor.Shade(-0.05f)));
    }

    /// <summary>A round-ended button body with a bevel, a glossy top and a soft drop shadow, in its own canvas.</summary>
    public static PixelCanvas Pill(int w, int h, Rgba top, Rgba bottom, float shadow = 10f)
    {
        int pad = (int)(shadow * 2.2f) + 4;
        var c = new PixelCanvas(w + 2 * pad, h + 2 * pad);
        var body = Shape.RoundRect(pad, pad, w, h, h * 0.5f);
        c.FillBlurred(body.Translate(0, shadow * 0.6f), Palette.Ink.WithA(0.6f), shadow * 0.5f);
        c.Fill(body.Grow(4f), Palette.Ink);
        c.Fill(body.Translate(0, 6f).Intersect(body), bottom.Shade(-0.35f));
        var face = Shape.RoundRect(pad, pad, w, h - 6f, (h - 6f) * 0.5f);
        c.Fill(face, Paint.Vertical(pad, pad + h, top, bottom));
        var gloss = Shape.RoundRect(pad + h * 0.22f, pad + 5f, w - h * 0.44f, h * 0.36f, h * 0.18f);
        c.Fill(gloss, Paint.Vertical(pad + 5f, pad + 5f + h * 0.36f, Rgba.White.WithA(0.55f), Rgba.White.WithA(0.06f)));
        return c;
    }

    /// <summary>A soft glow: a shape filled and blurred, in a canvas of the given size.</summary>
    public static PixelCanvas Glow(int w, int h, Shape shape, Rgba color, float sigma)
    {
        return new PixelCanvas(w, h).FillBlurred(shape, color, sigma);
    }

    /// <summary>Coloured shapes with an ink outline and a soft shadow, as icons are drawn.</summary>
    public static void Icon(PixelCanvas c, Shape shape, Paint fill, float outline = 6f, float shadow = 6f)
    {
        if (shadow > 0)
        {
            c.FillBlurred(shape.Grow(outline).Translate(shadow * 0.3f, shadow), Palette.Ink.WithA(0.5f), shadow * 0.5f);
        }
        if (outline > 0) c.Fill(shape.Grow(outline), Palette.Ink);
        c.Fill(shape, fill);
    }
}
