namespace Octile.Platform.Input;

/// <summary>
/// A device that feeds the input router's actions: once a frame, at the start of the frame, it adds
/// the presses and the held actions its device made since the last frame (<see cref="ActionSnapshot.Press"/>,
/// <see cref="ActionSnapshot.Hold"/>). The keyboard is one (<see cref="KeyboardSource"/>); another device
/// is one more source given to <see cref="InputRouter.AddSource"/>, with a table of its own.
/// </summary>
public interface IInputSource
{
    void Feed(ActionSnapshot actions);
}
