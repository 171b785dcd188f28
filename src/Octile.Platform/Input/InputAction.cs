namespace Octile.Platform.Input;

/// <summary>
/// What the player asks for, whatever device asked: the game reads these, not keys, so that a key, a
/// pad's button or anything else the input router is fed with can stand for one. Each source has a
/// table from its own buttons to these (<see cref="KeyboardSource.Bindings"/> for the keys).
/// </summary>
public enum InputAction
{
    None,

    /// <summary>Take up the figure of the left, middle or right tray slot.</summary>
    Slot1, Slot2, Slot3,

    /// <summary>Take up the next or the previous figure of the tray, going round.</summary>
    NextFigure, PreviousFigure,

    /// <summary>Move the held figure a cell; held, the move repeats.</summary>
    Left, Right, Up, Down,

    /// <summary>Drop the held figure.</summary>
    Drop,

    /// <summary>Drop the held figure, or say yes to what the screen offers (restart, revive, close).</summary>
    Confirm,

    /// <summary>Put the held figure back, close a panel, say no to an offer; on the game screen, the settings.</summary>
    Back,

    /// <summary>Open the settings from the game screen (a held figure goes back), or close them; a pad's Start.</summary>
    Menu,

    /// <summary>The window's fullscreen switch: the desktop host takes its key before the frame, so the game never sees it.</summary>
    Fullscreen,
}
