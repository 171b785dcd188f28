using Octile.Game;
using Octile.Tests.Game;

namespace Octile.Tests.Access;

/// <summary>The screens the accessibility checks look at, in turn: the game, the settings, the accessibility page, the keys page and the lose panel.</summary>
internal static class AccessScreens
{
    public static void Walk(GameHarness g, Action<string> screen)
    {
        var settings = g.World.Roots.SelectMany(GameHarness.Descendants).Select(o => o.GetComponent<Settings>()).Single(s => s is not null)!;
        screen("game");
        settings.ShowSettings();
        g.Host.RunSeconds(0.5f);
        screen("settings");
        settings.accessibilityPage!.Open();
        g.Host.RunSeconds(0.5f);
        screen("accessibility");
        settings.keysPage!.Open();
        g.Host.RunSeconds(0.5f);
        screen("keys");
        settings.keysPage.Close();
        settings.accessibilityPage.Close();
        settings.HideSettings();
        settings.ShowLosePanel();
        g.Host.RunSeconds(3f);
        screen("lose");
    }
}
