/*
 * Drives six panels (settings, accessibility, keys, statistics, lose and revive) through the
 * keyboard focus alone and checks what each control did. OpenPanel brings a panel up in a fresh
 * game, TabTo moves the focus to a named control, and Done reads the game's state or log to tell
 * whether the control has acted. The table-driven tests combine these three, so a control's name
 * has to agree between the Controls table, the Done switch and the scene. The remaining tests
 * cover arrow reach, layering, the pointer, high contrast and a scripted input device, and a
 * second class measures what framed panels allocate per frame.
 */
using Octile.Game;
using Octile.Platform.Ads;
using Octile.Platform.Input;
using Octile.Platform.Scene;
using static Octile.Tests.Game.LoseFlowTests;

namespace Octile.Tests.Game;

/// <summary>
/// Every panel by keys alone: the focus reaches each control (Tab, and the arrows), Enter or Space
/// acts on it as a click would, a frame shows where it is, and the actions of any device drive it.
/// </summary>
public class PanelFocusTests
{
    internal static PanelFocus Focus(GameHarness g) => PanelFocus.Find(g.World)!;

    /// <summary>Tabs until the focus is on the control of that name; fails when a round of Tabs does not get there.</summary>
    internal static void TabTo(GameHarness g, string control)
    {
        var focus = Focus(g);
        // The condition is checked before each Tab, so a control that is already framed costs no
        // key press. The limit of 20 ends the loop when the name is never reached, and the
        // assertions below then report where the focus stopped.
        for (int i = 0; i < 20 && !(focus.Shown && focus.Focused?.Name == control); i++) g.Host.TapKey(Key.Tab);
        Assert.True(focus.Shown, "the focus never showed");
        Assert.Equal(control, focus.Focused?.Name);
    }

    /// <summary>
    /// Short delays keep the revive case quick: 0.1 to start and 0.2 to load come well inside the 3
    /// seconds OpenPanel waits for a rewarded advertisement.
    /// </summary>
    private static readonly LocalAdSettings QuickAds = new()
    {
        InitDelay = 0.1f, LoadLatency = 0.2f, InterstitialCloseDelay = 1f, RewardedDuration = 1f, AutoCloseAfter = 0.2f,
    };

    /// <summary>A game with the panel up, opened as the game opens it.</summary>
    private static GameHarness OpenPanel(string panel)
    {
        // Only the revive panel is given an advertisement network, because its case waits for a
        // rewarded advertisement before the game is lost.
        var g = panel == "revive"
            ? new GameHarness(ads: w => new LocalAdNetwork(w, QuickAds))
            : new GameHarness();
        // The caller's using takes over the harness only once it is returned, so a failure while
        // the panel is being opened has to dispose of it here.
        try
        {
            g.RunToFirstTray();
            g.Host.RunSeconds(0.5f);
            var s = Panels;
            switch (panel)
            {
                case "settings":
                    g.Host.TapKey(Key.Escape);
                    break;
                case "accessibility":
                    // The accessibility page opens over the settings, and the keys page over both,
                    // so the pages beneath are opened first. The Close checks in Done rely on
                    // this, since each expects the page below to be showing again.
                    s.ShowSettings();
                    s.accessibilityPage!.Open();
                    break;
                case "keys":
                    s.ShowSettings();
                    s.accessibilityPage!.Open();
                    s.keysPage!.Open();
                    break;
                case "statistics":
                    s.statisticsPanel!.Show();
                    break;
                case "lose":
                    s.ShowLosePanel();
                    g.Host.RunSeconds(1.5f);
                    break;
                case "revive":
                    // The advertisement has to be ready before the loss; the assertion on Counting
                    // then confirms that the loss led to the revive countdown.
                    Assert.True(g.Host.RunUntil(() => GoogleAdsManager.Instance!.IsRewardedAwaible(), 3f), "no rewarded advertisement loaded");
                    LoseOnPurpose(g);
                    Assert.True(s.Counting);
                    break;
            }
            g.Host.RunFrames(2);
            // Fails here if another panel, or none, holds the focus, so a test never goes on to
            // steer the wrong one.
            Assert.Equal(panel, Focus(g).Open?.Name);
            return g;
        }
        catch
        {
            g.Dispose();
            throw;
        }
    }

    /// <summary>What each control is seen to have done.</summary>
    private static bool Done(GameHarness g, string panel, string control, Settings before)
    {
        // Panels is read afresh instead of using the instance passed in, because a restart
        // replaces the Settings object. The RestartButton check depends on that: it holds once the
        // current instance is no longer the one taken before the key press.
        var s = Panels;
        var p = g.Host.Preferences;
        // Today's daily may be unavailable, so either outcome counts as the control having acted:
        // the session is now a daily, or the note carries some text.
        bool daily() => GameSession.Of(g.World).IsDaily || NoteSaid(g);
        // Each check has to be false before the key press and true after it, as the test asserts
        // both. The switches therefore read with their starting value as the default: an unset
        // sound counts as 1, so only a stored 0 passes. A pair without a check throws, so a new
        // row in Controls needs one here.
        return (panel, control) switch
        {
            ("settings", "SoundSwitch") => p.GetInt("sound", 1) == 0 && !SoundManager.Manager!.canPlay,
            ("settings", "MusicSwitch") => p.GetInt("music", 1) == 0,
            ("settings", "Accessibility") => s.accessibilityPage!.IsOpen,
            ("settings", "DailyButton") => daily(),
            ("settings", "StatsButton") => s.statisticsPanel!.IsOpen && !s.SettingsOpen,
            ("settings", "Close") => !s.SettingsOpen,
            ("accessibility", "SymbolsSwitch") => p.GetInt(AccessOptions.SymbolsKey) == 1,
            ("accessibility", "PaletteChoice") => p.GetString(AccessOptions.PaletteKey) == "protan_deutan",
            ("accessibility", "ReducedMotionSwitch") => p.GetInt(AccessOptions.ReducedMotionKey) == 1,
            ("accessibility", "HighContrastSwitch") => p.GetInt(AccessOptions.HighContrastKey) == 1,
            ("accessibility", "TextSizeChoice") => p.GetString(AccessOptions.TextScaleKey) == "1.25",
            ("accessibility", "Keys") => s.keysPage!.IsOpen && !s.accessibilityPage!.IsOpen,
            ("accessibility", "Close") => !s.accessibilityPage!.IsOpen && s.SettingsOpen,
            ("keys", "Key Slot1") => s.keysPage!.Waiting == InputAction.Slot1,
            ("keys", "Key Back") => s.keysPage!.Waiting == InputAction.Back,
            ("keys", "RestoreDefaults") => g.Host.Log.Count("Keys: the defaults restored") == 1,
            ("keys", "Close") => !s.keysPage!.IsOpen && s.accessibilityPage!.IsOpen,
            ("statistics", "Close") => !s.statisticsPanel!.IsOpen,
            ("lose", "RestartButton") => !ReferenceEquals(Settings.Preferences, before),
            ("lose", "WatchButton") => g.Host.Log.CountContaining("This game was not recorded") + g.Host.Log.CountContaining("Watching the game just played") == 1,
            ("lose", "DailyButton") => daily(),
            ("lose", "StatsButton") => s.statisticsPanel!.IsOpen,
            ("revive", "ReviveButton") => g.Host.Log.Count("Reviving") == 1,
            _ => throw new ArgumentException($"no check for {panel}/{control}"),
        };
    }

    /// <summary>The daily control either started today's daily or said why not on its note.</summary>
    private static bool NoteSaid(GameHarness g) =>
        g.World.Roots.SelectMany(GameHarness.Descendants).Any(o => o.Name == "ProgressNote" && o.GetComponent<Octile.Platform.UI.TextLabel>()!.Text.Length > 0);

    /// <summary>
    /// Each row names a panel, a control in it and the one key it is tried with. Enter and Space
    /// are spread over the rows, so a single control is not tried with both.
    /// </summary>
    public static TheoryData<string, string, Key> Controls() => new()
    {
        { "settings", "SoundSwitch", Key.Enter },
        { "settings", "MusicSwitch", Key.Space },
        { "settings", "Accessibility", Key.Enter },
        { "settings", "DailyButton", Key.Enter },
        { "settings", "StatsButton", Key.Enter },
        { "settings", "Close", Key.Space },
        { "accessibility", "SymbolsSwitch", Key.Enter },
        { "accessibility", "PaletteChoice", Key.Enter },
        { "accessibility", "ReducedMotionSwitch", Key.Space },
        { "accessibility", "HighContrastSwitch", Key.Enter },
        { "accessibility", "TextSizeChoice", Key.Enter },
        { "accessibility", "Keys", Key.Enter },
        { "accessibility", "Close", Key.Enter },
        { "keys", "Key Slot1", Key.Enter },
        { "keys", "Key Back", Key.Space },
        { "keys", "RestoreDefaults", Key.Enter },
        { "keys", "Close", Key.Enter },
        { "statistics", "Close", Key.Enter },
        { "lose", "RestartButton", Key.Enter },
        { "lose", "WatchButton", Key.Enter },
        { "lose", "DailyButton", Key.Space },
        { "lose", "StatsButton", Key.Enter },
        { "revive", "ReviveButton", Key.Enter },
    };

    /// <summary>
    /// Tabs to the control, checks that the frame encloses it, then presses the key and compares
    /// Done before and after.
    /// </summary>
    [Theory]
    [MemberData(nameof(Controls))]
    public void Each_panel_s_controls_are_reached_by_the_focus_framed_and_acted_on_by_Enter_or_Space(string panel, string control, Key key)
    {
        using var g = OpenPanel(panel);
        // Taken before the key press, since RestartButton is judged by whether this instance has
        // been replaced.
        var before = Panels;
        TabTo(g, control);
        var focused = Focus(g).Focused!;
        // The frame rings the control, above the panel.
        var frame = Focus(g).frame!;
        Assert.True(frame.Owner.ActiveInHierarchy);
        var box = frame.Transform.WorldRect;
        var c = focused.Transform.WorldRect;
        // The comparisons are strict on all four sides: a frame that merely matches the control's
        // edges fails.
        Assert.True(box.X < c.X && box.Y < c.Y && box.XMax > c.XMax && box.YMax > c.YMax, $"the frame {box} does not ring {c}");
        // Without this, a check that already held on opening would pass even if the key did
        // nothing.
        Assert.False(Done(g, panel, control, before));
        g.Host.TapKey(key);
        g.Host.RunFrames(3);
        Assert.True(Done(g, panel, control, before), $"{key} on {control} did nothing");
    }

    /// <summary>
    /// Each name must have a case in OpenPanel; one without would open nothing and fail its check
    /// on the open panel's name.
    /// </summary>
    public static TheoryData<string> PanelNames() => new() { "settings", "accessibility", "keys", "statistics", "lose", "revive" };

    /// <summary>
    /// Searches breadth first over the controls: from each one reached, all four arrows are tried,
    /// and each new index joins the queue.
    /// </summary>
    [Theory]
    [MemberData(nameof(PanelNames))]
    public void The_arrows_reach_every_control_of_each_panel_from_its_first(string panel)
    {
        using var g = OpenPanel(panel);
        var focus = Focus(g);
        var group = focus.Open!;
        g.Host.TapKey(Key.Down);   // the first press shows the focus where it is
        Assert.True(focus.Shown);
        var seen = new HashSet<int> { group.Index };
        var todo = new Queue<int>(seen);
        while (todo.Count > 0)
        {
            int from = todo.Dequeue();
            foreach (var arrow in new[] { Key.Left, Key.Right, Key.Up, Key.Down })
            {
                // The arrow before may have moved the focus, so it is put back first; each arrow
                // is then judged from the same control.
                group.Index = from;
                g.Host.TapKey(arrow);
                // Add returns false for an index already seen, so each control is queued once and
                // the search ends even where the arrows wrap round.
                if (seen.Add(group.Index)) todo.Enqueue(group.Index);
            }
        }
        // With four controls the sorted set must be 0, 1, 2, 3; an index missing from it is a
        // control no arrow leads to.
        Assert.Equal(Enumerable.Range(0, group.Controls.Count), seen.Order());
        Assert.Equal(panel, focus.Open?.Name);   // no arrow acted on anything
    }

    [Fact]
    public void The_settings_are_opened_and_changed_and_closed_by_keys_alone_and_the_change_is_stored()
    {
        using var g = GameHarness.Started();
        var s = Panels;
        g.Host.TapKey(Key.Escape);
        Assert.True(s.SettingsOpen);
        // Until the player steers, the panel looks as it always has: no frame.
        Assert.False(Focus(g).frame!.Owner.ActiveInHierarchy);
        // The first Down only shows the focus on the control it already rests on; the second,
        // below, is the first to move it.
        g.Host.TapKey(Key.Down);
        Assert.Equal("SoundSwitch", Focus(g).Focused!.Name);
        Assert.True(Focus(g).frame!.Owner.ActiveInHierarchy);
        g.Host.TapKey(Key.Down);
        Assert.Equal("MusicSwitch", Focus(g).Focused!.Name);
        g.Host.TapKey(Key.Enter);
        g.Host.RunSeconds(0.4f);
        Assert.Equal(0, s.musicToggle!.SwitchState);
        Assert.Equal(0, g.Host.Preferences.GetInt("music", 1));
        // Sound still reads 1, so Enter changed the focused switch and not its neighbour.
        Assert.Equal(1, g.Host.Preferences.GetInt("sound", 1));
        // Shift+Tab goes back round to the sound switch; Space flips it too.
        g.Host.TapKey(Key.LeftShift, Key.Tab);
        Assert.Equal("SoundSwitch", Focus(g).Focused!.Name);
        g.Host.TapKey(Key.Space);
        Assert.Equal(0, g.Host.Preferences.GetInt("sound", 1));
        g.Host.TapKey(Key.Escape);
        Assert.False(s.SettingsOpen);
        Assert.False(Focus(g).frame!.Owner.ActiveInHierarchy);
        // On the game screen the keys play the board again.
        g.Host.TapKey(Key.Tab);
        // Tab starting a key drag shows that the closed panel has handed the keys back to the
        // board.
        Assert.True(g.Hub.MovementController!.IsKeyDrag);
    }

    [Theory]
    [InlineData("accessibility")]
    [InlineData("keys")]
    public void A_page_over_the_settings_card_lies_over_the_settings_daily_and_stats_controls_too(string panel)
    {
        using var g = OpenPanel(panel);
        var hits = new List<Octile.Platform.UI.UiHit>();
        var page = panel == "keys" ? Panels.keysPage!.page! : Panels.accessibilityPage!.page!;
        foreach (var name in new[] { "DailyButton", "StatsButton" })
        {
            var control = Panels.settingsPanel!.FindChild(name)!;
            // The control must still be active under the page; a hidden one would make the hit
            // test below prove nothing.
            Assert.True(control.ActiveInHierarchy);
            g.World.HitTest(control.Transform.WorldRect.Center, hits);
            Assert.NotEmpty(hits);
            // The topmost thing there is the page's (its card or its veil), drawn over the control.
            Assert.True(IsUnder(hits[0].Object, page), $"{name} lies over the {panel} page: {hits[0].Object.Name} is on top");
        }
        // And a click there does not open the statistics.
        g.Host.Click(Panels.settingsPanel!.FindChild("StatsButton")!.Transform.WorldRect.Center);
        Assert.False(Panels.statisticsPanel!.IsOpen);
    }

    private static bool IsUnder(SceneObject o, SceneObject root)
    {
        // The walk starts at the object itself, so the root counts as being under itself; running
        // out of parents means it lies elsewhere.
        for (var p = o; p is not null; p = p.Parent) if (ReferenceEquals(p, root)) return true;
        return false;
    }

    /// <summary>
    /// The same keys take figures from the tray when no panel is open, so an open panel has to keep
    /// them from the board.
    /// </summary>
    [Fact]
    public void With_a_panel_up_Tab_and_the_number_keys_take_no_figure_from_the_tray_under_it()
    {
        using var g = GameHarness.Started();
        g.Host.TapKey(Key.Escape);
        foreach (var key in new[] { Key.Tab, Key.Digit1, Key.Digit2 }) g.Host.TapKey(key);
        Assert.False(g.Hub.MovementController!.IsDragging);
        Assert.True(Panels.SettingsOpen);
    }

    [Fact]
    public void A_press_of_the_pointer_hides_the_frame_and_a_panel_opened_by_the_pointer_shows_none()
    {
        using var g = OpenPanel("settings");
        g.Host.TapKey(Key.Tab);
        Assert.True(Focus(g).frame!.Owner.ActiveInHierarchy);
        // A press on the card itself (no control there): the frame goes, the panel stays.
        var card = Panels.settingsPanel!.FindChild("Card")!.Transform.WorldRect;
        // The point is 20 units in from the card's left edge at half its height. It has to stay
        // clear of controls, or the click would act on one instead of only hiding the frame.
        g.Host.Click(new System.Numerics.Vector2(card.X + 20, card.Center.Y));
        Assert.True(Panels.SettingsOpen);
        Assert.False(Focus(g).frame!.Owner.ActiveInHierarchy);
    }

    [Fact]
    public void In_high_contrast_the_frame_is_drawn_with_the_high_contrast_outline()
    {
        // The preference is stored before the game loads, so high contrast is already on when the
        // frame is first shown.
        using var g = new GameHarness(beforeLoad: h => h.Preferences.SetInt(AccessOptions.HighContrastKey, 1));
        g.RunToFirstTray();
        g.Host.TapKey(Key.Escape);
        g.Host.TapKey(Key.Tab);
        var frame = Focus(g).frame!;
        Assert.True(frame.Owner.ActiveInHierarchy);
        Assert.Same(GameAssets.Art.HighContrast("KeyCursor"), frame.Sprite);
    }

    /// <summary>Another device: it presses the actions it is given, one a frame.</summary>
    private sealed class ScriptedSource : IInputSource
    {
        public readonly Queue<InputAction> Next = new();

        public void Feed(ActionSnapshot actions)
        {
            // At most one action is taken per call, and an empty queue presses nothing, so the
            // device is idle between the steps of a test.
            if (Next.TryDequeue(out var a)) actions.Press(a);
        }
    }

    [Fact]
    public void The_focus_follows_the_actions_of_any_device_not_the_keys_themselves()
    {
        using var g = GameHarness.Started();
        var pad = new ScriptedSource();
        g.World.Input.AddSource(pad);
        foreach (var a in new[] { InputAction.Back, InputAction.Down, InputAction.Down, InputAction.Down, InputAction.Confirm })
        {
            // Each action gets a frame of its own, so that Back has opened the settings before the
            // first Down arrives.
            pad.Next.Enqueue(a);
            g.Host.RunFrame();
        }
        // Back opened the settings; the first Down showed the focus on the sound switch, two more took it to the accessibility control.
        Assert.True(Panels.accessibilityPage!.IsOpen);
        // The focus is already shown when the page opens, so this single Down moves it on to the
        // palette choice instead of only revealing it.
        pad.Next.Enqueue(InputAction.Down);
        g.Host.RunFrame();
        pad.Next.Enqueue(InputAction.Confirm);
        g.Host.RunFrame();
        Assert.Equal(AccessOptions.PaletteNames[1], g.Host.Preferences.GetString(AccessOptions.PaletteKey));
        // Back closes only the page on top, which is why the settings are still open afterwards.
        pad.Next.Enqueue(InputAction.Back);
        g.Host.RunFrame();
        Assert.False(Panels.accessibilityPage.IsOpen);
        Assert.True(Panels.SettingsOpen);
    }
}

/// <summary>What a frame of a panel with its focus framed allocates once it stands: nothing.</summary>
[Collection(ProcessWideCollection.Name)]
public class PanelFocusAllocationTests
{
    [Fact]
    public void Frames_of_the_settings_and_the_keys_page_with_the_focus_shown_allocate_nothing()
    {
        using var g = GameHarness.Started();
        var panels = Settings.Preferences!;
        g.Host.TapKey(Octile.Platform.Input.Key.Escape);
        g.Host.TapKey(Octile.Platform.Input.Key.Tab);
        // The second of frames before each measurement lets one-off work from opening and framing
        // finish, so that only the steady state is counted.
        g.Host.RunSeconds(1f);
        Assert.True(PanelFocusTests.Focus(g).frame!.Owner.ActiveInHierarchy);
        // The counter covers the current thread only, so it sees what the frames allocate while
        // they run on the test's own thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 90; i++) g.Host.RunFrame();
        long settings = GC.GetAllocatedBytesForCurrentThread() - before;

        panels.accessibilityPage!.Open();
        panels.keysPage!.Open();
        g.Host.TapKey(Octile.Platform.Input.Key.Enter);   // waiting for a key
        // Confirms that the page really is waiting for a key; otherwise the second measurement
        // would cover an idle page.
        Assert.NotEqual(Octile.Platform.Input.InputAction.None, panels.keysPage.Waiting);
        g.Host.RunSeconds(1f);
        before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 90; i++) g.Host.RunFrame();
        long waiting = GC.GetAllocatedBytesForCurrentThread() - before;

        // Both totals are compared as one pair, so a failure shows the bytes of the settings and
        // of the keys page together.
        Assert.Equal((0L, 0L), (settings, waiting));
    }
}
