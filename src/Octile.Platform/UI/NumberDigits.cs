using System.Globalization;

namespace Octile.Platform.UI;

/// <summary>A whole number's plain digits (a minus sign before a negative one) written into a buffer, without a string.</summary>
public static class NumberDigits
{
    /// <summary>The longest a number's text can be: ten digits and a sign.</summary>
    public const int MaxLength = 11;

    /// <summary>The characters of <paramref name="value"/> in plain digits.</summary>
    public static int Length(int value)
    {
        uint n = value < 0 ? (uint)-(long)value : (uint)value;
        int length = value < 0 ? 2 : 1;
        while (n >= 10)
        {
            n /= 10;
            length++;
        }
        return length;
    }

    /// <summary>Writes <paramref name="value"/> into <paramref name="into"/> and returns the part written.</summary>
    public static ReadOnlySpan<char> Write(int value, Span<char> into)
    {
        if (!value.TryFormat(into, out int written, default, CultureInfo.InvariantCulture))
            throw new ArgumentException($"A number's digits need {MaxLength} characters.", nameof(into));
        return into[..written];
    }
}
