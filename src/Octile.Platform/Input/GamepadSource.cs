namespace Octile.Platform.Input;

/// <summary>One row of a pad's table: the button and the action it stands for.</summary>
public readonly record struct PadBinding(PadButton Button, InputAction Action);

/// <summary>
/// The pad as a source of actions, through a table from its buttons to actions: the d-pad and the
/// left stick move (held, they repeat as the arrow keys do, since the repeat is the action's), the
/// shoulders take the previous or the next figure, A says yes (drops a held figure), B says no (puts
/// it back, closes a panel), Start opens the settings.
/// </summary>
public sealed class GamepadSource : IInputSource
{
    /// <summary>The pad's buttons and what each stands for.</summary>
    public static readonly PadBinding[] Bindings =
    {
        new(PadButton.DPadLeft, InputAction.Left),
        new(PadButton.DPadRight, InputAction.Right),
        new(PadButton.DPadUp, InputAction.Up),
        new(PadButton.DPadDown, InputAction.Down),
        new(PadButton.StickLeft, InputAction.Left),
        new(PadButton.StickRight, InputAction.Right),
        new(PadButton.StickUp, InputAction.Up),
        new(PadButton.StickDown, InputAction.Down),
        new(PadButton.LeftShoulder, InputAction.PreviousFigure),
        new(PadButton.RightShoulder, InputAction.NextFigure),
        new(PadButton.A, InputAction.Confirm),
        new(PadButton.B, InputAction.Back),
        new(PadButton.Start, InputAction.Menu),
    };

    private readonly GamepadSnapshot _pad;
    private readonly PadBinding[] _table;

    public GamepadSource(GamepadSnapshot pad, PadBinding[]? table = null)
    {
        _pad = pad;
        _table = table ?? Bindings;
    }

    public void Feed(ActionSnapshot actions)
    {
        if (!_pad.IsConnected && !_pad.AnyPressed) return;
        for (int i = 0; i < _table.Length; i++)
        {
            var row = _table[i];
            int presses = _pad.PressCount(row.Button);
            if (presses > 0) actions.Press(row.Action, presses);
            if (_pad.IsHeld(row.Button)) actions.Hold(row.Action);
        }
    }
}
