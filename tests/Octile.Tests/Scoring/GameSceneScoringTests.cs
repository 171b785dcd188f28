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

    /// <summary>What a beam draws, frame after frame: its place, and every effect's state and particles.</summary>
    private static List<string> BeamFrames(GameHarness g, SceneObject beam, int frames)
    {
        var effects = new List<Octile.Platform.Particles.ParticleEffect>();
        beam.GetComponentsInChildren(effects);
        var seen = new List<string>();
        for (int i = 0; i < frames; i++)
        {
            seen.Add($"{beam.ActiveInHierarchy} {beam.Parent?.Name} last {beam.SiblingIndex == beam.Parent!.ChildCount - 1} {beam.Transform.WorldRect}");
            foreach (var fx in effects)
                seen.Add($"{fx.Owner.Name} {fx.IsPlaying} {fx.Time} {fx.StartRotation} {fx.ParticleCount} " +
                         string.Join(";", fx.Particles.ToArray().Select(p => $"{p.Position} {p.Size} {p.Rotation} {p.Color}")));
            g.Host.RunFrame();
        }
        return seen;
    }

    [Fact]
    public void A_beam_used_again_after_its_seven_seconds_draws_what_a_new_copy_would()
    {
        // Two games alike: in the first a blue figure clears a row, so the beam of the pink figure
        // that clears a column later is a new copy; in the second the row's figure is pink too, and
        // the column's beam takes the row's back. Both beams come in a drop, inside a frame.
        List<string> ColumnBeam(Mark first, out SceneObject rowBeam, out SceneObject columnBeam)
        {
            using var g = new GameHarness(7);
            g.RunToFirstTray();
            g.Host.RunSeconds(0.5f);
            var effects = Effects(g);
            SceneObject LastBeam() => effects.Children.Last(c => c.IsAlive && c.Name.StartsWith("Beam", StringComparison.Ordinal));
            Fill(g, Mark.Gray, Row(0, 0, 1, 2));
            Deal(g, 0, first, (0, 0), (1, 0), (2, 0));
            DragTo(g, 0, 0, 0, 0);
            rowBeam = LastBeam();
            g.Host.RunSeconds(BeamController.Lifetime + 0.2f);
            Assert.DoesNotContain(rowBeam, effects.Children);
            Assert.False(rowBeam.ActiveInHierarchy);
            Fill(g, Mark.Gray, Column(5, 0, 1, 2));
            Deal(g, 1, Mark.Pink, (0, 0), (0, 1), (0, 2));
            DragTo(g, 1, 0, 5, 0);
            columnBeam = LastBeam();
            return BeamFrames(g, columnBeam, 40);
        }
        var expected = ColumnBeam(Mark.Blue, out var blue, out var fresh);
        var actual = ColumnBeam(Mark.Pink, out var pinkRow, out var again);
        Assert.NotSame(blue, fresh);
        Assert.Same(pinkRow, again);
        Assert.Contains(expected, l => l.StartsWith("StretchedOut True", StringComparison.Ordinal));
        Assert.Equal(expected, actual);
    }
}
