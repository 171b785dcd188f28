namespace Octile.Game.Art;

/// <summary>
/// Colour measures used to tune the tile palette: sRGB to CIE Lab (D65), the CIE76 colour
/// difference, and a simulation of deuteranopia (Machado, Oliveira and Fernandes 2009, severity 1.0,
/// applied to linear RGB).
/// </summary>
public static class ColorScience
{
    private static readonly float[] s_deutan =
    [
        0.367322f, 0.860646f, -0.227968f,
        0.280085f, 0.672501f, 0.047413f,
        -0.011820f, 0.042940f, 0.968881f,
    ];

    public static float ToLinear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);

    public static float ToGamma(float c) => c <= 0.0031308f ? c * 12.92f : 1.055f * MathF.Pow(c, 1f / 2.4f) - 0.055f;

    /// <summary>How an sRGB colour looks to a deuteranope, as sRGB (0..1).</summary>
    public static (float R, float G, float B) Deuteranopia(float r, float g, float b)
    {
        float lr = ToLinear(r), lg = ToLinear(g), lb = ToLinear(b);
        var m = s_deutan;
        float or = Math.Clamp(m[0] * lr + m[1] * lg + m[2] * lb, 0f, 1f);
        float og = Math.Clamp(m[3] * lr + m[4] * lg + m[5] * lb, 0f, 1f);
        float ob = Math.Clamp(m[6] * lr + m[7] * lg + m[8] * lb, 0f, 1f);
        return (ToGamma(or), ToGamma(og), ToGamma(ob));
    }

    /// <summary>CIE L*a*b* of an sRGB colour (0..1 channels), D65 white.</summary>
    public static (float L, float A, float B) ToLab(float r, float g, float b)
    {
        float lr = ToLinear(r), lg = ToLinear(g), lb = ToLinear(b);
        float x = (0.4124f * lr + 0.3576f * lg + 0.1805f * lb) / 0.95047f;
        float y = 0.2126f * lr + 0.7152f * lg + 0.0722f * lb;
        float z = (0.0193f * lr + 0.1192f * lg + 0.9505f * lb) / 1.08883f;
        static float F(float t) => t > 0.008856f ? MathF.Cbrt(t) : 7.787f * t + 16f / 116f;
        float fx = F(x), fy = F(y), fz = F(z);
        return (116f * fy - 16f, 500f * (fx - fy), 200f * (fy - fz));
    }

    public static float DeltaE76((float L, float A, float B) p, (float L, float A, float B) q)
    {
        float dl = p.L - q.L, da = p.A - q.A, db = p.B - q.B;
        return MathF.Sqrt(dl * dl + da * da + db * db);
    }

    /// <summary>The closest pair of a set of sRGB colours, by CIE76, optionally as a deuteranope sees them.</summary>
    public static (int I, int J, float DeltaE) ClosestPair(IReadOnlyList<(float R, float G, float B)> colors, bool deuteranopia)
    {
        var labs = colors.Select(c =>
        {
            var v = deuteranopia ? Deuteranopia(c.R, c.G, c.B) : c;
            return ToLab(v.R, v.G, v.B);
        }).ToArray();
        (int, int, float) best = (-1, -1, float.MaxValue);
        for (int i = 0; i < labs.Length; i++)
            for (int j = i + 1; j < labs.Length; j++)
            {
                float d = DeltaE76(labs[i], labs[j]);
                if (d < best.Item3) best = (i, j, d);
            }
        return best;
    }
}
