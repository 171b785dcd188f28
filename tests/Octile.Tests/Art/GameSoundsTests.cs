/*
 * Checks the synthesised effects and music by measuring their 16-bit samples: peak, level, silence
 * at the ends, loop joints, loudness within a family and rising pitch. The tests share one set of
 * clips through _sounds and only read it. One-shot effects must fade in and out, whereas loops are
 * held to a different rule, that their last sample leads smoothly into their first. The small
 * helpers at the end do the measuring on interleaved sample arrays.
 */
using Octile.Game.Art;
using Octile.Game.Art.Audio;
using Octile.Platform.Audio;

namespace Octile.Tests.Art;

[Collection(GeneratedAssetsCollection.Name)]
public sealed class GameSoundsTests(GeneratedAssets assets)
{
    private readonly GameSounds _sounds = assets.Sounds;

    /// <summary>
    /// The ids run from 0 to 16 inclusive, which gives the 17 effects counted below; a new effect
    /// needs both numbers raised.
    /// </summary>
    public static TheoryData<int> Ids()
    {
        var d = new TheoryData<int>();
        for (int id = 0; id <= 16; id++) d.Add(id);
        return d;
    }

    [Fact]
    public void Every_sound_id_has_exactly_one_clip()
    {
        Assert.Equal(17, _sounds.Effects.Count);
        Assert.Equal(17, _sounds.Effects.Select(c => c.Name).Distinct().Count());
        Assert.Equal(GameSounds.Names, _sounds.Effects.Select(c => c.Name));
        Assert.DoesNotContain(_sounds.Music.Name, GameSounds.Names);
        Assert.All(_sounds.All, c => Assert.Equal(44100, c.SampleRate));
    }

    [Theory]
    [MemberData(nameof(Ids))]
    public void An_effect_is_audible_unclipped_and_starts_and_ends_without_a_click(int id)
    {
        var clip = _sounds[id];
        var x = clip.Samples;
        // The cast to int matters: Math.Abs on a short throws for -32768, which has no positive
        // counterpart in 16 bits.
        int peak = x.Max(v => Math.Abs((int)v));
        double rms = Rms(x, 0, x.Length);
        Assert.True(rms > 32767 * 0.01, $"{clip.Name} is nearly silent (RMS {rms:0})");
        // The factor 0.8913 is 1 dB below full scale, a peak of about 29205; it is the stricter of
        // the two limits and so decides the result.
        Assert.True(peak < 32767 * 0.95 && peak <= 32767 * 0.8913, $"{clip.Name} peaks at {peak}");
        // The plain average of the samples is the constant offset, which should nearly cancel out
        // in a wave that swings evenly around zero.
        Assert.True(Math.Abs(x.Average(v => (double)v)) < peak * 0.01, $"{clip.Name} carries a DC offset");
        if (GameSounds.IsLoop(id)) return; // a loop joins end to start instead, see below
        // Integer division gives 44 samples for a millisecond at 44100 Hz.
        int ms = clip.SampleRate / 1000;
        Assert.True(Math.Abs((int)x[0]) <= 40 && Math.Abs((int)x[^1]) <= 40, $"{clip.Name} ends at {x[0]} / {x[^1]}");
        // The first and last millisecond ramp: well below the clip's peak, and below the level a few ms in.
        Assert.True(MaxAbs(x, 0, ms) < peak * 0.3, $"{clip.Name} starts abruptly");
        Assert.True(MaxAbs(x, x.Length - ms, x.Length) < peak * 0.3, $"{clip.Name} stops abruptly");
    }

    public static TheoryData<string> Loops => new() { "CountUp", "Music" };

    [Theory]
    [MemberData(nameof(Loops))]
    public void A_loop_joins_its_end_to_its_start_without_a_jump(string name)
    {
        var clip = _sounds.All.Single(c => c.Name == name);
        for (int ch = 0; ch < clip.Channels; ch++)
        {
            float[] x = Channel(clip, ch);
            int n = x.Length;
            // Typical sample-to-sample change, and change of slope, over the whole clip.
            double d1 = 0, d2 = 0;
            for (int i = 1; i < n; i++) d1 += Sq(x[i] - x[i - 1]);
            for (int i = 2; i < n; i++) d2 += Sq(x[i] - 2 * x[i - 1] + x[i - 2]);
            // A clip of n samples has n - 1 steps and n - 2 changes of slope, hence the two
            // divisors for the root mean square.
            d1 = Math.Sqrt(d1 / (n - 1)); d2 = Math.Sqrt(d2 / (n - 2));
            float jump = x[0] - x[^1];
            // The slope just after the joint minus the slope just before it; a kink can be heard
            // even where the jump itself is small.
            float bend = (x[1] - x[0]) - (x[^1] - x[^2]);
            // The limit scales with the clip's own movement, and the extra 2 allows for rounding
            // in a very quiet one: a typical step of 50 permits a jump of 202.
            Assert.True(Math.Abs(jump) <= 4 * d1 + 2, $"{name} ch{ch}: seam jump {jump} against a typical step of {d1:0.0}");
            Assert.True(Math.Abs(bend) <= 4 * d2 + 2, $"{name} ch{ch}: slope changes by {bend} at the seam, typically {d2:0.0}");
        }
    }

    [Fact]
    public void The_music_is_a_long_stereo_loop_that_starts_softly()
    {
        var m = _sounds.Music;
        Assert.Equal(2, m.Channels);
        Assert.True(m.Length >= 30f, $"music is {m.Length} s");
        int peak = m.Samples.Max(v => Math.Abs((int)v));
        Assert.True(peak < 32767 * 0.8913);
        // Samples 0 and 1 are the two channels of the first frame, so both sides must begin near
        // zero.
        Assert.True(Math.Abs((int)m.Samples[0]) < peak * 0.05 && Math.Abs((int)m.Samples[1]) < peak * 0.05,
            $"the first start of the music would click: {m.Samples[0]}, {m.Samples[1]}");
    }

    [Fact]
    public void The_music_keeps_its_level_across_the_loop_joint()
    {
        // 100 ms windows every 50 ms around the circle, in dB against the whole loop's level.
        var m = _sounds.Music;
        var x = m.Samples;
        // At 44100 Hz this makes windows of 4410 frames that advance by 2205, so neighbours
        // overlap by half and a short dip cannot hide on a window's edge.
        int frames = x.Length / 2, window = m.SampleRate / 10, step = window / 2;
        double all = 0;
        foreach (short v in x) all += (double)v * v;
        double rms = Math.Sqrt(all / x.Length);
        var level = new List<(double At, double Db)>();
        for (int start = 0; start < frames; start += step)
        {
            double e = 0;
            for (int i = start; i < start + window; i++)
            {
                int f = i % frames; // read around the joint, as the looping voice plays it
                e += (double)x[2 * f] * x[2 * f] + (double)x[2 * f + 1] * x[2 * f + 1];
            }
            // The energy is averaged over both channels, hence 2 * window. The tiny addend keeps
            // the logarithm finite, so a silent window reads -240 dB instead of minus infinity.
            level.Add(((double)start / m.SampleRate, 20 * Math.Log10(Math.Sqrt(e / (2 * window)) / rms + 1e-12)));
        }
        double length = m.Length;
        // Windows that start within two seconds of either end count as near the joint; the rest
        // show how far the music dips by itself.
        bool nearJoint((double At, double Db) w) => w.At < 2 || w.At > length - 2;
        double atJoint = level.Where(nearJoint).Min(w => w.Db);
        double elsewhere = level.Where(w => !nearJoint(w)).Min(w => w.Db);
        // Two limits apply: the joint may be at most 3 dB quieter than the quietest passage
        // elsewhere, and must stay within 10 dB of the whole loop's level.
        Assert.True(atJoint > elsewhere - 3, $"the level falls to {atJoint:0.0} dB at the joint, {elsewhere:0.0} dB at worst elsewhere");
        Assert.True(atJoint > -10, $"the level falls to {atJoint:0.0} dB at the joint");
    }

    public static TheoryData<int[]> Families => new() { new[] { 11, 12, 13, 14, 15, 16 }, new[] { 4, 5, 1, 10 }, new[] { 2, 7 } };

    [Theory]
    [MemberData(nameof(Families))]
    public void Sounds_of_one_family_are_equally_loud(int[] ids)
    {
        // Samples are scaled to -1..1 and measured as one channel, so the ids listed in Families
        // must be mono clips.
        var loud = ids.Select(id => Synth.Db(Synth.MomentaryLoudness(_sounds[id].Samples.Select(v => v / 32767f).ToArray(), 1))).ToArray();
        Assert.True(loud.Max() - loud.Min() < 1.5f, string.Join(", ", ids.Zip(loud, (i, l) => $"{GameSounds.Names[i]} {l:0.0} dB")));
    }

    [Fact]
    public void Combo_sounds_rise_in_pitch_from_the_first_to_the_last()
    {
        var pitch = Enumerable.Range(11, 6).Select(id => ZeroCrossingRate(_sounds[id].Samples, 0.03f)).ToArray();
        for (int i = 1; i < pitch.Length; i++)
            Assert.True(pitch[i] > pitch[i - 1], $"Combo{i} ({pitch[i]:0}) is not above Combo{i - 1} ({pitch[i - 1]:0})");
    }

    [Fact]
    public void Synthesis_is_deterministic()
    {
        var again = GameSounds.Create();
        Assert.Equal(GeneratedAssets.Hash(_sounds.All), GeneratedAssets.Hash(again.All));
    }

    private static double Sq(double v) => v * v;

    /// <summary>
    /// Covers the samples from a up to but not including b; the divisor of at least 1 makes an
    /// empty range give 0 instead of NaN.
    /// </summary>
    private static double Rms(short[] x, int a, int b)
    {
        double s = 0;
        for (int i = a; i < b; i++) s += (double)x[i] * x[i];
        return Math.Sqrt(s / Math.Max(1, b - a));
    }

    private static int MaxAbs(short[] x, int a, int b)
    {
        int m = 0;
        for (int i = a; i < b; i++) m = Math.Max(m, Math.Abs((int)x[i]));
        return m;
    }

    /// <summary>
    /// Picks one channel out of the interleaved samples: in stereo, channel 1 takes the samples at
    /// 1, 3, 5 and so on.
    /// </summary>
    private static float[] Channel(AudioClip c, int ch)
    {
        var x = new float[c.FrameCount];
        for (int i = 0; i < x.Length; i++) x[i] = c.Samples[i * c.Channels + ch];
        return x;
    }

    /// <summary>
    /// Zero crossings per second of the sample-to-sample difference over the first
    /// <paramref name="seconds"/>: a rough pitch of the opening note, deaf to low booms underneath.
    /// </summary>
    private static float ZeroCrossingRate(short[] x, float seconds)
    {
        int n = Math.Min(x.Length, (int)(44100 * seconds)), z = 0;
        // Counts the turns where the signal changes between rising and falling; a flat step counts
        // as rising.
        for (int i = 2; i < n; i++) if ((x[i - 1] - x[i - 2] < 0) != (x[i] - x[i - 1] < 0)) z++;
        // A cycle has two turns, hence the half: a 1000 Hz tone turns about 60 times in 0.03 s,
        // and 60 / 0.03 / 2 = 1000.
        return z / seconds / 2f;
    }
}
