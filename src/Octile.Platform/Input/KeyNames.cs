using System.Globalization;

namespace Octile.Platform.Input;

/// <summary>
/// A key with the modifiers held with it: what one action is bound to. <see cref="Key.None"/> is no
/// key at all (an action left without one).
/// </summary>
public readonly record struct KeyChord(Key Key, KeyModifiers Modifiers = KeyModifiers.None)
{
    public static readonly KeyChord None = new(Key.None);

    public bool IsNone => Key == Key.None;
}

/// <summary>
/// The names of the keys as the preference file keeps them and as the player reads them. A stored
/// name is the desktop framework's own name for the key ("D1", "Tab", "Back", "OemComma"), with the
/// modifiers before it ("Shift+Tab"); the shown name is what the key says on a keyboard ("1",
/// "SHIFT+TAB", "BACKSPACE", ",").
/// </summary>
public static class KeyNames
{
    private static readonly Dictionary<string, Key> s_byName = BuildNames();

    private static Dictionary<string, Key> BuildNames()
    {
        var d = new Dictionary<string, Key>(StringComparer.OrdinalIgnoreCase);
        foreach (var k in Enum.GetValues<Key>())
            if (k != Key.None) d[Name(k)] = k;
        return d;
    }

    /// <summary>The framework's name of the key: the digits are D0 to D9, backspace is Back, the rest as this enum names them.</summary>
    public static string Name(Key key) => key switch
    {
        >= Key.Digit1 and <= Key.Digit3 => "D" + (key - Key.Digit1 + 1).ToString(CultureInfo.InvariantCulture),
        Key.Digit0 => "D0",
        >= Key.Digit4 and <= Key.Digit9 => "D" + (key - Key.Digit4 + 4).ToString(CultureInfo.InvariantCulture),
        Key.Backspace => "Back",
        _ => key.ToString(),
    };

    /// <summary>A modifier key alone is never bound to an action: it is held with the key that is.</summary>
    public static bool IsModifier(Key key) => key is >= Key.LeftShift and <= Key.RightControl;

    /// <summary>The chord as stored: "Tab", "Shift+Tab", "Control+Alt+K"; "None" for no key.</summary>
    public static string Format(KeyChord chord)
    {
        if (chord.IsNone) return "None";
        return Prefix(chord.Modifiers, "Control+", "Alt+", "Shift+") + Name(chord.Key);
    }

    /// <summary>The modifiers' words before a key, in the order Control, Alt, Shift, each as given.</summary>
    public static string Prefix(KeyModifiers modifiers, string control, string alt, string shift) =>
        ((modifiers & KeyModifiers.Control) != 0 ? control : "")
        + ((modifiers & KeyModifiers.Alt) != 0 ? alt : "")
        + ((modifiers & KeyModifiers.Shift) != 0 ? shift : "");

    /// <summary>
    /// Reads a stored chord. False for anything else: an empty text, a name no key has, a modifier
    /// given twice or alone, a modifier key as the key.
    /// </summary>
    public static bool TryParse(string? text, out KeyChord chord)
    {
        chord = KeyChord.None;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var parts = text.Split('+');
        var mods = KeyModifiers.None;
        for (int i = 0; i < parts.Length - 1; i++)
        {
            var m = parts[i].Trim().ToUpperInvariant() switch
            {
                "SHIFT" => KeyModifiers.Shift,
                "ALT" => KeyModifiers.Alt,
                "CONTROL" or "CTRL" => KeyModifiers.Control,
                _ => KeyModifiers.None,
            };
            if (m == KeyModifiers.None || (mods & m) != 0) return false;
            mods |= m;
        }
        if (!s_byName.TryGetValue(parts[^1].Trim(), out var key) || IsModifier(key)) return false;
        chord = new KeyChord(key, mods);
        return true;
    }

    /// <summary>What the player reads for the chord: "1", "SHIFT+TAB", "LEFT ARROW", "NONE".</summary>
    public static string Display(KeyChord chord)
    {
        if (chord.IsNone) return "NONE";
        return Prefix(chord.Modifiers, "CTRL+", "ALT+", "SHIFT+") + Display(chord.Key);
    }

    private static string Display(Key key) => key switch
    {
        >= Key.Digit1 and <= Key.Digit3 or Key.Digit0 or >= Key.Digit4 and <= Key.Digit9 => Name(key)[1..],
        Key.Left => "LEFT ARROW",
        Key.Right => "RIGHT ARROW",
        Key.Up => "UP ARROW",
        Key.Down => "DOWN ARROW",
        Key.Backspace => "BACKSPACE",
        Key.PageUp => "PAGE UP",
        Key.PageDown => "PAGE DOWN",
        Key.OemComma => ",",
        Key.OemPeriod => ".",
        Key.OemMinus => "-",
        Key.OemPlus => "=",
        Key.OemSemicolon => ";",
        Key.OemQuotes => "'",
        Key.OemQuestion => "/",
        Key.OemOpenBrackets => "[",
        Key.OemCloseBrackets => "]",
        Key.OemPipe => "\\",
        Key.OemTilde => "`",
        _ => key.ToString().ToUpperInvariant(),
    };
}
