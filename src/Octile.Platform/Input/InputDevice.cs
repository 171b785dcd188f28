namespace Octile.Platform.Input;

/// <summary>The kinds of device a player plays with; the input router keeps the one used last (<see cref="InputRouter.LastDevice"/>).</summary>
public enum InputDevice
{
    None,
    Pointer,
    Keyboard,
    Gamepad,
}
