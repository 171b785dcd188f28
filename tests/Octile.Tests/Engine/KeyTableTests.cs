/*
 * Checks the table that binds keyboard chords to actions: the text a chord is stored as, what
 * happens when an action is rebound, and how a stored table is loaded. Tests that need a keyboard
 * start from Host, which gives a headless host with a live ActionProbe, then change or load the
 * table. Tap presses a key and returns the actions this led to. Tests of names alone call KeyNames
 * directly. Whoever calls Host must dispose the host it returns.
 */
using Octile.Platform.Hosting;
using Octile.Platform.Input;
using Octile.Platform.Scene;

namespace Octile.Tests.Engine;

/// <summary>The keyboard's table of keys to actions: the stored names, a rebinding's exchange, a stored table read back, and what a bad stored value becomes.</summary>
public sealed class KeyTableTests
{
    /// <summary>Notes the actions pressed each frame, without taking them.</summary>
    private sealed class ActionProbe : Component
    {
        public readonly List<InputAction> Pressed = new();

        protected internal override void OnFrame()
        {
            // Walks the actions in enum order, not in the order of the presses, and adds an action
            // once a frame however often it was pressed. Pressed grows from frame to frame until
            // Tap clears it.
            foreach (var a in Enum.GetValues<InputAction>())
                if (World.Input.Actions.WasPressed(a)) Pressed.Add(a);
        }
    }

    private static (HeadlessHost Host, ActionProbe Probe) Host()
    {
        var host = new HeadlessHost();
        var probe = host.World.CreateObject("probe").AddComponent<ActionProbe>();
        host.RunFrame();
        return (host, probe);
    }

    private static List<InputAction> Tap(HeadlessHost host, ActionProbe probe, Key key, Key modifier = Key.None)
    {
        probe.Pressed.Clear();
        if (modifier == Key.None) host.TapKey(key);
        else host.TapKey(modifier, key);
        // Returns a copy, because the next Tap clears the probe's own list.
        return probe.Pressed.ToList();
    }

    /// <summary>
    /// Leaves out None and the modifiers: a modifier alone is no chord, and its name is refused
    /// when read back.
    /// </summary>
    public static TheoryData<Key> EveryKey()
    {
        var d = new TheoryData<Key>();
        foreach (var k in Enum.GetValues<Key>())
            if (k != Key.None && !KeyNames.IsModifier(k)) d.Add(k);
        return d;
    }

    [Theory]
    [MemberData(nameof(EveryKey))]
    public void Every_key_is_stored_under_a_name_of_its_own_that_reads_back_alone_and_with_modifiers(Key key)
    {
        foreach (var mods in new[] { KeyModifiers.None, KeyModifiers.Shift, KeyModifiers.Control | KeyModifiers.Alt })
        {
            var chord = new KeyChord(key, mods);
            string name = KeyNames.Format(chord);
            Assert.True(KeyNames.TryParse(name, out var back), name);
            Assert.Equal(chord, back);
        }
        // No two keys share a name.
        Assert.Single(Enum.GetValues<Key>(), k => k != Key.None && KeyNames.Name(k) == KeyNames.Name(key));
    }

    [Theory]
    [InlineData(Key.Digit1, "D1", "1")]
    [InlineData(Key.Digit0, "D0", "0")]
    [InlineData(Key.Digit9, "D9", "9")]
    [InlineData(Key.Backspace, "Back", "BACKSPACE")]
    [InlineData(Key.Enter, "Enter", "ENTER")]
    [InlineData(Key.Left, "Left", "LEFT ARROW")]
    [InlineData(Key.OemComma, "OemComma", ",")]
    [InlineData(Key.Q, "Q", "Q")]
    public void A_key_is_stored_by_the_desktop_framework_s_name_and_shown_as_the_keyboard_says_it(Key key, string stored, string shown)
    {
        // Two names for two uses: Name gives the text that goes into the preferences, Display the
        // one to show. For Backspace they are "Back" and "BACKSPACE".
        Assert.Equal(stored, KeyNames.Name(key));
        Assert.Equal(shown, KeyNames.Display(new KeyChord(key)));
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("Nope")]
    [InlineData("Digit1")]            // this enum's name, not the stored one
    [InlineData("LeftShift")]         // a modifier alone
    [InlineData("Shift+LeftAlt")]
    [InlineData("Shift+Shift+Tab")]   // a modifier twice
    [InlineData("Hyper+Tab")]
    [InlineData("Tab+")]
    [InlineData("+")]
    public void A_text_that_names_no_key_is_refused(string text)
    {
        Assert.False(KeyNames.TryParse(text, out var chord));
        Assert.True(chord.IsNone);
    }

    [Fact]
    public void A_rebinding_onto_a_key_in_use_swaps_the_two_actions_keys_and_the_presses_follow()
    {
        var (host, probe) = Host();
        using var _ = host;
        var keyboard = host.World.Input.Keyboard;
        // Rebind returns the action that held the chord until now, and that action gets the old
        // chord in return: Slot1 had Digit1 and Slot2 Digit2, and afterwards it is the other way
        // round. For a free chord it returns None.
        Assert.Equal(InputAction.Slot2, keyboard.Rebind(InputAction.Slot1, new KeyChord(Key.Digit2)));
        Assert.Equal(new KeyChord(Key.Digit2), keyboard.ChordOf(InputAction.Slot1));
        Assert.Equal(new KeyChord(Key.Digit1), keyboard.ChordOf(InputAction.Slot2));
        Assert.Equal([InputAction.Slot1], Tap(host, probe, Key.Digit2));
        Assert.Equal([InputAction.Slot2], Tap(host, probe, Key.Digit1));
        // A free key: nothing in exchange, the old key is free after.
        Assert.Equal(InputAction.None, keyboard.Rebind(InputAction.Drop, new KeyChord(Key.Q)));
        Assert.Equal([InputAction.Drop], Tap(host, probe, Key.Q));
        Assert.Empty(Tap(host, probe, Key.Space));
        // Every action still has a key of its own.
        var chords = KeyboardSource.Actions.Select(keyboard.ChordOf).ToList();
        Assert.DoesNotContain(chords, c => c.IsNone);
        Assert.Equal(chords.Count, chords.Distinct().Count());
    }

    [Fact]
    public void A_chord_with_a_modifier_goes_before_the_same_key_alone()
    {
        var (host, probe) = Host();
        using var _ = host;
        var keyboard = host.World.Input.Keyboard;
        // The same key in two chords is not a clash, as the modifiers are part of the chord. With
        // Shift held the press goes to Slot1 only, although Slot2 has the key alone.
        keyboard.Rebind(InputAction.Slot2, new KeyChord(Key.A));
        keyboard.Rebind(InputAction.Slot1, new KeyChord(Key.A, KeyModifiers.Shift));
        Assert.Equal([InputAction.Slot1], Tap(host, probe, Key.A, Key.LeftShift));
        Assert.Equal([InputAction.Slot2], Tap(host, probe, Key.A));
        // The defaults' Shift+Tab and Tab, as ever.
        keyboard.RestoreDefaults();
        // The table knows one Shift: the right key serves as well as the left one used above.
        Assert.Equal([InputAction.PreviousFigure], Tap(host, probe, Key.Tab, Key.RightShift));
        Assert.Equal([InputAction.NextFigure], Tap(host, probe, Key.Tab));
    }

    [Fact]
    public void A_stored_table_reads_back_as_it_was_stored()
    {
        var (host, probe) = Host();
        using var _ = host;
        var keyboard = host.World.Input.Keyboard;
        keyboard.Rebind(InputAction.Back, new KeyChord(Key.Backspace));
        keyboard.Rebind(InputAction.Left, new KeyChord(Key.A, KeyModifiers.Control));
        keyboard.Store(host.Preferences);
        // The preference key carries the action's name and the value the key's stored name, so the
        // first "Back" is Backspace and the second is the action.
        Assert.Equal("Back", host.Preferences.GetString("keys.Back"));
        Assert.Equal("Control+A", host.Preferences.GetString("keys.Left"));
        Assert.Equal("Shift+Tab", host.Preferences.GetString("keys.PreviousFigure"));

        // A fresh source has none of the rebindings made above, so the two changed chords can only
        // have come from the preferences.
        var other = new KeyboardSource(new KeyboardSnapshot());
        other.Load(host.Preferences, host.Log);
        Assert.Equal(KeyboardSource.Actions.Select(keyboard.ChordOf), KeyboardSource.Actions.Select(other.ChordOf));
        Assert.Equal(0, host.Log.CountContaining("Keys:"));
    }

    public static TheoryData<string, string?, InputAction, string> BadStoredValues() => new()
    {
        // key stored, its text (null: stored as a number), the action that keeps its default, a part of the log line
        { "keys.Drop", "Nope", InputAction.Drop, "keys.Drop 'Nope' is no key, Space kept" },
        { "keys.Back", "", InputAction.Back, "keys.Back '' is no key, Escape kept" },
        { "keys.Left", "LeftShift", InputAction.Left, "keys.Left 'LeftShift' is no key, Left kept" },
        { "keys.Up", null, InputAction.Up, "keys.Up '' is no key, Up kept" },
        // A key another action keeps by default: the one moved off its default gives way.
        { "keys.Slot1", "Space", InputAction.Slot1, "keys.Slot1 'Space' is Drop's key too, D1 kept" },
    };

    [Theory]
    [MemberData(nameof(BadStoredValues))]
    public void A_bad_stored_key_falls_back_to_the_action_s_default_and_is_said_once_in_the_log(string key, string? text, InputAction action, string said)
    {
        var (host, probe) = Host();
        using var _ = host;
        var p = host.Preferences;
        p.SetString("keys.Slot3", "Q");   // a good value beside it stays
        // A number read as text comes back empty, hence the '' in the expected log line.
        if (text is null) p.SetInt(key, 5);
        else p.SetString(key, text);
        var keyboard = host.World.Input.Keyboard;
        keyboard.Load(p, host.Log);
        Assert.Equal(KeyboardSource.DefaultOf(action), keyboard.ChordOf(action));
        Assert.Equal(new KeyChord(Key.Q), keyboard.ChordOf(InputAction.Slot3));
        Assert.Equal(1, host.Log.CountContaining(said));
        // The refused value gives the single line with "Keys:"; Slot3's good value adds none.
        Assert.Equal(1, host.Log.CountContaining("Keys:"));
        var chord = KeyboardSource.DefaultOf(action);
        // Tapping the key alone is enough because the defaults in these cases, Space, Escape,
        // Left, Up and D1, have no modifier. A new case with a default such as Shift+Tab would
        // need the modifier too.
        Assert.Equal([action], Tap(host, probe, chord.Key));
    }
}
