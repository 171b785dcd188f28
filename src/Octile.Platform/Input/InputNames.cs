namespace Octile.Platform.Input;

/// <summary>
/// What the player is told to press for an action, by device: the keys of the keyboard's table
/// (<see cref="KeyboardSource.Bindings"/>, the first key of each action; a hint in a world names the
/// player's own keys, see <see cref="Of(InputAction, KeyboardSource)"/>) or the pad's buttons as they
/// are printed on it. Made once per action and device, so a hint that changes with the device
/// allocates nothing after its first showing.
/// </summary>
public static class InputNames
{
    private static readonly string[] s_pad = MakePad();
    private static readonly string[] s_keys = MakeKeys();

    /// <summary>The name of the button or key that stands for the action on that device; empty where it has none.</summary>
    public static string Of(InputAction action, InputDevice device)
    {
        int i = (int)action;
        var names = device == InputDevice.Gamepad ? s_pad : s_keys;
        return (uint)i < (uint)names.Length ? names[i] : string.Empty;
    }

    /// <summary>A pad's button as printed on the common controllers.</summary>
    public static string Of(PadButton button) => button switch
    {
        PadButton.DPadLeft or PadButton.DPadRight or PadButton.DPadUp or PadButton.DPadDown => "d-pad",
        PadButton.StickLeft or PadButton.StickRight or PadButton.StickUp or PadButton.StickDown => "stick",
        PadButton.LeftShoulder => "LB",
        PadButton.RightShoulder => "RB",
        PadButton.None => string.Empty,
        _ => button.ToString(),
    };

    /// <summary>
    /// The name of the key the action is on in the player's own table (<paramref name="keyboard"/>),
    /// with the modifiers held with it: "Enter", "Esc", "Shift+Tab"; empty where it has none.
    /// </summary>
    public static string Of(InputAction action, KeyboardSource keyboard)
    {
        var chord = keyboard.ChordOf(action);
        if (chord.IsNone) return string.Empty;
        return KeyNames.Prefix(chord.Modifiers, "Ctrl+", "Alt+", "Shift+") + Of(chord.Key);
    }

    /// <summary>A key as the keyboard's caps print it.</summary>
    public static string Of(Key key) => key switch
    {
        Key.Digit1 => "1",
        Key.Digit2 => "2",
        Key.Digit3 => "3",
        Key.Escape => "Esc",
        Key.None => string.Empty,
        _ => key.ToString(),
    };

    private static string[] MakePad()
    {
        var names = new string[Enum.GetValues<InputAction>().Length];
        Array.Fill(names, string.Empty);
        foreach (var row in GamepadSource.Bindings)
            if (names[(int)row.Action].Length == 0) names[(int)row.Action] = Of(row.Button);
        return names;
    }

    private static string[] MakeKeys()
    {
        var names = new string[Enum.GetValues<InputAction>().Length];
        Array.Fill(names, string.Empty);
        foreach (var row in KeyboardSource.Bindings)
            if (names[(int)row.Action].Length == 0 && row.Modifiers == KeyModifiers.None) names[(int)row.Action] = Of(row.Key);
        return names;
    }
}
