using Microsoft.Xna.Framework;
using Octile.Platform.Input;
using Octile.Platform.Logging;
using Octile.Platform.Storage;

namespace Octile.Desktop;

/// <summary>
/// The window's comforts: F11 or Alt+Enter between a window and borderless fullscreen, and the
/// window remembered from one run to the next (<see cref="WindowMemory"/>): its place and size,
/// and whether it was fullscreen. A size given on the command line wins over the remembered one.
/// What is remembered is written half a second after the window last changed, and at the exit.
/// </summary>
internal sealed class WindowKeeper
{
    private const double SaveDelaySeconds = 0.5;

    private readonly Microsoft.Xna.Framework.Game _game;
    private readonly GraphicsDeviceManager _graphics;
    private readonly PreferenceStore _prefs;
    private readonly GameLog _log;
    private readonly bool _remember;
    private readonly WindowBounds? _restorePlace;
    private readonly bool _restoreFullscreen;

    private WindowBounds _windowed;
    private bool _fullscreen;
    private bool _started;
    private double _changedAt = -1;

    public WindowKeeper(Microsoft.Xna.Framework.Game game, GraphicsDeviceManager graphics, CommandLine options,
                        PreferenceStore prefs, GameLog log, bool remember)
    {
        _game = game;
        _graphics = graphics;
        _prefs = prefs;
        _log = log;
        _remember = remember;
        if (!remember || WindowMemory.Load(prefs) is not var (bounds, fullscreen)) return;
        if (options.SizeGiven)
        {
            // The command line's size, at the remembered place, and windowed: a size was asked for.
            _restorePlace = bounds with { Width = options.Width, Height = options.Height };
            return;
        }
        graphics.PreferredBackBufferWidth = bounds.Width;
        graphics.PreferredBackBufferHeight = bounds.Height;
        _restorePlace = bounds;
        _restoreFullscreen = fullscreen;
    }

    public bool IsFullscreen => _fullscreen;

    /// <summary>Once the window exists: puts it back where it was, wholly on a monitor that is there now.</summary>
    public void Start()
    {
        if (_restorePlace is WindowBounds place)
        {
            var monitors = SdlDisplays.All(usable: true);
            var b = WindowMemory.Clamp(place, monitors);
            if (b.Width != _graphics.PreferredBackBufferWidth || b.Height != _graphics.PreferredBackBufferHeight)
            {
                _graphics.PreferredBackBufferWidth = b.Width;
                _graphics.PreferredBackBufferHeight = b.Height;
                _graphics.ApplyChanges();
            }
            MoveTo(b.X, b.Y);
            if (b != place) _log.Info($"Window: the remembered {Describe(place)} is put at {Describe(b)} to be seen whole");
        }
        _windowed = Current();
        _started = true;
        if (_restoreFullscreen) SetFullscreen(true, now: 0);
    }

    /// <summary>
    /// The fullscreen key (F11 unless the player chose another), or Enter with Alt held, switches
    /// fullscreen; the press is taken, so the game does not see it.
    /// </summary>
    public void HandleKeys(KeyboardSnapshot keys, double now, KeyChord fullscreen)
    {
        bool altEnter = (keys.PressModifiers(Key.Enter) & KeyModifiers.Alt) != 0 && keys.Take(Key.Enter);
        bool chosen = !fullscreen.IsNone && keys.IsPressFree(fullscreen.Key)
                      && (keys.PressModifiers(fullscreen.Key) & fullscreen.Modifiers) == fullscreen.Modifiers && keys.Take(fullscreen.Key);
        if (chosen || altEnter) SetFullscreen(!_fullscreen, now);
    }

    /// <summary>Once a frame: notes a moved or resized window and writes what is remembered once it has settled.</summary>
    public void Track(double now)
    {
        if (!_started) return;
        if (!_fullscreen)
        {
            var b = Current();
            if (b.Width > 0 && b.Height > 0 && b != _windowed)
            {
                _windowed = b;
                _changedAt = now;
            }
        }
        if (_changedAt >= 0 && now - _changedAt >= SaveDelaySeconds)
        {
            _changedAt = -1;
            Save();
        }
    }

    public void SetFullscreen(bool on, double now)
    {
        if (on == _fullscreen) return;
        // Borderless fullscreen is a window without decorations that covers its monitor, at the
        // desktop's own resolution. Done by hand rather than with the system's fullscreen state,
        // which leaves the window at its old size where no window manager carries that state out.
        var window = _game.Window;
        if (on)
        {
            _windowed = Current();
            var mode = _game.GraphicsDevice.Adapter.CurrentDisplayMode;
            var screen = SdlDisplays.ScreenOf(window.Handle) ?? new WindowBounds(0, 0, mode.Width, mode.Height);
            window.IsBorderless = true;
            _graphics.PreferredBackBufferWidth = screen.Width;
            _graphics.PreferredBackBufferHeight = screen.Height;
            _graphics.ApplyChanges();
            MoveTo(screen.X, screen.Y);
        }
        else
        {
            window.IsBorderless = false;
            _graphics.PreferredBackBufferWidth = _windowed.Width;
            _graphics.PreferredBackBufferHeight = _windowed.Height;
            _graphics.ApplyChanges();
            MoveTo(_windowed.X, _windowed.Y);
        }
        _fullscreen = on;
        _changedAt = now;
        var c = _game.Window.ClientBounds;
        _log.Info(on ? $"Window: fullscreen, {c.Width}x{c.Height}" : $"Window: windowed, {Describe(_windowed)}");
    }

    /// <summary>
    /// Writes the remembered window into the preference file now, as it is now: a window moved in the
    /// very frame the game ends in (a close right after a move) is stored at its new place.
    /// </summary>
    public void Save()
    {
        if (!_remember || !_started) return;
        if (!_fullscreen && Current() is { Width: > 0, Height: > 0 } now) _windowed = now;
        WindowMemory.Save(_prefs, _windowed, _fullscreen);
        _prefs.Flush();
    }

    /// <summary>
    /// Puts the window's inside at (x, y), the place <see cref="Current"/> reads, whatever frame the
    /// window manager draws round it: the window is placed by its inside (<see cref="X11Window"/>),
    /// and SDL takes off the frame's size it knows, so that much is added back.
    /// </summary>
    private void MoveTo(int x, int y)
    {
        var (left, top) = X11Window.PlacedByInside ? SdlDisplays.Borders(_game.Window.Handle) : (0, 0);
        _game.Window.Position = new Point(x + left, y + top);
    }

    private WindowBounds Current()
    {
        var c = _game.Window.ClientBounds;
        return new WindowBounds(c.X, c.Y, c.Width, c.Height);
    }

    private static string Describe(WindowBounds b) => $"{b.Width}x{b.Height} at ({b.X}, {b.Y})";
}
