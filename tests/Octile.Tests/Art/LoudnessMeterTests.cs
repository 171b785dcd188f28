using Octile.Game.Art.Audio;

namespace Octile.Tests.Art;

/// <summary>
/// The loudness the effects are levelled by: the RMS of the loudest 300 ms after the meter's
/// high-pass, checked against the same measure taken the long way (every frame's energy kept, each
/// window summed from running totals), on sounds whose loudest part lies at the start, in the middle,
/// at the end, across the window's edge, or that are shorter than one window.
/// </summary>
public sealed class LoudnessMeterTests
{
    private static readonly int Window = Synth.Samples(0.3f);

    public static TheoryData<int, int, int, int> Sounds()
    {
        int w = Window;
        return new TheoryData<int, int, int, int>
        {
            // frames, channels, where the loud burst starts, how long it is (frames)
            { 3 * w, 1, 0, w / 2 },
            { 3 * w, 1, w + w / 3, w / 2 },
            { 3 * w, 1, 3 * w - w / 2, w / 2 },
            { 2 * w + 7, 2, w - 5, w + 3 },
            { w, 1, w / 4, w / 8 },
            { w / 3, 2, 10, w / 10 },
            { w + 1, 1, w, 1 },
        };
    }

    [Theory]
    [MemberData(nameof(Sounds))]
    public void The_loudest_window_is_found_wherever_it_lies(int frames, int channels, int burstAt, int burstLength)
    {
        var x = Noise(frames, channels, burstAt, burstLength);
        float expected = LongWay(x, channels);
        float measured = Synth.MomentaryLoudness(x, channels);
        Assert.True(expected > 0f, "the fixture is not silent");
        Assert.True(Math.Abs(measured - expected) <= expected * 1e-5f,
            $"loudness {measured} against {expected} measured the long way");
    }

    [Fact]
    public void Silence_measures_nothing_and_a_louder_copy_measures_louder()
    {
        int frames = 2 * Window;
        Assert.Equal(0f, Synth.MomentaryLoudness(new float[frames], 1));
        var quiet = Noise(frames, 1, Window / 2, Window / 4);
        var loud = quiet.Select(v => v * 2f).ToArray();
        float q = Synth.MomentaryLoudness(quiet, 1), l = Synth.MomentaryLoudness(loud, 1);
        Assert.True(Math.Abs(l - 2f * q) <= q * 1e-4f, $"twice the signal measured {l} against {q}");
    }

    // Quiet noise with a burst eight times as loud, the same in every channel but for a small offset.
    private static float[] Noise(int frames, int channels, int burstAt, int burstLength)
    {
        var random = new Random(frames * 31 + burstAt);
        var x = new float[frames * channels];
        for (int i = 0; i < frames; i++)
        {
            float v = (float)(random.NextDouble() * 2 - 1) * 0.05f;
            if (i >= burstAt && i < burstAt + burstLength) v *= 8f;
            for (int c = 0; c < channels; c++) x[i * channels + c] = v + c * 0.001f;
        }
        return x;
    }

    // The measure by its definition: the energy of every frame after the meter's high-pass, and the
    // largest sum over any run of one window's frames (the whole sound when it is shorter).
    private static float LongWay(float[] x, int channels)
    {
        int frames = x.Length / channels;
        var energy = new double[frames];
        float prevIn = 0, hp = 0;
        float a = MathF.Exp(-2f * MathF.PI * 120f / Synth.Rate);
        for (int i = 0; i < frames; i++)
        {
            float m = 0;
            for (int c = 0; c < channels; c++) m += x[i * channels + c];
            m /= channels;
            hp = a * (hp + m - prevIn);
            prevIn = m;
            energy[i] = (double)hp * hp;
        }
        int win = Math.Min(frames, Window);
        var total = new double[frames + 1];
        for (int i = 0; i < frames; i++) total[i + 1] = total[i] + energy[i];
        double best = 0;
        for (int end = win; end <= frames; end++) best = Math.Max(best, total[end] - total[end - win]);
        return (float)Math.Sqrt(best / win);
    }
}
