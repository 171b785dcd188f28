using Octile.Platform.Audio;
using Octile.Platform.Scene;

namespace Octile.Game;

/// <summary>
/// Plays every sound: effects by id, the music, the game-over sound and the counting coin loop.
/// The first instance lives for the whole run; a later copy brought by a scene load hands the
/// stored settings to it and removes itself.
/// </summary>
public sealed class SoundManager : Component
{
    /// <summary>The running world's sound manager (the first made, kept across loads), or null before it.</summary>
    public static SoundManager? Manager => RunningWorld.Registry.Get<SoundManager>();

    private AudioSource? _musicPlayer;
    public AudioSource? soundPlayer;
    public AudioSource? losePlayer;
    public AudioSource? coinPlayer;
    public AudioID[] ids = Array.Empty<AudioID>();
    private readonly Dictionary<int, AudioClip> _audioClips = new();
    public bool canPlay;
    public bool sound;
    public bool music;

    protected override void OnCreated()
    {
        var prefs = World.Preferences;
        if (World.Registry.Get<SoundManager>() is { IsDestroyed: false } first && first != this)
        {
            first.ApplyMusic(prefs.GetInt("music", 1) == 1);
            first.canPlay = prefs.GetInt("sound", 1) == 1;
            World.Destroy(Owner);
            return;
        }
        World.Registry.Set(this);
        World.KeepAcrossLoads(Owner);
        _musicPlayer = Owner.GetComponent<AudioSource>();
        // An id listed twice keeps its first clip; the art gives every id exactly one.
        foreach (var entry in ids)
            if (entry.Clip is not null) _audioClips.TryAdd(entry.ID, entry.Clip);
        ApplyMusic(prefs.GetInt("music", 1) == 1);
        canPlay = prefs.GetInt("sound", 1) == 1;
    }

    protected override void OnDestroyed() => World.Registry.Remove(this);

    /// <summary>The clip of an id, or null for an id the table does not list.</summary>
    public AudioClip? GetAudio(int id) => _audioClips.TryGetValue(id, out var clip) ? clip : null;

    public void PlaySound(int id)
    {
        if (!canPlay) return;
        var clip = GetAudio(id);
        if (clip is null) return;
        if (id == AudioIds.GameOver)
        {
            losePlayer!.Clip = clip;
            losePlayer.Play();
            return;
        }
        soundPlayer!.PlayOneShot(clip);
    }

    public void ApplyMusic(bool music)
    {
        this.music = music;
        var player = _musicPlayer;
        if (player is null) return;
        if (music)
        {
            if (!player.Enabled) player.Enabled = true;
            if (!player.IsPlaying) player.Play();
        }
        else if (player.IsPlaying) player.Stop();
    }

    public void ApplySound(bool sound)
    {
        this.sound = sound;
        canPlay = sound;
        if (soundPlayer is null) return;
        if (sound)
        {
            if (!soundPlayer.Enabled) soundPlayer.Enabled = true;
        }
        else if (soundPlayer.IsPlaying) soundPlayer.Stop();
    }

    public void PlayCoin()
    {
        if (!canPlay || coinPlayer is null) return;
        coinPlayer.Clip = GetAudio(AudioIds.CountUp);
        coinPlayer.Loop = true;
        coinPlayer.Play();
    }

    public void FinishCoin()
    {
        if (!canPlay || coinPlayer is null) return;
        coinPlayer.Stop();
        coinPlayer.Clip = GetAudio(AudioIds.CountFinish);
        coinPlayer.Loop = false;
        coinPlayer.Play();
    }

    public void StopCoin()
    {
        if (coinPlayer is not null && coinPlayer.IsPlaying) coinPlayer.Stop();
    }

    public void StopGameOver()
    {
        if (canPlay && losePlayer is not null && losePlayer.IsPlaying) losePlayer.Stop();
    }
}
