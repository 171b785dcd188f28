namespace Octile.Platform.Audio;

/// <summary>What plays sound: the desktop's audio output, or a recorder in tests.</summary>
public interface IAudioDevice
{
    /// <summary>Starts a clip; returns a handle for <see cref="Stop"/> and <see cref="IsPlaying"/>.</summary>
    int Play(AudioClip clip, float volume, bool loop, string source);

    void Stop(int handle);

    bool IsPlaying(int handle);

    /// <summary>Called once a frame with the game time, so timed devices can retire finished voices.</summary>
    void Update(double now);

    /// <summary>True for a device that never plays a clip (a machine without sound output): nothing it is given is heard or read.</summary>
    bool PlaysNothing => false;
}
