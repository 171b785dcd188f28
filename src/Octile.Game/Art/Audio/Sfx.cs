/*
 * Renders each sound effect as raw mono samples by adding layers into one buffer. A public recipe
 * gets a silent buffer from Buffer, then Tone, Bell, NoiseHit and Syllable each add their sound at
 * an offset given in seconds, so layers may overlap freely. Those helpers stop at the buffer's
 * end, while CountUp writes its own ticks and wraps them, because its clip loops.
 * GameSounds.Effect calls the recipes, fades the ends of those that don't loop, and sets loudness
 * and peak, so gains here only balance layers within one sound. Recipes share no mutable state,
 * which lets GameSounds render them in parallel.
 */
using static Octile.Game.Art.Audio.Synth;

namespace Octile.Game.Art.Audio;

/// <summary>The recipes of the sound effects, each rendered into a mono float buffer at its raw level.</summary>
internal static class Sfx
{
    // Major pentatonic steps from C5: every combo level climbs the same friendly scale.
    private static readonly int[] s_pentatonic = [0, 2, 4, 7, 9, 12, 14, 16, 19, 21, 24, 26, 28];

    /// <summary>A plucked, slightly glassy tone: harmonics that die faster the higher they are.</summary>
    private static void Tone(float[] b, float at, float freq, float gain, float decay, float attack = 0.003f,
        float[]? harmonics = null, float glideTo = 0f, float glideTime = 0.05f)
    {
        harmonics ??= [1f, 0.35f, 0.12f];
        // The tail is cut at the buffer's end: UIClick's tone asks for 0.0025 + 7 * 0.010 = 0.0725
        // s but gets only the buffer's 0.07 s. A start past the end makes n negative and nothing
        // is written.
        int s0 = Samples(at), n = Math.Min(b.Length - s0, Samples(attack + decay * 7f));
        double[] phase = new double[harmonics.Length];
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            float f = glideTo > 0 ? freq + (glideTo - freq) * MathF.Min(1f, t / glideTime) : freq;
            float v = 0;
            for (int k = 0; k < harmonics.Length; k++)
            {
                // Phase is summed sample by sample, in cycles, because the pitch may glide.
                // Computing f * t instead would overshoot: for Placed's glide from 180 to 62 Hz in
                // 0.08 s, it would already sound 62 Hz at 0.04 s, where f is 121.
                phase[k] += f * (k + 1) / (double)Rate;
                // Dividing the decay shortens the upper harmonics: with a decay of 0.22 s the
                // second gets 0.1375 s and the third 0.1 s.
                v += harmonics[k] * Pluck(t, attack, decay / (1f + k * 0.6f)) * Sin(phase[k]);
            }
            b[s0 + i] += v * gain;
        }
    }

    /// <summary>A bell: inharmonic partials with long, staggered decays.</summary>
    private static void Bell(float[] b, float at, float freq, float gain, float decay)
    {
        ReadOnlySpan<float> ratio = [1f, 2.0f, 2.76f, 4.07f, 5.43f];
        ReadOnlySpan<float> amp = [1f, 0.45f, 0.3f, 0.16f, 0.08f];
        int s0 = Samples(at), n = Math.Min(b.Length - s0, Samples(decay * 7f));
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            // The pitch is fixed, so frequency times time gives the phase directly and no running
            // sum is needed.
            double ph = freq * (double)t;
            float v = 0;
            for (int k = 0; k < ratio.Length; k++)
                v += amp[k] * Pluck(t, 0.0015f, decay / (1f + k * 0.9f)) * Sin(ph * ratio[k]);
            b[s0 + i] += v * gain;
        }
    }

    /// <summary>Filtered noise with an attack-decay envelope; the band may sweep.</summary>
    private static void NoiseHit(float[] b, float at, float dur, float centre, float q, float gain, uint seed,
        float sweepTo = 0f, float attack = 0.001f)
    {
        // Noise and filter are created anew for each hit, so no filter state carries over from
        // another sound.
        var noise = new Noise(seed);
        var bp = new BandPass(centre, q);
        int s0 = Samples(at), n = Math.Min(b.Length - s0, Samples(dur));
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            // The sweep is geometric, taking equal time per octave: from 600 to 6000 Hz, the
            // halfway point is about 1897 Hz. A sweepTo of 0 leaves the band where it is.
            if (sweepTo > 0) bp.SetCentre(centre * MathF.Pow(sweepTo / centre, t / dur));
            // Rises linearly, then falls as a square to zero at dur, so attack must stay shorter
            // than dur. Halfway through the fall the level is 0.25.
            float env = t < attack ? t / attack : MathF.Pow(1f - (t - attack) / (dur - attack), 2f);
            b[s0 + i] += bp.Next(noise.Next()) * env * gain;
        }
    }

    private static float[] Buffer(float seconds) => new float[Samples(seconds)];

    public static float[] UIClick()
    {
        var b = Buffer(0.07f);
        Tone(b, 0, 1900f, 0.6f, 0.010f, 0.0025f, [1f, 0.4f]);
        NoiseHit(b, 0, 0.014f, 4200f, 1.5f, 0.5f, 11, attack: 0.0025f);
        return b;
    }

    public static float[] Select()
    {
        var b = Buffer(0.16f);
        Tone(b, 0, 520f, 0.7f, 0.045f, 0.004f, [1f, 0.25f], glideTo: 700f, glideTime: 0.05f);
        NoiseHit(b, 0, 0.02f, 1800f, 2f, 0.18f, 7);
        return b;
    }

    public static float[] Placed()
    {
        var b = Buffer(0.34f);
        Tone(b, 0, 180f, 1f, 0.07f, 0.002f, [1f, 0.2f], glideTo: 62f, glideTime: 0.08f);
        NoiseHit(b, 0, 0.05f, 900f, 3f, 0.9f, 6);
        Tone(b, 0.002f, 1250f, 0.22f, 0.018f, 0.001f, [1f, 0.3f]);
        return b;
    }

    public static float[] UIPopup()
    {
        var b = Buffer(0.36f);
        Tone(b, 0, 320f, 0.7f, 0.06f, 0.01f, [1f, 0.2f], glideTo: 1150f, glideTime: 0.09f);
        Bell(b, 0.08f, Midi(88), 0.22f, 0.08f);
        return b;
    }

    public static float[] PlayButton()
    {
        // Both bells would outlast this buffer, the second until 0.09 + 7 * 0.16 = 1.21 s; the
        // fade in GameSounds.Effect covers the cut.
        var b = Buffer(0.7f);
        Bell(b, 0, Midi(79), 0.5f, 0.12f);
        Bell(b, 0.09f, Midi(86), 0.5f, 0.16f);
        return b;
    }

    public static float[] GameStart()
    {
        var b = Buffer(1.5f);
        int[] notes = [72, 76, 79, 84, 88];
        for (int i = 0; i < notes.Length; i++)
        {
            Tone(b, i * 0.08f, Midi(notes[i]), 0.5f, 0.22f);
            Bell(b, i * 0.08f, Midi(notes[i] + 12), 0.16f, 0.16f);
        }
        Bell(b, 0.42f, Midi(96), 0.22f, 0.3f);
        // The noise swells until 0.35 s, just after the last arpeggio note enters at 0.32 s, then
        // dies away under the closing bell.
        NoiseHit(b, 0, 0.5f, 600f, 2.5f, 0.18f, 1, sweepTo: 6000f, attack: 0.35f);
        return b;
    }

    public static float[] GameOver()
    {
        var b = Buffer(2.4f);
        // Only odd harmonics carry weight, which gives the hollow colour of a square wave.
        float[] square = [1f, 0f, 0.33f, 0f, 0.2f, 0f, 0.14f];
        int[] notes = [67, 63, 60, 55];
        for (int i = 0; i < notes.Length; i++)
            Tone(b, i * 0.28f, Midi(notes[i]), 0.5f, i == 3 ? 0.5f : 0.2f, 0.01f, square);
        // A soft minor chord under the last note, swelling and fading.
        int s0 = Samples(0.84f), n = b.Length - s0;
        foreach (int m in new[] { 48, 55, 60, 63 })
        {
            float f = Midi(m);
            for (int i = 0; i < n; i++)
            {
                float t = (float)i / Rate;
                double ph = f * (double)t;
                // The chord's length is whatever remains after 0.84 s, the start of the fourth
                // note (3 * 0.28), so its fade ends with the buffer. Changing the note spacing
                // means moving 0.84 too.
                float env = Swell(t, n / (float)Rate, 0.25f, 1.1f);
                b[s0 + i] += 0.09f * env * (Sin(ph) + 0.3f * Sin(2 * ph) + 0.1f * Sin(3 * ph));
            }
        }
        return b;
    }

    /// <summary>
    /// The counting loop: eight coin ticks in half a second. Ticks are written around a circle, so a
    /// tail that runs past the end continues at the start and the loop has no seam.
    /// </summary>
    public static float[] CountUp()
    {
        var b = Buffer(0.5f);
        int slot = b.Length / 8;
        for (int k = 0; k < 8; k++)
        {
            float f = k % 2 == 0 ? 2093f : 2637f;
            int s0 = k * slot + Samples(0.002f);
            for (int i = 0; i < Samples(0.09f); i++)
            {
                float t = (float)i / Rate;
                double ph = f * (double)t;
                float v = Pluck(t, 0.0015f, 0.011f) * (Sin(ph) + 0.4f * Sin(ph * 2.4)) + 0.25f * Pluck(t, 0.001f, 0.004f) * Sin(ph * 3.9);
                // A tick lasts 0.09 s but a slot only about 0.0625 s, so ticks overlap, and the
                // last one runs some 1,300 samples past the end. The modulo adds that tail to the
                // start; GameSounds does not fade this clip, so the join depends on it.
                b[(s0 + i) % b.Length] += v * 0.5f;
            }
        }
        return b;
    }

    public static float[] CountFinish()
    {
        var b = Buffer(1.2f);
        Bell(b, 0, Midi(84), 0.45f, 0.15f);
        foreach (int m in new[] { 88, 91, 96 }) Bell(b, 0.07f, Midi(m), 0.3f, 0.28f);
        Tone(b, 0.07f, Midi(72), 0.25f, 0.25f);
        return b;
    }

    /// <summary>Combo sound of a level 0..5: an upward arpeggio that starts higher and grows fuller with the level.</summary>
    public static float[] Combo(int level)
    {
        var b = Buffer(0.75f + level * 0.05f);
        // Integer division makes this 3, 3, 4, 4, 4 and 5 notes for levels 0 to 5.
        int notes = 3 + Math.Min(level, 3) / 2 + (level >= 5 ? 1 : 0);
        float step = 0.055f - level * 0.004f;
        for (int i = 0; i < notes; i++)
        {
            int degree = level + i * 2;
            // Level 5's fifth note has degree 13, one past the table, so it takes the last step an
            // octave higher: 72 + 28 + 12 = 112.
            int m = 72 + s_pentatonic[Math.Min(degree, s_pentatonic.Length - 1)] + (degree >= s_pentatonic.Length ? 12 : 0);
            Tone(b, i * step, Midi(m), 0.45f, 0.16f + level * 0.01f, 0.002f, [1f, 0.5f, 0.2f, 0.08f]);
            Bell(b, i * step, Midi(m + 12), 0.12f + level * 0.02f, 0.14f);
        }
        if (level >= 2) NoiseHit(b, 0, 0.35f, 3000f, 1.2f, 0.05f + level * 0.015f, (uint)(100 + level), sweepTo: 9000f, attack: 0.05f);
        if (level >= 3) Tone(b, 0, Midi(48 + level), 0.35f, 0.18f, 0.003f, [1f, 0.3f], glideTo: Midi(36 + level), glideTime: 0.15f);
        return b;
    }

    // Vowel formants (F1, F2, F3 in Hz) of the little voice.
    private static readonly (float F1, float F2, float F3) s_i = (300f, 2250f, 2950f), s_e = (520f, 1850f, 2550f),
        s_a = (760f, 1250f, 2550f), s_o = (480f, 880f, 2450f);

    /// <summary>
    /// A sung syllable by additive formant synthesis: harmonics of the pitch, each weighted by the
    /// vowel's resonances, the vowel and pitch moving along the syllable.
    /// </summary>
    private static void Syllable(float[] b, float at, float dur, (float F1, float F2, float F3) from, (float F1, float F2, float F3) to,
        float pitchFrom, float pitchPeak, float pitchTo, float gain)
    {
        int s0 = Samples(at), n = Math.Min(b.Length - s0, Samples(dur));
        const int harmonics = 24;
        var phase = new double[harmonics];
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate, u = t / dur;
            float shape = u < 0.4f ? u / 0.4f : 1f - (u - 0.4f) / 0.6f;
            // Both branches meet at pitchPeak when u is 0.4, so the pitch doesn't jump. For 250,
            // 340, 290 Hz, u = 0.7 gives shape 0.5 and 315 Hz before vibrato.
            float f0 = u < 0.4f ? pitchFrom + (pitchPeak - pitchFrom) * shape : pitchTo + (pitchPeak - pitchTo) * shape;
            f0 *= 1f + 0.012f * MathF.Sin(2f * MathF.PI * 5.5f * t); // a little vibrato
            float w = MathF.Min(1f, u * 1.6f);
            // Smooths the vowel change at both ends; it is complete at u = 0.625 and the target
            // vowel then holds.
            w = w * w * (3 - 2 * w);
            float f1 = from.F1 + (to.F1 - from.F1) * w, f2 = from.F2 + (to.F2 - from.F2) * w, f3 = from.F3 + (to.F3 - from.F3) * w;
            float env = Swell(t, dur, 0.03f, dur * 0.35f);
            float v = 0;
            for (int k = 0; k < harmonics; k++)
            {
                float fk = f0 * (k + 1);
                // Harmonics only rise with k, so the first one above the limit ends the sum.
                if (fk > 5500f) break;
                phase[k] += fk / Rate;
                float r1 = (fk - f1) / 90f, r2 = (fk - f2) / 120f, r3 = (fk - f3) / 160f;
                // Each resonance peaks at its formant and halves at its width: a harmonic 90 Hz
                // from F1 gets 0.5 from the first term.
                float a = 1f / (1f + r1 * r1) + 0.5f / (1f + r2 * r2) + 0.22f / (1f + r3 * r3);
                v += a / MathF.Sqrt(k + 1) * Sin(phase[k]);
            }
            b[s0 + i] += v * env * gain;
        }
    }

    public static float[] GoodVoice()
    {
        var b = Buffer(0.95f);
        Syllable(b, 0.0f, 0.2f, s_o, s_o, 230f, 250f, 235f, 0.5f);          // "oh"
        Syllable(b, 0.19f, 0.42f, s_i, s_e, 250f, 340f, 290f, 0.55f);       // "yeah"
        NoiseHit(b, 0.17f, 0.04f, 3000f, 1.5f, 0.05f, 55, attack: 0.008f);
        Bell(b, 0.22f, Midi(88), 0.1f, 0.12f);
        Bell(b, 0.3f, Midi(91), 0.1f, 0.16f);
        return b;
    }

    public static float[] GreatVoice()
    {
        var b = Buffer(1.35f);
        Syllable(b, 0.0f, 0.22f, s_a, s_o, 240f, 270f, 250f, 0.5f);         // "al-"
        Syllable(b, 0.2f, 0.5f, s_a, s_i, 280f, 400f, 330f, 0.55f);         // "-right!"
        // Timing and vowels match the line above and each pitch is 1.5 times its counterpart, so
        // the two voices move in parallel; change them together.
        Syllable(b, 0.2f, 0.5f, s_a, s_i, 420f, 600f, 495f, 0.16f);         // a brighter double, a fifth up
        float[] brass = [1f, 0.7f, 0.5f, 0.35f, 0.22f, 0.14f];
        foreach (int m in new[] { 60, 64, 67, 72 }) Tone(b, 0.2f, Midi(m), 0.09f, 0.35f, 0.03f, brass);
        int[] sparkle = [84, 88, 91, 96, 100];
        for (int i = 0; i < sparkle.Length; i++) Bell(b, 0.32f + i * 0.06f, Midi(sparkle[i]), 0.08f, 0.15f);
        return b;
    }
}
