using Octile.Platform.Input;
using Octile.Platform.Scene;

namespace Octile.Platform.UI;

/// <summary>
/// A line that tells the player what to press, in the words of the device played with last: "A:
/// revive    B: no thanks" after a pad's button, "Enter: revive    Esc: no thanks" after a key. It
/// shows once a pad has been connected in this run (a player without one sees the screens as they
/// always were) and while the keys or the pad were the last device used; the pointer hides it. Each
/// device's text is made once, so switching devices allocates nothing after the first time.
/// </summary>
public sealed class DeviceHint : Component
{
    /// <summary>The label the hint writes; its text is empty while the hint is hidden.</summary>
    public TextLabel? label;

    /// <summary>Each action named, and what it does here.</summary>
    public (InputAction Action, string Words)[] parts = Array.Empty<(InputAction, string)>();

    /// <summary>A further condition, asked every frame (the close control being offered, say); null: always.</summary>
    public Func<bool>? when;

    /// <summary>What stands behind the line where it lies over the game (a plate), shown with it; not its parent, so the hint keeps running while it is hidden.</summary>
    public SceneObject? plate;

    private string? _keys, _pad;
    private KeyboardSource? _keyboard;
    private Action? _onKeysChanged;

    /// <summary>The text the hint shows now; empty while hidden.</summary>
    public string Shown => label?.Text ?? string.Empty;

    protected internal override void OnEnabled() => Refresh();

    protected internal override void OnFrame() => Refresh();

    protected internal override void OnDestroyed()
    {
        if (_keyboard is not null && _onKeysChanged is not null) _keyboard.Changed -= _onKeysChanged;
        _keyboard = null;
    }

    /// <summary>The keys' text is made again when the player changes a key.</summary>
    private void FollowKeys()
    {
        var keyboard = World.Input.Keyboard;
        if (ReferenceEquals(keyboard, _keyboard)) return;
        _onKeysChanged ??= () => _keys = null;
        if (_keyboard is not null) _keyboard.Changed -= _onKeysChanged;
        _keyboard = keyboard;
        keyboard.Changed += _onKeysChanged;
        _keys = null;
    }

    private void Refresh()
    {
        if (label is null) return;
        var input = World.Input;
        FollowKeys();
        var device = input.LastDevice;
        bool show = input.PadSeen && device is InputDevice.Keyboard or InputDevice.Gamepad && (when?.Invoke() ?? true);
        string text = !show ? string.Empty
                    : device == InputDevice.Gamepad ? _pad ??= Compose(InputDevice.Gamepad)
                    : _keys ??= Compose(InputDevice.Keyboard);
        if (!ReferenceEquals(label.Text, text)) label.Text = text;
        if (plate is not null && plate.ActiveSelf != show) plate.SetActive(show);
    }

    /// <summary>The parts in the device's names, four spaces apart; an action the device has no button for is left out.</summary>
    public string Compose(InputDevice device)
    {
        var words = new List<string>(parts.Length);
        foreach (var (action, what) in parts)
        {
            string name = device == InputDevice.Keyboard && _keyboard is not null ? InputNames.Of(action, _keyboard) : InputNames.Of(action, device);
            if (name.Length > 0) words.Add(name + ": " + what);
        }
        return string.Join("    ", words);
    }
}
