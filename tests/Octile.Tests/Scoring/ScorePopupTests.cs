using System.Numerics;
using Octile.Game;
using Octile.Platform.Scene;
using Octile.Platform.UI;

namespace Octile.Tests.Scoring;

/// <summary>The score pop-ups: which images, in which order and spacing, the inscription and its voice, the limits, the clean-up.</summary>
public class ScorePopupTests
{
    private const string Holder = ScoreManager.HolderName;

    /// <summary>Starts a pop-up of <paramref name="number"/> at the centre of the screen and runs to just after its wait.</summary>
    private static SceneObject Popup(ScoringScene s, int number, int lines, Vector3? at = null)
    {
        s.Combo.StartRoutine(s.Scores.DisplayScore(at ?? s.WorldAt(Vector2.Zero), number, lines, 0f));
        s.Host.RunSeconds(1.02f);
        return Assert.Single(s.Holders(Holder));
    }

    private static List<Image> Row(SceneObject holder) =>
        holder.Children.Select(c => c.GetComponent<Image>()!).Where(i => i.Sprite!.Name != "frame" && i.Sprite.Name != "frameLarge"
            && !ScoringScene.Set1.Concat(ScoringScene.Set2).Concat(ScoringScene.Set3).Contains(i.Sprite.Name)).ToList();

    public static TheoryData<bool, int, string[], float> DigitCases => new()
    {
        { false, 20, new[] { "n2", "n0" }, 0f },
        { true, 20, new[] { "plus", "s2", "s0" }, 0f },
        { false, 1290, new[] { "n1", "n2", "n9", "n0" }, 6f },
        { true, 130, new[] { "plus", "s1", "s3", "s0" }, 6f },
    };

    [Theory]
    [MemberData(nameof(DigitCases))]
    public void A_pop_up_shows_its_number_in_digit_images_overlapping_by_the_offset(bool combo, int number, string[] sprites, float offset)
    {
        using var s = new ScoringScene();
        s.Scores.OffsetNumbers = new Vector2(offset, 0f);
        s.Combo.Combo();
        if (combo) s.Combo.Combo();
        var holder = Popup(s, number, 1);
        var row = Row(holder);
        Assert.Equal(sprites, row.Select(i => i.Sprite!.Name));
        // Ordinary digits fade in from 0; a combo group grows from scale 0.
        if (combo)
        {
            Assert.InRange(holder.Transform.LocalScale.X, 0f, 1f); // just started growing to its full scale (2: it undoes the canvas scale)
            Assert.All(row, i => Assert.Equal(1f, i.Alpha));
            s.Host.RunSeconds(0.3f);
            Assert.Equal(2f, holder.Transform.LocalScale.X, 3);
        }
        else Assert.All(row, i => Assert.InRange(i.Alpha, 0f, 0.3f));
        // On screen each image's left edge lies the offset (in pixels: times the canvas scale) left of the last one's right edge.
        for (int i = 1; i < row.Count; i++)
        {
            float gap = row[i].Transform.WorldRect.X - row[i - 1].Transform.WorldRect.XMax;
            Assert.Equal(-offset * ScoringScene.CanvasScale, gap, 2);
        }
        Assert.DoesNotContain(holder.Children, c => c.GetComponent<Image>()!.Sprite!.Name.StartsWith("frame"));
    }

    [Fact]
    public void The_kind_is_decided_when_the_wait_ends()
    {
        using var s = new ScoringScene();
        s.Combo.Combo(); // level 0: no combo running yet
        s.Combo.StartRoutine(s.Scores.DisplayScore(s.WorldAt(Vector2.Zero), 10, 1, 0f));
        s.Host.RunSeconds(0.5f);
        s.Combo.Combo(); // a combo starts during the wait
        s.Host.RunSeconds(0.52f);
        var holder = Assert.Single(s.Holders(Holder));
        Assert.Equal(new[] { "plus", "s1", "s0" }, Row(holder).Select(i => i.Sprite!.Name));
        var scale = holder.Transform.LocalScale;
        s.Host.RunSeconds(0.3f);
        Assert.True(holder.Transform.LocalScale.X > scale.X);
        // The combo pop-up goes whole, with everything in it, 0.8 s after it appeared.
        s.Host.RunSeconds(0.6f);
        Assert.Empty(s.Leftovers());
    }

    public static TheoryData<int, string?, string[], int> InscriptionCases => new()
    {
        { 1, null, Array.Empty<string>(), -1 },
        { 2, "frame", ScoringScene.Set1, AudioIds.GoodVoice },
        { 3, "frame", ScoringScene.Set1, AudioIds.GoodVoice },
        { 4, "frame", ScoringScene.Set2, AudioIds.GreatVoice },
        { 5, "frame", ScoringScene.Set2, AudioIds.GreatVoice },
        { 6, "frameLarge", ScoringScene.Set3, AudioIds.GreatVoice },
        { 8, "frameLarge", ScoringScene.Set3, AudioIds.GreatVoice },
    };

    [Theory]
    [MemberData(nameof(InscriptionCases))]
    public void Inscriptions_and_voices_follow_the_lines_cleared_and_an_ordinary_pop_up_leaves_nothing_behind(
        int lines, string? frame, string[] set, int voice)
    {
        using var s = new ScoringScene();
        s.Combo.Combo();
        s.Host.Audio.Clear();
        var holder = Popup(s, 10 * lines, lines);
        var inscriptions = holder.Children.Where(c => set.Contains(c.GetComponent<Image>()!.Sprite!.Name)).ToList();
        if (frame is null)
        {
            Assert.Equal(2, holder.ChildCount);
            Assert.Empty(s.Played());
        }
        else
        {
            var ins = Assert.Single(inscriptions);
            Assert.Equal(3, holder.ChildCount);
            // Copied from the frame template of its size, the word of praise put in its place.
            var template = frame == "frame" ? s.Scores.inscriptionPrefab! : s.Scores.inscriptionPrefab2!;
            Assert.Equal(template.Transform.SizeDelta, ins.Transform.SizeDelta);
            Assert.Equal(Vector2.Zero, ins.Transform.AnchoredPosition);
            Assert.Equal(Row(holder)[0].Transform.LocalScale, ins.Transform.LocalScale);
            Assert.Equal(new[] { voice }, s.Played());
        }
        s.Host.RunSeconds(0.5f);
        Assert.Single(s.Holders(Holder)); // digits and inscription still standing or fading out
        s.Host.RunSeconds(0.45f);
        Assert.Empty(s.Leftovers());
    }

    public static TheoryData<float, float> NumberLimitCases => new()
    {
        // anchored x of the drop point -> x of the holder (its width is the default 100)
        { 0f, 0f },
        { 350f, 350f },
        // x + 100 passes 460: moved left by the overshoot plus a quarter of 460.
        { 500f, 500f - (140f + 115f) },
        // Only the whole width passes: x + 50 would not.
        { 400f, 400f - (40f + 115f) },
        { -400f, -400f + (40f + 115f) },
        // x - 100 passes -460: moved right by the overshoot plus a quarter of 460.
        { -500f, -500f + (140f + 115f) },
    };

    [Theory]
    [MemberData(nameof(NumberLimitCases))]
    public void A_number_group_is_kept_within_the_screen_by_its_whole_width_on_each_side(float x, float expected)
    {
        using var s = new ScoringScene();
        s.Combo.Combo();
        var holder = Popup(s, 10, 1, s.WorldAt(new Vector2(x, 200f)));
        Assert.Equal(new Vector2(100f, 100f), holder.Transform.SizeDelta);
        Assert.Equal(expected, holder.Transform.AnchoredPosition.X, 2);
        Assert.Equal(200f, holder.Transform.AnchoredPosition.Y, 2);
    }

    [Theory]
    [InlineData(350f, false)]
    [InlineData(-350f, false)]
    [InlineData(440f, true)]
    [InlineData(-440f, true)]
    public void A_word_of_praise_near_either_edge_stays_on_screen_with_its_number(float x, bool combo)
    {
        // A word of praise 600 units wide: at x 350 its edge would reach 650, past the limit of 460.
        using var s = new ScoringScene(inscriptionWidth: 600f);
        s.Combo.Combo();
        if (combo) s.Combo.Combo();
        var holder = Popup(s, 20, 2, s.WorldAt(new Vector2(x, 200f)));
        if (combo) s.Host.RunSeconds(0.3f); // grown to full size
        Assert.Equal(3 + (combo ? 1 : 0), holder.ChildCount); // the word and the number
        var effects = s.Effects.Transform;
        foreach (var part in holder.Children)
        {
            var r = part.Transform.WorldRect;
            float left = effects.InverseTransformPoint(new Vector2(r.X, r.Center.Y)).X;
            float right = effects.InverseTransformPoint(new Vector2(r.XMax, r.Center.Y)).X;
            Assert.True(left >= -ScoringScene.HalfScreen - 0.01f && right <= ScoringScene.HalfScreen + 0.01f,
                        $"'{part.GetComponent<Image>()!.Sprite!.Name}' spans {left:0.0} .. {right:0.0}, past the limit of {ScoringScene.HalfScreen}");
        }
        // Pushed back from the edge it passed by the same margin as the number, a quarter of the limit.
        float edge = holder.Children.Select(p => p.Transform.WorldRect).Select(r =>
            x > 0 ? effects.InverseTransformPoint(new Vector2(r.XMax, r.Center.Y)).X : -effects.InverseTransformPoint(new Vector2(r.X, r.Center.Y)).X).Max();
        Assert.Equal(ScoringScene.HalfScreen - ScoringScene.HalfScreen / 4, edge, 1);
    }

    [Fact]
    public void An_inscription_wider_than_the_limits_is_pushed_back_from_the_right_and_logged()
    {
        using var s = new ScoringScene(inscriptionWidth: 1000f);
        s.Combo.Combo();
        var holder = Popup(s, 20, 2);
        var ins = holder.Children.Single(c => ScoringScene.Set1.Contains(c.GetComponent<Image>()!.Sprite!.Name));
        // right = 0 + 500 > 460: x = 0 - (40 + 115).
        Assert.Equal(-155f, ins.Transform.AnchoredPosition.X, 2);
        Assert.True(s.Host.Log.Contains("Right is more than screen, old: 0 - -155, right: 500"));
    }

    [Fact]
    public void An_inscription_whose_left_edge_passes_the_limit_takes_the_sum_of_its_left_edge_and_the_limit()
    {
        using var s = new ScoringScene();
        s.Combo.Combo();
        var parent = s.World.CreateObject("Target", s.Effects).Transform;
        var rect = s.World.CreateObject("Inscription", s.Effects).Transform;
        rect.SizeDelta = new Vector2(100f, 50f);
        rect.AnchoredPosition = new Vector2(-500f, 0f);
        s.Scores.SetInscriptionPosition(parent, rect);
        Assert.Same(parent.Owner, rect.Owner.Parent);
        // left = -550 < -460: x = 460 + (-550).
        Assert.Equal(-90f, rect.AnchoredPosition.X, 2);
        Assert.True(s.Host.Log.Contains("Left is less than screen, old: -500 - -90, left: -550"));
        Assert.Equal(0, s.Host.Log.CountContaining("Right is more than screen"));
    }

    [Fact]
    public void The_centroid_is_the_mean_anchored_position_and_zero_for_none()
    {
        using var s = new ScoringScene();
        var a = s.World.CreateObject("a", s.Effects).Transform;
        var b = s.World.CreateObject("b", s.Effects).Transform;
        a.AnchoredPosition = new Vector2(10, 20);
        b.AnchoredPosition = new Vector2(-30, 40);
        Assert.Equal(new Vector2(-10, 30), ScoreManager.CalculateCentroid(new[] { a, b }));
        Assert.Equal(Vector2.Zero, ScoreManager.CalculateCentroid(Array.Empty<RectTransform>()));
    }
}
