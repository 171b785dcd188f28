using Octile.Platform.Audio;

namespace Octile.Desktop;

/// <summary>
/// The window's sound device while it is still being opened on another thread: opening OpenAL (and
/// finding that a machine has no sound output) held the window's first screen back by some 13 ms.
/// Every call waits for the device and goes on to it; the first one comes with the world's first
/// frame, after the first screen is drawn.
/// </summary>
internal sealed class OpeningAudioDevice(Task<IAudioDevice> opening) : IAudioDevice, IDisposable
{
    /// <summary>The device once it is open; the first call waits for it.</summary>
    public IAudioDevice Device => opening.GetAwaiter().GetResult();

    public int Play(AudioClip clip, float volume, bool loop, string source) => Device.Play(clip, volume, loop, source);

    public void Stop(int handle) => Device.Stop(handle);

    public bool IsPlaying(int handle) => Device.IsPlaying(handle);

    public void Update(double now) => Device.Update(now);

    public bool PlaysNothing => Device.PlaysNothing;

    public void Dispose() => (Device as IDisposable)?.Dispose();
}
