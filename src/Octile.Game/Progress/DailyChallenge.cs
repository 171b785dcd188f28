using System.Globalization;

namespace Octile.Game;

/// <summary>
/// The daily challenge: one game a UTC date, the same for everyone, its random source seeded from
/// the date alone.
/// </summary>
public static class DailyChallenge
{
    public static DateOnly Today => DateOnly.FromDateTime(DateTime.UtcNow);

    /// <summary>Reads a date written YYYY-MM-DD, and nothing else.</summary>
    public static bool TryParse(string? text, out DateOnly date) =>
        DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out date);

    public static string Text(DateOnly date) => date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>
    /// The seed of a date: its digits YYYYMMDD mixed so that neighbouring dates get unrelated seeds
    /// (the source's own seeding spreads any seed, this keeps the seeds themselves apart too).
    /// </summary>
    public static int Seed(DateOnly date)
    {
        uint x = (uint)(date.Year * 10000 + date.Month * 100 + date.Day);
        x ^= 0x5EEDDA11u;
        x *= 0x9E3779B1u;
        x ^= x >> 15;
        x *= 0x85EBCA77u;
        x ^= x >> 13;
        return unchecked((int)x);
    }
}
