/*
 * Checks the counting number on the Running counter of a ScoringScene. Each test starts a count
 * with AddValue or SetTarget, moves the scene's time on with RunSeconds and then reads the shown
 * text, the score and the sounds played. A count first waits for its delay and then takes one
 * second, whatever the distance. The delay and the audio switch are set before the count is
 * started.
 */
using Octile.Game;

namespace Octile.Tests.Scoring;

/// <summary>The counting number: duration, restarts, forced values, the end callback and the coin sounds.</summary>
public class CounterTextTests
{
    private static string Shown(CounterText c) => c.scoreGui!.Text;

    /// <summary>
    /// Parses the text on the display, so the ranges below test what is shown and not the score
    /// field.
    /// </summary>
    private static float ShownValue(CounterText c) => float.Parse(Shown(c));

    [Theory]
    [InlineData(20)]
    [InlineData(2000)]
    public void A_count_takes_the_count_duration_whatever_the_distance(int points)
    {
        using var s = new ScoringScene();
        var c = s.Running;
        c.AddValue(points);
        s.Host.RunSeconds(0.9f);
        Assert.True(c.IsCounting);
        float shown = ShownValue(c);
        // After 0.9 s of a one-second count about nine tenths are shown: 17 to 19 of 20, or 1700
        // to 1900 of 2000.
        Assert.InRange(shown, points * 0.85f, points * 0.95f);
        Assert.Equal(Shown(c), c.scoreGuiBlur!.Text);
        s.Host.RunSeconds(0.12f);
        Assert.False(c.IsCounting);
        Assert.Equal(points.ToString(), Shown(c));
        Assert.Equal(points, c.score);
        Assert.Equal(points.ToString(), c.scoreGuiBlur.Text);
    }

    [Fact]
    public void A_count_that_starts_within_a_tenth_of_its_target_changes_nothing_and_still_ends()
    {
        using var s = new ScoringScene();
        var c = s.Running;
        c.ForceNumbers(50);
        int ends = 0;
        c.afterFinish = () => ends++;
        // Puts the score 0.08 from the target without touching the text, which still reads 50 from
        // ForceNumbers.
        c.score = 50.08f;
        c.SetTarget(50);
        // No frame has run, so the callback was called inside SetTarget itself.
        Assert.Equal(1, ends);
        Assert.False(c.IsCounting);
        Assert.Equal(50.08f, c.score);
        Assert.Equal("50", Shown(c));
    }

    [Fact]
    public void Points_added_mid_count_count_on_from_the_value_shown_for_a_full_duration()
    {
        using var s = new ScoringScene();
        var c = s.Running;
        int ends = 0;
        c.afterFinish = () => ends++;
        c.AddValue(100);
        s.Host.RunSeconds(0.5f);
        float first = c.score;
        Assert.InRange(first, 45f, 56f);
        c.AddValue(100);
        // Targets add up: the second 100 goes on top of the first target, not on top of the
        // roughly 50 reached so far, which would give 150.
        Assert.Equal(200f, c.targetValue);
        s.Host.RunSeconds(0.5f);
        // From the value shown to 200 in a full second: halfway there now. Keeping the old rate
        // would show 100, starting again from 0 would show 100 as well.
        Assert.InRange(c.score, first + (200 - first) * 0.45f, first + (200 - first) * 0.56f);
        Assert.Equal(0, ends); // the first count was stopped, not ended
        s.Host.RunSeconds(0.52f);
        Assert.Equal("200", Shown(c));
        Assert.Equal(1, ends);
    }

    [Fact]
    public void A_forced_value_mid_count_shows_at_once_and_the_count_moves_on_to_its_own_target()
    {
        using var s = new ScoringScene();
        var c = s.Running;
        c.AddValue(100);
        s.Host.RunSeconds(0.5f);
        c.ForceNumbers(10);
        Assert.Equal("10", Shown(c));
        // The forced value replaces targetValue too, yet the running count keeps its own end of
        // 100, as the last check shows.
        Assert.Equal(10f, c.targetValue);
        s.Host.RunFrame();
        Assert.InRange(ShownValue(c), 10f, 13f);
        // At the count's own rate, 100 a second: the 90 left take 0.9 s.
        s.Host.RunSeconds(0.8f);
        Assert.InRange(ShownValue(c), 85f, 99f);
        s.Host.RunSeconds(0.12f);
        Assert.Equal("100", Shown(c));
    }

    [Fact]
    public void A_value_forced_during_the_wait_is_where_the_count_starts_and_it_still_ends_on_its_own_target()
    {
        using var s = new ScoringScene();
        var c = s.Running;
        c.delay = 0.5f;
        c.AddValue(100);
        s.Host.RunSeconds(0.25f);
        c.ForceNumbers(10);
        s.Host.RunSeconds(0.25f + 0.5f);
        // The wait ends after the first 0.25 s and half of the count follows, so the value is near
        // 10 + 90 × 0.5 = 55.
        Assert.InRange(ShownValue(c), 50f, 60f);
        s.Host.RunSeconds(0.55f);
        Assert.Equal("100", Shown(c));
        Assert.False(c.IsCounting);
    }

    /// <summary>
    /// A count of 500 starts far from its target and one of 8 starts within ten of it, each with
    /// and without a wait.
    /// </summary>
    public static TheoryData<int, float> CoinCases => new()
    {
        { 500, 0f },
        { 500, 0.4f },
        { 8, 0f },
        { 8, 0.4f },
    };

    [Theory]
    [MemberData(nameof(CoinCases))]
    public void Counting_with_audio_loops_the_coin_and_closes_within_ten_of_the_target(int points, float delay)
    {
        using var s = new ScoringScene();
        var c = s.Running;
        c.countAudio = true;
        c.delay = delay;
        s.Host.Audio.Clear();
        double start = s.World.Time.Now;
        c.AddValue(points);
        s.Host.RunSeconds(delay + 1.1f);

        var coin = s.Host.Audio.Plays.Where(e => e.Source == "CoinPlayer").ToList();
        Assert.Equal(2, coin.Count);
        Assert.Equal(ScoringScene.ClipName(AudioIds.CountUp), coin[0].Clip);
        Assert.True(coin[0].Loop);
        // The loop starts after three quarters of the wait, before the number moves: at 0.3 s for
        // a delay of 0.4, and at once without a delay.
        Assert.Equal(delay * 0.75, coin[0].Time - start, 0.02);
        Assert.Equal(ScoringScene.ClipName(AudioIds.CountFinish), coin[1].Clip);
        Assert.False(coin[1].Loop);
        // The closing sound comes once the shown value is within 10: at once for a count of 8,
        // after 49 fiftieths of the second for a count of 500. The first step is taken when the
        // wait ends, a frame's worth of motion early.
        double closeAfter = delay + Math.Max(0, 1 - 10.0 / points) - 1 / 90.0;
        // For 500 points and a delay of 0.4 the sound is due at 0.4 + 0.98 - 0.011 = 1.369 s. For
        // 8 points the frame taken off would put it before the end of the wait, so Max holds it at
        // the delay.
        Assert.Equal(Math.Max(delay, closeAfter), coin[1].Time - start, 0.025);
        Assert.Equal(points.ToString(), Shown(c));
    }

    [Fact]
    public void Without_audio_a_count_is_silent_and_waits_its_delay()
    {
        using var s = new ScoringScene();
        var c = s.Running;
        c.delay = 0.5f;
        s.Host.Audio.Clear();
        c.AddValue(100);
        s.Host.RunSeconds(0.45f);
        // Still inside the wait of 0.5 s; the next step reaches 1.55 s, just past the wait and the
        // one-second count together.
        Assert.Equal("0", Shown(c));
        s.Host.RunSeconds(1.1f);
        Assert.Equal("100", Shown(c));
        Assert.Empty(s.Host.Audio.Plays);
    }
}
