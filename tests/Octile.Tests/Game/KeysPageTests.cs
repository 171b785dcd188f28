/*
 * Drives the page where a player chooses keys, through a whole headless game, and checks what it
 * shows, binds, logs and stores. The tests of the first class open the page with key taps and then
 * compare the labels, the keyboard's chords and the stored preferences, which must agree after
 * each change. Their games keep preferences in one temporary directory per test, so a second game
 * started after the first is disposed reads what the first stored. The second class opens the page
 * by direct calls and measures the drawn key names against their pills. A game must have run to
 * its first tray before the panels are used.
 */
using Octile.Game;
using Octile.Platform.Input;
using static Octile.Tests.Game.PanelFocusTests;

namespace Octile.Tests.Game;

/// <summary>The keys page, used by keys alone: a new key chosen for an action, swapped with the action that had it, stored and read back at the next start; Escape cancels; the defaults restored.</summary>
public sealed class KeysPageTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so every case begins with an empty directory,
    /// while two games within one case share it.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("octile-keys-").FullName;

    public void Dispose()
    {
        // A directory that cannot be deleted for an I/O reason is left behind rather than failing
        // a test whose checks have passed.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Looked up at each use and not kept in a field, since a test may start a second game with
    /// panels of its own.
    /// </summary>
    private static Settings Panels => Settings.Preferences!;

    /// <summary>
    /// The callback reaches the host before the game loads, which is the time to plant preferences
    /// that the start is to read.
    /// </summary>
    private GameHarness Start(Action<Octile.Platform.Hosting.HeadlessHost>? beforeLoad = null)
    {
        var g = new GameHarness(dataDir: _dir, beforeLoad: beforeLoad);
        // Until the harness is returned, no caller's using statement owns it, so a failure while
        // running to the first tray has to dispose it here.
        try
        {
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

    /// <summary>From the game screen to the keys page by keys alone: Escape, the accessibility control, its keys control.</summary>
    private static void KeysPageByKeys(GameHarness g)
    {
        // Escape opens the settings only while no figure is held; with one held it would put the
        // figure back instead.
        g.Host.TapKey(Key.Escape);
        TabTo(g, "Accessibility");
        g.Host.TapKey(Key.Enter);
        Assert.True(Panels.accessibilityPage!.IsOpen);
        TabTo(g, "Keys");
        g.Host.TapKey(Key.Enter);
        Assert.True(Panels.keysPage!.IsOpen);
    }

    /// <summary>
    /// The labels run parallel to KeyboardSource.Actions, so an action's place in that array is
    /// also the place of its label.
    /// </summary>
    private static string Shown(InputAction action) =>
        Panels.keysPage!.keyLabels[Array.IndexOf(KeyboardSource.Actions, action)].Text;

    private static void Leave(GameHarness g)
    {
        // One press for each open level: the keys page, the accessibility page, the settings. This
        // needs Back to be still on Escape.
        for (int i = 0; i < 3; i++) g.Host.TapKey(Key.Escape);
        Assert.False(Panels.SettingsOpen);
    }

    [Fact]
    public void A_key_chosen_for_an_action_swaps_with_the_action_that_had_it_is_stored_and_is_read_back_at_the_next_start()
    {
        using (var g = Start())
        {
            KeysPageByKeys(g);
            TabTo(g, "Key Slot1");
            g.Host.TapKey(Key.Enter);
            Assert.Equal(KeysPage.Prompt, Shown(InputAction.Slot1));
            // Digit3 belongs to Slot3 at this point, so the choice is an exchange: Slot1 gets 3
            // and Slot3 gets the 1 that Slot1 gives up.
            g.Host.TapKey(Key.Digit3);
            Assert.Equal("3", Shown(InputAction.Slot1));
            Assert.Equal("1", Shown(InputAction.Slot3));
            Assert.Equal(1, g.Host.Log.Count("Keys: Slot1 on D3, Slot3 on D1 in exchange"));
            // The press that became the key did nothing else: the page is open, no figure taken.
            Assert.True(Panels.keysPage!.IsOpen);
            Assert.False(g.Hub.MovementController!.IsDragging);
            // Read while the game is still running, so the choice must reach the file at once and
            // not only at shutdown.
            var stored = File.ReadAllText(Path.Combine(_dir, "preferences.json"));
            Assert.Contains("\"keys.Slot1\":\"D3\"", stored.Replace(" ", ""));
            Assert.Contains("\"keys.Slot3\":\"D1\"", stored.Replace(" ", ""));
            Leave(g);
            g.Host.TapKey(Key.Digit3);
            Assert.Same(g.Slots[0], g.Hub.MovementController.Current);
        }
        using (var g = Start())
        {
            var keyboard = g.World.Input.Keyboard;
            Assert.Equal(new KeyChord(Key.Digit3), keyboard.ChordOf(InputAction.Slot1));
            Assert.Equal(new KeyChord(Key.Digit1), keyboard.ChordOf(InputAction.Slot3));
            // Stored keys that can be read are taken over without a log line.
            Assert.Equal(0, g.Host.Log.CountContaining("Keys:"));
            g.Host.TapKey(Key.Digit1);
            Assert.Same(g.Slots[2], g.Hub.MovementController!.Current);
            // Puts back the third slot's figure, so that the next key starts with nothing held.
            g.Host.TapKey(Key.Escape);
            g.Host.TapKey(Key.Digit3);
            Assert.Same(g.Slots[0], g.Hub.MovementController.Current);
        }
    }

    [Fact]
    public void A_key_with_a_modifier_is_chosen_with_it_and_a_rebound_Back_closes_the_panels()
    {
        using var g = Start();
        KeysPageByKeys(g);
        TabTo(g, "Key Back");
        g.Host.TapKey(Key.Enter);
        g.Host.TapKey(Key.Backspace);
        Assert.Equal("BACKSPACE", Shown(InputAction.Back));
        TabTo(g, "Key Drop");
        g.Host.TapKey(Key.Enter);
        // The chord is stored as one key with its modifier; the name shown, CTRL+D, differs from
        // the stored one, Control+D.
        g.Host.TapKey(Key.LeftControl, Key.D);
        Assert.Equal("CTRL+D", Shown(InputAction.Drop));
        Assert.Equal("Control+D", g.Host.Preferences.GetString("keys.Drop"));
        // Escape is no key of the board's now; the new Back closes page by page.
        g.Host.TapKey(Key.Escape);
        Assert.True(Panels.keysPage!.IsOpen);
        g.Host.TapKey(Key.Backspace);
        Assert.True(Panels.accessibilityPage!.IsOpen);
        g.Host.TapKey(Key.Backspace);
        g.Host.TapKey(Key.Backspace);
        Assert.False(Panels.SettingsOpen);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Escape_cancels_a_choice_and_the_action_keeps_its_key(bool fromAnotherDevice)
    {
        using var g = Start();
        KeysPageByKeys(g);
        TabTo(g, "Key NextFigure");
        g.Host.TapKey(Key.Enter);
        Assert.Equal(InputAction.NextFigure, Panels.keysPage!.Waiting);
        if (fromAnotherDevice)
        {
            // A pad's Back: a press of the action, no key.
            var pad = new OneBack();
            g.World.Input.AddSource(pad);
            g.Host.RunFrame();
        }
        else g.Host.TapKey(Key.Escape);
        Assert.Equal(InputAction.None, Panels.keysPage.Waiting);
        Assert.Equal("TAB", Shown(InputAction.NextFigure));
        Assert.Equal(1, g.Host.Log.Count("Keys: choosing a key for NextFigure cancelled"));
        // The cancel closed nothing, and stored nothing.
        Assert.True(Panels.keysPage.IsOpen);
        Assert.False(g.Host.Preferences.HasKey("keys.NextFigure"));
        // The next key pressed is no choice any more: Tab walks the page.
        g.Host.TapKey(Key.Tab);
        Assert.Equal(new KeyChord(Key.Tab), g.World.Input.Keyboard.ChordOf(InputAction.NextFigure));
        // Focus was still on the NextFigure control after the cancel, so a single Tab lands on the
        // one after it.
        Assert.Equal("Key PreviousFigure", Focus(g).Focused!.Name);
    }

    private sealed class OneBack : IInputSource
    {
        /// <summary>
        /// Limits the source to one press. A Back in every frame would go on to close the page
        /// after cancelling the choice.
        /// </summary>
        private bool _done;

        public void Feed(ActionSnapshot actions)
        {
            if (_done) return;
            _done = true;
            actions.Press(InputAction.Back);
        }
    }

    [Fact]
    public void Restore_defaults_puts_every_action_back_on_its_key_and_forgets_the_stored_ones()
    {
        using (var g = Start())
        {
            KeysPageByKeys(g);
            TabTo(g, "Key Left");
            g.Host.TapKey(Key.Enter);
            g.Host.TapKey(Key.A);
            TabTo(g, "Key Up");
            g.Host.TapKey(Key.Enter);
            g.Host.TapKey(Key.Left);   // Left is free now: Up takes it, nothing swapped
            Assert.Equal("LEFT ARROW", Shown(InputAction.Up));
            Assert.Equal("A", Shown(InputAction.Left));
            Assert.True(g.Host.Preferences.HasKey("keys.Up"));
            TabTo(g, "RestoreDefaults");
            g.Host.TapKey(Key.Enter);
            foreach (var a in KeyboardSource.Actions)
            {
                // The chord in force, the label and the stored preference are checked separately,
                // as any one could be left behind by the restore.
                Assert.Equal(KeyboardSource.DefaultOf(a), g.World.Input.Keyboard.ChordOf(a));
                Assert.Equal(KeyNames.Display(KeyboardSource.DefaultOf(a)), Shown(a));
                Assert.False(g.Host.Preferences.HasKey(KeyboardSource.PreferenceKey(a)));
            }
        }
        // Read after the first game is disposed, so nothing written at its end may bring a key
        // entry back.
        Assert.DoesNotContain("keys.", File.ReadAllText(Path.Combine(_dir, "preferences.json")));
    }

    [Fact]
    public void A_bad_stored_key_falls_back_to_its_default_at_the_start_said_once_and_the_page_shows_the_default()
    {
        using var g = Start(h =>
        {
            // One unreadable name beside one good one: the bad entry must not stop the good one
            // from being applied.
            h.Preferences.SetString("keys.Slot2", "Banana");
            h.Preferences.SetString("keys.Slot1", "Q");
        });
        Assert.Equal(1, g.Host.Log.CountContaining("Keys: keys.Slot2 'Banana' is no key, D2 kept"));
        g.Host.TapKey(Key.Digit2);
        Assert.Same(g.Slots[1], g.Hub.MovementController!.Current);
        g.Host.TapKey(Key.Q);
        Assert.Same(g.Slots[0], g.Hub.MovementController.Current);
        // The figure taken up with Q is put back first, because KeysPageByKeys needs its own
        // Escape to open the settings.
        g.Host.TapKey(Key.Escape);
        KeysPageByKeys(g);
        Assert.Equal("2", Shown(InputAction.Slot2));
        Assert.Equal("Q", Shown(InputAction.Slot1));
        // Said once: opening the page reads nothing again.
        Assert.Equal(1, g.Host.Log.CountContaining("Keys:"));
    }
}

/// <summary>The keys page at each text size: every key's name, long ones too, set within its pill.</summary>
public sealed class KeysPageTextTests
{
    [SkippableTheory]
    [InlineData("1", 540, 960)]
    [InlineData("1.5", 540, 960)]
    [InlineData("1.5", 1280, 720)]
    [InlineData("1.5", 300, 960)]
    public void Every_key_s_name_keeps_within_its_pill_and_grows_with_the_text_size_as_far_as_it_fits(string scale, int width, int height)
    {
        Skip.If(RealFont.Shared is null, "no TrueType font on this machine to measure the texts with");
        var font = RealFont.Shared!;
        using var g = new GameHarness(beforeLoad: h => h.Preferences.SetString(AccessOptions.TextScaleKey, scale),
                                      options: o => { o.ScreenWidth = width; o.ScreenHeight = height; o.TextMeasure = font; });
        g.RunToFirstTray();
        var s = Settings.Preferences!;
        s.ShowSettings();
        s.accessibilityPage!.Open();
        s.keysPage!.Open();
        g.Host.RunSeconds(0.3f);
        // The size a label has when nothing forces it smaller: 30 at scale 1, 45 at scale 1.5. The
        // invariant culture keeps "1.5" readable where the decimal sign is a comma.
        float wanted = 30f * float.Parse(scale, System.Globalization.CultureInfo.InvariantCulture);
        // Collected over all three checks, so that one failure names every label at fault.
        var problems = new List<string>();
        // Looks for names too wide and for names shrunk without need. Width is taken to grow in
        // proportion to font size: a name drawn 100 wide at 36 would be 125 at 45, and is reported
        // only if its label is more than 126 wide, one unit being left for rounding.
        void Check()
        {
            foreach (var label in s.keysPage.keyLabels)
            {
                var pill = label.Owner.Parent!.Transform.WorldRect;
                var drawn = font.Drawn(label);
                if (drawn.X < pill.X || drawn.XMax > pill.XMax) problems.Add($"'{label.Text}' ({drawn}) runs past its pill ({pill})");
                // A name that fits at the wanted size is not made smaller.
                if (label.FontSize < wanted - 0.01f && drawn.Width * wanted / label.FontSize < label.Transform.WorldRect.Width - 1f)
                    problems.Add($"'{label.Text}' at {label.FontSize} though {wanted} fits");
            }
        }
        Check();
        // The prompt, and a long name chosen anew, are fitted too.
        TabThenEnter(g, "Key Slot1");
        // The label shows the prompt now, as the page is waiting for a key.
        Check();
        g.Host.TapKey(Key.Down);   // Down for the left slot: the move down takes the 1
        Assert.Equal("DOWN ARROW", s.keysPage.keyLabels[0].Text);
        Check();
        Assert.True(problems.Count == 0, string.Join("; ", problems));
    }

    private static void TabThenEnter(GameHarness g, string control)
    {
        TabTo(g, control);
        g.Host.TapKey(Key.Enter);
    }
}
