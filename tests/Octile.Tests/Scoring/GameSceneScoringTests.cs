using Octile.Game;
using Octile.Platform.Scene;
using Octile.Platform.UI;
using Octile.Tests.Game;
using static Octile.Tests.Game.Drags;

namespace Octile.Tests.Scoring;

/// <summary>Scoring in the real game scene: the layout's counters, templates and effects, driven by real drops.</summary>
public class GameSceneScoringTests
{
    private static SceneObject Effects(GameHarness g) => g.Hub.ScoreManager!.scoreEffects!.Owner;

    private static List<string> Names(SceneObject o) => o.Children.Where(c => c.IsAlive).Select(c => c.Name).ToList();

    [Fact]
    public void Two_clearing_drops_show_beams_a_score_pop_up_then_a_combo_pop_up_and_leave_nothing_behind()
    {
        using var g = new GameHarness(7);
        g.RunToFirstTray();
        g.Host.RunSeconds(0.5f);
        var scores = g.Hub.ScoreManager!;
        var effects = Effects(g);
        var before = Names(effects);
        Assert.Equal("0", scores.GetComponent<CounterText>()!.scoreGui!.Text);

        Fill(g, Mark.Gray, Row(0, 0, 1, 2));
        Deal(g, 0, Mark.Blue, (0, 0), (1, 0), (2, 0));
        DragTo(g, 0, 0, 0, 0);
        Assert.Contains("Beam Blue", Names(effects));

        g.Host.RunSeconds(1.02f);
        var holder = effects.Children.Single(c => c.Name == ScoreManager.HolderName);
        Assert.Equal(new[] { "Digit.1", "Digit.0" }, holder.Children.Select(c => c.GetComponent<Image>()!.Sprite!.Name));
        Assert.Equal("13", scores.GetComponent<CounterText>()!.scoreGui!.Text);

        // A second clear in a row: the combo label grows at the drop, and its score pop-up of 10
        // follows as a plus sign and special digits.
        Fill(g, Mark.Gray, Row(1, 0, 1));
        Deal(g, 1, Mark.Green, (0, 0), (1, 0));
        DragTo(g, 1, 0, 0, 1);
        var combo = effects.Children.Single(c => c.Name == ComboEngine.HolderName);
        Assert.Equal("ComboLabel", combo.GetChild(0).GetChild(0).GetComponent<Image>()!.Sprite!.Name);
        g.Host.RunSeconds(1.42f);
        var popup = effects.Children.Single(c => c.Name == ScoreManager.HolderName && c.ChildCount == 3);
        Assert.Equal(new[] { "Special.Plus", "Special.1", "Special.0" }, popup.Children.Select(c => c.GetComponent<Image>()!.Sprite!.Name));

        g.Host.RunSeconds(7f);
        Assert.Equal(before, Names(effects));
    }
}
