using Microsoft.Xna.Framework.Input;
using Octile.Platform.Input;
using Octile.Platform.Logging;

namespace Octile.Desktop;

/// <summary>
/// Feeds the world's pad snapshot from MonoGame's pads once a frame: the first connected one, its
/// buttons and its left stick as polled (raw, without MonoGame's dead zone: the snapshot keeps its
/// own). A pad plugged in is taken up at the next frame and one pulled out let go, and when the pad
/// in use goes, the next connected one (if any) is taken (a button found down then is no press until
/// it has come up: <see cref="GamepadSnapshot.SetButton"/>).
/// </summary>
internal sealed class GamepadFeed
{
    private static readonly (Buttons Button, PadButton Pad)[] Table =
    {
        (Buttons.DPadLeft, PadButton.DPadLeft), (Buttons.DPadRight, PadButton.DPadRight),
        (Buttons.DPadUp, PadButton.DPadUp), (Buttons.DPadDown, PadButton.DPadDown),
        (Buttons.A, PadButton.A), (Buttons.B, PadButton.B), (Buttons.X, PadButton.X), (Buttons.Y, PadButton.Y),
        (Buttons.LeftShoulder, PadButton.LeftShoulder), (Buttons.RightShoulder, PadButton.RightShoulder),
        (Buttons.Start, PadButton.Start), (Buttons.Back, PadButton.Back),
    };

    private int _index = -1;
    private bool _failed;

    // "Pad down: A" and so on, made once per button: the log says which buttons reached the game.
    private static readonly Dictionary<PadButton, string> s_downLines =
        Enum.GetValues<PadButton>().ToDictionary(b => b, b => "Pad down: " + b);

    /// <summary>
    /// Starts the snapshot's frame and applies the pad's state now; each button going down is logged,
    /// so a script driving the window can tell its presses arrived.
    /// </summary>
    public void Fill(GamepadSnapshot pad, GameLog log)
    {
        pad.BeginFrame();
        if (_failed) return;
        try
        {
            Poll(pad);
            if (pad.AnyPressed)
                foreach (var (_, button) in Table)
                    if (pad.WasPressed(button)) log.Info(s_downLines[button]);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // The pad is a nicety: a driver that fails is said once and the game plays on without it.
            _failed = true;
            pad.Disconnect();
            log.Error("Gamepad: not read any more: " + ex.Message);
        }
    }

    private void Poll(GamepadSnapshot pad)
    {
        if (_index >= 0)
        {
            var state = GamePad.GetState(_index, GamePadDeadZone.None);
            if (state.IsConnected)
            {
                Apply(pad, state);
                return;
            }
            _index = -1;
            pad.Disconnect();
        }
        int count = GamePad.MaximumGamePadCount;
        for (int i = 0; i < count; i++)
        {
            var state = GamePad.GetState(i, GamePadDeadZone.None);
            if (!state.IsConnected) continue;
            _index = i;
            pad.Connect(GamePad.GetCapabilities(i).DisplayName ?? string.Empty);
            Apply(pad, state);
            return;
        }
    }

    private void Apply(GamepadSnapshot pad, GamePadState state)
    {
        foreach (var (button, padButton) in Table) pad.SetButton(padButton, state.IsButtonDown(button));
        var stick = state.ThumbSticks.Left;
        pad.SetLeftStick(stick.X, stick.Y);
    }
}
