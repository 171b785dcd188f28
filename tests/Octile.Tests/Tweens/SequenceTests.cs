/*
 * Checks how a sequence places tweens, intervals and callbacks on one timeline, and how
 * completing, killing, pausing or playing it carries over to the tweens inside. Tests build a
 * fresh TweenFixture, fill a sequence, then step the world clock with RunTo or RunFor and compare
 * values, flags and recorded callbacks. The clock only moves forward, in frames of 1/90 s, so
 * checkpoints within a test must rise. Tweens sampled part-way use a linear ease, which makes the
 * expected value a plain share of the elapsed time.
 */
using System.Numerics;
using Octile.Platform.Tweens;

namespace Octile.Tests.Tweens;

public sealed class SequenceTests
{
    /// <summary>
    /// Both rows move two tweens from 0 to 100 in 1 s each. Appended, the second starts at 1 s and
    /// stands at 50 at 1.5 s; joined, it matches the first throughout and the sequence ends at 1 s.
    /// </summary>
    public static TheoryData<bool, float[], float[], float> Timelines => new()
    {
        // joined, first tween's x at 0.5/1.0/1.5/2.0 s, second's, when the sequence completes
        { false, new[] { 50f, 100f, 100f, 100f }, new[] { 0f, 0f, 50f, 100f }, 2f },
        { true, new[] { 50f, 100f, 100f, 100f }, new[] { 50f, 100f, 100f, 100f }, 1f },
    };

    [Theory]
    [MemberData(nameof(Timelines))]
    public void Append_runs_after_everything_before_and_join_runs_alongside(bool joined, float[] first, float[] second, float completesAt)
    {
        var f = new TweenFixture();
        var a = f.Rect("A");
        var b = f.Rect("B");
        float? doneAt = null;
        var seq = f.Tweens.Sequence();
        seq.Append(f.Tweens.AnchoredMove(a, new Vector2(100, 0), 1f).SetEase(Ease.Linear));
        var tb = f.Tweens.AnchoredMove(b, new Vector2(100, 0), 1f).SetEase(Ease.Linear);
        if (joined) seq.Join(tb);
        else seq.Append(tb);
        seq.OnComplete(() => doneAt = f.Now);

        float[] times = { 0.5f, 1f, 1.5f, 2f };
        for (int i = 0; i < times.Length; i++)
        {
            f.RunTo(times[i]);
            Assert.Equal(first[i], a.AnchoredPosition.X, 0.01f);
            Assert.Equal(second[i], b.AnchoredPosition.X, 0.01f);
        }
        Assert.NotNull(doneAt);
        // The tolerance is far below one frame (about 0.011 s), so completion must be reported in
        // the very frame that reaches the end.
        Assert.Equal(completesAt, doneAt!.Value, 0.001f);
        Assert.Equal(0, f.Tweens.ActiveCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Complete_lands_everything_and_calls_back_once_while_kill_freezes_silently(bool complete)
    {
        var f = new TweenFixture();
        var rect = f.Rect("Figure");
        var img = f.Image("Tile", alpha: 1f);
        var calls = new List<string>();
        var seq = f.Tweens.Sequence();
        seq.Append(f.Tweens.Scale(rect, 2f, 1f).SetEase(Ease.Linear).OnComplete(() => calls.Add("scale")));
        seq.AppendCallback(() => calls.Add("callback"));
        seq.Append(f.Tweens.Fade(img, 0f, 1f).OnComplete(() => calls.Add("fade")));
        seq.OnComplete(() => calls.Add("sequence"));

        f.RunTo(0.5f);
        Assert.Equal(1.5f, rect.LocalScale.X, 0.01f);
        Assert.True(seq.IsPlaying);

        // The playhead is halfway through the scale here, so Complete still has to finish it, run
        // the callback and land a fade that has not begun.
        if (complete) seq.Complete();
        else seq.Kill();
        Assert.False(seq.IsPlaying);
        Assert.False(seq.IsActive);
        var scaleAfter = rect.LocalScale;
        // Three seconds outlast the 2 s timeline, so a tween still running or a callback fired
        // twice would show in the checks below.
        f.RunFor(3f);

        if (complete)
        {
            Assert.Equal(new Vector3(2f, 2f, 2f), rect.LocalScale);
            Assert.Equal(0, img.Color.A);
            Assert.Equal(new[] { "scale", "callback", "fade", "sequence" }, calls);
        }
        else
        {
            Assert.Equal(scaleAfter, rect.LocalScale); // frozen where it stood
            Assert.Equal(255, img.Color.A);           // the fade never started
            Assert.Empty(calls);
        }
        Assert.Equal(0, f.Tweens.ActiveCount);
    }

    [Fact]
    public void Start_delay_interval_and_callbacks_run_in_timeline_order()
    {
        var f = new TweenFixture();
        var a = f.Rect("A");
        var b = f.Rect("B");
        var calls = new List<(string What, float At)>();
        void Note(string what) => calls.Add((what, f.Now));

        // The delay shifts the whole timeline: a runs from 0.5 to 1 s, the interval lasts until
        // 1.5 s, b runs until 2 s and the sequence ends with it.
        var seq = f.Tweens.Sequence().SetDelay(0.5f);
        seq.Append(f.Tweens.AnchoredMove(a, new Vector2(10, 0), 0.5f).OnComplete(() => Note("a")));
        seq.AppendCallback(() => Note("first callback"));
        seq.AppendInterval(0.5f);
        seq.AppendCallback(() => Note("second callback"));
        seq.Append(f.Tweens.AnchoredMove(b, new Vector2(10, 0), 0.5f).OnComplete(() => Note("b")));
        seq.OnComplete(() => Note("sequence"));

        // Both checkpoints sit 0.05 s before a start, at 0.5 s and 1.5 s, so a tween that begins a
        // few frames early is caught.
        f.RunTo(0.45f);
        Assert.Equal(0f, a.AnchoredPosition.X); // still in the start delay
        f.RunTo(1.45f);
        Assert.Equal(0f, b.AnchoredPosition.X); // b starts only after the interval
        Assert.Equal(10f, a.AnchoredPosition.X);
        f.RunTo(3f);

        // Entries that share a time must still keep their order: a tween's own callback comes
        // before the callback appended after it, and the sequence's comes last.
        Assert.Equal(new[] { "a", "first callback", "second callback", "b", "sequence" }, calls.Select(c => c.What));
        // World times, start delay included. A callback can only fire on a frame, so each may be
        // off by one step, plus 1 % for float rounding.
        float[] expected = { 1f, 1f, 1.5f, 2f, 2f };
        for (int i = 0; i < expected.Length; i++)
            Assert.True(MathF.Abs(calls[i].At - expected[i]) <= TweenFixture.Step * 1.01f, $"{calls[i].What} at {calls[i].At}, expected {expected[i]}");
    }

    [Fact]
    public void A_nested_tween_reads_its_start_value_when_the_playhead_reaches_it()
    {
        var f = new TweenFixture();
        var rect = f.Rect("Panel");
        var seq = f.Tweens.Sequence();
        seq.Append(f.Tweens.AnchoredMove(rect, new Vector2(100, 0), 1f).SetEase(Ease.Linear));
        // The start has to be read at 1 s, when the panel stands at 100; half a second later the
        // move back is at 50.
        seq.Append(f.Tweens.AnchoredMove(rect, new Vector2(0, 0), 1f).SetEase(Ease.Linear));

        f.RunTo(1.5f);
        // Read at creation the second move would go from 0 to 0 and the panel would sit at 0.
        Assert.Equal(50f, rect.AnchoredPosition.X, 0.01f);
        f.RunTo(2f);
        Assert.Equal(0f, rect.AnchoredPosition.X);
    }

    [Fact]
    public void Join_before_any_append_and_insert_place_tweens_at_their_times()
    {
        var f = new TweenFixture();
        var a = f.Rect("A");
        var b = f.Rect("B");
        var c = f.Rect("C");
        var seq = f.Tweens.Sequence();
        // With nothing appended yet there is no earlier tween to run alongside, so this one starts
        // at 0.
        seq.Join(f.Tweens.AnchoredMove(a, new Vector2(100, 0), 1f).SetEase(Ease.Linear));
        seq.Insert(0.5f, f.Tweens.AnchoredMove(b, new Vector2(100, 0), 1f).SetEase(Ease.Linear));
        // Join takes the start of the tween added last, here the insert at 0.5 s and not the first
        // at 0. At 0.8 s it is 0.3 s into its 0.5 s, hence 60.
        seq.Join(f.Tweens.AnchoredMove(c, new Vector2(100, 0), 0.5f).SetEase(Ease.Linear));

        f.RunTo(0.8f);
        Assert.Equal(80f, a.AnchoredPosition.X, 0.01f);
        Assert.Equal(30f, b.AnchoredPosition.X, 0.01f); // inserted at 0.5 s
        Assert.Equal(60f, c.AnchoredPosition.X, 0.01f); // joined to the insert
        Assert.True(seq.IsActive);
        f.RunTo(1.5f);
        Assert.False(seq.IsActive);
        // The length is set by the latest end, 0.5 + 1 s for the insert, and can still be read
        // after the sequence has finished.
        Assert.Equal(1.5f, seq.Duration, 0.0001f);
    }

    [Fact]
    public void A_paused_sequence_holds_until_played_and_a_tween_in_a_sequence_obeys_only_it()
    {
        var f = new TweenFixture();
        var rect = f.Rect("Figure");
        var seq = f.Tweens.Sequence();
        seq.Pause();
        var move = f.Tweens.AnchoredMove(rect, new Vector2(100, 0), 1f).SetEase(Ease.Linear);
        seq.Append(move);
        move.Pause();    // ignored: the sequence controls it
        move.Complete(); // ignored as well

        // World time passes while the sequence stands still. Played at 0.5 s, it has run for only
        // half a second at 1 s, so the move is at 50 and not at its end.
        f.RunTo(0.5f);
        Assert.Equal(0f, rect.AnchoredPosition.X);
        Assert.False(seq.IsPlaying);
        seq.Play();
        f.RunTo(1f);
        Assert.Equal(50f, rect.AnchoredPosition.X, 0.01f);
        // The sequence is under way by now, and its timeline can no longer be extended.
        Assert.Throws<InvalidOperationException>(() => seq.Append(f.Tweens.Scale(rect, 2f, 1f)));
    }
}
