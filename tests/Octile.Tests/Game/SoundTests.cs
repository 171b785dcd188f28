/*
 * Checks the sound manager through the host's recorded plays and events. Every test builds its own
 * harness, and those that call the manager first run two frames and then read it from the static
 * SoundManager.Manager. Judgement comes from counting recorded plays by clip name, or from the
 * IsPlaying state of the coin, effects and game-over players. The last test goes through pointer
 * drags instead of calling the manager.
 */
using Octile.Game;
using Octile.Platform.Audio;

namespace Octile.Tests.Game;

public class SoundTests
{
    private static string Clip(int id) => GameAssets.Sounds[id].Name;

    /// <summary>
    /// Counts since the harness was built, matching on the clip's name, so a test that needs only
    /// later plays has to take its own baseline.
    /// </summary>
    private static int Plays(GameHarness g, int id) => g.Host.Audio.Plays.Count(p => p.Clip == Clip(id));

    [Fact]
    public void Every_sound_id_has_one_clip_and_the_music_starts_with_the_first_manager()
    {
        using var g = new GameHarness();
        g.Host.RunFrames(2);
        var manager = SoundManager.Manager!;
        // Valid ids run from 0 to Count - 1; Count itself is the first one outside and gives null.
        for (int id = 0; id < AudioIds.Count; id++) Assert.Same(GameAssets.Sounds[id], manager.GetAudio(id));
        Assert.Null(manager.GetAudio(AudioIds.Count));
        var music = g.Host.Audio.Plays.Single(p => p.Clip == GameAssets.Sounds.Music.Name);
        Assert.True(music.Loop);
    }

    [Fact]
    public void With_effects_off_nothing_plays_but_a_running_coin_loop_can_still_be_stopped()
    {
        using var g = new GameHarness();
        g.Host.RunFrames(2);
        var m = SoundManager.Manager!;
        m.PlayCoin();
        Assert.True(m.coinPlayer!.IsPlaying);
        m.ApplySound(false);
        Assert.True(m.coinPlayer.IsPlaying); // switching effects off leaves the coin loop alone
        // The baseline includes the coin loop started above, so the four calls below must add no
        // play at all.
        int before = g.Host.Audio.Plays.Count();
        m.PlaySound(AudioIds.Placed);
        m.PlayCoin();
        m.FinishCoin();
        m.PlaySound(AudioIds.GameOver);
        Assert.Equal(before, g.Host.Audio.Plays.Count());
        m.StopCoin();
        Assert.False(m.coinPlayer.IsPlaying);
    }

    [Fact]
    public void Switching_effects_off_silences_the_effects_player_only()
    {
        using var g = new GameHarness();
        g.Host.RunFrames(2);
        var m = SoundManager.Manager!;
        m.PlaySound(AudioIds.GameOver);
        m.PlaySound(AudioIds.GreatVoice);
        m.PlaySound(AudioIds.Combo5);
        Assert.True(m.soundPlayer!.IsPlaying);
        // Only the effects player stops here. The game-over sound has its own player, which runs
        // on until StopGameOver.
        m.ApplySound(false);
        Assert.False(m.soundPlayer.IsPlaying);
        Assert.True(m.losePlayer!.IsPlaying);
        m.ApplySound(true);
        m.StopGameOver();
        Assert.False(m.losePlayer.IsPlaying);
    }

    [Fact]
    public void Two_effects_in_one_frame_both_sound_and_the_game_over_sound_restarts()
    {
        using var g = new GameHarness();
        g.Host.RunFrames(2);
        var m = SoundManager.Manager!;
        m.PlaySound(AudioIds.Select);
        m.PlaySound(AudioIds.Placed);
        Assert.Equal(1, Plays(g, AudioIds.Select));
        Assert.Equal(1, Plays(g, AudioIds.Placed));
        m.PlaySound(AudioIds.GameOver);
        m.PlaySound(AudioIds.GameOver);
        var stops = g.Host.Audio.Events.Count(e => e.Kind == "stop");
        Assert.Equal(2, Plays(g, AudioIds.GameOver));
        Assert.True(stops >= 1); // the second start stopped the first
    }

    [Fact]
    public void A_reload_keeps_the_first_manager_and_its_music_and_applies_the_stored_settings()
    {
        using var g = new GameHarness();
        g.Host.RunFrames(2);
        var first = SoundManager.Manager!;
        // Stored before the reload: canPlay turning false on the same manager shows that the
        // reload reads the setting again.
        g.Host.Preferences.SetInt("sound", 0);
        g.World.ReloadScene();
        g.Host.RunFrames(2);
        Assert.Same(first, SoundManager.Manager);
        Assert.True(first.Owner.IsAlive);
        Assert.False(first.canPlay);
        Assert.Single(g.World.Roots, r => r.Name == "SoundManager");
        Assert.Single(g.Host.Audio.Plays, p => p.Clip == GameAssets.Sounds.Music.Name);
        // Matching on the handle lets other sounds stop during the reload while the music may not.
        Assert.DoesNotContain(g.Host.Audio.Events, e => e.Kind == "stop" && e.Handle == MusicHandle(g));
    }

    private static int MusicHandle(GameHarness g) => g.Host.Audio.Plays.Single(p => p.Clip == GameAssets.Sounds.Music.Name).Handle;

    [Fact]
    public void Drags_and_drops_play_select_and_placed()
    {
        using var g = new GameHarness();
        g.RunToFirstTray();
        g.Host.RunSeconds(0.5f);
        Drags.Deal(g, 0, Mark.Red, (0, 0));
        // One tile dropped at (3, 3) completes no line, so picking up and placing each give one
        // play.
        Drags.DragTo(g, 0, 0, 3, 3);
        Assert.Equal(1, Plays(g, AudioIds.Select));
        Assert.Equal(1, Plays(g, AudioIds.Placed));
    }
}
