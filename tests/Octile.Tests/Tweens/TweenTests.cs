/*
 * Checks the tween engine by stepping a simulated world and comparing animated values with numbers
 * worked out from the easing curves. Most tests build their own TweenFixture, start tweens through
 * its runner, advance the clock with RunTo or RunFrame, and then assert on the target, the
 * callbacks and the active count. Nothing moves between frames, apart from calls such as Complete
 * and KillAll with complete set, which act at once. Start values are read when a tween begins to
 * run, so the order of creating, changing and stepping matters.
 */
using System.Numerics;
using Octile.Platform.Tweens;

namespace Octile.Tests.Tweens;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other, so these tests never
/// overlap with others under the same collection name.
/// </summary>
[Collection(ProcessWideCollection.Name)]
public sealed class TweenTests
{
    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.5f)]
    [InlineData(Ease.OutBack, 1.0876975f)]
    [InlineData(Ease.InBack, -0.0876975f)]
    [InlineData(Ease.OutCubic, 0.875f)]
    [InlineData(Ease.InCubic, 0.125f)]
    [InlineData(Ease.InOutSine, 0.5f)]
    [InlineData(Ease.Default, 0.75f)] // the game's default, out-quad
    public void Every_ease_starts_at_zero_ends_at_one_and_follows_its_curve(Ease ease, float atHalf)
    {
        // Easing.Evaluate receives no world, so the Ease.Default row cannot see a runner's
        // setting. This pins a new runner's default to OutQuad, the same curve that gives that row
        // its 0.75.
        Assert.Equal(Ease.OutQuad, new TweenFixture().Tweens.DefaultEase);
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        Assert.Equal(atHalf, Easing.Evaluate(ease, 0.5f), 0.0001f);
        // Input outside 0 to 1 is clamped before the curve applies, even for the back eases, whose
        // own values leave that range between the ends.
        Assert.Equal(0f, Easing.Evaluate(ease, -0.2f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1.3f));
    }

    [Fact]
    public void Out_back_overshoots_above_one_and_in_back_dips_below_zero()
    {
        // The extremes are not at the midpoint: OutBack peaks near 0.58 and InBack dips near 0.42.
        // At 0.5 OutBack gives only about 1.088, below the accepted range, hence the scan in steps
        // of 0.01.
        float max = 0f, min = 1f;
        for (int i = 1; i < 100; i++)
        {
            max = MathF.Max(max, Easing.Evaluate(Ease.OutBack, i / 100f));
            min = MathF.Min(min, Easing.Evaluate(Ease.InBack, i / 100f));
        }
        Assert.InRange(max, 1.09f, 1.11f);  // the usual 10 % overshoot
        Assert.InRange(min, -0.11f, -0.09f);
    }

    [Fact]
    public void The_default_ease_is_one_setting_of_its_world_read_when_tweens_run()
    {
        var f = new TweenFixture();
        var other = new TweenFixture();
        var rect = f.Rect("A");
        var otherRect = other.Rect("B");
        f.Tweens.AnchoredMove(rect, new Vector2(100, 0), 1f);
        other.Tweens.AnchoredMove(otherRect, new Vector2(100, 0), 1f);
        f.Tweens.DefaultEase = Ease.Linear;   // after the tween was made: read as it runs
        f.RunTo(0.5f);
        other.RunTo(0.5f);
        Assert.Equal(50f, rect.AnchoredPosition.X, 0.01f);
        Assert.Equal(75f, otherRect.AnchoredPosition.X, 0.01f);   // the other world keeps out-quad
    }

    [Fact]
    public void A_delayed_tween_reads_its_start_value_when_the_delay_ends()
    {
        var f = new TweenFixture();
        var img = f.Image("Badge", alpha: 1f);
        bool done = false;
        f.Tweens.Fade(img, 0f, 1f).SetDelay(0.5f).SetEase(Ease.Linear).OnComplete(() => done = true);

        f.RunTo(0.25f);
        Assert.Equal(1f, img.Alpha);
        img.Alpha = 0.6f; // changed during the delay: the fade must start from here
        // At 1 s the fade is halfway through its own second, so 0.6 has fallen to 0.3. A start
        // value captured at creation would give 0.5 instead.
        f.RunTo(1f);
        Assert.Equal(0.3f, img.Alpha, 0.01f);
        Assert.False(done);
        f.RunTo(1.5f);
        Assert.Equal(0, img.Color.A);
        Assert.True(done);
    }

    [Fact]
    public void A_frame_crossing_the_end_lands_exactly_on_the_end_value_and_calls_back_in_that_frame()
    {
        var f = new TweenFixture();
        var rect = f.Rect("A", new Vector2(0.1f, 0.2f));
        var to = new Vector3(0.3f, 0.7f, 0f);
        int calls = 0;
        var t = f.Tweens.Move(rect, to, 0.25f).SetEase(Ease.OutBack).OnComplete(() => calls++);

        f.World.RunFrame(0.1f);
        f.World.RunFrame(0.1f);
        Assert.Equal(0, calls);
        // Elapsed stops at the 0.25 s duration although the clock stands at 0.3 s. The position is
        // compared without tolerance, so neither the overshoot of OutBack nor a rounding remainder
        // may survive the last update.
        f.World.RunFrame(0.1f); // 0.3 s: past the end
        Assert.Equal(1, calls);
        Assert.Equal(to, rect.Position);
        Assert.Equal(0.25f, t.Elapsed);
        f.RunFor(1f);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Complete_before_the_start_reads_the_start_then_lands_on_the_end()
    {
        var f = new TweenFixture();
        var rect = f.Rect("A");
        int calls = 0;
        var t = f.Tweens.Scale(rect, new Vector3(3f, 2f, 1f), 1f).SetDelay(5f).OnComplete(() => calls++);
        // The tween is still inside its five-second delay. The first call finishes it and runs the
        // callback; the second must find it inactive and do nothing.
        t.Complete();
        t.Complete();
        Assert.Equal(new Vector3(3f, 2f, 1f), rect.LocalScale);
        Assert.Equal(1, calls);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void Tweens_whose_target_is_destroyed_stop_quietly()
    {
        var f = new TweenFixture();
        var rect = f.Rect("Figure");
        var img = f.Image("Tile");
        var holder = f.Rect("Holder");
        var calls = new List<string>();

        var scale = f.Tweens.Scale(rect, 2f, 1f).OnComplete(() => calls.Add("scale"));
        var fade = f.Tweens.Fade(img, 0f, 1f).OnUpdate(() => { if (img.IsDestroyed) calls.Add("update after destroy"); });
        // A value tween is given no object to animate, so SetTarget is what makes it end with the
        // holder.
        var value = f.Tweens.Value(0f, 1f, 1f, _ => { if (holder.IsDestroyed) calls.Add("value after destroy"); }).SetTarget(holder.Owner);
        var seq = f.Tweens.Sequence().OnComplete(() => calls.Add("sequence"));
        seq.Append(f.Tweens.AnchoredMove(rect, new Vector2(50, 0), 0.5f));
        seq.Append(f.Tweens.Scale(rect, 1f, 0.5f));

        // All the tweens are mid-run here, and the later run to 2 s passes every planned end, so a
        // survivor would have had time to call back.
        f.RunTo(0.3f);
        f.World.Destroy(rect.Owner);
        f.World.Destroy(img.Owner);
        f.World.Destroy(holder.Owner);
        f.RunTo(2f);

        Assert.Empty(calls);
        Assert.All(new Tween[] { scale, fade, value, seq }, t => Assert.False(t.IsActive));
        Assert.Equal(0, f.Tweens.ActiveCount);
    }

    [Fact]
    public void Two_tweens_on_one_property_both_run_and_kill_all_finds_them_by_target()
    {
        var f = new TweenFixture();
        var rect = f.Rect("A");
        var other = f.Rect("B");
        var first = f.Tweens.AnchoredMove(rect, new Vector2(100, 0), 1f);
        var second = f.Tweens.AnchoredMove(rect, new Vector2(-100, 0), 1f).SetEase(Ease.Linear);
        var keep = f.Tweens.Scale(other, 2f, 1f);
        var tagged = f.Tweens.Delay(1f, () => { }).SetTarget(rect);

        // Worked through: out-quad puts the first tween at about 2.2 after one frame, and halfway
        // from there to -100 is about -48.9.
        f.RunTo(0.5f);
        Assert.True(first.IsActive);
        // The first alone would stand at +75; the later one, updated last, wins (it started from
        // where the first had put the rectangle in the first frame).
        Assert.InRange(rect.AnchoredPosition.X, -50f, -45f);

        // The count of three includes the delay, which animates nothing and is found only through
        // SetTarget.
        Assert.Equal(3, f.Tweens.KillAll(rect));
        Assert.False(first.IsActive || second.IsActive || tagged.IsActive);
        Assert.True(keep.IsActive);

        int completed = 0;
        f.Tweens.Scale(rect, 4f, 1f).OnComplete(() => completed++);
        Assert.Equal(1, f.Tweens.KillAll(rect, complete: true));
        Assert.Equal(1, completed);
        Assert.Equal(4f, rect.LocalScale.X);
    }

    public static TheoryData<ShakeRandomness, bool, Vector3> Shakes => new()
    {
        { ShakeRandomness.Full, true, new Vector3(300, 300, 300) },
        { ShakeRandomness.Full, false, new Vector3(10, 40, 0) },
        { ShakeRandomness.Harmonic, true, new Vector3(300, 300, 300) },
        { ShakeRandomness.Harmonic, false, new Vector3(40, 10, 0) },
    };

    [Theory]
    [MemberData(nameof(Shakes))]
    public void A_shake_stays_within_its_strength_and_ends_exactly_where_it_started(ShakeRandomness mode, bool fadeOut, Vector3 strength)
    {
        var f = new TweenFixture();
        var start = new Vector2(30.25f, -20.5f);
        var panel = f.Rect("Panel", start);
        bool done = false;
        var shake = f.Tweens.Shake(panel, 0.5f, strength, vibrato: 10, randomness: 90, fadeOut: fadeOut, mode: mode)
            .OnComplete(() => done = true);

        float maxX = 0f, maxY = 0f;
        int moves = 0;
        var last = start;
        // The loop ends through the completion callback. The one-second limit below, twice the
        // shake's length, turns a shake that never completes into a failure instead of a hang.
        while (!done)
        {
            f.World.RunFrame(TweenFixture.Step);
            var d = panel.AnchoredPosition - start;
            Assert.True(MathF.Abs(d.X) <= strength.X + 1e-3f && MathF.Abs(d.Y) <= strength.Y + 1e-3f, $"offset {d} beyond {strength}");
            maxX = MathF.Max(maxX, MathF.Abs(d.X));
            maxY = MathF.Max(maxY, MathF.Abs(d.Y));
            if (panel.AnchoredPosition != last) moves++;
            last = panel.AnchoredPosition;
            Assert.True(f.Now < 1f, "the shake did not end");
        }
        Assert.Equal(start, panel.AnchoredPosition);
        // Either axis may satisfy this, since random kicks can leave one of them nearly still. The
        // run lasts about 45 frames, of which more than 20 must change the position.
        Assert.True(maxX > strength.X * 0.3f || maxY > strength.Y * 0.3f, $"hardly moved: {maxX}, {maxY}");
        Assert.True(moves > 20);

        // Kicks of a harmonic shake go back and forth.
        if (mode == ShakeRandomness.Harmonic)
        {
            var points = ((ShakeTween)shake).Points.ToArray();
            for (int i = 1; i < points.Length - 1; i++)
                Assert.True(Vector2.Dot(Normalize(points[i - 1], strength), Normalize(points[i], strength)) < 0f, $"kick {i} does not turn back");
        }
    }

    /// <summary>
    /// Scales each axis by its strength so that the wider one does not decide the sign of the dot
    /// product. With strength (40, 10), kicks (20, 10) and (12, -10) give +140 raw but -0.85
    /// scaled, which counts as turning back. X and Y strengths must not be zero.
    /// </summary>
    private static Vector2 Normalize(Vector2 p, Vector3 s) => new(p.X / s.X, p.Y / s.Y);

    [Fact]
    public void A_shake_completed_early_returns_to_its_start()
    {
        var f = new TweenFixture();
        var panel = f.Rect("Panel", new Vector2(5, 5));
        var shake = f.Tweens.Shake(panel, 1f, new Vector3(50, 50, 50));
        f.RunTo(0.33f);
        // Proves the panel is displaced before Complete, otherwise the final check would pass
        // without any return.
        Assert.NotEqual(new Vector2(5, 5), panel.AnchoredPosition);
        shake.Complete();
        Assert.Equal(new Vector2(5, 5), panel.AnchoredPosition);
    }

    [Fact]
    public void Fifty_running_tweens_allocate_nothing_per_frame()
    {
        var f = new TweenFixture();
        var rects = new List<Octile.Platform.UI.RectTransform>();
        for (int i = 0; i < 10; i++) rects.Add(f.Rect($"R{i}"));
        var img = f.Image("Img");
        int done = 0;
        Action onDone = () => done++;
        for (int i = 0; i < 10; i++)
        {
            var r = rects[i];
            // Some finish inside the measured frames, so the removal runs too.
            float d = i < 5 ? 0.5f + i * 0.1f : 100f;
            f.Tweens.Scale(r, 2f, d).SetEase(Ease.OutBack).OnComplete(onDone);
            f.Tweens.AnchoredMove(r, new Vector2(100, 0), 100f);
            f.Tweens.Move(r, new Vector3(10, 10, 0), 100f, snapping: true);
            f.Tweens.Shake(r, 100f, new Vector3(5, 5, 5));
        }
        for (int i = 0; i < 5; i++) f.Tweens.Fade(img, 0f, 100f).SetEase(Ease.InOutSine);
        var seqA = f.Tweens.Sequence();
        seqA.Append(f.Tweens.Scale(rects[0], 3f, 50f)).AppendCallback(onDone).Append(f.Tweens.Scale(rects[0], 1f, 50f));
        for (int i = 0; i < 4; i++) f.Tweens.Value(0f, 1f, 100f, static _ => { });
        // Ten rectangles with four tweens make 40, then come five fades, one sequence and four
        // value tweens. The two scales inside the sequence are not counted separately.
        Assert.Equal(50, f.Tweens.ActiveCount);

        // Ten warm-up frames keep first-run costs, such as JIT compilation and reading start
        // values, out of the measurement. The measured frames span roughly 0.11 s to 1.22 s, which
        // covers the short scales ending between 0.5 s and 0.9 s.
        for (int i = 0; i < 10; i++) f.World.RunFrame(TweenFixture.Step);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) f.World.RunFrame(TweenFixture.Step);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(done >= 3, "the short tweens should have finished in the measured frames");
        Assert.Equal(0, allocated);
    }
}
