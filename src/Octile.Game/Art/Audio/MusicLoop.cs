using System.Runtime.CompilerServices;
using static Octile.Game.Art.Audio.Synth;

namespace Octile.Game.Art.Audio;

/// <summary>
/// The background music: 12 bars at 90 beats a minute (32 s), soft pads, a plucked arpeggio with a
/// ping-pong echo, a round bass and a few bell notes. The piece is written on a circle: a note or an
/// echo that rings past the end continues at the start, so the loop has no seam, in its waveform or
/// in its level: the last bar is played as fully as any other.
/// </summary>
internal static class MusicLoop
{
    private const float Beat = 60f / 90f;
    private const float Bar = 4 * Beat;
    private const int Bars = 12;
    public static readonly int Frames = Samples(Bars * Bar);

    private enum Voice { Pad, Keys, Bass, Bell }

    private readonly record struct Note(Voice Voice, int Start, int Length, float Freq, float Gain, float Pan);

    private static readonly (int[] Chord, int Bass)[] s_bars =
    [
        ([53, 57, 60, 64], 41), // Fmaj7
        ([55, 59, 62, 64], 43), // G6
        ([52, 55, 59, 62], 40), // Em7
        ([57, 60, 64, 67], 45), // Am7
        ([53, 57, 60, 64], 41), // Fmaj7
        ([55, 59, 62, 64], 43), // G6
        ([55, 60, 64, 71], 48), // Cmaj7
        ([57, 60, 64, 67], 45), // Am7
        ([50, 53, 57, 60], 38), // Dm7
        ([52, 55, 59, 62], 40), // Em7
        ([53, 57, 60, 64], 41), // Fmaj7
        ([55, 60, 62, 65], 43), // Gsus4, a breath before the loop comes round
    ];

    // A slow tune over the chords: (bar, beat, midi note, beats long).
    private static readonly (int Bar, float Beat, int Note, float Beats)[] s_tune =
    [
        (0, 0, 76, 3), (1, 0, 74, 2), (1, 2, 79, 2), (2, 0, 76, 4), (3, 0, 72, 3), (3, 3, 74, 1),
        (4, 0, 76, 3), (5, 0, 79, 2), (5, 2, 81, 2), (6, 0, 79, 4), (7, 0, 76, 2), (7, 2, 72, 2),
        (8, 0, 74, 3), (9, 0, 71, 2), (9, 2, 74, 2), (10, 0, 72, 4),
    ];

    private static int[] Arp => [0, 1, 2, 3, 2, 1, 3, 2];

    private static List<Note> Score()
    {
        var notes = new List<Note>();
        for (int bar = 0; bar < Bars; bar++)
        {
            var (chord, bass) = s_bars[bar];
            float t0 = bar * Bar;
            // Every bar, the last one too, rings into the next: the last bar's pads overlap the first
            // bar's around the circle exactly as any two neighbours do, so the loop has no dip.
            float padLen = Bar + 0.9f;
            for (int i = 0; i < chord.Length; i++)
                notes.Add(new(Voice.Pad, Samples(t0), Samples(padLen), Midi(chord[i]), 0.16f, 0.2f + 0.2f * i));
            notes.Add(new(Voice.Bass, Samples(t0), Samples(Beat * 2.6f), Midi(bass), 0.5f, 0.5f));
            notes.Add(new(Voice.Bass, Samples(t0 + 2.5f * Beat), Samples(Beat * 1.4f), Midi(bass + (bar % 2 == 0 ? 7 : 12)), 0.35f, 0.5f));
            for (int s = 0; s < 8; s++)
            {
                int m = chord[Arp[s]] + 12;
                float accent = s % 4 == 0 ? 1f : s % 2 == 0 ? 0.8f : 0.62f;
                notes.Add(new(Voice.Keys, Samples(t0 + s * Beat * 0.5f), Samples(1.6f), Midi(m), 0.2f * accent, s % 2 == 0 ? 0.32f : 0.68f));
            }
        }
        foreach (var (bar, beat, note, beats) in s_tune)
            notes.Add(new(Voice.Bell, Samples(bar * Bar + beat * Beat), Samples(MathF.Max(beats * Beat, 1.8f)), Midi(note), 0.11f, 0.55f));
        return notes;
    }

    /// <summary>
    /// Renders the loop as interleaved stereo floats, at a raw level (normalised by the caller), in one
    /// buffer the length of the loop. The plucked and bell voices are rendered into it first: they
    /// feed the echo, which reads them a beat and a half before. The pads and the bass are then
    /// rendered a few slices of time at a time into small buffers of their own, from the end of the
    /// loop back to its start, and each slice is mixed into the large buffer with the echo: going
    /// backwards, what the echo reads is still as it was rendered, but for the start, which reads the
    /// end around the circle, kept aside for it. (Held in a second buffer as large, the pads made the
    /// music the largest thing the process held at start-up, and the process its largest then.)
    /// </summary>
    public static float[] Render()
    {
        var notes = Score();
        int n = Frames;
        const int chunk = 22050;
        int chunks = (n + chunk - 1) / chunk;
        var echoed = notes.Where(FeedsTheEcho).ToArray();
        var dry = notes.Where(note => !FeedsTheEcho(note)).ToArray();

        // Each slice of time sums its notes in score order, so the result does not depend on threads.
        var mix = new float[n * 2];
        Parallel.For(0, chunks, c =>
        {
            int a = c * chunk, b = Math.Min(n, a + chunk);
            foreach (var note in echoed) RenderNote(note, a, b, n, mix, 0);
        });

        int d1 = Samples(Beat * 0.75f), d2 = 2 * d1;
        // The last d2 frames of the echo bus, read again by the first d2 frames around the circle
        // after they are mixed over.
        int tailFrom = (n - d2) * 2;
        var tail = mix.AsSpan(tailFrom).ToArray();
        float Bus(int k) => k >= tailFrom ? tail[k - tailFrom] : mix[k];

        // A few slices at a time: the effects are made on the other cores meanwhile, and each slice
        // in flight is a buffer of its own (one a core held 2.6 MB on 15 cores for no quicker music).
        int batch = Math.Clamp(Math.Min(Environment.ProcessorCount, 4), 1, chunks);
        var slices = new float[batch][];
        for (int i = 0; i < batch; i++) slices[i] = new float[chunk * 2];
        for (int top = chunks - 1; top >= 0; top -= batch)
        {
            int low = Math.Max(0, top - batch + 1);
            Parallel.For(low, top + 1, c =>
            {
                var slice = slices[c - low];
                Array.Clear(slice);
                int a = c * chunk, b = Math.Min(n, a + chunk);
                foreach (var note in dry) RenderNote(note, a, b, n, slice, a);
            });
            // From the last frame of the batch back to its first: the frames before the one mixed
            // are not mixed yet.
            for (int c = top; c >= low; c--)
            {
                var slice = slices[c - low];
                int a = c * chunk, b = Math.Min(n, a + chunk);
                for (int i = b - 1; i >= a; i--)
                {
                    int j1 = (i - d1 + n) % n, j2 = (i - d2 + n) % n;
                    // Ping-pong echo of the plucked and bell bus, read around the circle.
                    float l = slice[2 * (i - a)] + Bus(2 * i) + 0.32f * Bus(2 * j1 + 1) + 0.14f * Bus(2 * j2);
                    float r = slice[2 * (i - a) + 1] + Bus(2 * i + 1) + 0.32f * Bus(2 * j1) + 0.14f * Bus(2 * j2 + 1);
                    mix[2 * i] = l;
                    mix[2 * i + 1] = r;
                }
            }
        }
        return mix;
    }

    /// <summary>The plucked keys and the bells are heard again through the echo; the pads and the bass are not.</summary>
    private static bool FeedsTheEcho(Note note) => note.Voice is Voice.Keys or Voice.Bell;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    /// <summary>Adds the frames [a, b) of a note into <paramref name="o"/>, whose first frame is the loop's frame <paramref name="origin"/>.</summary>
    private static void RenderNote(Note note, int a, int b, int n, float[] o, int origin)
    {
        float pl = MathF.Cos(note.Pan * MathF.PI * 0.5f), pr = MathF.Sin(note.Pan * MathF.PI * 0.5f);
        float len = note.Length / (float)Rate;
        // The note covers [Start, Start + Length) on the circle: up to two pieces of [a, b).
        for (int lap = 0; lap < 2; lap++)
        {
            int s = note.Start - lap * n;
            int from = Math.Max(a, s), to = Math.Min(b, s + note.Length);
            for (int i = from; i < to; i++)
            {
                float t = (i - s) / (float)Rate;
                float v = Sample(note.Voice, t, len, note.Freq) * note.Gain;
                o[2 * (i - origin)] += v * pl;
                o[2 * (i - origin) + 1] += v * pr;
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Sample(Voice voice, float t, float len, float f)
    {
        double ph = f * (double)t;
        switch (voice)
        {
            case Voice.Pad:
            {
                // Two voices a few cents apart, soft saw-like overtones, a slow shimmer.
                double ph2 = ph * 1.0035;
                float v = Sin(ph) + Sin(ph2) + 0.45f * (Sin(2 * ph) + Sin(2 * ph2)) + 0.22f * (Sin(3 * ph) + Sin(3 * ph2))
                          + 0.1f * Sin(4 * ph) + 0.05f * Sin(5 * ph2);
                return v * 0.5f * Swell(t, len, 0.8f, 1.0f) * (0.9f + 0.1f * Sin(t * 0.23 + f * 0.001));
            }
            case Voice.Keys:
            {
                float env = Swell(t, len, 0.004f, 0.05f);
                return env * (Sin(ph) * MathF.Exp(-t * 2.2f) + 0.42f * Sin(2 * ph) * MathF.Exp(-t * 4.5f)
                              + 0.16f * Sin(3 * ph) * MathF.Exp(-t * 8f) + 0.06f * Sin(5 * ph) * MathF.Exp(-t * 14f));
            }
            case Voice.Bass:
            {
                float env = Swell(t, len, 0.02f, 0.12f) * MathF.Exp(-t * 0.7f);
                return env * (Sin(ph) + 0.25f * Sin(2 * ph) + 0.06f * Sin(3 * ph));
            }
            default:
            {
                float env = Swell(t, len, 0.003f, 0.2f);
                return env * (Sin(ph) * MathF.Exp(-t * 1.3f) + 0.35f * Sin(ph * 2.0) * MathF.Exp(-t * 2.5f)
                              + 0.18f * Sin(ph * 3.01) * MathF.Exp(-t * 4f) + 0.08f * Sin(ph * 4.2) * MathF.Exp(-t * 7f));
            }
        }
    }
}
