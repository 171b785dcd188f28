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

    /// <summary>Renders the loop as interleaved stereo floats, at a raw level (normalised by the caller).</summary>
    public static float[] Render()
    {
        var outp = new float[Frames * 2];
        Render(() => outp);
        return outp;
    }

    /// <summary>
    /// Renders the loop into <paramref name="output"/>, <see cref="Frames"/> stereo frames interleaved,
    /// zeroed before, at a raw level (normalised by the caller). The echo bus beside it is held outside
    /// the collector's heap and given back before this returns.
    /// </summary>
    public static void Render(NativeSamples output)
    {
        if (output.Length != Frames * 2) throw new ArgumentException($"the music is {Frames * 2} samples, not {output.Length}", nameof(output));
        Render(() => output.Span);
    }

    private delegate Span<float> OutputSpan();

    private static void Render(OutputSpan output)
    {
        var notes = Score();
        int n = Frames;
        // Two interleaved stereo buffers, not four mono ones and the output: the dry voices are summed
        // straight into the output and the echo bus beside it (the music is the largest buffer the
        // game makes at start-up, and the process is at its largest while it renders).
        using var busBuffer = new NativeSamples(n * 2);
        const int chunk = 22050;
        int chunks = (n + chunk - 1) / chunk;
        // Each slice of time sums every note in score order, so the result does not depend on threads.
        Parallel.For(0, chunks, c =>
        {
            int a = c * chunk, b = Math.Min(n, a + chunk);
            var outp = output();
            var bus = busBuffer.Span;
            foreach (var note in notes) RenderNote(note, a, b, n, outp, bus);
        });
        int d1 = Samples(Beat * 0.75f), d2 = 2 * d1;
        Parallel.For(0, chunks, c =>
        {
            int a = c * chunk, b = Math.Min(n, a + chunk);
            var outp = output();
            ReadOnlySpan<float> bus = busBuffer.Span;
            for (int i = a; i < b; i++)
            {
                int j1 = (i - d1 + n) % n, j2 = (i - d2 + n) % n;
                // Ping-pong echo of the plucked and bell bus, read around the circle.
                float l = outp[2 * i] + bus[2 * i] + 0.32f * bus[2 * j1 + 1] + 0.14f * bus[2 * j2];
                float r = outp[2 * i + 1] + bus[2 * i + 1] + 0.32f * bus[2 * j1] + 0.14f * bus[2 * j2 + 1];
                outp[2 * i] = l;
                outp[2 * i + 1] = r;
            }
        });
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void RenderNote(Note note, int a, int b, int n, Span<float> dry, Span<float> bus)
    {
        float pl = MathF.Cos(note.Pan * MathF.PI * 0.5f), pr = MathF.Sin(note.Pan * MathF.PI * 0.5f);
        Span<float> o = note.Voice is Voice.Keys or Voice.Bell ? bus : dry;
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
                o[2 * i] += v * pl;
                o[2 * i + 1] += v * pr;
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
