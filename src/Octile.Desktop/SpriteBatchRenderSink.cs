using System.Runtime.CompilerServices;
using FontStashSharp;
using Microsoft.Xna.Framework.Graphics;
using Octile.Platform.Rendering;
using Octile.Platform.UI;
using GameColor = Octile.Platform.Graphics.Color;
using NVector2 = System.Numerics.Vector2;
using XColor = Microsoft.Xna.Framework.Color;
using XMatrix = Microsoft.Xna.Framework.Matrix;
using XRect = Microsoft.Xna.Framework.Rectangle;
using XVector2 = Microsoft.Xna.Framework.Vector2;
using XVector3 = Microsoft.Xna.Framework.Vector3;

namespace Octile.Desktop;

/// <summary>
/// Draws the scene tree with a sprite batch. World space is window pixels with y up, the batch's
/// space has y down, so every rectangle is flipped against the back buffer's height. Images are
/// stretched, nine-sliced or drawn as a radial pie; labels go through FontStashSharp; particles are
/// the effect's texture per particle. Nothing here allocates in a steady frame.
/// </summary>
public sealed class SpriteBatchRenderSink : IRenderSink, ITextMeasure, IDisposable
{
    private enum BatchMode { None, Alpha }

    private readonly GraphicsDevice _device;
    private readonly SpriteBatch _batch;
    private readonly TextureCache _textures;
    private readonly FontSystem _fonts;
    private readonly SoftGlyphs _soft;
    private readonly BasicEffect _pieEffect;
    private readonly VertexPositionColorTexture[] _pie = new VertexPositionColorTexture[8];
    private readonly short[] _pieIndices = new short[18];
    private readonly ConditionalWeakTable<TextLabel, TextCache> _textCache = new();
    private static readonly RasterizerState Scissored = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    private BatchMode _mode;
    private RasterizerState _rasterizer = RasterizerState.CullNone;
    private float _screenHeight;
    private float _screenWidth;

    private sealed class TextCache
    {
        public string? Text;
        // A label showing a number: its digits, kept here for the font, which reads them from a builder.
        public bool IsNumber;
        public int Number;
        public readonly System.Text.StringBuilder Digits = new(NumberDigits.MaxLength);
        public int PixelSize;
        public DynamicSpriteFont? Font;
        public XVector2 Measured;
    }

    public SpriteBatchRenderSink(GraphicsDevice device, byte[] trueTypeFont)
    {
        _device = device;
        _batch = new SpriteBatch(device);
        _textures = new TextureCache(device);
        // Glyph atlases of 512x512 (1 MB each), not the library's 1024x1024 (4 MB): the game's text
        // fits in one at 540x960; a window that needs more glyphs gets another atlas as large.
        _fonts = new FontSystem(new FontSystemSettings { PremultiplyAlpha = true, TextureWidth = 512, TextureHeight = 512 });
        _fonts.AddFont(trueTypeFont);
        _soft = new SoftGlyphs(device, trueTypeFont);
        _pieEffect = new BasicEffect(device) { TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false };
        for (int i = 0; i < 6; i++)
        {
            _pieIndices[3 * i] = 0;
            _pieIndices[3 * i + 1] = (short)(i + 1);
            _pieIndices[3 * i + 2] = (short)(i + 2);
        }
    }

    public TextureCache Textures => _textures;

    /// <summary>Starts a frame for a target of the given size; with a clip, nothing outside it (y down) is touched.</summary>
    public void Begin(int width, int height, XRect? clip = null)
    {
        _screenWidth = width;
        _screenHeight = height;
        _mode = BatchMode.None;
        _rasterizer = clip is null ? RasterizerState.CullNone : Scissored;
        if (clip is { } c) _device.ScissorRectangle = c;
    }

    /// <summary>Ends the frame: flushes what the batch holds.</summary>
    public void End() => SetMode(BatchMode.None);

    private void SetMode(BatchMode mode)
    {
        if (_mode == mode) return;
        if (_mode != BatchMode.None) _batch.End();
        _mode = mode;
        if (mode == BatchMode.None) return;
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend,
                     SamplerState.LinearClamp, DepthStencilState.None, _rasterizer);
    }

    internal static XColor Premultiplied(GameColor c)
    {
        int a = c.A;
        return new XColor((byte)((c.R * a + 127) / 255), (byte)((c.G * a + 127) / 255), (byte)((c.B * a + 127) / 255), (byte)a);
    }

    /// <summary>
    /// A window-sized texture copied over the whole back buffer as it is: no blending, no filtering;
    /// <paramref name="bottomFirst"/> for one whose rows run from the bottom (copied from a back buffer).
    /// </summary>
    public void DrawOpaque(Texture2D layer, bool bottomFirst = false)
    {
        SetMode(BatchMode.None);
        _batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, _rasterizer);
        _batch.Draw(layer, XVector2.Zero, null, XColor.White, 0f, XVector2.Zero, 1f,
                    bottomFirst ? SpriteEffects.FlipVertically : SpriteEffects.None, 0f);
        _batch.End();
    }

    /// <summary>Sets a rectangle of the target (y down) to a colour, as a clear of just that part would.</summary>
    public void FillOpaque(XRect rect, XColor color)
    {
        SetMode(BatchMode.None);
        _batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, _rasterizer);
        _batch.Draw(_textures.Get(null), rect, color);
        _batch.End();
    }

    // ---- Images ------------------------------------------------------------------------------

    public void Draw(in ImageDraw image)
    {
        var sprite = image.Sprite;
        var rect = image.Rect;
        if (image.PreserveAspect && sprite is not null) rect = FitAspect(rect, sprite.Width, sprite.Height);
        if (rect.Width <= 0f || rect.Height <= 0f) return;
        var tex = _textures.GetFor(sprite, rect.Width, rect.Height);
        var tint = Premultiplied(image.Color);

        switch (image.Kind)
        {
            case ImageKind.RadialFill:
                DrawPie(tex, rect, Math.Clamp(image.FillAmount, 0f, 1f), image.FillClockwise, tint);
                return;
            case ImageKind.Sliced when sprite is not null && !sprite.Border.IsEmpty:
                {
                    SetMode(BatchMode.Alpha);
                    var s = image.Scale;
                    DrawSliced(tex, sprite.Border, rect, MathF.Abs(s.X), MathF.Abs(s.Y), tint, sprite.Width, sprite.Height);
                    return;
                }
            default:
                SetMode(BatchMode.Alpha);
                DrawStretched(tex, new XRect(0, 0, tex.Width, tex.Height), rect.X, _screenHeight - rect.YMax, rect.Width, rect.Height, tint);
                return;
        }
    }

    /// <summary>The largest rectangle of the sprite's aspect that fits, centred.</summary>
    internal static RectF FitAspect(RectF r, int spriteW, int spriteH)
    {
        float aspect = (float)spriteW / spriteH;
        if (r.Height <= 0f) return r;
        if (r.Width / r.Height > aspect)
        {
            float w = r.Height * aspect;
            return new RectF(r.X + (r.Width - w) * 0.5f, r.Y, w, r.Height);
        }
        float h = r.Width / aspect;
        return new RectF(r.X, r.Y + (r.Height - h) * 0.5f, r.Width, h);
    }

    /// <summary>A part of the texture over a rectangle given by its top-left corner in batch space.</summary>
    private void DrawStretched(Texture2D tex, XRect source, float x, float yTop, float w, float h, XColor tint)
    {
        if (w <= 0f || h <= 0f || source.Width <= 0 || source.Height <= 0) return;
        _batch.Draw(tex, new XVector2(x, yTop), source, tint, 0f, XVector2.Zero,
                    new XVector2(w / source.Width, h / source.Height), SpriteEffects.None, 0f);
    }

    /// <summary>
    /// Nine pieces: the corners keep their size (the border in sprite pixels times the image's scale
    /// to pixels), the edges stretch along one axis, the middle along both. When the rectangle is
    /// smaller than its two borders, the borders shrink in proportion.
    /// </summary>
    private void DrawSliced(Texture2D tex, Octile.Platform.Graphics.SpriteBorder border, RectF rect, float sx, float sy, XColor tint,
                            int spriteWidth, int spriteHeight)
    {
        int tw = tex.Width, th = tex.Height;
        float l = border.Left * sx, r = border.Right * sx, t = border.Top * sy, b = border.Bottom * sy;
        if (l + r > rect.Width && l + r > 0f) { float k = rect.Width / (l + r); l *= k; r *= k; }
        if (t + b > rect.Height && t + b > 0f) { float k = rect.Height / (t + b); t *= k; b *= k; }

        float x0 = rect.X, x1 = x0 + l, x2 = rect.XMax - r;
        float y0 = _screenHeight - rect.YMax, y1 = y0 + t, y2 = _screenHeight - rect.Y - b;
        float wMid = x2 - x1, hMid = y2 - y1;
        // The border is in units; a sprite made smaller than its units has it in fewer texture pixels.
        int sl = TexturePixels(border.Left, tw, spriteWidth), sr = TexturePixels(border.Right, tw, spriteWidth);
        int st = TexturePixels(border.Top, th, spriteHeight), sb = TexturePixels(border.Bottom, th, spriteHeight);
        int smw = tw - sl - sr, smh = th - st - sb;

        DrawStretched(tex, new XRect(0, 0, sl, st), x0, y0, l, t, tint);
        DrawStretched(tex, new XRect(sl, 0, smw, st), x1, y0, wMid, t, tint);
        DrawStretched(tex, new XRect(tw - sr, 0, sr, st), x2, y0, r, t, tint);
        DrawStretched(tex, new XRect(0, st, sl, smh), x0, y1, l, hMid, tint);
        DrawStretched(tex, new XRect(sl, st, smw, smh), x1, y1, wMid, hMid, tint);
        DrawStretched(tex, new XRect(tw - sr, st, sr, smh), x2, y1, r, hMid, tint);
        DrawStretched(tex, new XRect(0, th - sb, sl, sb), x0, y2, l, b, tint);
        DrawStretched(tex, new XRect(sl, th - sb, smw, sb), x1, y2, wMid, b, tint);
        DrawStretched(tex, new XRect(tw - sr, th - sb, sr, sb), x2, y2, r, b, tint);
    }

    /// <summary>A border of <paramref name="units"/> in the pixels of a texture <paramref name="texture"/> wide for a sprite <paramref name="sprite"/> units wide.</summary>
    internal static int TexturePixels(int units, int texture, int sprite) =>
        texture == sprite || sprite <= 0 ? units : (int)MathF.Round(units * (float)texture / sprite);

    /// <summary>
    /// A pie of <paramref name="fill"/> of a turn, from the top, clockwise (or anticlockwise), over
    /// the whole rectangle: a triangle fan from the centre through the start point, every corner
    /// the pie passes and the end point, all on the rectangle's edge, so the fan is exact.
    /// Drawn in world space (y up) with an orthographic projection of the back buffer.
    /// </summary>
    private void DrawPie(Texture2D tex, RectF rect, float fill, bool clockwise, XColor tint)
    {
        if (fill <= 0f) return;
        SetMode(BatchMode.None);
        int n = PieOutline(rect, fill, clockwise, _pie, tint);

        _pieEffect.Texture = tex;
        _pieEffect.World = XMatrix.Identity;
        _pieEffect.View = XMatrix.Identity;
        _pieEffect.Projection = XMatrix.CreateOrthographicOffCenter(0f, _screenWidth, 0f, _screenHeight, -1f, 1f);
        _device.BlendState = BlendState.AlphaBlend;
        _device.DepthStencilState = DepthStencilState.None;
        _device.RasterizerState = _rasterizer;
        _device.SamplerStates[0] = SamplerState.LinearClamp;
        foreach (var pass in _pieEffect.CurrentTechnique.Passes)
        {
            pass.Apply();
            _device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, _pie, 0, n, _pieIndices, 0, n - 2);
        }
    }

    /// <summary>
    /// Fills <paramref name="verts"/> with the pie's centre and its outline points; returns how many.
    /// Angles are measured from the top, clockwise; texture v runs down from the rectangle's top.
    /// </summary>
    internal static int PieOutline(RectF rect, float fill, bool clockwise, VertexPositionColorTexture[] verts, XColor tint)
    {
        float hw = rect.Width * 0.5f, hh = rect.Height * 0.5f;
        var c = rect.Center;
        float end = Math.Clamp(fill, 0f, 1f) * MathF.Tau;
        float corner = MathF.Atan2(hw, hh);   // angle of the top-right corner from the top
        int n = 0;
        verts[n++] = Vertex(rect, c.X, c.Y, tint);
        verts[n++] = EdgePoint(rect, c, hw, hh, 0f, clockwise, tint);
        float c0 = corner, c1 = MathF.PI - corner, c2 = MathF.PI + corner, c3 = MathF.Tau - corner;
        if (c0 < end) verts[n++] = EdgePoint(rect, c, hw, hh, c0, clockwise, tint);
        if (c1 < end) verts[n++] = EdgePoint(rect, c, hw, hh, c1, clockwise, tint);
        if (c2 < end) verts[n++] = EdgePoint(rect, c, hw, hh, c2, clockwise, tint);
        if (c3 < end) verts[n++] = EdgePoint(rect, c, hw, hh, c3, clockwise, tint);
        verts[n++] = EdgePoint(rect, c, hw, hh, end, clockwise, tint);
        return n;
    }

    private static VertexPositionColorTexture EdgePoint(RectF rect, NVector2 c, float hw, float hh, float angle, bool clockwise, XColor tint)
    {
        float dx = MathF.Sin(angle), dy = MathF.Cos(angle);
        if (!clockwise) dx = -dx;
        float tx = MathF.Abs(dx) > 1e-6f ? hw / MathF.Abs(dx) : float.MaxValue;
        float ty = MathF.Abs(dy) > 1e-6f ? hh / MathF.Abs(dy) : float.MaxValue;
        float t = MathF.Min(tx, ty);
        return Vertex(rect, c.X + dx * t, c.Y + dy * t, tint);
    }

    private static VertexPositionColorTexture Vertex(RectF rect, float x, float y, XColor tint) =>
        new(new XVector3(x, y, 0f), tint, new XVector2((x - rect.X) / rect.Width, 1f - (y - rect.Y) / rect.Height));

    // ---- Text --------------------------------------------------------------------------------

    /// <summary>A label's text measured at the atlas size it is drawn at (whole pixels, even above 32).</summary>
    private TextCache Measured(TextLabel label, string text, bool isNumber, int number, float size, out int px)
    {
        // Glyphs are rasterised at whole (and above 32 px, even) pixel sizes, so a label that scales
        // in an animation reuses a few atlas sizes and the rest is drawn scaled.
        px = size <= 32f ? Math.Max(1, (int)MathF.Round(size)) : 2 * (int)MathF.Round(size * 0.5f);
        var cache = _textCache.GetValue(label, static _ => new TextCache());
        bool same = isNumber ? cache.IsNumber && cache.Number == number : !cache.IsNumber && ReferenceEquals(cache.Text, text);
        if (!same || cache.PixelSize != px || cache.Font is null)
        {
            cache.PixelSize = px;
            cache.Font = _fonts.GetFont(px);
            cache.IsNumber = isNumber;
            if (isNumber)
            {
                cache.Text = null;
                cache.Number = number;
                Span<char> digits = stackalloc char[NumberDigits.MaxLength];
                cache.Digits.Clear().Append(NumberDigits.Write(number, digits));
                cache.Measured = cache.Font.MeasureString(cache.Digits);
            }
            else
            {
                cache.Text = text;
                cache.Measured = cache.Font.MeasureString(cache.Text);
            }
        }
        return cache;
    }

    public NVector2 Measure(TextLabel label, float pixelsPerUnit) => label.ShowsNumber
        ? Measure(label, string.Empty, true, label.Number, label.FontSize, pixelsPerUnit)
        : Measure(label, label.Text, false, 0, label.FontSize, pixelsPerUnit);

    public NVector2 Measure(in TextDraw text) => Measure(text.Source, text.Text, text.IsNumber, text.Number, text.FontSize, text.PixelsPerUnit);

    private NVector2 Measure(TextLabel label, string text, bool isNumber, int number, float fontSize, float pixelsPerUnit)
    {
        float size = fontSize * pixelsPerUnit;
        if (size < 1f || (!isNumber && text.Length == 0)) return NVector2.Zero;
        var cache = Measured(label, text, isNumber, number, size, out int px);
        var m = cache.Measured * (size / px);
        return new NVector2(m.X, m.Y);
    }

    public void Draw(in TextDraw text)
    {
        float pixelsPerUnit = text.PixelsPerUnit;
        float size = text.FontSize * pixelsPerUnit;
        if (size < 1f) return;
        var cache = Measured(text.Source, text.Text, text.IsNumber, text.Number, size, out int px);
        float scale = size / px;
        var measured = cache.Measured * scale;
        var worldRect = text.Rect;
        float top = _screenHeight - worldRect.YMax;
        float x = text.Align switch
        {
            TextAlign.TopLeft or TextAlign.Left or TextAlign.BottomLeft => worldRect.X,
            TextAlign.TopRight or TextAlign.Right or TextAlign.BottomRight => worldRect.XMax - measured.X,
            _ => worldRect.X + (worldRect.Width - measured.X) * 0.5f,
        };
        float y = text.Align switch
        {
            TextAlign.TopLeft or TextAlign.Top or TextAlign.TopRight => top,
            TextAlign.BottomLeft or TextAlign.Bottom or TextAlign.BottomRight => top + worldRect.Height - measured.Y,
            _ => top + (worldRect.Height - measured.Y) * 0.5f,
        };
        // Whole pixels keep the glyphs crisp at scale 1.
        var pos = new XVector2(MathF.Round(x), MathF.Round(y));
        var font = cache.Font!;
        var scaleV = new XVector2(scale, scale);
        var color = text.Color;
        SetMode(BatchMode.Alpha);
        if (text.Blur > 0f)
        {
            Span<char> scratch = stackalloc char[NumberDigits.MaxLength];
            DrawSoft(text.Chars(scratch), pos, px, scale, text.Blur * pixelsPerUnit, color);
            return;
        }

        float outline = text.OutlineWidth * pixelsPerUnit;
        if (outline > 0f && text.OutlineColor.A > 0)
        {
            var oc = text.OutlineColor;
            var outlineTint = Premultiplied(oc.WithAlphaByte((byte)((oc.A * color.A + 127) / 255)));
            // Eight copies around the glyphs, then the glyphs on top.
            for (int i = 0; i < 8; i++)
            {
                float a = i * (MathF.PI / 4f);
                var off = new XVector2(MathF.Cos(a) * outline, MathF.Sin(a) * outline);
                DrawText(font, cache, pos + off, outlineTint, scaleV);
            }
        }
        DrawText(font, cache, pos, Premultiplied(color), scaleV);
    }

    private void DrawText(DynamicSpriteFont font, TextCache cache, XVector2 pos, XColor tint, XVector2 scale)
    {
        if (cache.IsNumber)
            font.DrawText(_batch, cache.Digits, pos, tint, 0f, XVector2.Zero, scale, 0f, 0f, 0f, TextStyle.None, FontSystemEffect.None, 0);
        else
            font.DrawText(_batch, cache.Text, pos, tint, 0f, XVector2.Zero, scale, 0f, 0f, 0f, TextStyle.None, FontSystemEffect.None, 0);
    }

    /// <summary>
    /// A soft copy of a text: its glyphs blurred over about <paramref name="softness"/> window pixels,
    /// laid out along the line as the font spaces them, from the line's top-left at <paramref name="pos"/>.
    /// </summary>
    private void DrawSoft(ReadOnlySpan<char> text, XVector2 pos, int px, float scale, float softness, GameColor color)
    {
        // Three box blurs of a third of the softness each reach about as far as the softness.
        int radius = Math.Max(1, (int)MathF.Round(softness / scale / 3f));
        var tint = Premultiplied(color);
        var scaleV = new XVector2(scale, scale);
        float pen = 0f;
        int previous = -1;
        foreach (char c in text)
        {
            if (previous >= 0) pen += _soft.Kerning(previous, c, px);
            var glyph = _soft.Get(c, px, radius);
            if (glyph.Texture is { } texture)
                _batch.Draw(texture, pos + new XVector2((pen + glyph.OffsetX) * scale, glyph.OffsetY * scale), null, tint,
                            0f, XVector2.Zero, scaleV, SpriteEffects.None, 0f);
            pen += glyph.Advance;
            previous = c;
        }
    }

    // ---- Particles ---------------------------------------------------------------------------

    public void Draw(in ParticlesDraw effect)
    {
        // Particles grow and shrink as they live: their textures have their mip levels from the start,
        // unless no particle of the effect can be drawn smaller than the texture (a glow always drawn
        // larger), where levels would change no pixel and only slow the sampling.
        var tex = _textures.Get(effect.Texture, mipmap: !AlwaysMagnified(effect));
        SetMode(BatchMode.Alpha);
        var origin = new XVector2(tex.Width * 0.5f, tex.Height * 0.5f);
        float inv = 1f / Math.Max(tex.Width, tex.Height);
        float stretch = inv * Math.Max(1f, effect.Stretch);
        foreach (ref readonly var p in effect.Particles.Span)
        {
            // Particles arrive placed: centre and side length in window pixels.
            if (p.Size <= 0f || p.Color.A == 0) continue;
            // World rotation is anticlockwise with y up; the batch turns clockwise with y down.
            _batch.Draw(tex, new XVector2(p.Position.X, _screenHeight - p.Position.Y), null, Premultiplied(p.Color),
                        -p.Rotation * (MathF.PI / 180f), origin, p.Size * stretch, SpriteEffects.None, 0f);
        }
    }

    // A texture drawn at least this many times its size is taken never to be drawn smaller, whatever
    // small change of the effect's scale comes later.
    private const float MagnifiedMargin = 1.25f;

    /// <summary>Whether every particle of the effect is drawn larger than its texture's pixels, by a margin.</summary>
    internal static bool AlwaysMagnified(in ParticlesDraw effect)
    {
        if (effect.Texture is not { } t) return false;
        var s = effect.Source.Transform.LossyScale;
        float pixels = (MathF.Abs(s.X) + MathF.Abs(s.Y)) * 0.5f;
        float smallest = effect.Source.SmallestSize * pixels * Math.Max(1f, effect.Stretch);
        return smallest >= MagnifiedMargin * Math.Max(t.PixelWidth, t.PixelHeight);
    }

    public void Dispose()
    {
        if (_mode != BatchMode.None) { _batch.End(); _mode = BatchMode.None; }
        _pieEffect.Dispose();
        _soft.Dispose();
        _fonts.Dispose();
        _textures.Dispose();
        _batch.Dispose();
    }
}
