using System.Globalization;

namespace Octile.Platform.Randomness;

/// <summary>The whole state of a <see cref="GameRandom"/>: a value, so that noting it makes no garbage.</summary>
public readonly record struct RandomState(uint S0, uint S1, uint S2, uint S3)
{
    public bool IsZero => (S0 | S1 | S2 | S3) == 0;

    /// <summary>32 hexadecimal digits.</summary>
    public override string ToString() => $"{S0:x8}{S1:x8}{S2:x8}{S3:x8}";

    /// <summary>Reads what <see cref="ToString"/> wrote; false for anything else, and for the all-zero state no source can be in.</summary>
    public static bool TryParse(string? text, out RandomState state)
    {
        state = default;
        if (text is null || text.Length != 32) return false;
        Span<uint> w = stackalloc uint[4];
        for (int i = 0; i < 4; i++)
            if (!uint.TryParse(text.AsSpan(i * 8, 8), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out w[i])) return false;
        state = new RandomState(w[0], w[1], w[2], w[3]);
        return !state.IsZero;
    }
}
