using Octile.Platform.Scene;

namespace Octile.Platform.Audio;

/// <summary>
/// Plays clips on the world's audio device: one main voice (<see cref="Play"/>, looping or not)
/// and any number of one-shot voices. A disabled source does not start sounds.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip;
    public bool Loop;
    public float Volume = 1f;

    private int _voice;
    private readonly List<int> _oneShots = new();

    /// <summary>True while the main voice or any one-shot still sounds.</summary>
    public bool IsPlaying
    {
        get
        {
            var audio = IsDestroyed ? null : owner?.World?.Audio;
            if (audio is null) return false;
            if (_voice != 0 && audio.IsPlaying(_voice)) return true;
            foreach (var h in _oneShots)
                if (audio.IsPlaying(h)) return true;
            return false;
        }
    }

    public void Play()
    {
        if (!CanPlay() || Clip is null) return;
        try
        {
            if (_voice != 0) World.Audio.Stop(_voice);
            _voice = 0;
            _voice = World.Audio.Play(Clip, Volume, Loop, Name);
        }
        catch (Exception e) when (World.KeepsRunningAfterFaults) { World.ReportFault(e, this, "sound"); }
    }

    /// <remarks>
    /// Where a world keeps running after faults, a device that fails to start the sound is logged
    /// (once) and the sound goes unheard: the caller, often in the middle of a turn, goes on as if
    /// it had played, instead of being abandoned halfway.
    /// </remarks>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (!CanPlay() || clip is null) return;
        var audio = World.Audio;
        try
        {
            for (int i = _oneShots.Count - 1; i >= 0; i--)
                if (!audio.IsPlaying(_oneShots[i])) _oneShots.RemoveAt(i);
            _oneShots.Add(audio.Play(clip, Volume * volumeScale, false, Name));
        }
        catch (Exception e) when (World.KeepsRunningAfterFaults) { World.ReportFault(e, this, "sound"); }
    }

    /// <summary>Stops everything this source plays: the main voice and the one-shots.</summary>
    public void Stop()
    {
        var audio = owner?.World?.Audio;
        if (_voice != 0) audio?.Stop(_voice);
        _voice = 0;
        if (audio is not null)
            foreach (var h in _oneShots) audio.Stop(h);
        _oneShots.Clear();
    }

    private bool CanPlay() => IsActiveAndEnabled;

    protected internal override void OnDisabled() => StopAllVoices();

    protected internal override void OnDestroyed() => StopAllVoices();

    private void StopAllVoices() => Stop();
}
