using System.Numerics;
using Octile.Platform.Graphics;
using Octile.Platform.Particles;
using Octile.Platform.Scene;
using Octile.Platform.UI;

namespace Octile.Platform.Rendering;

/// <summary>
/// What one drawable draws in a frame, as a value: everything the drawing reads from the element.
/// Two frames draw the same pixels for an element when its two commands are equal, so the frame
/// record compares commands, takes their bounds for the regions that changed, and hands them to the
/// sink, which draws from the command alone. A property that changes the drawing belongs in the
/// command (a record struct compares every field it has).
/// </summary>
public interface IDrawCommand<TSelf> : IEquatable<TSelf> where TSelf : struct, IDrawCommand<TSelf>
{
    /// <summary>The element drawn: the draws of one element in two frames are matched by it.</summary>
    Component Source { get; }

    /// <summary>Every pixel the draw can touch (window pixels, origin bottom-left).</summary>
    RectF Bounds(in DrawSpace space);

    /// <summary>Hands the command to the sink's drawing of its kind.</summary>
    void DrawTo(IRenderSink sink);

    /// <summary>The same command with whatever it refers to in the list it was recorded in (its particles) kept in <paramref name="list"/>.</summary>
    TSelf KeptIn(IDrawList list);
}

/// <summary>Where bounds are taken: the screen, and how the host measures text (null: a label may cover the screen).</summary>
public readonly record struct DrawSpace(int ScreenWidth, int ScreenHeight, ITextMeasure? Measure);

/// <summary>What the scene walk hands the draws of a frame to, in draw order.</summary>
public interface IDrawList
{
    void Add<T>(in T command) where T : struct, IDrawCommand<T>;

    /// <summary>Room for <paramref name="count"/> particles that a command of this frame keeps (valid until the list is begun again).</summary>
    Memory<DrawnParticle> Reserve(int count);
}

/// <summary>A component that draws: it adds its command for this frame to the list, or nothing when it shows nothing.</summary>
public interface IDrawable
{
    void Record(IDrawList list);
}

/// <summary>An image over its rectangle in window pixels (origin bottom-left), tinted.</summary>
/// <param name="Scale">The element's scale to pixels, read by nine-slicing (zero for the other kinds, which ignore it).</param>
public readonly record struct ImageDraw(
    Image Source, RectF Rect, Color Color, Sprite? Sprite, ImageKind Kind, float FillAmount, bool FillClockwise,
    bool PreserveAspect, Vector3 Scale) : IDrawCommand<ImageDraw>
{
    Component IDrawCommand<ImageDraw>.Source => Source;

    // Stretched, sliced, fitted to its aspect or a pie: never outside its rectangle.
    public RectF Bounds(in DrawSpace space) => Normalized(Rect);

    public void DrawTo(IRenderSink sink) => sink.Draw(in this);

    public ImageDraw KeptIn(IDrawList list) => this;

    internal static RectF Normalized(RectF r) =>
        RectF.FromCorners(MathF.Min(r.X, r.XMax), MathF.Min(r.Y, r.YMax), MathF.Max(r.X, r.XMax), MathF.Max(r.Y, r.YMax));
}

/// <summary>
/// A label's text in its rectangle; <see cref="PixelsPerUnit"/> turns its font size (and outline,
/// softness) into pixels. A label showing a number gives the number (<see cref="IsNumber"/>) and an
/// empty <see cref="Text"/>: <see cref="Chars"/> has its digits.
/// </summary>
public readonly record struct TextDraw(
    TextLabel Source, RectF Rect, Color Color, string Text, float FontSize, float PixelsPerUnit, TextAlign Align,
    float OutlineWidth, Color OutlineColor, float Blur, int Number = 0, bool IsNumber = false) : IDrawCommand<TextDraw>
{
    Component IDrawCommand<TextDraw>.Source => Source;

    /// <summary>The characters drawn: the text, or a number's digits written into <paramref name="scratch"/> (at least <see cref="NumberDigits.MaxLength"/> long).</summary>
    public ReadOnlySpan<char> Chars(Span<char> scratch) => IsNumber ? NumberDigits.Write(Number, scratch) : Text.AsSpan();

    /// <summary>
    /// Where the glyphs can fall: the measured box placed in the rectangle as the host places it,
    /// grown by the outline (or softness) and by a margin for glyphs that reach past the measured box.
    /// </summary>
    public RectF Bounds(in DrawSpace space)
    {
        if (space.Measure is not { } measure) return new RectF(0f, 0f, space.ScreenWidth, space.ScreenHeight);
        var size = measure.Measure(in this);
        if (size.X <= 0f || size.Y <= 0f) return default;
        float x = Align switch
        {
            TextAlign.TopLeft or TextAlign.Left or TextAlign.BottomLeft => Rect.X,
            TextAlign.TopRight or TextAlign.Right or TextAlign.BottomRight => Rect.XMax - size.X,
            _ => Rect.X + (Rect.Width - size.X) * 0.5f,
        };
        float top = Align switch
        {
            TextAlign.TopLeft or TextAlign.Top or TextAlign.TopRight => Rect.YMax,
            TextAlign.BottomLeft or TextAlign.Bottom or TextAlign.BottomRight => Rect.Y + size.Y,
            _ => Rect.YMax - (Rect.Height - size.Y) * 0.5f,
        };
        float spread = Blur > 0f ? Blur : OutlineWidth;
        float pad = MathF.Abs(spread * PixelsPerUnit) + 0.35f * MathF.Abs(FontSize * PixelsPerUnit) + 1f;
        return new RectF(x - pad, top - size.Y - pad, size.X + 2f * pad, size.Y + 2f * pad);
    }

    public void DrawTo(IRenderSink sink) => sink.Draw(in this);

    public TextDraw KeptIn(IDrawList list) => this;
}

/// <summary>One particle as drawn: its centre and side in window pixels, its turn in degrees, its tint.</summary>
public readonly record struct DrawnParticle(Vector2 Position, float Size, float Rotation, Color Color);

/// <summary>The live particles of an effect, each its texture, longest side Size times the stretch, turned about its centre.</summary>
public readonly struct ParticlesDraw(ParticleEffect source, Sprite? texture, float stretch, ReadOnlyMemory<DrawnParticle> particles)
    : IDrawCommand<ParticlesDraw>
{
    public ParticleEffect Source { get; } = source;
    public Sprite? Texture { get; } = texture;
    public float Stretch { get; } = stretch;
    public ReadOnlyMemory<DrawnParticle> Particles { get; } = particles;

    Component IDrawCommand<ParticlesDraw>.Source => Source;

    /// <summary>Equal when drawn from the same effect, texture and stretch, and every particle is the same, in order.</summary>
    public bool Equals(ParticlesDraw other) =>
        ReferenceEquals(Source, other.Source) && ReferenceEquals(Texture, other.Texture) && Stretch.Equals(other.Stretch)
        && Particles.Span.SequenceEqual(other.Particles.Span);

    public override bool Equals(object? obj) => obj is ParticlesDraw other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(Source, Texture, Stretch, Particles.Length);

    public RectF Bounds(in DrawSpace space)
    {
        var live = Particles.Span;
        if (live.Length == 0) return default;
        float stretch = Math.Max(1f, Stretch);
        float w = 1f, h = 1f;
        if (Texture is { Width: > 0, Height: > 0 } t)
        {
            float longest = Math.Max(t.Width, t.Height);
            (w, h) = (t.Width / longest, t.Height / longest);
        }
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (ref readonly var p in live)
        {
            float half = MathF.Abs(p.Size) * stretch * 0.5f;
            var (sin, cos) = MathF.SinCos(p.Rotation * (MathF.PI / 180f));
            sin = MathF.Abs(sin);
            cos = MathF.Abs(cos);
            float ex = half * (w * cos + h * sin), ey = half * (w * sin + h * cos);
            x0 = MathF.Min(x0, p.Position.X - ex);
            y0 = MathF.Min(y0, p.Position.Y - ey);
            x1 = MathF.Max(x1, p.Position.X + ex);
            y1 = MathF.Max(y1, p.Position.Y + ey);
        }
        return RectF.FromCorners(x0, y0, x1, y1);
    }

    public void DrawTo(IRenderSink sink) => sink.Draw(in this);

    public ParticlesDraw KeptIn(IDrawList list)
    {
        var kept = list.Reserve(Particles.Length);
        Particles.Span.CopyTo(kept.Span);
        return new ParticlesDraw(Source, Texture, Stretch, kept);
    }

    public static bool operator ==(ParticlesDraw left, ParticlesDraw right) => left.Equals(right);

    public static bool operator !=(ParticlesDraw left, ParticlesDraw right) => !left.Equals(right);
}
