using Microsoft.Xna.Framework.Audio;
using Octile.Platform.Audio;
using Octile.Platform.Logging;

namespace Octile.Desktop;

/// <summary>
/// Plays clips through MonoGame's OpenAL output: one sound effect per clip (made from its PCM samples
/// the first time it plays), one instance per voice. Finished one-shot voices are retired in
/// <see cref="Update"/> and their instances kept for the clip's next play.
/// </summary>
public sealed class OpenAlAudioDevice : IAudioDevice, IDisposable
{
    private readonly Dictionary<int, SoundEffect> _effects = new();
    private readonly Dictionary<int, (int Clip, SoundEffectInstance Voice)> _voices = new();
    // Stopped instances per clip, reused by the next play of that clip, so steady play allocates nothing.
    private readonly Dictionary<int, Stack<SoundEffectInstance>> _idle = new();
    private readonly List<int> _finished = new();
    private readonly GameLog _log;
    private int _next;
    private bool _failedOnce;

    private OpenAlAudioDevice(GameLog log) => _log = log;

    /// <summary>The OpenAL device, or the silent one (logged once) when the machine has no sound output.</summary>
    public static IAudioDevice Create(GameLog log)
    {
        try
        {
            // Making a sound effect is what opens the OpenAL device; a machine without one fails here.
            using var probe = new SoundEffect(new byte[64], 22050, AudioChannels.Mono);
            return new OpenAlAudioDevice(log);
        }
        catch (Exception e) when (e is NoAudioHardwareException or DllNotFoundException or InvalidOperationException
                                     or TypeInitializationException or ArgumentException or IOException)
        {
            log.Info("Audio: no sound device, running silent (" + e.GetType().Name + ")");
            return new SilentAudioDevice();
        }
    }

    public int Play(AudioClip clip, float volume, bool loop, string source)
    {
        try
        {
            if (!_effects.TryGetValue(clip.Id, out var effect))
            {
                effect = new SoundEffect(ToBytes(clip.Samples), clip.SampleRate, clip.Channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono);
                _effects[clip.Id] = effect;
            }
            var voice = _idle.TryGetValue(clip.Id, out var idle) && idle.Count > 0 ? idle.Pop() : effect.CreateInstance();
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
            if (!_failedOnce) _log.Error($"Audio: could not play '{clip.Name}' ({e.GetType().Name}); later failures are not logged");
            _failedOnce = true;
            return 0;
        }
    }

    public void Stop(int handle)
    {
        if (!_voices.Remove(handle, out var v)) return;
        v.Voice.Stop();
        if (!_idle.TryGetValue(v.Clip, out var idle)) _idle[v.Clip] = idle = new Stack<SoundEffectInstance>();
        idle.Push(v.Voice);
    }

    public bool IsPlaying(int handle) =>
        _voices.TryGetValue(handle, out var v) && v.Voice.State == SoundState.Playing;

    public void Update(double now)
    {
        foreach (var (handle, v) in _voices)
            if (!v.Voice.IsLooped && v.Voice.State == SoundState.Stopped) _finished.Add(handle);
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
}
