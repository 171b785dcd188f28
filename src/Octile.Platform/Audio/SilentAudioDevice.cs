namespace Octile.Platform.Audio;

/// <summary>A device for machines without sound output: accepts everything, plays nothing.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    public int Play(AudioClip clip, float volume, bool loop, string source) => 0;
    public void Stop(int handle) { }
    public bool IsPlaying(int handle) => false;
    public void Update(double now) { }
    public bool PlaysNothing => true;
}
