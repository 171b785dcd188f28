using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Octile.Platform.Input;
using Octile.Platform.Logging;
using GameKey = Octile.Platform.Input.Key;

namespace Octile.Desktop;

/// <summary>
/// Feeds the world's key snapshot from the window's buffered key events. Events rather than a
/// once-a-frame keyboard state, so that a key tapped between two frames is still seen going down.
/// When the window loses the focus every held key is let go, since its key-up goes elsewhere.
/// </summary>
internal sealed class KeyboardFeed
{
    private readonly List<(GameKey Key, bool Down)> _events = new();
    private bool _focusLost;

    public KeyboardFeed(GameWindow window, Microsoft.Xna.Framework.Game game)
    {
        window.KeyDown += (_, e) => Add(e.Key, true);
        window.KeyUp += (_, e) => Add(e.Key, false);
        game.Deactivated += (_, _) => _focusLost = true;
    }

    private void Add(Keys key, bool down)
    {
        var k = Map(key);
        if (k != GameKey.None) _events.Add((k, down));
    }

    // "Key down: Right" and so on, made once per key: the log says which keys reached the game.
    private static readonly Dictionary<GameKey, string> s_downLines =
        Enum.GetValues<GameKey>().ToDictionary(k => k, k => "Key down: " + k);

    /// <summary>
    /// Starts the snapshot's frame and applies the events received since the last one; each key
    /// going down is logged (when a log is given), so a script driving the window can tell its keys arrived.
    /// </summary>
    public void Fill(KeyboardSnapshot keys, GameLog? log = null)
    {
        keys.BeginFrame();
        if (_focusLost)
        {
            _focusLost = false;
            keys.ReleaseAll();
        }
        foreach (var (key, down) in _events)
        {
            if (down)
            {
                keys.KeyDown(key);
                log?.Info(s_downLines[key]);
            }
            else keys.KeyUp(key);
        }
        _events.Clear();
    }

    public static GameKey Map(Keys key) => key switch
    {
        Keys.D1 or Keys.NumPad1 => GameKey.Digit1,
        Keys.D2 or Keys.NumPad2 => GameKey.Digit2,
        Keys.D3 or Keys.NumPad3 => GameKey.Digit3,
        Keys.Tab => GameKey.Tab,
        Keys.Enter => GameKey.Enter,
        Keys.Space => GameKey.Space,
        Keys.Escape => GameKey.Escape,
        Keys.Left => GameKey.Left,
        Keys.Right => GameKey.Right,
        Keys.Up => GameKey.Up,
        Keys.Down => GameKey.Down,
        Keys.F11 => GameKey.F11,
        Keys.LeftShift => GameKey.LeftShift,
        Keys.RightShift => GameKey.RightShift,
        Keys.LeftAlt => GameKey.LeftAlt,
        Keys.RightAlt => GameKey.RightAlt,
        Keys.LeftControl => GameKey.LeftControl,
        Keys.RightControl => GameKey.RightControl,
        _ => GameKey.None,
    };
}
