using System.Numerics;
using Octile.Game;
using Octile.Platform.Hosting;
using Octile.Platform.Input;
using Octile.Platform.UI;

namespace Octile.Tests.Game;

/// <summary>The settings panel: its two sliding switches, what they store and switch, and how it opens and closes.</summary>
public class SettingsPanelTests
{
    private static Settings Panel => Settings.Preferences!;

    private static GameHarness Start(int? sound = null, int? music = null)
    {
        var g = new GameHarness(beforeLoad: h =>
        {
            if (sound is int s) h.Preferences.SetInt("sound", s);
            if (music is int m) h.Preferences.SetInt("music", m);
        });
        g.Host.RunFrames(3);
        return g;
    }

    private static void Open(GameHarness g)
    {
        var gear = g.World.Roots.SelectMany(Descendants).Single(o => o.Name == "SettingsButton");
        g.Host.Click(gear.Transform.WorldRect.Center);
        Assert.True(Panel.SettingsOpen);
    }

    private static IEnumerable<Octile.Platform.Scene.SceneObject> Descendants(Octile.Platform.Scene.SceneObject o) =>
        new[] { o }.Concat(o.Children.SelectMany(Descendants));

    private static float KnobX(ToggleSwitch s) => s.SlideButton!.Transform.Position.X;

    /// <summary>The knob's centre at rest at the off and the on end, in screen pixels.</summary>
    private static (float Off, float On) Ends(ToggleSwitch s)
    {
        var track = s.Frame!.Transform.WorldRect;
        float half = s.SlideButton!.Transform.WorldRect.Width * 0.5f;
        return (track.X + half, track.XMax - half);
    }

    private static Vector2 Centre(ToggleSwitch s) => s.Frame!.Transform.WorldRect.Center;

    [Theory]
    [InlineData(null, null, 1, 1)]   // a fresh install: both on
    [InlineData(1, 0, 1, 0)]
    [InlineData(0, 1, 0, 1)]
    [InlineData(0, 0, 0, 0)]
    public void The_switches_load_the_stored_settings_on_the_first_frame(int? sound, int? music, int soundState, int musicState)
    {
        using var g = Start(sound, music);
        Assert.Equal(soundState, Panel.soundToggle!.SwitchState);
        Assert.Equal(musicState, Panel.musicToggle!.SwitchState);
        Assert.Equal(soundState == 1, Panel.soundToggle.OnOff!.IsOn);
        Assert.Equal(musicState == 1, Panel.musicToggle.OnOff!.IsOn);
        Assert.Equal(soundState == 1, SoundManager.Manager!.canPlay);
        Assert.False(Panel.SettingsOpen);
        // The music plays exactly when it is on.
        var musicClip = SoundManager.Manager.GetComponent<Octile.Platform.Audio.AudioSource>()!;
        Assert.Equal(musicState == 1, musicClip.IsPlaying);
        // Loading an "on" that the toggle already shows changes nothing, so nothing clicks.
        if (soundState == 1 && musicState == 1)
            Assert.DoesNotContain(g.Host.Audio.Plays, e => e.Clip == SoundManager.Manager.GetAudio(AudioIds.UIClick)!.Name);
    }

    [Fact]
    public void On_first_opening_a_knob_slides_to_its_state_over_the_slide_time_while_the_background_fades_in()
    {
        using var g = Start(sound: 1, music: 0);
        var sound = Panel.soundToggle!;
        var music = Panel.musicToggle!;
        float musicKnob = KnobX(music);
        Open(g);
        var (off, on) = Ends(sound);
        // The click that opened the panel ran the first step of the slide: the knob at the off end.
        var xs = new List<float> { KnobX(sound) };
        var alphas = new List<float> { sound.BGFading!.Alpha };
        double start = g.World.Time.Now;
        while (sound.ButtonSwitchState != 1 && g.World.Time.Now - start < 1)
        {
            g.Host.RunFrame();
            xs.Add(KnobX(sound));
            alphas.Add(sound.BGFading!.Alpha);
        }
        Assert.Equal(1, sound.ButtonSwitchState);
        Assert.InRange(g.World.Time.Now - start, sound.LerpDuration - 0.02, sound.LerpDuration + 0.03);
        Assert.Equal(off, xs[0], 1);
        Assert.Equal(on, xs[^1], 1);
        Assert.Equal(1f, alphas[^1]);
        for (int i = 1; i < xs.Count; i++)
        {
            Assert.True(xs[i] >= xs[i - 1], "the knob went back");
            Assert.True(alphas[i] >= alphas[i - 1], "the background dimmed");
        }
        // The music switch is off and so is its knob: no slide at all.
        Assert.Equal(0, music.ButtonSwitchState);
        Assert.Equal(musicKnob, KnobX(music));
        Assert.Equal(0f, music.BGFading!.Alpha);
    }

    [Fact]
    public void A_tap_flips_the_switch_and_the_toggle_stores_the_setting_and_clicks_before_it_applies()
    {
        using var g = Start();
        Open(g);
        g.Host.RunSeconds(0.5f);
        var prefs = g.Host.Preferences;
        var audio = g.Host.Audio;
        string click = SoundManager.Manager!.GetAudio(AudioIds.UIClick)!.Name;

        // Music off: the click, then the music stops; stored at once (the file says so).
        audio.Clear();
        g.Host.Click(Centre(Panel.musicToggle!));
        Assert.Equal(0, Panel.musicToggle!.SwitchState);
        Assert.False(Panel.musicToggle.OnOff!.IsOn);
        Assert.Contains("\"music\":0", File.ReadAllText(prefs.FilePath));
        int clickAt = audio.Events.ToList().FindIndex(e => e.Kind == "play" && e.Clip == click);
        int stopAt = audio.Events.ToList().FindIndex(e => e.Kind == "stop");
        Assert.True(clickAt >= 0 && stopAt > clickAt, $"click at {clickAt}, music stop at {stopAt}");
        Assert.False(SoundManager.Manager.GetComponent<Octile.Platform.Audio.AudioSource>()!.IsPlaying);

        // Sound off: the click still sounds (effects were on when it was asked for).
        audio.Clear();
        g.Host.Click(Centre(Panel.soundToggle!));
        Assert.Contains(audio.Plays, e => e.Clip == click);
        Assert.False(SoundManager.Manager.canPlay);
        Assert.Equal(0, prefs.GetInt("sound", 1));

        // Sound on again: the click is asked for before effects are back, so it is silent.
        g.Host.RunSeconds(0.5f);
        audio.Clear();
        g.Host.Click(Centre(Panel.soundToggle!));
        Assert.DoesNotContain(audio.Plays, e => e.Clip == click);
        Assert.True(SoundManager.Manager.canPlay);
        Assert.Equal(1, prefs.GetInt("sound", 0));
        Assert.Equal(1, Panel.soundToggle!.SwitchState);
    }

    [Fact]
    public void A_tap_in_mid_slide_reverses_the_knob_from_where_it_is()
    {
        using var g = Start();
        Open(g);
        g.Host.RunSeconds(0.5f);
        var s = Panel.soundToggle!;
        var (off, on) = Ends(s);
        g.Host.Click(Centre(s));                 // towards off
        g.Host.RunFrames(5);
        Assert.Equal(-2, s.ButtonSwitchState);
        float turnedAt = KnobX(s);
        Assert.InRange(turnedAt, off + 1, on - 1);
        g.Host.Click(Centre(s));                 // back towards on, from there
        Assert.Equal(-1, s.ButtonSwitchState);
        // The press frame still went a step (about 2.3 pixels) towards off; no jump to either end.
        float step = (on - off) / s.LerpDuration * g.Host.Step;
        Assert.InRange(KnobX(s), turnedAt - 2 * step, turnedAt + 0.01f);
        g.Host.RunSeconds(0.5f);
        Assert.Equal(1, s.ButtonSwitchState);
        Assert.Equal(on, KnobX(s), 1);
        Assert.True(s.OnOff!.IsOn);
    }

    public static TheoryData<int, float, bool, int> Swipes => new()
    {
        // start state, sideways pixels, released over the switch, end state
        { 0, 60f, true, 1 },      // right past the distance: on, and the release is no tap
        { 0, 60f, false, 1 },
        { 1, 60f, true, 1 },      // right on an on switch: nothing
        { 1, -60f, true, 0 },
        { 0, -60f, true, 0 },
        { 0, 10f, true, 1 },      // too short for a swipe: a tap
    };

    [Theory]
    [MemberData(nameof(Swipes))]
    public void A_swipe_past_the_action_distance_sets_the_switch_and_its_release_is_not_also_a_tap(int from, float dx, bool overSwitch, int expected)
    {
        using var g = Start(sound: from);
        Open(g);
        g.Host.RunSeconds(0.5f);
        var s = Panel.soundToggle!;
        var c = Centre(s);
        // Start left or right of the middle so that the swipe stays on the track.
        var press = c - new Vector2(MathF.Sign(dx) * 20f, 0f);
        g.Host.Press(press);
        g.Host.MoveTo(press + new Vector2(dx, 0f), 6);
        if (!overSwitch) g.Host.MoveTo(press + new Vector2(dx, 300f), 2);
        g.Host.Release();
        g.Host.RunSeconds(0.5f);
        Assert.Equal(expected, s.SwitchState);
        Assert.Equal(expected == 1, s.OnOff!.IsOn);
        Assert.Equal(expected, g.Host.Preferences.GetInt("sound", 1));
        Assert.Equal(expected, s.ButtonSwitchState);
        // A later tap works as a tap again.
        g.Host.Click(c);
        Assert.Equal(1 - expected, s.SwitchState);
        Assert.Equal(expected == 0, s.OnOff.IsOn);
    }

    [Fact]
    public void After_a_resize_the_knob_still_slides_between_the_ends_of_its_track()
    {
        using var g = Start();
        Open(g);
        g.Host.RunSeconds(0.5f);
        g.Host.TapKey(Key.Escape);
        Assert.False(Panel.SettingsOpen);
        g.World.SetScreenSize(900, 1000);
        g.Host.RunFrames(2);
        Open(g);
        var s = Panel.soundToggle!;
        g.Host.Click(Centre(s));
        g.Host.RunSeconds(0.5f);
        Assert.Equal(Ends(s).Off, KnobX(s), 1);
        g.Host.Click(Centre(s));
        g.Host.RunSeconds(0.5f);
        Assert.Equal(Ends(s).On, KnobX(s), 1);
    }

    [Fact]
    public void Escape_opens_the_settings_on_the_game_screen_and_closes_them_and_so_do_the_controls()
    {
        using var g = Start();
        g.RunToFirstTray();
        g.Host.TapKey(Key.Escape);
        Assert.True(Panel.SettingsOpen);
        g.Host.TapKey(Key.Escape);
        Assert.False(Panel.SettingsOpen);

        // While the panel is open a press over the tray lifts no figure, and letting go there
        // (on the veil around the card) closes the panel.
        g.Host.TapKey(Key.Escape);
        g.Host.Press(g.Slots[1].Transform.WorldRect.Center);
        Assert.False(g.Hub.MovementController!.IsDragging);
        g.Host.Release();
        Assert.False(Panel.SettingsOpen);

        Open(g);
        var close = Panel.settingsPanel!.Children.Single(c => c.Name == "Card").Children.Single(c => c.Name == "Close");
        g.Host.Click(close.Transform.WorldRect.Center);
        Assert.False(Panel.SettingsOpen);
    }

    [Fact]
    public void A_setting_holds_when_the_game_is_started_again()
    {
        string dir = Path.Combine(Path.GetTempPath(), "octile-settings-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var g = new GameHarness(beforeLoad: null, dataDir: dir))
            {
                g.Host.RunFrames(3);
                Open(g);
                g.Host.RunSeconds(0.5f);
                g.Host.Click(Centre(Panel.musicToggle!));
            }
            using (var g = new GameHarness(beforeLoad: null, dataDir: dir))
            {
                g.Host.RunFrames(3);
                Assert.Equal(0, Panel.musicToggle!.SwitchState);
                Assert.Equal(1, Panel.soundToggle!.SwitchState);
                Assert.False(SoundManager.Manager!.GetComponent<Octile.Platform.Audio.AudioSource>()!.IsPlaying);
                Assert.DoesNotContain(g.Host.Audio.Plays, e => e.Clip == SoundManager.Manager.GetComponent<Octile.Platform.Audio.AudioSource>()!.Clip!.Name);
            }
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
