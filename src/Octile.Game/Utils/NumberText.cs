using System.Globalization;

namespace Octile.Game;

/// <summary>
/// Whole numbers in plain digits, the texts of the counters and pop-ups. A counter counts through
/// every number on its way, so the texts of the smaller numbers are made once and kept: a game after
/// the first makes no new strings for them. Larger numbers are made each time.
/// </summary>
public static class NumberText
{
    private const int Kept = 10000;
    private static readonly string?[] Texts = new string?[Kept];

    public static string Of(int n)
    {
        if ((uint)n >= Kept) return n.ToString(CultureInfo.InvariantCulture);
        // Threads may race to fill a slot; each writes an equal string, and either one is right.
        return Texts[n] ??= n.ToString(CultureInfo.InvariantCulture);
    }
}
