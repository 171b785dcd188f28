namespace Octile.Platform;

/// <summary>How the game turns floats into integers.</summary>
public static class Rounding
{
    /// <summary>The nearest integer, halves to even.</summary>
    public static int RoundHalfEven(float f) => (int)MathF.Round(f, MidpointRounding.ToEven);
}
