using System.Globalization;
using System.Numerics;
using Octile.Game;
using Octile.Platform;
using Octile.Platform.Ads;
using Octile.Platform.Hosting;
using Octile.Platform.Input;
using Octile.Platform.Logging;

namespace Octile.Tools.Bot;

/// <summary>The bot could not go on: the game stopped answering the way a player expects.</summary>
public sealed class BotStuckException(string message) : Exception(message);

/// <summary>How one game the bot played went.</summary>
public readonly record struct GameResult(int Score, int Turns, int Revives, bool LostAfterRefill, double GameSeconds);

/// <summary>
/// Plays the game scene of a headless host the way a player does: a press on a tray slot, a drag of
/// the pointer to where the chosen figure should land, a release there; it takes the revive when one
/// is offered (if asked to), closes full-screen advertisements with the Back key (Escape as the game comes) once they may be closed,
/// and restarts from the lose panel with its button. Choices come from <see cref="GreedyChoice"/>.
/// Everything runs in the host's game time, one fixed step a frame.
/// </summary>
public sealed class BotPlayer
{
    private readonly GreedyChoice _choice;
    private readonly bool[] _occupied = new bool[64];
    private readonly Point[]?[] _shapes = new Point[]?[3];
    private bool _lostAfterRefill;
    private int _revivesThisGame;
    private double _gameStart;

    public BotPlayer(HeadlessHost host, int seed, bool takeRevives = true, BotStyle style = BotStyle.Greedy)
    {
        Host = host;
        TakeRevives = takeRevives;
        _choice = new GreedyChoice(seed) { Style = style };
        _gameStart = host.World.Time.Now;
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public bool TakeRevives { get; set; }

    /// <summary>Runs after every turn the bot has made, once the drop has been resolved.</summary>
    public Action<BotPlayer>? AfterTurn { get; set; }

    /// <summary>The last turn's placement, and the board as the bot's own reading of the rules says the turn leaves it (index x + 8 y, true: occupied).</summary>
    public Placement LastMove { get; private set; }
    public bool[] ExpectedBoard { get; } = new bool[64];
    public bool[] BoardBefore { get; } = new bool[64];
    public Point[] LastShape { get; private set; } = Array.Empty<Point>();

    /// <summary>Drops that did not take (the figure went back to its slot); a sound game has none.</summary>
    public int MissedDrops { get; private set; }

    /// <summary>Where the last drop that did not take was aimed, and where the figure was.</summary>
    public string? LastMiss { get; private set; }

    public int TurnsThisGame { get; private set; }
    public int TotalTurns { get; private set; }

    /// <summary>The longest stretch of game time without a turn, an advertisement or a panel to act on before the bot gives up.</summary>
    public float PatienceSeconds { get; set; } = 60f;

    /// <summary>The game scene's hub, board and panels in the bot's world (read from its registry, between frames).</summary>
    public GameEngine? Hub => World.Registry.Get<GameEngine>();
    public BlockManager? Board => Hub?.BlockManager;
    private Settings? Panels => World.Registry.Get<Settings>();

    /// <summary>
    /// Makes the game scene in a fresh headless host the way the window does: the first scene's
    /// advertising manager starts the network and hands over to the game scene. The tutorial is
    /// marked done unless <paramref name="tutorial"/> is set.
    /// </summary>
    /// <param name="keepLogLines">The log lines the host keeps in memory: a test's reading them asks for
    /// many (the default); <c>simulate</c> keeps <see cref="JournalLines"/>, enough for the bot's own look back.</param>
    public static HeadlessHost StartHost(int seed, Func<World, IAdNetwork>? ads, string? dataDir = null, string? contentRoot = null, bool tutorial = false,
                                         string? scratchRoot = null, int keepLogLines = GameLog.MaxLinesInMemory,
                                         Action<HeadlessHost>? beforeLoad = null)
    {
        var host = new HeadlessHost(new HeadlessOptions
        {
            Seed = seed, Ads = ads, DataDir = dataDir, ScratchRoot = scratchRoot, ContentRoot = contentRoot ?? AppContext.BaseDirectory,
            KeepLogLines = keepLogLines,
        });
        if (!tutorial && !host.Preferences.HasKey("tutorial")) host.Preferences.SetInt("tutorial", 3);
        beforeLoad?.Invoke(host);
        GameScenes.Register(host.World);
        host.World.LoadScene(SceneIndex.First);
        return host;
    }

    /// <summary>
    /// Plays until the lose panel shows and returns how the game went; with <paramref name="restart"/>
    /// it then presses the restart button and waits until the next game's tray is dealt.
    /// </summary>
    public GameResult PlayGame(bool restart = false)
    {
        WaitForTray();
        double idleSince = World.Time.Now;
        while (true)
        {
            if (Panels is { LosePanelShown: true } p)
            {
                var result = new GameResult((int)Math.Round(Hub!.ScoreManager!.score), TurnsThisGame,
                                            _revivesThisGame, _lostAfterRefill, World.Time.Now - _gameStart);
                if (restart) Restart(p);
                return result;
            }
            if (Act()) idleSince = World.Time.Now;
            else Host.RunFrame();
            if (World.Time.Now - idleSince > PatienceSeconds)
                throw new BotStuckException($"nothing to do for {PatienceSeconds} s of game time after {TurnsThisGame} turns: {Describe()}; last missed drop: {LastMiss}");
        }
    }

    /// <summary>Makes <paramref name="turns"/> turns, restarting from the lose panel when a game ends meanwhile.</summary>
    public void PlayTurns(int turns)
    {
        WaitForTray();
        int goal = TotalTurns + turns;
        double idleSince = World.Time.Now;
        while (TotalTurns < goal)
        {
            if (Panels is { LosePanelShown: true } p)
            {
                Restart(p);
                idleSince = World.Time.Now;
                continue;
            }
            if (Act()) idleSince = World.Time.Now;
            else Host.RunFrame();
            if (World.Time.Now - idleSince > PatienceSeconds)
                throw new BotStuckException($"nothing to do for {PatienceSeconds} s of game time after {TurnsThisGame} turns: {Describe()}; last missed drop: {LastMiss}");
        }
    }

    /// <summary>Runs until the game scene is up and its tray has been dealt.</summary>
    public void WaitForTray()
    {
        if (!Host.RunUntil(() => World.CurrentScene == SceneIndex.Game && Board is { } b && b.containers.Length == 3
                                 && b.containers.Any(s => s.HasGroup) && Hub?.MovementController is not null, 30f))
            throw new BotStuckException("no tray was dealt within 30 s of game time: " + Describe());
    }

    /// <summary>
    /// Presses the key the player's table puts Back on (Escape as the game comes; the folder the bot
    /// plays in may hold another), with the modifier held with it, if any.
    /// </summary>
    private void TapBack()
    {
        var chord = World.Input.Keyboard.ChordOf(InputAction.Back);
        if (chord.IsNone) chord = KeyboardSource.DefaultOf(InputAction.Back);
        var modifier = (chord.Modifiers & KeyModifiers.Control) != 0 ? Key.LeftControl
                     : (chord.Modifiers & KeyModifiers.Alt) != 0 ? Key.LeftAlt
                     : (chord.Modifiers & KeyModifiers.Shift) != 0 ? Key.LeftShift
                     : Key.None;
        if (modifier == Key.None) Host.TapKey(chord.Key);
        else Host.TapKey(modifier, chord.Key);
    }

    /// <summary>One thing a player would do now, if there is one: close an advertisement, take the revive, make a move.</summary>
    private bool Act()
    {
        if (World.Ads is LocalAdNetwork { Showing: { } ad })
        {
            if (!ad.Closable) return false;
            TapBack();
            return true;
        }
        var panels = Panels;
        if (panels is null) return false;
        if (panels.Counting)
        {
            if (!TakeRevives || panels.SecondsLeft > 4.5f) return false;
            var control = panels.revivePanel!.Owner.Children.First(c => c.Name == "ReviveButton");
            long before = World.Log.Written;
            Host.Click(control.Transform.WorldRect.Center);
            if (LinesSince(before).Any(l => l.Text == "Reviving")) _revivesThisGame++;
            return true;
        }
        if (panels.revivePanel is { Owner.ActiveSelf: true }) return false;
        return TryMove();
    }

    private bool TryMove()
    {
        var board = Board;
        var hub = Hub;
        if (board is null || hub?.MovementController is not { } mc || mc.IsFrozen || mc.IsDragging) return false;
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
                _occupied[x + 8 * y] = !board.Keepers[new Point(x, y)].isFree;
        int inTray = 0;
        for (int s = 0; s < 3; s++)
        {
            var group = board.containers[s].Group;
            _shapes[s] = group is { IsDestroyed: false } ? group.blockLocations : null;
            if (group is not null) inTray++;
        }
        if (_shapes.All(s => s is null)) return false;
        if (_choice.Choose(_occupied, _shapes) is not { } move) return false;
        GreedyChoice.Apply(_occupied, _shapes[move.Slot]!, move.X, move.Y, ExpectedBoard);
        Array.Copy(_occupied, BoardBefore, 64);
        LastShape = _shapes[move.Slot]!;
        LastMove = move;
        return Drag(board, hub, mc, move, lastOfTray: inTray == 1);
    }

    /// <summary>The ghost is shown with its tiles on exactly these cells, in tile order.</summary>
    private static bool GhostOn(BlockManager board, BlockKeeper[] cells)
    {
        if (board.tempGroup is not { } ghost || !ghost.Owner.ActiveSelf || board.lastRaycasts.Count != cells.Length) return false;
        for (int k = 0; k < cells.Length; k++)
            if (board.lastRaycasts[k] != cells[k].Owner) return false;
        return true;
    }

    /// <summary>Press on the slot, drag so that the figure's tiles are headed for the target cells, release.</summary>
    private bool Drag(BlockManager board, GameEngine hub, MovementController mc, Placement move, bool lastOfTray)
    {
        var slot = board.containers[move.Slot];
        var figure = slot.Group!;
        var shape = figure.blockLocations;
        var cells = new Vector2[shape.Length];
        var targets = new BlockKeeper[shape.Length];
        for (int k = 0; k < shape.Length; k++)
            targets[k] = board.Keepers[new Point(move.X + shape[k].X - shape[0].X, move.Y + shape[k].Y - shape[0].Y)];
        Host.Press(slot.Transform.WorldRect.Center);
        if (!mc.IsDragging || mc.Current != slot)
        {
            // The slot did not take the press (a figure still growing in, a panel over it): let go and wait.
            Host.Release();
            return false;
        }
        // A quick hand: each frame the pointer goes where the figure, grown and at rest, holds the
        // middle of its tiles on the middle of the target cells, and lets go once the ghost shows on
        // those cells with every tile headed well inside its cell (a shake of the board may be
        // moving them): the game decides the drop where the figure is headed, however far behind
        // its easing still draws it. The cells are looked at afresh each frame, as a player's eye
        // follows the board: the layout may move it meanwhile (a banner arriving, a resize).
        var hold = mc.HoldOffset(touch: Host.PointerIsTouch);
        var max = new Vector2(World.ScreenWidth - 1, World.ScreenHeight - 1);
        for (int i = 0; i < 300; i++)
        {
            var goal = Vector2.Zero;
            float size = float.MaxValue;
            for (int k = 0; k < shape.Length; k++)
            {
                var rect = targets[k].Transform.WorldRect;
                cells[k] = rect.Center;
                goal += rect.Center / shape.Length;
                size = Math.Min(size, Math.Min(rect.Width, rect.Height));
            }
            float near = size * 0.3f;
            var at = figure.Transform.Position;
            var pivot = new Vector2(at.X, at.Y);
            float scale = Math.Max(figure.Transform.LocalScale.X, 0.01f);
            // Where each tile comes to rest under the pointer as it is: the figure at pointer + hold, at scale 1.
            var headed = Host.PointerPosition + hold;
            var middle = Vector2.Zero;
            bool inside = true;
            for (int k = 0; k < shape.Length; k++)
            {
                var offset = (TilePosition(figure, k) - pivot) / scale;
                middle += offset / shape.Length;
                var rest = headed + offset;
                inside &= Math.Abs(rest.X - cells[k].X) <= near && Math.Abs(rest.Y - cells[k].Y) <= near;
            }
            if (inside && GhostOn(board, targets)) break;
            Host.MoveTo(Vector2.Clamp(goal - middle - hold, Vector2.Zero, max), 1);
        }
        string aim = $"{figure.Name} to ({move.X}, {move.Y}): tiles [{string.Join(" ", Enumerable.Range(0, shape.Length).Select(k => TilePosition(figure, k)))}] " +
                     $"over cells [{string.Join(" ", cells)}], scale {figure.Transform.LocalScale.X}, pointer {Host.PointerPosition}";
        Host.Release();
        if (slot.Group == figure && !figure.IsDestroyed)
        {
            // The drop did not take: the figure went back. Wait for it to settle in its slot.
            MissedDrops++;
            LastMiss = aim;
            Host.RunSeconds(0.4f);
            return false;
        }
        TurnsThisGame++;
        TotalTurns++;
        if (board.Lost) _lostAfterRefill = lastOfTray;
        // The bot's journal: the turn is over and, the game says, stored. A test that kills the
        // process reads it to know which stored game must be on disk.
        World.Log.Info(string.Format(CultureInfo.InvariantCulture, "Bot turn {0}: score {1}, {2}",
                                     TotalTurns, Math.Round(hub.ScoreManager?.score ?? 0f), board.Lost ? "lost" : "playing"));
        if (World.Log.Lines.Count > 20_000) World.Log.Clear();
        AfterTurn?.Invoke(this);
        return true;
    }

    /// <summary>The fewest log lines a host the bot plays in keeps: what one click writes, and the last few for <see cref="Describe"/>.</summary>
    public const int JournalLines = 64;

    /// <summary>The kept log lines written since the log had written <paramref name="mark"/> lines.</summary>
    private IEnumerable<LogLine> LinesSince(long mark)
    {
        var lines = World.Log.Lines;
        long since = Math.Min(World.Log.Written - mark, lines.Count);
        for (int i = lines.Count - (int)since; i < lines.Count; i++) yield return lines[i];
    }

    private readonly List<Octile.Platform.UI.UiHit> _hits = new();

    private Octile.Platform.Scene.SceneObject? TopHit(Vector2 screen)
    {
        World.HitTest(screen, _hits);
        return _hits.Count > 0 ? _hits[0].Object : null;
    }

    private static Vector2 TilePosition(BlockGroup f, int tile)
    {
        var p = f.blocks[tile].Transform.Position;
        return new Vector2(p.X, p.Y);
    }

    private void Restart(Settings panels)
    {
        var control = panels.losePanel!.Children.First(c => c.Name == "RestartButton");
        // The panel's controls fade in; a press before that may fall through.
        if (!Host.RunUntil(() => TopHit(control.Transform.WorldRect.Center) == control, 10f))
            throw new BotStuckException("the restart button never came up: " + Describe());
        var old = Hub;
        Host.Click(control.Transform.WorldRect.Center);
        // The restart shows an advertisement first (where there is one); close it, then the new game.
        double until = World.Time.Now + 60;
        while (World.Time.Now < until && (Hub == old || Board is not { } b || !b.containers.Any(s => s.HasGroup)))
        {
            if (World.Ads is LocalAdNetwork { Showing: { Closable: true } }) TapBack();
            else Host.RunFrame();
        }
        if (Hub == old) throw new BotStuckException("the restart did not start a new game: " + Describe());
        WaitForTray();
        TurnsThisGame = 0;
        _revivesThisGame = 0;
        _lostAfterRefill = false;
        _gameStart = World.Time.Now;
    }

    /// <summary>A line on where the game stands, for a report of a stuck bot.</summary>
    public string Describe()
    {
        var b = Board;
        var p = Panels;
        string tray = b is null ? "no board" : string.Join(",", b.containers.Select(s => s.Group?.Name ?? "-"));
        return $"scene {World.CurrentScene}, time {World.Time.Now:0.0} s, tray [{tray}], lost {b?.Lost}, counting {p?.Counting}, " +
               $"lose panel {p?.LosePanelShown}, ad {(World.Ads as LocalAdNetwork)?.Showing?.GetType().Name ?? "none"}, last log: " +
               string.Join(" | ", World.Log.Lines.TakeLast(5).Select(l => l.Text));
    }

    /// <summary>The error lines of the log since it was last cleared.</summary>
    public static IEnumerable<LogLine> Errors(GameLog log) => log.Lines.Where(l => l.Level == LogLevel.Error);
}
