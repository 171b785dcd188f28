namespace Octile.Platform.Audio;

/// <summary>
/// A sound held in memory as interleaved 16-bit PCM samples.
/// </summary>
public sealed class AudioClip
{
    private static int s_nextId;

    public AudioClip(string name, short[] samples, int sampleRate = 44100, int channels = 1)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "Mono or stereo only.");
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (samples.Length % channels != 0) throw new ArgumentException("Sample count is not a whole number of frames.", nameof(samples));
        Name = name;
        _samples = samples;
        FrameCount = samples.Length / channels;
        SampleRate = sampleRate;
        Channels = channels;
        Id = Interlocked.Increment(ref s_nextId);
    }

    public int Id { get; }
    public string Name { get; }
    private volatile short[]? _samples;

    /// <summary>
    /// The interleaved samples. Throws once <see cref="ReleaseSamples"/> has given them up: the sound
    /// device they were handed to holds the only copy left.
    /// </summary>
    public short[] Samples => _samples ?? throw new ReleasedContentException(
        $"Clip '{Name}': its samples were released once the sound device had its own copy of them.");

    /// <summary>False once <see cref="ReleaseSamples"/> has given the samples up.</summary>
    public bool HasSamples => _samples is not null;

    /// <summary>
    /// Gives up this clip's own copy of its samples, for a sound device that keeps a copy of its own
    /// and plays from that from then on (the window's OpenAL output). Reading <see cref="Samples"/>
    /// afterwards throws; the name, rate, channels and length stay.
    /// </summary>
    public void ReleaseSamples() => _samples = null;

    public int SampleRate { get; }
    public int Channels { get; }

    public int FrameCount { get; }
    public float Length => (float)FrameCount / SampleRate;

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}
