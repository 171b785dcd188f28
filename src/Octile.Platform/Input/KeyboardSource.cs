using System.Globalization;
using Octile.Platform.Logging;
using Octile.Platform.Storage;

namespace Octile.Platform.Input;

/// <summary>One row of a key table: the key, the modifiers that must be held when it goes down, the action it stands for.</summary>
public readonly record struct KeyBinding(Key Key, KeyModifiers Modifiers, InputAction Action);

/// <summary>
/// The keyboard as a source of actions, through a table from keys to actions: the defaults
/// (<see cref="Bindings"/>) until the player's own choice is read from the preference file
/// (<see cref="Load"/>: one key per action, under <c>keys.&lt;action&gt;</c>) or made on the keys page
/// (<see cref="Rebind"/>, which swaps a key already in use onto the action that gives it up, so no
/// action is ever left without one). A press the host took before the frame (the fullscreen key and
/// Alt+Enter, for the window) is no action. A key with rows for modifiers (Tab and Shift+Tab) takes the first row whose
/// modifiers were held when it went down, so the rows with modifiers come before the plain ones.
/// </summary>
public sealed class KeyboardSource : IInputSource
{
    /// <summary>The default keys of the game screen and what each stands for, an action a row.</summary>
    public static readonly KeyBinding[] Bindings =
    {
        new(Key.Digit1, KeyModifiers.None, InputAction.Slot1),
        new(Key.Digit2, KeyModifiers.None, InputAction.Slot2),
        new(Key.Digit3, KeyModifiers.None, InputAction.Slot3),
        new(Key.Tab, KeyModifiers.None, InputAction.NextFigure),
        new(Key.Tab, KeyModifiers.Shift, InputAction.PreviousFigure),
        new(Key.Left, KeyModifiers.None, InputAction.Left),
        new(Key.Right, KeyModifiers.None, InputAction.Right),
        new(Key.Up, KeyModifiers.None, InputAction.Up),
        new(Key.Down, KeyModifiers.None, InputAction.Down),
        new(Key.Space, KeyModifiers.None, InputAction.Drop),
        new(Key.Enter, KeyModifiers.None, InputAction.Confirm),
        new(Key.Escape, KeyModifiers.None, InputAction.Back),
        new(Key.F11, KeyModifiers.None, InputAction.Fullscreen),
    };

    /// <summary>The actions a key can be chosen for, in the order the keys page lists them.</summary>
    public static readonly InputAction[] Actions = Bindings.Select(b => b.Action).ToArray();

    /// <summary>The preference key of an action's key: <c>keys.</c> and the action's name.</summary>
    public static string PreferenceKey(InputAction action) => "keys." + action.ToString();

    private static readonly int ActionCount = Enum.GetValues<InputAction>().Length;
    private readonly KeyboardSnapshot _keys;
    private readonly KeyChord[] _chords = new KeyChord[ActionCount];
    private KeyBinding[] _table;
    private readonly bool[] _pressDone = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] _holdDone = new bool[Enum.GetValues<Key>().Length];

    public KeyboardSource(KeyboardSnapshot keys, KeyBinding[]? table = null)
    {
        _keys = keys;
        _table = Array.Empty<KeyBinding>();
        foreach (var row in table ?? Bindings)
            if (_chords[(int)row.Action].IsNone) _chords[(int)row.Action] = new KeyChord(row.Key, row.Modifiers);
        Rebuild();
    }

    /// <summary>The table in force, the rows with modifiers first.</summary>
    public IReadOnlyList<KeyBinding> Table => _table;

    /// <summary>Raised after the table changed (a rebinding, the defaults restored, a load).</summary>
    public event Action? Changed;

    /// <summary>The key the action is on now; <see cref="KeyChord.None"/> when it has none.</summary>
    public KeyChord ChordOf(InputAction action) => (uint)action < (uint)ActionCount ? _chords[(int)action] : KeyChord.None;

    /// <summary>The action on the key, or <see cref="InputAction.None"/>.</summary>
    public InputAction ActionOf(KeyChord chord)
    {
        if (chord.IsNone) return InputAction.None;
        for (int i = 0; i < _chords.Length; i++)
            if (_chords[i] == chord) return (InputAction)i;
        return InputAction.None;
    }

    /// <summary>The default key of the action.</summary>
    public static KeyChord DefaultOf(InputAction action)
    {
        foreach (var row in Bindings)
            if (row.Action == action) return new KeyChord(row.Key, row.Modifiers);
        return KeyChord.None;
    }

    /// <summary>
    /// Puts the action on the key. When another action had that key, it takes this action's old key
    /// in exchange, and is returned (else <see cref="InputAction.None"/>).
    /// </summary>
    public InputAction Rebind(InputAction action, KeyChord chord)
    {
        if (!IsRebindable(action) || chord.IsNone || KeyNames.IsModifier(chord.Key)) return InputAction.None;
        var old = _chords[(int)action];
        if (old == chord) return InputAction.None;
        var other = ActionOf(chord);
        _chords[(int)action] = chord;
        if (other != InputAction.None) _chords[(int)other] = old;
        Rebuild();
        return other;
    }

    /// <summary>Every action back on its default key.</summary>
    public void RestoreDefaults()
    {
        Array.Clear(_chords);
        foreach (var row in Bindings) _chords[(int)row.Action] = new KeyChord(row.Key, row.Modifiers);
        Rebuild();
    }

    /// <summary>Writes every action's key into the store (not flushed).</summary>
    public void Store(PreferenceStore prefs)
    {
        foreach (var a in Actions) prefs.SetString(PreferenceKey(a), KeyNames.Format(_chords[(int)a]));
    }

    /// <summary>Takes the stored keys out of the store (not flushed): the defaults are what a fresh file has.</summary>
    public static void ForgetStored(PreferenceStore prefs)
    {
        foreach (var a in Actions) prefs.DeleteKey(PreferenceKey(a));
    }

    /// <summary>
    /// Reads the player's keys from the store. A value that names no key (or is no text) leaves the
    /// action on its default; so does a key that another action's value claims too (the one that is
    /// not its default gives way). Every such value is named in one line of the log.
    /// </summary>
    public void Load(PreferenceStore prefs, GameLog? log)
    {
        var notes = new List<string>();
        RestoreDefaults();
        var stored = new bool[ActionCount];
        foreach (var a in Actions)
        {
            string key = PreferenceKey(a);
            if (!prefs.HasKey(key)) continue;
            string text = prefs.GetString(key, "");
            if (KeyNames.TryParse(text, out var chord))
            {
                _chords[(int)a] = chord;
                stored[(int)a] = true;
            }
            else notes.Add(string.Format(CultureInfo.InvariantCulture, "{0} '{1}' is no key, {2} kept", key, text, KeyNames.Format(DefaultOf(a))));
        }
        ResolveClashes(stored, notes);
        Rebuild();
        if (notes.Count > 0) log?.Info("Keys: " + string.Join("; ", notes));
    }

    /// <summary>Two actions on one key: the one that moved off its default goes back to it, until no key has two.</summary>
    private void ResolveClashes(bool[] stored, List<string> notes)
    {
        for (int round = 0; round <= Actions.Length; round++)
        {
            bool changed = false;
            for (int i = 0; i < Actions.Length && !changed; i++)
                for (int j = 0; j < i && !changed; j++)
                {
                    var a = Actions[i];
                    var b = Actions[j];
                    var chord = _chords[(int)a];
                    if (chord.IsNone || chord != _chords[(int)b]) continue;
                    var yields = stored[(int)a] && chord != DefaultOf(a) ? a : stored[(int)b] && chord != DefaultOf(b) ? b : a;
                    var back = DefaultOf(yields);
                    _chords[(int)yields] = back == chord ? KeyChord.None : back;
                    stored[(int)yields] = false;
                    notes.Add(string.Format(CultureInfo.InvariantCulture, "{0} '{1}' is {2}'s key too, {3} kept",
                        PreferenceKey(yields), KeyNames.Format(chord), (yields == a ? b : a).ToString(), KeyNames.Format(_chords[(int)yields])));
                    changed = true;
                }
            if (!changed) return;
        }
    }

    private static bool IsRebindable(InputAction action) => Array.IndexOf(Actions, action) >= 0;

    private void Rebuild()
    {
        var rows = new List<KeyBinding>();
        for (int i = 0; i < _chords.Length; i++)
            if (!_chords[i].IsNone) rows.Add(new KeyBinding(_chords[i].Key, _chords[i].Modifiers, (InputAction)i));
        // More modifiers first: Shift+Tab is tried before Tab.
        _table = rows.OrderByDescending(r => System.Numerics.BitOperations.PopCount((uint)r.Modifiers)).ToArray();
        Changed?.Invoke();
    }

    public void Feed(ActionSnapshot actions)
    {
        Array.Clear(_pressDone);
        Array.Clear(_holdDone);
        var table = _table;
        for (int i = 0; i < table.Length; i++)
        {
            var row = table[i];
            int k = (int)row.Key;
            if ((uint)k >= (uint)_pressDone.Length) continue;
            if (!_pressDone[k] && _keys.IsPressFree(row.Key) && (_keys.PressModifiers(row.Key) & row.Modifiers) == row.Modifiers)
            {
                _pressDone[k] = true;
                actions.Press(row.Action, _keys.PressCount(row.Key));
            }
            if (!_holdDone[k] && _keys.IsHeld(row.Key) && Holds(row.Modifiers))
            {
                _holdDone[k] = true;
                actions.Hold(row.Action);
            }
        }
    }

    private bool Holds(KeyModifiers m) =>
        ((m & KeyModifiers.Shift) == 0 || _keys.Shift)
        && ((m & KeyModifiers.Alt) == 0 || _keys.Alt)
        && ((m & KeyModifiers.Control) == 0 || _keys.Control);
}
