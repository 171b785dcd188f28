namespace Octile.Platform.Input;

/// <summary>One row of a key table: the key, the modifiers that must be held when it goes down, the action it stands for.</summary>
public readonly record struct KeyBinding(Key Key, KeyModifiers Modifiers, InputAction Action);

/// <summary>
/// The keyboard as a source of actions, through a table from keys to actions. A press the host took
/// before the frame (F11, Alt+Enter for the window) is no action. A key with rows for modifiers (Tab
/// and Shift+Tab) takes the first row whose modifiers were held when it went down, so the rows with
/// modifiers come before the plain one.
/// </summary>
public sealed class KeyboardSource : IInputSource
{
    /// <summary>The keys of the game screen and what each stands for.</summary>
    public static readonly KeyBinding[] Bindings =
    {
        new(Key.Digit1, KeyModifiers.None, InputAction.Slot1),
        new(Key.Digit2, KeyModifiers.None, InputAction.Slot2),
        new(Key.Digit3, KeyModifiers.None, InputAction.Slot3),
        new(Key.Tab, KeyModifiers.Shift, InputAction.PreviousFigure),
        new(Key.Tab, KeyModifiers.None, InputAction.NextFigure),
        new(Key.Left, KeyModifiers.None, InputAction.Left),
        new(Key.Right, KeyModifiers.None, InputAction.Right),
        new(Key.Up, KeyModifiers.None, InputAction.Up),
        new(Key.Down, KeyModifiers.None, InputAction.Down),
        new(Key.Space, KeyModifiers.None, InputAction.Drop),
        new(Key.Enter, KeyModifiers.None, InputAction.Confirm),
        new(Key.Escape, KeyModifiers.None, InputAction.Back),
    };

    private readonly KeyboardSnapshot _keys;
    private readonly KeyBinding[] _table;
    private readonly bool[] _pressDone = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] _holdDone = new bool[Enum.GetValues<Key>().Length];

    public KeyboardSource(KeyboardSnapshot keys, KeyBinding[]? table = null)
    {
        _keys = keys;
        _table = table ?? Bindings;
    }

    public void Feed(ActionSnapshot actions)
    {
        Array.Clear(_pressDone);
        Array.Clear(_holdDone);
        for (int i = 0; i < _table.Length; i++)
        {
            var row = _table[i];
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
