namespace Octile.Platform.Scene;

/// <summary>
/// Where a component's every-frame callback runs in the frame. The frame walks the phases in this
/// order and, within one phase, the components in the order they were made. A component declares its
/// phase (<see cref="Component.Phase"/>) when it depends on running before or after others, so the
/// order is written where it is kept and a layout may make its objects in any order.
/// </summary>
public enum UpdatePhase
{
    /// <summary>
    /// What owns the input outright while it shows, before anything else reads an action or a key: a
    /// full-screen advertisement takes every press, so none reaches the game under it.
    /// </summary>
    Overlay,

    /// <summary>Follows the window's size: a resize is adapted to before anything measures or moves by it.</summary>
    Layout,

    /// <summary>
    /// Turns the player's actions (the keys, and any other device the input router feeds) into moves of
    /// the game: a figure held by the controls takes its presses before a panel sees them.
    /// </summary>
    Controls,

    /// <summary>Everything that depends on no other component's frame: panels, effects, timers.</summary>
    Default,

    /// <summary>
    /// The pointer's drag of the game screen and what follows the pointer: after the panels, so a panel
    /// that a key opened this frame already covers the tray when the press is tested.
    /// </summary>
    Pointer,
}
