using Octile.Game;
using Octile.Platform.Ads;
using Octile.Platform.Input;
using static Octile.Tests.Game.LoseFlowTests;

namespace Octile.Tests.Game;

/// <summary>
/// Between a loss and the lose panel the game takes no input but what the ending offers (the
/// revive control and its keys): the tray's figures stay put under presses and keys, and the gear
/// opens no settings over the panel to come. A revive taken gives play back.
/// </summary>
public class EndingInputTests
{
    private static readonly LocalAdSettings QuickAds = new()
    {
        InitDelay = 0.1f, LoadLatency = 0.2f, InterstitialCloseDelay = 1f, RewardedDuration = 1f, AutoCloseAfter = 0.2f,
    };

    /// <summary>A lost game: with a rewarded advertisement ready the revive is offered, without one the no-space image shows.</summary>
    private static GameHarness Lost(bool withOffer)
    {
        var g = withOffer ? new GameHarness(ads: w => new LocalAdNetwork(w, QuickAds)) : new GameHarness();
        g.RunToFirstTray();
        if (withOffer) Assert.True(g.Host.RunUntil(() => GoogleAdsManager.Instance!.IsRewardedAwaible(), 3f), "no rewarded advertisement loaded");
        g.Host.RunSeconds(0.5f);
        LoseOnPurpose(g);
        Assert.Equal(1, g.Host.Log.Count("Lost"));
        Assert.Equal(withOffer, Panels.revivePanel!.Owner.ActiveSelf);
        Assert.Equal(!withOffer, Panels.noSpace!.Owner.ActiveInHierarchy);
        g.Host.RunSeconds(0.5f);
        return g;
    }

    private static Octile.Platform.Scene.SceneObject Named(GameHarness g, string name) =>
        g.World.Roots.SelectMany(GameHarness.Descendants).Single(o => o.Name == name);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void While_the_game_ends_no_figure_is_taken_up_and_the_gear_opens_nothing(bool withOffer)
    {
        using var g = Lost(withOffer);
        var mc = g.Hub.MovementController!;
        var pair = g.Slots[1].Group!;
        g.Host.Log.Clear();

        // A press and a drag on a tray figure.
        g.Host.Press(g.Slots[1].Transform.WorldRect.Center);
        g.Host.MoveTo(g.CellCentre(3, 3), 10);
        Assert.False(mc.IsDragging, "a figure was taken up by the pointer");
        Assert.Equal(0, g.Host.Log.CountContaining("Begin: "));
        g.Host.Release();

        // The keys that take up figures.
        foreach (var key in new[] { Key.Digit2, Key.Digit3, Key.Tab })
        {
            g.Host.TapKey(key);
            Assert.False(mc.IsDragging, $"{key} took up a figure");
        }

        // The gear, and Escape where it would open the settings.
        g.Host.Click(Named(g, "SettingsButton").Transform.WorldRect.Center);
        Assert.False(Panels.SettingsOpen, "the gear opened the settings");
        if (!withOffer)
        {
            g.Host.TapKey(Key.Escape);
            Assert.False(Panels.SettingsOpen, "Escape opened the settings");
        }

        g.Host.RunSeconds(0.4f);
        Assert.Same(pair, g.Slots[1].Group);
        Assert.Equal(System.Numerics.Vector2.Zero, pair.Transform.AnchoredPosition);

        // What the ending offers still answers: the lose panel comes, or the offer is taken with Enter.
        if (!withOffer)
        {
            Assert.True(g.Host.RunUntil(() => Panels.LosePanelShown, 4f), "the lose panel did not come");
            g.Host.Click(Named(g, "SettingsButton").Transform.WorldRect.Center);
            Assert.False(Panels.SettingsOpen, "the gear opened the settings over the lose panel");
            return;
        }
        g.Host.TapKey(Key.Enter);
        Assert.Equal(1, g.Host.Log.Count("Reviving"));
        Assert.True(g.Host.RunUntil(() => g.Host.Log.Count("Regenerating") == 1, 5f), "the advertisement never closed");
        g.Host.RunSeconds(0.5f);

        // Revived, the game takes input again: the gear, and the help single dropped on (0, 0).
        g.Host.Click(Named(g, "SettingsButton").Transform.WorldRect.Center);
        Assert.True(Panels.SettingsOpen, "the gear does not open the settings after a revive");
        Panels.HideSettings();
        g.Host.RunFrame();
        Drags.DragTo(g, 0, 0, 0, 0);
        Assert.False(g.Cell(0, 0).isFree);
    }
}
