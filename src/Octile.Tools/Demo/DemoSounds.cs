using Octile.Platform.Audio;

namespace Octile.Tools.Demo;

/// <summary>The demo's one sound, synthesised: a soft bell at a known pitch.</summary>
public static class DemoSounds
{
    public const float ChimeHz = 660f;
    public const int SampleRate = 44100;

    /// <summary>Six tenths of a second of a 660 Hz sine with a quick rise and a long fall.</summary>
    public static AudioClip Chime()
    {
        int n = (int)(SampleRate * 0.6f);
        var samples = new short[n];
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / SampleRate;
            float envelope = MathF.Min(1f, t / 0.01f) * MathF.Exp(-t * 4f);
            samples[i] = (short)(MathF.Sin(MathF.Tau * ChimeHz * t) * envelope * 20000f);
        }
        return new AudioClip("DemoChime", samples, SampleRate, 1);
    }
}
