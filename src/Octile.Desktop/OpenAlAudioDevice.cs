using Microsoft.Xna.Framework.Audio;
using Octile.Platform.Audio;
using Octile.Platform.Logging;

namespace Octile.Desktop;

/// <summary>One playing (or idle) sound of the OpenAL device; a MonoGame sound effect instance in the game.</summary>
internal interface IVoice : IDisposable
{
    bool IsLooped { get; set; }
    float Volume { set; }
    bool IsStopped { get; }
    bool IsPlaying { get; }
    void Play();
    void Stop();
}

/// <summary>
/// Plays clips through MonoGame's OpenAL output: one sound effect per clip (made from its PCM samples
/// the first time it plays), one instance per voice. Finished one-shot voices are retired in
/// <see cref="Update"/> and their instances kept for the clip's next play.
/// </summary>
public sealed class OpenAlAudioDevice : IAudioDevice, IDisposable
{
    private readonly Dictionary<int, SoundEffect> _effects = new();
    private readonly Dictionary<int, (int Clip, IVoice Voice)> _voices = new();
    // Stopped instances per clip, reused by the next play of that clip, so steady play allocates nothing.
    private readonly Dictionary<int, Stack<IVoice>> _idle = new();
    private readonly List<int> _finished = new();
    private readonly GameLog _log;
    private readonly Func<AudioClip, IVoice> _makeVoice;
    private int _next;
    private bool _failedOnce;

    private OpenAlAudioDevice(GameLog log) : this(log, null) { }

    /// <summary>A device whose voices come from <paramref name="makeVoice"/> (MonoGame instances when null).</summary>
    internal OpenAlAudioDevice(GameLog log, Func<AudioClip, IVoice>? makeVoice)
    {
        _log = log;
        _makeVoice = makeVoice ?? MakeInstance;
    }

    /// <summary>The OpenAL device, or the silent one (logged once) when the machine has no sound output.</summary>
    public static IAudioDevice Create(GameLog log)
    {
        AlsaErrors.Silence();
        try
        {
            // Making a sound effect is what opens the OpenAL device; a machine without one fails here.
            using var probe = new SoundEffect(new byte[64], 22050, AudioChannels.Mono);
            return new OpenAlAudioDevice(log);
        }
        catch (Exception e) when (e is NoAudioHardwareException or DllNotFoundException or InvalidOperationException
                                     or TypeInitializationException or ArgumentException or IOException)
        {
            log.Notice("Audio: no sound device, running silent (" + e.GetType().Name + ")");
            return new SilentAudioDevice();
        }
    }

    private IVoice MakeInstance(AudioClip clip)
    {
        if (!_effects.TryGetValue(clip.Id, out var effect))
        {
            effect = new SoundEffect(ToBytes(clip.Samples), clip.SampleRate, clip.Channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono);
            _effects[clip.Id] = effect;
            // OpenAL copied the samples into its own buffer, which every later play of the clip uses
            // (looped music included: a looped source replays that buffer, nothing is streamed). This
            // device is made once for the window's life, so the clip's own copy is read no more.
            clip.ReleaseSamples();
        }
        return new InstanceVoice(effect.CreateInstance());
    }

    /// <summary>Voices made and not yet disposed: playing, or idle for the next play of their clip.</summary>
    internal int HeldVoices
    {
        get
        {
            int n = _voices.Count;
            foreach (var idle in _idle.Values) n += idle.Count;
            return n;
        }
    }

    public int Play(AudioClip clip, float volume, bool loop, string source)
    {
        IVoice? voice = null;
        try
        {
            voice = _idle.TryGetValue(clip.Id, out var idle) && idle.Count > 0 ? idle.Pop() : _makeVoice(clip);
            voice.IsLooped = loop;
            voice.Volume = Math.Clamp(volume, 0f, 1f);
            voice.Play();
            int handle = ++_next;
            _voices[handle] = (clip.Id, voice);
            return handle;
        }
        catch (Exception e) when (e is InstancePlayLimitException or NoAudioHardwareException or InvalidOperationException)
        {
            // Too many voices at once, or the device went away: this sound is dropped, the game goes on.
            // The instance that could not play goes back to the clip's idle ones, not lost with its source.
            // (A clip whose samples were given up and are asked for again is our fault, not the
            // device's: that ReleasedContentException is not caught here.)
            if (voice is not null) Retire(clip.Id, voice);
            if (!_failedOnce) _log.Error($"Audio: could not play '{clip.Name}' ({e.GetType().Name}); later failures are not logged");
            _failedOnce = true;
            return 0;
        }
    }

    public void Stop(int handle)
    {
        if (!_voices.Remove(handle, out var v)) return;
        v.Voice.Stop();
        Retire(v.Clip, v.Voice);
    }

    private void Retire(int clip, IVoice voice)
    {
        if (!_idle.TryGetValue(clip, out var idle)) _idle[clip] = idle = new Stack<IVoice>();
        idle.Push(voice);
    }

    public bool IsPlaying(int handle) =>
        _voices.TryGetValue(handle, out var v) && v.Voice.IsPlaying;

    public void Update(double now)
    {
        foreach (var (handle, v) in _voices)
            if (!v.Voice.IsLooped && v.Voice.IsStopped) _finished.Add(handle);
        for (int i = 0; i < _finished.Count; i++) Stop(_finished[i]);
        _finished.Clear();
    }

    internal static byte[] ToBytes(short[] samples)
    {
        var bytes = new byte[samples.Length * 2];
        for (int i = 0; i < samples.Length; i++)
        {
            short s = samples[i];
            bytes[2 * i] = (byte)s;
            bytes[2 * i + 1] = (byte)(s >> 8);
        }
        return bytes;
    }

    public void Dispose()
    {
        foreach (var v in _voices.Values) v.Voice.Dispose();
        _voices.Clear();
        foreach (var idle in _idle.Values)
            while (idle.Count > 0) idle.Pop().Dispose();
        _idle.Clear();
        foreach (var e in _effects.Values) e.Dispose();
        _effects.Clear();
    }

    private sealed class InstanceVoice(SoundEffectInstance instance) : IVoice
    {
        public bool IsLooped { get => instance.IsLooped; set => instance.IsLooped = value; }
        public float Volume { set => instance.Volume = value; }
        public bool IsStopped => instance.State == SoundState.Stopped;
        public bool IsPlaying => instance.State == SoundState.Playing;
        public void Play() => instance.Play();
        public void Stop() => instance.Stop();
        public void Dispose() => instance.Dispose();
    }
}
