using Octile.Game;
using Octile.Platform.Hosting;

namespace Octile.Tests.Scoring;

/// <summary>The score keeper: start-up from the store, adding points, the best display, the badge, the restore and the shake.</summary>
public class ScoreManagerTests
{
    private static Action<HeadlessHost> Stored(params (string Key, int Value)[] keys) => host =>
    {
        foreach (var (k, v) in keys) host.Preferences.SetInt(k, v);
    };

    public static TheoryData<(string, int)[], string, string> StartCases => new()
    {
        // Nothing stored: both zero.
        { Array.Empty<(string, int)>(), "0", "0" },
        // A best from earlier games, no game in progress.
        { new[] { ("score", 150), ("lastScore", 40), ("lastRecord", 150) }, "0", "150" },
        // The best comes from "score" alone: a leftover best display of an ended game is not read.
        { new[] { ("score", 150), ("lastScore", 40), ("lastRecord", 90) }, "0", "150" },
        // A game in progress resumes with the running score and the best display it had.
        { new[] { ("score", 150), ("saved", 1), ("lastScore", 40), ("lastRecord", 160) }, "40", "160" },
        // A stored game with its numbers missing resumes at zero.
        { new[] { ("score", 150), ("saved", 1) }, "0", "0" },
    };

    [Theory]
    [MemberData(nameof(StartCases))]
    public void Start_up_reads_the_best_and_resumes_a_stored_game(( string, int)[] keys, string running, string best)
    {
        using var s = new ScoringScene(Stored(keys));
        Assert.Same(s.Scores, s.Hub.ScoreManager);
        Assert.Same(s.Combo, s.Hub.ComboEngine);
        Assert.Equal(ScoringScene.HalfScreen, s.Scores.halfScreen);
        Assert.Equal(running, s.Running.scoreGui!.Text);
        Assert.Equal(best, s.Best.scoreGui!.Text);
        Assert.Equal(float.Parse(running), s.Scores.score);
        Assert.Equal(float.Parse(best), s.Best.targetValue);
    }

    [Fact]
    public void The_best_display_follows_only_once_the_stored_best_is_passed_and_the_badge_shows_once()
    {
        using var s = new ScoringScene(Stored(("score", 100)));
        s.Scores.Add(60);
        s.Host.RunSeconds(1.1f);
        Assert.Equal("60", s.Running.scoreGui!.Text);
        Assert.Equal("100", s.Best.scoreGui!.Text);
        Assert.False(s.Badge.ActiveSelf);

        // Reaching the best exactly shows the badge but leaves the best display alone: not even a
        // count that would end at once.
        int bestCounts = 0;
        s.Best.afterFinish = () => bestCounts++;
        s.Scores.Add(40);
        Assert.True(s.Badge.ActiveSelf);
        Assert.Equal(0, bestCounts);
        Assert.False(s.Best.IsCounting);
        Assert.Equal(100f, s.Best.targetValue);
        s.Host.RunSeconds(0.3f);
        Assert.Equal(1f, s.Badge.Transform.LocalScale.X, 3);

        // One more point and the best display counts along.
        s.Scores.Add(1);
        Assert.Equal(101f, s.Best.targetValue);
        s.Host.RunSeconds(1.05f);
        Assert.Equal("101", s.Best.scoreGui.Text);
        Assert.False(s.Badge.ActiveSelf); // grown 0.3 s, stood 0.7 s, shrunk 0.3 s

        // Not again in this game, however often the best is passed.
        s.Scores.Add(500);
        Assert.False(s.Badge.ActiveSelf);
        s.Host.RunSeconds(1.1f);
        Assert.Equal("601", s.Best.scoreGui.Text);
        Assert.Equal(601f, s.Scores.score);
    }

    [Fact]
    public void In_a_first_game_ever_the_best_display_follows_from_the_first_points_without_a_badge()
    {
        using var s = new ScoringScene();
        s.Scores.Add(13);
        Assert.Equal(13f, s.Best.targetValue);
        s.Host.RunSeconds(1.1f);
        Assert.Equal("13", s.Best.scoreGui!.Text);
        Assert.False(s.Badge.ActiveSelf);
        Assert.False(s.Scores.showedHighScore);
    }

    [Fact]
    public void SetScore_shows_both_at_once_and_forces_them_back_once_at_the_end_of_the_next_count()
    {
        using var s = new ScoringScene();
        s.Scores.SetScore(21, 0);
        Assert.Equal("21", s.Running.scoreGui!.Text);
        Assert.Equal("0", s.Best.scoreGui!.Text);

        s.Scores.Add(5);
        s.Host.RunSeconds(0.5f);
        Assert.InRange(float.Parse(s.Running.scoreGui.Text), 22f, 25f);
        s.Host.RunSeconds(0.6f);
        // Both counts ended by forcing their counters back to the values given.
        Assert.Equal("21", s.Running.scoreGui.Text);
        Assert.Equal(21f, s.Scores.score);
        Assert.Equal("0", s.Best.scoreGui.Text);

        // Only once: the next counts end where they are heading.
        s.Scores.Add(5);
        s.Host.RunSeconds(1.1f);
        Assert.Equal("26", s.Running.scoreGui.Text);
        Assert.Equal("26", s.Best.scoreGui.Text);
    }

    [Fact]
    public void The_shake_moves_the_game_panel_and_brings_it_back()
    {
        using var s = new ScoringScene();
        var rest = s.Panel.Transform.AnchoredPosition;
        s.Scores.ShakeCanvas();
        float furthest = 0f;
        for (int i = 0; i < 15; i++)
        {
            s.Host.RunFrame();
            furthest = MathF.Max(furthest, (s.Panel.Transform.AnchoredPosition - rest).Length());
        }
        Assert.InRange(furthest, 30f, 300f * 1.5f);
        s.Host.RunSeconds(0.1f);
        Assert.Equal(rest, s.Panel.Transform.AnchoredPosition);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(12)]
    public void A_shake_started_while_one_runs_still_brings_the_game_panel_back_to_its_rest(int framesApart)
    {
        // Two clearing turns in quick succession (a fast hand, the keys) shake the panel twice over.
        using var s = new ScoringScene();
        var rest = s.Panel.Transform.AnchoredPosition;
        s.Scores.ShakeCanvas();
        s.Host.RunFrames(framesApart);
        s.Scores.ShakeCanvas();
        s.Host.RunSeconds(0.6f);
        Assert.Equal(rest, s.Panel.Transform.AnchoredPosition);
    }
}
