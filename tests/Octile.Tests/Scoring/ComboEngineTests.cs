using System.Numerics;
using Octile.Game;
using Octile.Platform.Particles;
using Octile.Platform.Scene;
using Octile.Platform.UI;

namespace Octile.Tests.Scoring;

/// <summary>The combo level, its points, sounds, pop-ups and heartbeat, and the line beams.</summary>
public class ComboEngineTests
{
    private const string Holder = ComboEngine.HolderName;

    /// <summary>The images of a combo pop-up, in the inner holder's child order.</summary>
    private static List<Image> Parts(SceneObject outer) =>
        Assert.Single(outer.Children).Children.Select(c => c.GetComponent<Image>()!).ToList();

    /// <summary>
    /// One run of turns. Each row: non-clearing turns first, then one clearing turn (unless
    /// <c>Clears</c> is false); then the level, the points, the sound of the pop-up, the sprites of the
    /// pop-up in drawing order (null: no pop-up) and whether the heartbeat pulses and loops.
    /// </summary>
    private static readonly (int Quiet, bool Clears, int Level, int Points, int Sound, string[]? Popup, bool Pulse, bool Loop)[] Run =
    {
        (1, false, -1, 0, -1, null, false, false),                   // no combo yet: a quiet turn changes nothing
        (0, true, 0, 0, 11, null, false, false),                     // 1st
        (0, true, 1, 10, 11, new[] { "combo" }, false, false),       // 2nd: label only
        (3, true, 2, 20, 12, new[] { "burst", "combo", "s2" }, true, true), // three quiet turns keep the run
        (0, true, 3, 30, 13, new[] { "burst", "combo", "s3" }, true, true),
        (2, true, 4, 40, 14, new[] { "burst", "combo", "s4" }, true, true),
        (0, true, 5, 50, 15, new[] { "burst", "combo", "s5" }, true, true),
        (0, true, 6, 60, 16, new[] { "burst", "combo", "s6" }, true, true),
        (0, true, 7, 70, 16, new[] { "burst", "combo", "s7" }, true, true),
        (0, true, 8, 80, 16, new[] { "burst", "combo", "s8" }, true, true),
        (0, true, 9, 90, 16, new[] { "burst", "combo", "s9" }, true, true),
        (0, true, 10, 100, 16, new[] { "burst", "combo", "s1", "s0" }, true, true),
        (3, true, 11, 110, 16, new[] { "burst", "combo", "s1", "s1" }, true, true),
        (0, true, 12, 120, 16, new[] { "burst", "combo", "s1", "s2" }, true, true),
        (4, false, -1, 0, -1, null, false, false),                   // the fourth quiet turn ends the run
        (0, true, 0, 0, 11, null, false, false),                     // and the next clear is a 1st again
        (0, true, 1, 10, 11, new[] { "combo" }, false, false),
        (0, true, 2, 20, 12, new[] { "burst", "combo", "s2" }, true, true),
    };

    [Fact]
    public void A_run_of_clearing_turns_rises_through_the_combo_table_and_four_quiet_turns_end_it()
    {
        using var s = new ScoringScene();
        var combo = s.Combo;
        var at = s.WorldAt(new Vector2(0f, 100f));
        for (int row = 0; row < Run.Length; row++)
        {
            var r = Run[row];
            string where = $"row {row}";
            for (int q = 0; q < r.Quiet; q++) combo.Decrease();
            if (r.Clears)
            {
                s.HeartPulse.Stop(clear: true);
                s.Host.Audio.Clear();
                int points = combo.Combo();
                combo.ShowCombo(at, points, 1);
                Assert.True(r.Points == points, where);
                Assert.True(new[] { r.Sound }.SequenceEqual(s.Played()), $"{where}: sounds {string.Join(",", s.Played())}");
                var holders = s.Holders(Holder);
                if (r.Popup is null) Assert.True(holders.Count == 0, where);
                else
                {
                    var names = Parts(Assert.Single(holders)).Select(i => i.Sprite!.Name);
                    Assert.True(r.Popup.SequenceEqual(names), $"{where}: {string.Join(",", names)}");
                }
                Assert.True(r.Pulse == s.HeartPulse.IsPlaying, where);
            }
            Assert.True(r.Level == combo.comboX, $"{where}: level {combo.comboX}");
            Assert.True(r.Loop == (s.HeartLoop.Owner.ActiveSelf && s.HeartLoop.IsPlaying), where);
            Assert.Equal(r.Loop, combo.activeHeart);
            if (r.Clears) Assert.Equal(0, combo.turns);
            else if (r.Level == -1) Assert.True(combo.turns == 0 || r.Quiet == 4, where);
            s.Host.RunSeconds(2.6f); // every pop-up of the turn, and its score pop-up, is gone by then
            Assert.True(s.Leftovers().Count == 0, $"{where}: {string.Join(",", s.Leftovers().Select(o => o.Name))}");
        }
    }

    [Fact]
    public void A_quiet_turn_before_any_clear_does_not_count()
    {
        using var s = new ScoringScene();
        s.Combo.Decrease();
        Assert.Equal(-1, s.Combo.comboX);
        Assert.Equal(0, s.Combo.turns);
        Assert.Equal(-1f, s.Combo.halfScreen);
        s.Combo.Combo();
        Assert.Equal(ScoringScene.HalfScreen, s.Combo.halfScreen);
        Assert.Equal(ScoringScene.HalfScreen / 4f, s.Combo.dotScreen);
    }

    [Fact]
    public void Level_twelve_shows_its_digits_side_by_side_after_the_label_with_the_burst_centred_between_them()
    {
        using var s = new ScoringScene();
        while (s.Combo.comboX < 12) s.Combo.Combo();
        var at = s.WorldAt(new Vector2(-100f, 0f));
        s.Combo.ShowCombo(at, 120, 1);
        var outer = Assert.Single(s.Holders(Holder));
        // Its width is the label's and the digits', not the burst's.
        Assert.Equal(ScoringScene.LabelWidth + ScoringScene.SpecialWidth(1) + ScoringScene.SpecialWidth(2), outer.Transform.SizeDelta.X);
        Assert.Equal(new Vector2(-100f, 0f), outer.Transform.AnchoredPosition);
        Assert.Equal(Vector3.Zero, outer.Transform.LocalScale);
        s.Host.RunSeconds(0.4f);
        Assert.Equal(Vector3.One, outer.Transform.LocalScale);

        var parts = Parts(outer);
        var (burst, label, one, two) = (parts[0], parts[1], parts[2], parts[3]);
        Assert.Equal(label.Transform.WorldRect.XMax, one.Transform.WorldRect.X, 2);
        Assert.Equal(one.Transform.WorldRect.XMax, two.Transform.WorldRect.X, 2);
        Assert.Equal((one.Transform.Position.X + two.Transform.Position.X) / 2f, burst.Transform.Position.X, 2);
        Assert.Equal(one.Transform.Position.Y, burst.Transform.Position.Y, 2);

        // It stands 0.4 s, fades 0.3 s, and is gone 1.1 s after it began; its score pop-up shows the
        // combo points as a combo pop-up a second after the label has grown.
        s.Host.RunSeconds(0.5f);
        Assert.InRange(label.Alpha, 0.05f, 0.95f);
        Assert.Equal(label.Alpha, burst.Alpha, 3);
        s.Host.RunSeconds(0.25f);
        Assert.Empty(s.Holders(Holder));
        Assert.Empty(s.Holders(ScoreManager.HolderName));
        s.Host.RunSeconds(0.3f);
        var popup = Assert.Single(s.Holders(ScoreManager.HolderName));
        Assert.Equal(new[] { "plus", "s1", "s2", "s0" }, popup.Children.Select(c => c.GetComponent<Image>()!.Sprite!.Name));
        Assert.Contains("scale: <1, 1, 1>", s.Host.Log.Lines.Select(l => l.Text));
    }

    public static TheoryData<float, float> HolderLimitCases => new()
    {
        // Level 2: the pop-up is the label and one digit wide, 300 + 56 = 356; half of it is 178.
        { 0f, 0f },
        // right = 400 + 178 = 578 > 460: moved left by 118 and a quarter of 460.
        { 400f, 400f - (118f + 115f) },
        // left = -400 - 178 = -578 < -460: the x becomes -578 + 460.
        { -400f, -578f + 460f },
    };

    [Theory]
    [MemberData(nameof(HolderLimitCases))]
    public void A_combo_pop_up_is_kept_within_the_screen(float x, float expected)
    {
        using var s = new ScoringScene();
        s.Combo.Combo();
        s.Combo.Combo();
        s.Combo.Combo();
        s.Combo.ShowCombo(s.WorldAt(new Vector2(x, 300f)), 20, 1);
        var outer = Assert.Single(s.Holders(Holder));
        Assert.Equal(expected, outer.Transform.AnchoredPosition.X, 2);
        Assert.Equal(300f, outer.Transform.AnchoredPosition.Y, 2);
    }

    public static TheoryData<Mark, int, float, float, bool> BeamCases => new()
    {
        // A row's beam lies across the screen (x 0) at the row's height less 55, turned a quarter.
        { Mark.Blue, 0, 0f, 240f - 55f, true },
        // A column's beam stands at the column's x plus 55, centred (y 0).
        { Mark.Pink, 1, 130f + 55f, 0f, false },
    };

    [Theory]
    [MemberData(nameof(BeamCases))]
    public void A_beam_runs_along_its_line_in_the_colour_of_the_figure_and_goes_after_seven_seconds(
        Mark mark, int rowType, float x, float y, bool turned)
    {
        using var s = new ScoringScene();
        s.Combo.ShowComboParticle(s.WorldAt(new Vector2(130f, 240f)), mark, rowType);
        var beam = Assert.Single(s.Leftovers());
        Assert.Equal($"Beam {mark}", beam.Name);
        Assert.Equal(new Vector2(x, y), beam.Transform.AnchoredPosition);
        var controller = beam.GetComponent<BeamController>()!;
        var main = controller.MainParticle!;
        Assert.Equal("StretchedOut", main.Owner.Name);
        float quarter = turned ? 90f : 0f; // particle rotations are in degrees
        Assert.Equal((quarter, quarter), main.StartRotation);
        Assert.Equal(0f, beam.GetComponent<ParticleEffect>()!.StartRotation.Min);
        Assert.True(beam.GetComponent<ParticleEffect>()!.IsPlaying);
        Assert.True(main.IsPlaying);
        s.Host.RunSeconds(6.9f);
        Assert.Single(s.Leftovers());
        s.Host.RunSeconds(0.15f);
        Assert.Empty(s.Leftovers());
    }
    [Fact]
    public void The_level_digits_and_the_burst_fade_out_together_with_the_label()
    {
        using var s = new ScoringScene();
        s.Combo.Combo();
        s.Combo.Combo();
        s.Combo.Combo(); // level 2: the label, its digit and the burst
        s.Combo.ShowCombo(s.WorldAt(new Vector2(0f, 100f)), 20, 1);
        var parts = Parts(Assert.Single(s.Holders(Holder)));
        Assert.Equal(3, parts.Count);
        s.Host.RunSeconds(0.4f + 0.4f + 0.15f); // grown, stood, half way through the fade
        var alphas = parts.Select(p => p.Alpha).ToArray();
        Assert.All(alphas, a => Assert.InRange(a, 0.05f, 0.95f));
        Assert.All(alphas, a => Assert.Equal(alphas[0], a, 3));
    }
}
