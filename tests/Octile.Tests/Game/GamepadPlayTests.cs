using Octile.Game;
using Octile.Platform.Input;
using Octile.Platform.UI;
using static Octile.Tests.Game.Drags;

namespace Octile.Tests.Game;

/// <summary>The game played with a pad: the shoulders take a figure, the d-pad or the stick move it, A drops, B puts back, Start opens the settings.</summary>
public class GamepadPlayTests
{
    private static KeyboardController Controls(GameHarness g) =>
        g.World.Roots.Select(r => r.GetComponentInChildren<KeyboardController>()).First(k => k is not null)!;

    private static MovementController Hand(GameHarness g) => g.Hub.MovementController!;

    private static GameHarness WithPad(int seed = 7, Func<Octile.Platform.World, Octile.Platform.Ads.IAdNetwork>? ads = null)
    {
        var g = new GameHarness(seed, ads: ads);
        try
        {
            g.Host.ConnectPad("Test pad");
            g.RunToFirstTray();
            g.Host.RunSeconds(0.5f);
            return g;
        }
        catch
        {
            g.Dispose();
            throw;
        }
    }

    /// <summary>Takes up the slot's figure with RB (the next figure, going round) and moves it to cell (x, y) with the d-pad.</summary>
    private static void PadTo(GameHarness g, int slot, int x, int y)
    {
        var k = Controls(g);
        // A full-screen advertisement may cover the tray for a moment: the shoulder takes nothing up then.
        Assert.True(g.Host.RunUntil(() =>
        {
            g.Host.TapPad(PadButton.RightShoulder);
            return k.IsHolding && Hand(g).Current == g.Slots[slot];
        }, 8f), $"RB never took up the figure of slot {slot + 1}");
        for (int i = 0; i < 16 && k.cell != new Point(x, y); i++)
        {
            var c = k.cell;
            g.Host.TapPad(c.X < x ? PadButton.DPadRight : c.X > x ? PadButton.DPadLeft : c.Y < y ? PadButton.DPadUp : PadButton.DPadDown);
        }
        Assert.Equal(new Point(x, y), k.cell);
        g.Host.RunSeconds(0.3f);
    }

    /// <summary>The first slot and box corner where the slot's whole figure fits, or null.</summary>
    private static (int Slot, int X, int Y)? FindMove(GameHarness g) => KeyboardPlayTests.FindMove(g);

    private static int PlayByPadUntilStuck(GameHarness g)
    {
        int moves = 0;
        while (FindMove(g) is (int slot, int x, int y) && moves < 300)
        {
            var figure = g.Slots[slot].Group!;
            float score = g.Hub.ScoreManager!.score;
            PadTo(g, slot, x, y);
            Assert.True(g.Board.tempGroup!.Owner.ActiveSelf, $"move {moves}: no ghost where the figure fits");
            g.Host.TapPad(PadButton.A);
            Assert.False(Controls(g).IsHolding, $"move {moves}: A did not drop the figure");
            Assert.True(g.Hub.ScoreManager.score >= score + figure.blockLocations.Length, $"move {moves}: the drop scored nothing");
            moves++;
            g.Host.RunSeconds(0.4f);
        }
        return moves;
    }

    [Fact]
    public void A_whole_game_by_pad_takes_the_revive_with_A_declines_the_next_with_B_and_restarts_with_A()
    {
        var quick = new Octile.Platform.Ads.LocalAdSettings
        {
            InitDelay = 0.1f, LoadLatency = 0.2f, InterstitialCloseDelay = 1f, RewardedDuration = 1f, AutoCloseAfter = 0.2f,
        };
        using var g = WithPad(24, w => new Octile.Platform.Ads.LocalAdNetwork(w, quick));
        var ads = GoogleAdsManager.Instance!;
        Assert.True(g.Host.RunUntil(() => ads.IsRewardedAwaible(), 3f), "no rewarded advertisement loaded");
        var panels = Settings.Preferences!;

        Assert.True(PlayByPadUntilStuck(g) >= 5);
        Assert.True(g.Host.RunUntil(() => panels.Counting, 3f), "no revive offer");
        var taken = g.Board.blocks.Where(c => !c.isFree).Select(c => c.location).ToArray();
        g.Host.TapPad(PadButton.A);
        Assert.True(g.Host.RunUntil(() => g.Slots.All(s => s.Group?.Name.StartsWith("help", StringComparison.Ordinal) == true), 6f),
                    "A on the revive offer dealt no help figures");
        Assert.Equal(taken, g.Board.blocks.Where(c => !c.isFree).Select(c => c.location).ToArray());

        g.Host.RunSeconds(0.5f);
        PlayByPadUntilStuck(g);
        Assert.True(g.Host.RunUntil(() => panels.Counting || panels.LosePanelShown, 3f), "the second loss showed nothing");
        if (panels.Counting) g.Host.TapPad(PadButton.B);
        Assert.True(g.Host.RunUntil(() => panels.LosePanelShown, 3f), "B on the revive offer did not go on to the lose panel");
        Assert.Equal(2, g.Host.Log.Count("Lost"));   // lost, revived, lost again

        var oldHub = g.Hub;
        g.Host.TapPad(PadButton.A);
        Assert.True(g.Host.RunUntil(() => GameEngine.Engine != oldHub && GameEngine.Engine?.BlockManager is { } bm
                                           && bm.containers.All(s => s.HasGroup), 15f), "A on the lose panel did not restart");
        Assert.Equal(0f, g.Hub.ScoreManager!.score);
        // The new game takes the pad too, the same pad without plugging it in again.
        g.Host.RunSeconds(0.5f);
        g.Host.TapPad(PadButton.LeftShoulder);
        Assert.True(Controls(g).IsHolding);
        Assert.Equal(1, g.Host.Log.Count("Gamepad: connected Test pad"));
    }

    /// <summary>B puts a held figure back; with nothing held it opens the settings and closes them, as Escape does.</summary>
    [Fact]
    public void B_puts_the_figure_back_and_with_nothing_held_opens_and_closes_the_settings()
    {
        using var g = WithPad();
        var single = Deal(g, 0, Mark.Green, (0, 0));
        PadTo(g, 0, 5, 5);
        g.Host.TapPad(PadButton.B);
        Assert.False(Controls(g).IsHolding);
        Assert.Same(single, g.Slots[0].Group);
        Assert.True(g.Cell(5, 5).isFree);
        var panels = Settings.Preferences!;
        Assert.False(panels.SettingsOpen);
        g.Host.TapPad(PadButton.B);
        Assert.True(panels.SettingsOpen);
        g.Host.TapPad(PadButton.B);
        Assert.False(panels.SettingsOpen);
    }

    /// <summary>Start opens the settings from the game screen, a figure held by the pad going back under them; Start or B closes them.</summary>
    [Theory]
    [InlineData(false, PadButton.Start)]
    [InlineData(true, PadButton.Start)]
    [InlineData(true, PadButton.B)]
    public void Start_opens_the_settings_over_a_held_figure_too_and_closes_them(bool holding, PadButton close)
    {
        using var g = WithPad();
        var single = Deal(g, 1, Mark.Blue, (0, 0));
        if (holding) PadTo(g, 1, 2, 2);
        var panels = Settings.Preferences!;
        g.Host.TapPad(PadButton.Start);
        Assert.True(panels.SettingsOpen);
        g.Host.RunSeconds(0.5f);
        Assert.False(Controls(g).IsHolding);
        Assert.Same(single, g.Slots[1].Group);
        Assert.All(g.Board.blocks, c => Assert.True(c.isFree));
        g.Host.TapPad(close);
        Assert.False(panels.SettingsOpen);
        // The game goes on under the pad.
        PadTo(g, 1, 3, 3);
        g.Host.TapPad(PadButton.A);
        Assert.False(g.Cell(3, 3).isFree);
    }

    /// <summary>
    /// Held, the d-pad and the stick repeat as an arrow key does: the same cells in the same time,
    /// more than one (the repeat), and a stick resting in its dead zone moves nothing.
    /// </summary>
    [Theory]
    [InlineData("dpad")]
    [InlineData("stick")]
    public void A_held_d_pad_or_stick_repeats_as_the_arrow_key_does(string how)
    {
        int Run(Action<GameHarness> hold, Action<GameHarness> release)
        {
            using var g = WithPad();
            Deal(g, 0, Mark.Red, (0, 0));
            PadTo(g, 0, 0, 3);
            hold(g);
            g.Host.RunSeconds(0.6f);
            release(g);
            int moved = Controls(g).cell.X;
            g.Host.RunSeconds(0.5f);
            Assert.Equal(moved, Controls(g).cell.X);   // let go: no more steps
            return moved;
        }

        int byKey = Run(g => g.Host.KeyDown(Key.Right), g => g.Host.KeyUp(Key.Right));
        int byPad = how == "dpad"
            ? Run(g => g.Host.PadDown(PadButton.DPadRight), g => g.Host.PadUp(PadButton.DPadRight))
            : Run(g => g.Host.SetStick(0.8f, 0.1f), g => g.Host.SetStick(0f, 0f));
        Assert.True(byKey >= 3, $"the arrow key held 0.6 s moved {byKey} cells");
        Assert.Equal(byKey, byPad);

        int resting = Run(g => g.Host.SetStick(0.25f, 0.1f), g => g.Host.SetStick(0f, 0f));
        Assert.Equal(0, resting);
    }

    /// <summary>
    /// The pad pulled out in the middle of a move: the figure stays held, as after a key is let go,
    /// the d-pad it held no longer repeats, and the pad plugged in again drops it with A.
    /// </summary>
    [Fact]
    public void A_pad_pulled_out_mid_move_leaves_the_figure_held_without_repeats_and_one_plugged_in_drops_it()
    {
        using var g = WithPad();
        var single = Deal(g, 2, Mark.Yellow, (0, 0));
        PadTo(g, 2, 1, 4);
        g.Host.PadDown(PadButton.DPadRight);
        g.Host.RunSeconds(0.45f);
        int at = Controls(g).cell.X;
        Assert.True(at >= 2, "the held d-pad did not move the figure");
        g.Host.DisconnectPad();
        Assert.True(g.Host.Log.Contains("Gamepad: disconnected"));
        g.Host.RunSeconds(1f);
        Assert.True(Controls(g).IsHolding, "the figure went back when the pad was pulled out");
        Assert.Equal(at, Controls(g).cell.X);
        Assert.Same(g.Slots[2], Hand(g).Current);

        g.Host.ConnectPad("Second pad");
        Assert.True(g.Host.Log.Contains("Gamepad: connected Second pad"));
        g.Host.TapPad(PadButton.A);
        Assert.False(Controls(g).IsHolding);
        Assert.False(g.Cell(at, 4).isFree);
        Assert.True(single.IsDestroyed || !g.Slots[2].HasGroup);
    }

    /// <summary>
    /// The revive offer's and the lose panel's lines name the pad's buttons after a pad's press and the
    /// keys after a key's, and a game never played with a pad shows neither (its screens unchanged).
    /// </summary>
    [Fact]
    public void The_panels_hints_name_the_pads_buttons_or_the_keys_by_the_device_used_last()
    {
        var quick = new Octile.Platform.Ads.LocalAdSettings { InitDelay = 0.1f, LoadLatency = 0.2f, RewardedDuration = 1f, AutoCloseAfter = 0.2f };
        using var g = new GameHarness(7, ads: w => new Octile.Platform.Ads.LocalAdNetwork(w, quick));
        g.RunToFirstTray();
        var ads = GoogleAdsManager.Instance!;
        Assert.True(g.Host.RunUntil(() => ads.IsRewardedAwaible(), 3f), "no rewarded advertisement loaded");
        var panels = Settings.Preferences!;
        DeviceHint Hint(Octile.Platform.Scene.SceneObject panel) =>
            GameHarness.Descendants(panel).Select(o => o.GetComponent<DeviceHint>()).Single(h => h is not null)!;

        LoseFlowTests.LoseOnPurpose(g);
        Assert.True(g.Host.RunUntil(() => panels.Counting, 3f), "no revive offer");
        var revive = Hint(panels.revivePanel!.Owner);
        g.Host.RunFrame();
        Assert.Equal("", revive.Shown);   // the pointer was used last
        g.Host.TapKey(Key.Tab);
        Assert.Equal("", revive.Shown);   // no pad yet: the offer as it always was

        g.Host.ConnectPad();
        Assert.Equal("Enter: revive    Esc: no thanks", revive.Shown);
        g.Host.TapPad(PadButton.X);       // a button of no action is a press of the pad all the same
        Assert.Equal("A: revive    B: no thanks", revive.Shown);
        g.Host.TapKey(Key.Tab);
        Assert.Equal("Enter: revive    Esc: no thanks", revive.Shown);
        // Under the card the line lies over the tray: its plate shows with it, and goes with it.
        Assert.True(revive.plate!.ActiveSelf);
        g.Host.Click(new System.Numerics.Vector2(5, 5));
        Assert.Equal("", revive.Shown);
        Assert.False(revive.plate.ActiveSelf);
        g.Host.TapKey(Key.Tab);
        Assert.True(revive.plate.ActiveSelf);
        g.Host.TapPad(PadButton.B);       // declined: the lose panel follows
        Assert.True(g.Host.RunUntil(() => panels.LosePanelShown, 3f));
        var lose = Hint(panels.losePanel!);
        g.Host.RunFrame();
        Assert.Equal("A: play again", lose.Shown);
        g.Host.TapKey(Key.Tab);
        Assert.Equal("Enter: play again", lose.Shown);
    }

    /// <summary>The keys' words in a hint are the player's own keys: a key chosen while the hint shows is named at once.</summary>
    [Fact]
    public void A_hint_names_the_key_the_player_chose_for_its_action()
    {
        var quick = new Octile.Platform.Ads.LocalAdSettings { InitDelay = 0.1f, LoadLatency = 0.2f, RewardedDuration = 1f, AutoCloseAfter = 0.2f };
        using var g = WithPad(7, w => new Octile.Platform.Ads.LocalAdNetwork(w, quick));
        Assert.True(g.Host.RunUntil(() => GoogleAdsManager.Instance!.IsRewardedAwaible(), 3f), "no rewarded advertisement loaded");
        var panels = Settings.Preferences!;
        g.World.Input.Keyboard.Rebind(InputAction.Back, new KeyChord(Key.Backspace));
        LoseFlowTests.LoseOnPurpose(g);
        Assert.True(g.Host.RunUntil(() => panels.Counting, 3f), "no revive offer");
        var revive = GameHarness.Descendants(panels.revivePanel!.Owner).Select(o => o.GetComponent<DeviceHint>()).Single(h => h is not null)!;
        g.Host.TapKey(Key.Tab);
        Assert.Equal("Enter: revive    Backspace: no thanks", revive.Shown);
        g.World.Input.Keyboard.Rebind(InputAction.Confirm, new KeyChord(Key.Q, KeyModifiers.Shift));
        g.Host.RunFrame();
        Assert.Equal("Shift+Q: revive    Backspace: no thanks", revive.Shown);
    }

    /// <summary>The full-screen advertisement names the button that closes it once it may be closed, and closes on it.</summary>
    [Theory]
    [InlineData(PadButton.B, "B: close")]
    [InlineData(PadButton.A, "B: close")]
    public void The_advertisement_names_its_close_button_once_closable_and_the_pad_closes_it(PadButton press, string shown)
    {
        var settings = new Octile.Platform.Ads.LocalAdSettings { InitDelay = 0.1f, LoadLatency = 0.2f, InterstitialCloseDelay = 1f };
        using var g = WithPad(7, w => new Octile.Platform.Ads.LocalAdNetwork(w, settings));
        var ads = GoogleAdsManager.Instance!;
        var network = (Octile.Platform.Ads.LocalAdNetwork)g.World.Ads;
        Assert.True(g.Host.RunUntil(() => ads.InterstitialAd?.CanShowAd() == true, 3f), "no interstitial loaded");
        g.Host.TapPad(PadButton.X);
        ads.ShowInterstitialAd();
        g.Host.RunFrame();
        var hint = network.Driver!.ButtonHint!;
        Assert.True(network.Showing is { Closable: false });
        Assert.Equal("", hint.Shown);
        g.Host.TapPad(press);               // not closable yet: taken, and nothing closes
        Assert.NotNull(network.Showing);
        Assert.True(g.Host.RunUntil(() => network.Showing is { Closable: true }, 3f));
        g.Host.RunFrame();
        Assert.Equal(shown, hint.Shown);
        g.Host.TapPad(press);
        Assert.Null(network.Showing);
    }

    /// <summary>
    /// The button hints, shown, keep clear of every other text and control of their panel and inside
    /// the window, at the window shapes the layout meets and at the normal and the largest text size.
    /// </summary>
    [SkippableTheory]
    [InlineData(540, 960, "1")]
    [InlineData(540, 960, "1.5")]
    [InlineData(1280, 720, "1.5")]
    [InlineData(400, 1000, "1.5")]
    [InlineData(300, 960, "1.5")]
    public void The_button_hints_keep_clear_of_their_panels_texts_and_controls(int width, int height, string scale)
    {
        var font = RealFont.Shared;
        Skip.If(font is null, "no TrueType font on this machine to measure the texts with");
        var quick = new Octile.Platform.Ads.LocalAdSettings { InitDelay = 0.1f, LoadLatency = 0.2f, RewardedDuration = 1f, AutoCloseAfter = 0.2f };
        using var g = new GameHarness(7, ads: w => new Octile.Platform.Ads.LocalAdNetwork(w, quick),
                                      beforeLoad: h => h.Preferences.SetString(AccessOptions.TextScaleKey, scale),
                                      options: o => { o.ScreenWidth = width; o.ScreenHeight = height; o.TextMeasure = font; });
        g.Host.ConnectPad();
        g.RunToFirstTray();
        Assert.True(g.Host.RunUntil(() => GoogleAdsManager.Instance!.IsRewardedAwaible(), 3f), "no rewarded advertisement loaded");
        var panels = Settings.Preferences!;
        var problems = new List<string>();
        void Check(Octile.Platform.Scene.SceneObject panel, string screen)
        {
            g.Host.TapPad(PadButton.X);
            g.Host.RunSeconds(1.5f);
            var labels = new List<TextLabel>();
            var buttons = new List<Button>();
            panel.GetComponentsInChildren(labels, includeInactive: false);
            panel.GetComponentsInChildren(buttons, includeInactive: false);
            var hint = labels.Single(l => l.Owner.GetComponent<DeviceHint>() is not null);
            Assert.NotEqual("", hint.Text);
            var box = font!.Drawn(hint);
            if (box.X < -1 || box.Y < -1 || box.XMax > width + 1 || box.YMax > height + 1) problems.Add($"{screen}: the hint leaves the window ({box})");
            foreach (var l in labels.Where(l => l != hint && l.Text.Length > 0 && l.Color.A > 0 && l.Blur == 0f
                                                && !l.Owner.Name.Contains("blur", StringComparison.OrdinalIgnoreCase)))
                if (Overlaps(box, font.Drawn(l))) problems.Add($"{screen}: the hint overlaps {l.Owner.Name} '{l.Text}'");
            foreach (var b in buttons)
                if (Overlaps(box, b.Owner.Transform.WorldRect)) problems.Add($"{screen}: the hint overlaps the control {b.Owner.Name}");
        }

        LoseFlowTests.LoseOnPurpose(g);
        Assert.True(g.Host.RunUntil(() => panels.Counting, 3f), "no revive offer");
        Check(panels.revivePanel!.Owner, "revive offer");
        g.Host.TapPad(PadButton.B);
        Assert.True(g.Host.RunUntil(() => panels.LosePanelShown, 3f));
        Check(panels.losePanel!, "lose panel");
        Assert.True(problems.Count == 0, string.Join("; ", problems));
    }

    private static bool Overlaps(RectF a, RectF b) =>
        a.X + 1f < b.XMax && b.X + 1f < a.XMax && a.Y + 1f < b.YMax && b.Y + 1f < a.YMax;

    /// <summary>The statistics panel, over the settings, closes on B as on Escape, and the settings stay open under it.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void B_closes_the_statistics_panel_as_Escape_does(bool byPad)
    {
        using var g = WithPad();
        var panels = Settings.Preferences!;
        g.Host.TapPad(PadButton.Start);
        Assert.True(panels.SettingsOpen);
        var stats = panels.statisticsPanel!;
        stats.Show();
        g.Host.RunFrame();
        Assert.True(stats.IsOpen);
        if (byPad) g.Host.TapPad(PadButton.B);
        else g.Host.TapKey(Key.Escape);
        Assert.False(stats.IsOpen);
        Assert.True(panels.SettingsOpen);
    }
}

/// <summary>What the pad's hints cost a frame once shown: nothing, after a device's first text.</summary>
[Collection(ProcessWideCollection.Name)]
public class GamepadHintAllocationTests
{
    [Fact]
    public void Frames_of_the_revive_countdown_with_a_hint_shown_allocate_nothing_after_either_device()
    {
        var settings = new Octile.Platform.Ads.LocalAdSettings { InitDelay = 0.1f, LoadLatency = 0.2f };
        using var g = new GameHarness(ads: w => new Octile.Platform.Ads.LocalAdNetwork(w, settings));
        g.Host.ConnectPad();
        g.RunToFirstTray();
        Assert.True(g.Host.RunUntil(() => GoogleAdsManager.Instance!.IsRewardedAwaible(), 3f));
        g.Host.RunSeconds(1.5f);
        var panels = Settings.Preferences!;
        panels.ShowLose();
        g.Host.RunSeconds(0.5f);
        var hint = GameHarness.Descendants(panels.revivePanel!.Owner).Select(o => o.GetComponent<DeviceHint>()).Single(h => h is not null)!;

        long Frames(Action device, string shown)
        {
            device();
            g.Host.RunFrames(2);
            Assert.Equal(shown, hint.Shown);
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 60; i++) g.Host.RunFrame();
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }

        // Each device's text is made the first time; the frames after, and every switch back, make nothing.
        Frames(() => g.Host.TapPad(PadButton.X), "A: revive    B: no thanks");
        Frames(() => g.Host.TapKey(Key.Tab), "Enter: revive    Esc: no thanks");
        long pad = Frames(() => g.Host.TapPad(PadButton.Y), "A: revive    B: no thanks");
        long keys = Frames(() => g.Host.TapKey(Key.Tab), "Enter: revive    Esc: no thanks");
        Assert.True(panels.Counting);
        Assert.Equal((0L, 0L), (pad, keys));
    }
}
