namespace Octile.Game.Art;

/// <summary>A way of seeing colour the palettes are measured under.</summary>
public enum Deficiency
{
    Protan,
    Deutan,
    Tritan,
    Greyscale,
}

/// <summary>
/// Colour as players with a colour-vision deficiency see it, and the CIEDE2000 difference between
/// two colours, in double precision: the measures the tile palettes are chosen and reported by.
/// The dichromat simulations are those of Machado, Oliveira and Fernandes (2009) at severity 1.0,
/// applied to linear RGB; greyscale keeps only the luminance.
/// </summary>
public static class ColorVision
{
    private static readonly double[] s_protan =
    [
        0.152286, 1.052583, -0.204868,
        0.114503, 0.786281, 0.099216,
        -0.003882, -0.048116, 1.051998,
    ];

    private static readonly double[] s_deutan =
    [
        0.367322, 0.860646, -0.227968,
        0.280085, 0.672501, 0.047413,
        -0.011820, 0.042940, 0.968881,
    ];

    private static readonly double[] s_tritan =
    [
        1.255528, -0.076749, -0.178779,
        -0.078411, 0.930809, 0.147602,
        0.004733, 0.691367, 0.303900,
    ];

    /// <summary>The names the palette report gives the deficiencies.</summary>
    public static string Name(Deficiency d) => d switch
    {
        Deficiency.Protan => "protan",
        Deficiency.Deutan => "deutan",
        Deficiency.Tritan => "tritan",
        _ => "greyscale",
    };

    public static double ToLinear(double c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);

    public static double ToGamma(double c) => c <= 0.0031308 ? c * 12.92 : 1.055 * Math.Pow(c, 1.0 / 2.4) - 0.055;

    /// <summary>How an sRGB colour (0..1 channels) looks under <paramref name="d"/>, as sRGB.</summary>
    public static (double R, double G, double B) Simulate(double r, double g, double b, Deficiency d)
    {
        double lr = ToLinear(r), lg = ToLinear(g), lb = ToLinear(b);
        if (d == Deficiency.Greyscale)
        {
            double y = ToGamma(Math.Clamp(0.2126 * lr + 0.7152 * lg + 0.0722 * lb, 0.0, 1.0));
            return (y, y, y);
        }
        var m = d switch { Deficiency.Protan => s_protan, Deficiency.Deutan => s_deutan, _ => s_tritan };
        double or = Math.Clamp(m[0] * lr + m[1] * lg + m[2] * lb, 0.0, 1.0);
        double og = Math.Clamp(m[3] * lr + m[4] * lg + m[5] * lb, 0.0, 1.0);
        double ob = Math.Clamp(m[6] * lr + m[7] * lg + m[8] * lb, 0.0, 1.0);
        return (ToGamma(or), ToGamma(og), ToGamma(ob));
    }

    /// <summary>CIE L*a*b* (D65 white) of an sRGB colour with 0..1 channels.</summary>
    public static (double L, double A, double B) ToLab(double r, double g, double b)
    {
        double lr = ToLinear(r), lg = ToLinear(g), lb = ToLinear(b);
        double x = (0.4124564 * lr + 0.3575761 * lg + 0.1804375 * lb) / 0.95047;
        double y = 0.2126729 * lr + 0.7151522 * lg + 0.0721750 * lb;
        double z = (0.0193339 * lr + 0.1191920 * lg + 0.9503041 * lb) / 1.08883;
        const double e = 216.0 / 24389.0, k = 24389.0 / 27.0;
        static double F(double t) => t > e ? Math.Cbrt(t) : (k * t + 16.0) / 116.0;
        double fx = F(x), fy = F(y), fz = F(z);
        return (116.0 * fy - 16.0, 500.0 * (fx - fy), 200.0 * (fy - fz));
    }

    /// <summary>The CIEDE2000 colour difference (kL = kC = kH = 1).</summary>
    public static double DeltaE2000((double L, double A, double B) p, (double L, double A, double B) q)
    {
        const double pow25To7 = 6103515625.0; // 25^7
        double c1 = Math.Sqrt(p.A * p.A + p.B * p.B), c2 = Math.Sqrt(q.A * q.A + q.B * q.B);
        double cMean = (c1 + c2) / 2.0;
        double cMean7 = Math.Pow(cMean, 7);
        double g = 0.5 * (1.0 - Math.Sqrt(cMean7 / (cMean7 + pow25To7)));
        double a1 = (1.0 + g) * p.A, a2 = (1.0 + g) * q.A;
        double c1p = Math.Sqrt(a1 * a1 + p.B * p.B), c2p = Math.Sqrt(a2 * a2 + q.B * q.B);
        double h1p = Hue(p.B, a1), h2p = Hue(q.B, a2);

        double dLp = q.L - p.L;
        double dCp = c2p - c1p;
        double dhp;
        if (c1p * c2p == 0.0) dhp = 0.0;
        else
        {
            dhp = h2p - h1p;
            if (dhp > 180.0) dhp -= 360.0;
            else if (dhp < -180.0) dhp += 360.0;
        }
        double dHp = 2.0 * Math.Sqrt(c1p * c2p) * Math.Sin(Rad(dhp / 2.0));

        double lMean = (p.L + q.L) / 2.0;
        double cMeanP = (c1p + c2p) / 2.0;
        double hMeanP;
        if (c1p * c2p == 0.0) hMeanP = h1p + h2p;
        else if (Math.Abs(h1p - h2p) <= 180.0) hMeanP = (h1p + h2p) / 2.0;
        else if (h1p + h2p < 360.0) hMeanP = (h1p + h2p + 360.0) / 2.0;
        else hMeanP = (h1p + h2p - 360.0) / 2.0;

        double t = 1.0 - 0.17 * Math.Cos(Rad(hMeanP - 30.0)) + 0.24 * Math.Cos(Rad(2.0 * hMeanP))
                   + 0.32 * Math.Cos(Rad(3.0 * hMeanP + 6.0)) - 0.20 * Math.Cos(Rad(4.0 * hMeanP - 63.0));
        double dTheta = 30.0 * Math.Exp(-Math.Pow((hMeanP - 275.0) / 25.0, 2));
        double cMeanP7 = Math.Pow(cMeanP, 7);
        double rc = 2.0 * Math.Sqrt(cMeanP7 / (cMeanP7 + pow25To7));
        double l50 = (lMean - 50.0) * (lMean - 50.0);
        double sl = 1.0 + 0.015 * l50 / Math.Sqrt(20.0 + l50);
        double sc = 1.0 + 0.045 * cMeanP;
        double sh = 1.0 + 0.015 * cMeanP * t;
        double rt = -Math.Sin(Rad(2.0 * dTheta)) * rc;

        double tl = dLp / sl, tc = dCp / sc, th = dHp / sh;
        return Math.Sqrt(tl * tl + tc * tc + th * th + rt * tc * th);
    }

    private static double Rad(double degrees) => degrees * Math.PI / 180.0;

    private static double Hue(double b, double a)
    {
        if (a == 0.0 && b == 0.0) return 0.0;
        double h = Math.Atan2(b, a) * 180.0 / Math.PI;
        return h < 0.0 ? h + 360.0 : h;
    }

    /// <summary>The difference between two sRGB colours as seen under <paramref name="d"/> (null: normal vision).</summary>
    public static double DeltaE(Rgba x, Rgba y, Deficiency? d)
    {
        var lx = LabSeen(x, d);
        var ly = LabSeen(y, d);
        return DeltaE2000(lx, ly);
    }

    private static (double L, double A, double B) LabSeen(Rgba c, Deficiency? d)
    {
        // The colours are measured as the screen shows them: 8 bits a channel.
        double r = Math.Round(c.R * 255.0) / 255.0, g = Math.Round(c.G * 255.0) / 255.0, b = Math.Round(c.B * 255.0) / 255.0;
        if (d is { } deficiency) (r, g, b) = Simulate(r, g, b, deficiency);
        return ToLab(r, g, b);
    }

    /// <summary>The smallest CIEDE2000 difference between any two of <paramref name="colors"/> under <paramref name="d"/>.</summary>
    public static double MinDeltaE(IReadOnlyList<Rgba> colors, Deficiency? d)
    {
        var labs = colors.Select(c => LabSeen(c, d)).ToArray();
        double min = double.MaxValue;
        for (int i = 0; i < labs.Length; i++)
            for (int j = i + 1; j < labs.Length; j++)
                min = Math.Min(min, DeltaE2000(labs[i], labs[j]));
        return min;
    }

    /// <summary>The contrast ratio of two sRGB colours (WCAG: (L1 + 0.05) / (L2 + 0.05), lighter over darker).</summary>
    public static double ContrastRatio(Rgba x, Rgba y)
    {
        double lx = RelativeLuminance(x), ly = RelativeLuminance(y);
        return (Math.Max(lx, ly) + 0.05) / (Math.Min(lx, ly) + 0.05);
    }

    public static double RelativeLuminance(Rgba c) =>
        0.2126 * ToLinear(c.R) + 0.7152 * ToLinear(c.G) + 0.0722 * ToLinear(c.B);
}
