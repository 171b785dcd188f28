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

    // Every game key under the framework's name for it (KeyNames gives the same names the
    // preference file keeps), and the keypad's digits as the row's.
    private static readonly Dictionary<Keys, GameKey> s_map = BuildMap();

    private static Dictionary<Keys, GameKey> BuildMap()
    {
        var d = new Dictionary<Keys, GameKey>();
        foreach (var k in Enum.GetValues<GameKey>())
            if (k != GameKey.None && Enum.TryParse<Keys>(KeyNames.Name(k), out var framework)) d[framework] = k;
        for (int i = 0; i <= 9; i++) d[Keys.NumPad0 + i] = d[Keys.D0 + i];
        return d;
    }

    public static GameKey Map(Keys key) => s_map.TryGetValue(key, out var k) ? k : GameKey.None;
}
