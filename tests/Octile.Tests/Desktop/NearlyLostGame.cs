using System.Globalization;
using System.Text;
using Octile.Game;
using Octile.Platform.Ads;
using Octile.Tests.Game;

namespace Octile.Tests.Desktop;

/// <summary>
/// A stored game one move from its end, for the window tests that reach the revive offer and the
/// lose panel, and the quick advertisements they play with.
/// </summary>
internal static class NearlyLostGame
{
    // Quick advertisements that close by themselves, so that the script need not find their controls.
    public const string AdsConfig = """
        { "initDelay": 0.3, "loadLatency": 0.3, "interstitialCloseDelay": 1, "rewardedDuration": 2, "autoCloseAfter": 0.5 }
        """;

    /// <summary>
    /// Free cells that touch no other free cell, two in every row and column: (i, i) and (i, i + 4),
    /// so no pair fits anywhere and filling one or two of them completes no line.
    /// </summary>
    public static bool FreeAt(int x, int y) => y == x || y == (x + 4) % 8;

    /// <summary>The stored board: every cell taken but those of <see cref="FreeAt"/>.</summary>
    public static string Board()
    {
        var sb = new StringBuilder("{\"blocks\":[");
        for (int i = 0; i < 64; i++)
        {
            int x = i % 8, y = i / 8;
            int mark = FreeAt(x, y) ? 9 : (x * 3 + y * 5) % 7;
            if (i > 0) sb.Append(',');
            sb.Append(CultureInfo.InvariantCulture, $"{{\"location\":{{\"X\":{x},\"Y\":{y}}},\"mark\":{mark}}}");
        }
        return sb.Append("]}").ToString();
    }

    /// <summary>The stored tray: a single, which fits one free cell, and two pairs, which fit nowhere.</summary>
    public const string Tray = "[{\"name\":\"single\",\"mark\":0},{\"name\":\"pair across\",\"mark\":2},{\"name\":\"pair up\",\"mark\":3}]";

    /// <summary>
    /// The stored game come back in the headless host with the quick advertisements and the banner
    /// shown, a second on: where the window tests measure the points their scripts press.
    /// </summary>
    public static GameHarness InHeadlessHost()
    {
        var settings = LocalAdSettings.Parse(AdsConfig);
        var g = new GameHarness(ads: w => new LocalAdNetwork(w, settings), beforeLoad: h =>
        {
            h.Preferences.SetString("blocks", Board());
            h.Preferences.SetString("containers", Tray);
            h.Preferences.SetInt("saved", 1);
        });
        Assert.True(g.Host.RunUntil(() => g.Slots.All(s => s.HasGroup) && PlayArea.BannerHeight() > 0, 5f), "the stored game did not come back");
        g.Host.RunSeconds(1f);
        Assert.Equal("single", g.Slots[0].Group!.Name);
        return g;
    }
}
