using System.Collections.Concurrent;
using System.Globalization;

namespace Octile.Platform.Ads;

/// <summary>Countdown captions made once per text and number, so a running countdown allocates nothing.</summary>
internal static class Captions
{
    private static readonly ConcurrentDictionary<(string, int), string> s_made = new();

    public static string Get(string prefix, int seconds) =>
        s_made.GetOrAdd((prefix, seconds), static k => k.Item1 + k.Item2.ToString(CultureInfo.InvariantCulture));
}
