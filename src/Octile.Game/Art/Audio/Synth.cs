using System.Runtime.CompilerServices;

namespace Octile.Game.Art.Audio;

/// <summary>
/// Building blocks of the sound synthesis: a sine table, note frequencies, envelopes, seeded noise,
/// simple filters, and the loudness measures that the clips are normalised by. Everything works on
/// float samples at 44.1 kHz; nothing depends on time or on chance beyond fixed seeds.
/// </summary>
public static class Synth
{
    public const int Rate = 44100;
    private const int TableBits = 12;
    private const int TableSize = 1 << TableBits;
    private static readonly float[] s_sine = BuildSine();

    private static float[] BuildSine()
    {
        var t = new float[TableSize + 1];
        for (int i = 0; i <= TableSize; i++) t[i] = (float)Math.Sin(2 * Math.PI * i / TableSize);
        return t;
    }

    /// <summary>Sine of a phase given in cycles (any real number), by table with linear interpolation.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Sin(double cycles)
    {
        double f = cycles - Math.Floor(cycles);
        double x = f * TableSize;
        int i = (int)x;
        float frac = (float)(x - i);
        return s_sine[i] + (s_sine[i + 1] - s_sine[i]) * frac;
    }

    /// <summary>Frequency of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static float Midi(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    public static int Samples(float seconds) => (int)MathF.Round(seconds * Rate);

    /// <summary>Attack-decay envelope: linear rise over <paramref name="attack"/>, then exponential fall with time constant <paramref name="decay"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Pluck(float t, float attack, float decay) =>
        t < 0 ? 0f : t < attack ? t / attack : MathF.Exp(-(t - attack) / decay);

    /// <summary>Attack-sustain-release over a note of length <paramref name="length"/>, raised-cosine edges.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Swell(float t, float length, float attack, float release)
    {
        if (t < 0 || t > length) return 0f;
        float a = t < attack ? 0.5f - 0.5f * MathF.Cos(MathF.PI * t / attack) : 1f;
        float r = t > length - release ? 0.5f - 0.5f * MathF.Cos(MathF.PI * (length - t) / release) : 1f;
        return a * r;
    }

    /// <summary>A fixed-seed white noise source (xorshift32), values in -1..1.</summary>
    public sealed class Noise(uint seed)
    {
        private uint _s = seed == 0 ? 0x9E3779B9u : seed;

        public float Next()
        {
            _s ^= _s << 13; _s ^= _s >> 17; _s ^= _s << 5;
            return (_s >> 8) * (2f / 16777216f) - 1f;
        }
    }

    /// <summary>One-pole low-pass filter; <paramref name="cutoff"/> in Hz.</summary>
    public sealed class LowPass(float cutoff)
    {
        private readonly float _a = 1f - MathF.Exp(-2f * MathF.PI * cutoff / Rate);
        private float _y;

        public float Next(float x) => _y += _a * (x - _y);
    }

    /// <summary>A two-pole resonant band-pass (state-variable filter).</summary>
    public sealed class BandPass(float centre, float q)
    {
        private float _low, _band;
        private float _f = 2f * MathF.Sin(MathF.PI * centre / Rate);
        private readonly float _q = 1f / q;

        public void SetCentre(float hz) => _f = 2f * MathF.Sin(MathF.PI * MathF.Min(hz, Rate / 6f) / Rate);

        public float Next(float x)
        {
            _low += _f * _band;
            float high = x - _low - _q * _band;
            _band += _f * high;
            return _band;
        }
    }

    /// <summary>Short raised-cosine fades at both ends, so a clip starts and stops without a click.</summary>
    public static void FadeEnds(float[] x, int channels, float fadeInSeconds, float fadeOutSeconds)
    {
        int frames = x.Length / channels;
        int fi = Math.Min(frames, Samples(fadeInSeconds)), fo = Math.Min(frames, Samples(fadeOutSeconds));
        for (int i = 0; i < fi; i++)
        {
            float g = 0.5f - 0.5f * MathF.Cos(MathF.PI * i / fi);
            for (int c = 0; c < channels; c++) x[i * channels + c] *= g;
        }
        for (int i = 0; i < fo; i++)
        {
            float g = 0.5f - 0.5f * MathF.Cos(MathF.PI * i / fo);
            for (int c = 0; c < channels; c++) x[(frames - 1 - i) * channels + c] *= g;
        }
        for (int c = 0; c < channels; c++) { x[c] = 0f; x[(frames - 1) * channels + c] = 0f; }
    }

    public static float Peak(float[] x)
    {
        float p = 0;
        foreach (var v in x) p = MathF.Max(p, MathF.Abs(v));
        return p;
    }

    public static float Rms(float[] x)
    {
        double s = 0;
        foreach (var v in x) s += (double)v * v;
        return (float)Math.Sqrt(s / Math.Max(1, x.Length));
    }

    /// <summary>
    /// Loudness of a short sound as the ear meets it: the RMS of its loudest 300 ms (a sliding
    /// window, like a momentary loudness meter), after a gentle high-pass that discounts rumble.
    /// </summary>
    public static float MomentaryLoudness(float[] x, int channels)
    {
        int frames = x.Length / channels;
        int win = Math.Min(frames, Samples(0.3f));
        // The energies of the window's frames only, in a ring: the window's sum drops each one as it
        // leaves, the same sums in the same order as over a whole curve of the sound's length (a
        // curve of doubles was twice the size of the sound's floats, and the effects are made at once).
        var ring = new double[Math.Max(1, win)];
        float prevIn = 0, hp = 0;
        float a = MathF.Exp(-2f * MathF.PI * 120f / Rate);
        double sum = 0, best = 0;
        for (int i = 0; i < frames; i++)
        {
            float m = 0;
            for (int c = 0; c < channels; c++) m += x[i * channels + c];
            m /= channels;
            hp = a * (hp + m - prevIn);
            prevIn = m;
            double e = (double)hp * hp;
            sum += e;
            int slot = i % ring.Length;
            if (i >= win) sum -= ring[slot];
            ring[slot] = e;
            if (i >= win - 1) best = Math.Max(best, sum);
        }
        return (float)Math.Sqrt(best / win);
    }

    public static short[] ToPcm(float[] x)
    {
        var s = new short[x.Length];
        for (int i = 0; i < x.Length; i++) s[i] = (short)Math.Clamp(MathF.Round(x[i] * 32767f), -32767f, 32767f);
        return s;
    }

    public static float Db(float linear) => 20f * MathF.Log10(MathF.Max(linear, 1e-9f));

    public static float FromDb(float db) => MathF.Pow(10f, db / 20f);
}
