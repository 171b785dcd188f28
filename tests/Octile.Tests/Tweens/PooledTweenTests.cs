using System.Numerics;
using Octile.Platform.Tweens;
using Octile.Platform.UI;

namespace Octile.Tests.Tweens;

/// <summary>Tweens marked as pooled are taken back once they end and made into later tweens of their kind, as new.</summary>
public sealed class PooledTweenTests
{
    public static TheoryData<string, bool> Kinds => new()
    {
        // kind, ended by being stopped (else it plays to its end)
        { "fade", false }, { "fade", true }, { "scale", false }, { "scale", true },
    };

    private static Tween Make(TweenFixture f, string kind, int n) => kind == "fade"
        ? f.Tweens.Fade(f.Image("I" + n, alpha: 0f), 1f, 0.5f)
        : f.Tweens.Scale(f.Rect("R" + n), 2f, 0.5f);

    [Theory]
    [MemberData(nameof(Kinds))]
    public void An_ended_pooled_tween_becomes_the_next_one_of_its_kind_set_back_to_new(string kind, bool stopped)
    {
        var f = new TweenFixture();
        int done = 0;
        var first = Make(f, kind, 1).SetDelay(0.25f).SetEase(Ease.Linear).Pooled().OnComplete(() => done++);
        if (stopped) first.Kill();
        f.RunTo(1f);
        Assert.Equal(stopped ? 0 : 1, done);
        Assert.Equal(1, f.Tweens.SpareCount);

        var second = Make(f, kind, 2);
        Assert.Same(first, second);
        // A tween made new beside it, to play alike.
        var fresh = Make(f, kind, 3);
        Assert.NotSame(second, fresh);
        Assert.Equal(0, f.Tweens.SpareCount);
        // As new: no delay, no callback of the first, its own target and start value, not yet ended.
        Assert.Equal(0f, second.Delay);
        Assert.True(second.IsActive);
        Assert.False(second.IsComplete);
        Assert.Equal(0.5f, second.Duration);
        f.RunTo(1.25f);
        Assert.Equal(stopped ? 0 : 1, done);
        float Value(Tween t) => kind == "fade" ? ((Octile.Platform.UI.Graphic)t.Target!).Alpha : ((Octile.Platform.UI.RectTransform)t.Target!).LocalScale.X;
        Assert.InRange(Value(second), kind == "fade" ? 0.3f : 1.3f, kind == "fade" ? 0.95f : 1.95f);
        Assert.Equal(Value(fresh), Value(second), 1e-5f);
        f.RunTo(2f);
        // Not marked again, it is not taken back.
        Assert.False(second.IsActive);
        Assert.Equal(0, f.Tweens.SpareCount);
    }

    [Fact]
    public void A_tween_not_marked_or_in_a_sequence_is_never_taken_back()
    {
        var f = new TweenFixture();
        var plain = Make(f, "fade", 1);
        var inSequence = Make(f, "fade", 2).Pooled();
        f.Tweens.Sequence().Append(inSequence);
        f.RunTo(2f);
        Assert.False(plain.IsActive);
        Assert.False(inSequence.IsActive);
        Assert.Equal(0, f.Tweens.SpareCount);
        Assert.NotSame(plain, Make(f, "fade", 3));
        Assert.Throws<InvalidOperationException>(() => inSequence.Pooled());
    }

    [Fact]
    public void A_pooled_tween_that_starts_the_next_from_its_callback_is_not_handed_out_while_it_runs()
    {
        var f = new TweenFixture();
        var image = f.Image("I", alpha: 0f);
        Tween? next = null;
        var first = f.Tweens.Fade(image, 1f, 0.2f).Pooled().OnComplete(() => next = f.Tweens.Fade(image, 0f, 0.2f).Pooled());
        f.RunTo(0.3f);
        Assert.NotNull(next);
        Assert.NotSame(first, next);
        Assert.True(next!.IsActive);
        f.RunTo(1f);
        Assert.Equal(0f, image.Alpha, 0.001f);
        Assert.Equal(2, f.Tweens.SpareCount);
    }

    /// <summary>A pooled sequence of a fade and a scale, built and left to play, as a pop-up builds its fading.</summary>
    private static Sequence PooledSequence(TweenFixture f, Image image, RectTransform rect, Action? done = null)
    {
        var seq = f.Tweens.Sequence();
        seq.Pooled();
        seq.Append(f.Tweens.Fade(image, 0f, 0.3f));
        seq.Join(f.Tweens.Scale(rect, 2f, 0.3f));
        seq.SetDelay(0.1f);
        seq.OnComplete(done);
        return seq;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_ended_pooled_sequence_becomes_the_next_sequence_and_its_tweens_the_next_of_their_kinds(bool stopped)
    {
        var f = new TweenFixture();
        var image = f.Image("I", alpha: 1f);
        var rect = f.Rect("R");
        int done = 0;
        var first = PooledSequence(f, image, rect, () => done++);
        if (stopped) first.Kill();
        f.RunTo(1f);
        Assert.Equal(stopped ? 0 : 1, done);
        Assert.Equal(3, f.Tweens.SpareCount);

        image.Alpha = 1f;
        rect.LocalScale = Vector3.One;
        var second = f.Tweens.Sequence();
        Assert.Same(first, second);
        // As new: empty, no delay, no callback of the first, not yet ended; it takes new items and plays them.
        Assert.Equal(0f, second.Duration);
        Assert.Equal(0f, second.Delay);
        Assert.True(second.IsActive);
        second.Append(f.Tweens.Fade(image, 0.5f, 0.2f));
        // The fade was the first one's; its scale is left.
        Assert.Equal(1, f.Tweens.SpareCount);
        f.RunTo(1.1f);
        Assert.InRange(image.Alpha, 0.55f, 0.95f);
        f.RunTo(1.5f);
        Assert.Equal(0.5f, image.Alpha, 0.01f);
        Assert.Equal(Vector3.One, rect.LocalScale);
        Assert.Equal(stopped ? 0 : 1, done);
        // Not marked again: neither it nor its fade is taken back.
        Assert.False(second.IsActive);
        Assert.Equal(1, f.Tweens.SpareCount);
    }

    [Fact]
    public void A_pooled_sequence_started_again_and_again_allocates_nothing_once_warm()
    {
        var f = new TweenFixture();
        var image = f.Image("I", alpha: 1f);
        var rect = f.Rect("R");
        Action done = () => { };
        float t = 0f;
        void Round()
        {
            PooledSequence(f, image, rect, done);
            t += 0.5f;
            f.RunTo(t);
        }
        Assert.Equal(0, AllocatedOnceWarm(Round));
    }

    public static TheoryData<bool, int> ShakeCases => new()
    {
        // the first shake ended by being stopped (else it plays to its end); the second's kicks a
        // second, the first having ten: the same count of kicks keeps the first's array
        { false, 10 }, { true, 10 }, { false, 14 },
    };

    [Theory]
    [MemberData(nameof(ShakeCases))]
    public void An_ended_pooled_shake_becomes_the_next_shake_and_shakes_as_a_new_one(bool stopped, int vibrato)
    {
        // Two worlds alike but for the first shake of one being pooled: their second shakes must move alike.
        var pooled = new TweenFixture();
        var plain = new TweenFixture();
        Tween First(TweenFixture f) => f.Tweens.Shake(f.Rect("A", new Vector2(5f, 5f)), 1f, new Vector3(40f, 40f, 40f)).SetDelay(0.1f);
        var first = First(pooled).Pooled();
        var firstPlain = First(plain);
        if (stopped)
        {
            first.Kill();
            firstPlain.Kill();
        }
        pooled.RunTo(1.5f);
        plain.RunTo(1.5f);
        Assert.Equal(1, pooled.Tweens.SpareCount);

        var start = new Vector2(-20f, 30f);
        var rect = pooled.Rect("B", start);
        var rectPlain = plain.Rect("B", start);
        Tween Second(TweenFixture f, RectTransform r) =>
            f.Tweens.Shake(r, 0.5f, new Vector3(10f, 25f, 0f), vibrato, 45f, snapping: true, fadeOut: false, mode: ShakeRandomness.Harmonic);
        var second = Second(pooled, rect);
        Second(plain, rectPlain);
        Assert.Same(first, second);
        Assert.Equal((0f, 0.5f, true, 0), (second.Delay, second.Duration, second.IsActive, pooled.Tweens.SpareCount));
        bool moved = false;
        for (float t = 1.5f; t < 2.2f; t += TweenFixture.Step)
        {
            pooled.RunTo(t);
            plain.RunTo(t);
            Assert.Equal(rectPlain.AnchoredPosition, rect.AnchoredPosition);
            moved |= rect.AnchoredPosition != start;
        }
        Assert.True(moved);
        Assert.Equal(start, rect.AnchoredPosition);
        Assert.False(second.IsActive);
    }

    [Fact]
    public void A_pooled_shake_started_again_and_again_allocates_nothing_once_warm()
    {
        var f = new TweenFixture();
        var rect = f.Rect("R");
        float t = 0f;
        void Round()
        {
            f.Tweens.Shake(rect, 0.2f, new Vector3(30f, 30f, 30f)).Pooled();
            t += 0.5f;
            f.RunTo(t);
        }
        Assert.Equal(0, AllocatedOnceWarm(Round));
    }

    /// <summary>The bytes twenty rounds allocate on this thread after two rounds of warming up.</summary>
    private static long AllocatedOnceWarm(Action round)
    {
        round();
        round();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) round();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
