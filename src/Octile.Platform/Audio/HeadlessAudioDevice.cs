namespace Octile.Platform.Audio;

/// <summary>
/// An audio device that plays nothing and records every start and stop with the game time. A
/// voice counts as playing until its clip's length has passed (forever when looping) or it is stopped.
/// </summary>
public sealed class HeadlessAudioDevice : IAudioDevice
{
    private readonly List<AudioEvent> _events = new();
    private readonly Dictionary<int, (double End, bool Loop)> _voices = new();
    private readonly List<int> _ended = new();
    private int _next;
    private double _now;

    public IReadOnlyList<AudioEvent> Events => _events;

    public IEnumerable<AudioEvent> Plays => _events.Where(e => e.Kind == "play");

    public void Clear() => _events.Clear();

    /// <summary>
    /// When set, starting a clip it answers true for throws, as a failing audio device does: for
    /// tests of what such a fault leaves behind. Nothing is recorded for the failed start.
    /// </summary>
    public Predicate<AudioClip>? FailsToPlay { get; set; }

    public int Play(AudioClip clip, float volume, bool loop, string source)
    {
        if (FailsToPlay?.Invoke(clip) == true) throw new InvalidOperationException($"The audio device failed to play '{clip.Name}'.");
        int h = ++_next;
        _voices[h] = (_now + clip.Length, loop);
        _events.Add(new AudioEvent(_now, "play", clip.Name, source, loop, volume, h));
        return h;
    }

    public void Stop(int handle)
    {
        if (_voices.Remove(handle))
            _events.Add(new AudioEvent(_now, "stop", "", "", false, 0f, handle));
    }

    public bool IsPlaying(int handle) =>
        _voices.TryGetValue(handle, out var v) && (v.Loop || _now < v.End);

    /// <summary>Voices still held: the looping ones and those whose clip has not ended.</summary>
    public int VoiceCount => _voices.Count;

    /// <summary>Moves the device's clock; voices whose clip has ended are let go, so a long run does not grow.</summary>
    public void Update(double now)
    {
        _now = now;
        foreach (var (handle, v) in _voices)
            if (!v.Loop && now >= v.End) _ended.Add(handle);
        if (_ended.Count == 0) return;
        foreach (var handle in _ended) _voices.Remove(handle);
        _ended.Clear();
    }
}
