/*
 * Converts between byte channels and 0..1 floats, and tints and blends colours channel by channel,
 * alpha included. Float input goes through ToByte, while the product stays in integers and adds
 * 127 before dividing by 255, which rounds to nearest. White therefore leaves a colour unchanged:
 * (200 * 255 + 127) / 255 is 200.
 */
namespace Octile.Platform.Graphics;

/// <summary>A straight (not premultiplied) RGBA colour with byte channels.</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color White = new(255, 255, 255, 255);
    public static readonly Color Black = new(0, 0, 0, 255);
    public static readonly Color Clear = new(0, 0, 0, 0);

    /// <summary>Channels as floats on the 0..1 scale.</summary>
    public float Rf => R / 255f;
    public float Gf => G / 255f;
    public float Bf => B / 255f;
    public float Af => A / 255f;

    public static Color FromFloats(float r, float g, float b, float a = 1f) =>
        new(ToByte(r), ToByte(g), ToByte(b), ToByte(a));

    public Color WithAlpha(float alpha01) => new(R, G, B, ToByte(alpha01));

    public Color WithAlphaByte(byte alpha) => new(R, G, B, alpha);

    /// <summary>Channel-wise product, the way a tint multiplies a sprite's pixels.</summary>
    public static Color operator *(Color a, Color b) =>
        new((byte)((a.R * b.R + 127) / 255), (byte)((a.G * b.G + 127) / 255),
            (byte)((a.B * b.B + 127) / 255), (byte)((a.A * b.A + 127) / 255));

    public static Color Lerp(Color a, Color b, float t)
    {
        // Keeps each result between its two ends: unclamped, t = 2 from 100 to 200 would give 300,
        // too large for a byte.
        t = Math.Clamp(t, 0f, 1f);
        return new((byte)MathF.Round(a.R + (b.R - a.R) * t), (byte)MathF.Round(a.G + (b.G - a.G) * t),
                   (byte)MathF.Round(a.B + (b.B - a.B) * t), (byte)MathF.Round(a.A + (b.A - a.A) * t));
    }

    /// <summary>
    /// Clamping first keeps the product within a byte; 0.5 gives 127.5, which rounds to the even
    /// 128.
    /// </summary>
    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
