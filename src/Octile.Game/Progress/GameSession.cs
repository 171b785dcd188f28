using System.Globalization;
using System.Runtime.CompilerServices;
using Octile.Platform;
using Octile.Platform.Randomness;

namespace Octile.Game;

/// <summary>What the world's game scene plays: the ordinary game, a date's daily challenge, or a replay played back.</summary>
public enum GameKind
{
    Ordinary,
    Daily,
    Playback,
}

/// <summary>
/// What a world plays across its scene loads, and the record of the game being played: from its first
/// tray the random source's state, each move and revive, the lines and the longest combo. When the
/// game ends (the lose panel) it is kept as a replay in the data folder and counted in the
/// statistics; a daily's score is stored for its date. One session per world.
/// </summary>
public sealed class GameSession
{
    private static readonly ConditionalWeakTable<World, GameSession> Sessions = new();

    /// <summary>The world's session, made on first use (the ordinary game).</summary>
    public static GameSession Of(World world) => Sessions.GetValue(world, static _ => new GameSession());

    /// <summary>The world's session when one was made; null for a world that never had one (the ordinary game).</summary>
    public static GameSession? Find(World world) => Sessions.TryGetValue(world, out var s) ? s : null;

    public static bool IsPlayback(World world) => Find(world) is { Kind: GameKind.Playback };

    public GameKind Kind { get; private set; } = GameKind.Ordinary;
    public bool IsDaily => Kind == GameKind.Daily;

    /// <summary>The date of the daily challenge being played.</summary>
    public DateOnly? DailyDate { get; private set; }

    /// <summary>The replay being played back.</summary>
    public Replay? Playback { get; private set; }

    /// <summary>Game seconds of the recording per second of play back in the window.</summary>
    public double PlaybackSpeed { get; private set; } = 1;

    /// <summary>Moves are applied as soon as the game can take them (a check without a window).</summary>
    public bool PlaybackAtOnce { get; private set; }

    /// <summary>The file the last finished game was kept in (the lose panel's "watch" plays it).</summary>
    public string? LastReplayPath { get; private set; }

    /// <summary>The replay of the last finished game, as it was kept.</summary>
    public Replay? LastReplay { get; private set; }

    /// <summary>Said in the log when a daily cannot be played again.</summary>
    public string? LastRefusal { get; private set; }

    // ---- The game being played ------------------------------------------------------------------

    private bool _recording;
    private bool _restored;
    private string _state = "";
    private RandomState? _dealtFrom;
    private GameRandom? _trayRandom;

    /// <summary>
    /// The source the tray is dealt from: the world's own in the ordinary game (as it always was); a
    /// daily's own, seeded from its date, so that the trays follow from the moves alone and not from
    /// when the other draws of the world's source (the words of praise) came; a play back's own,
    /// set to the recorded states.
    /// </summary>
    public static GameRandom TrayRandom(World world) =>
        Find(world) is { Kind: not GameKind.Ordinary } s && s._trayRandom is { } own ? own : world.Random;

    /// <summary>Called after each step of a play back with the number of steps made (tests compare the boards).</summary>
    public Action<int>? AfterPlaybackStep;

    /// <summary>The step of the play back being made now (its recorded deal state is taken up).</summary>
    internal ReplayMove? PlaybackStep;
    private double _start;
    private readonly List<ReplayMove> _moves = new(256);
    private int _lines;
    private int _longestCombo;
    private int _revives;
    private bool _over;

    /// <summary>The moves recorded so far in this game.</summary>
    public IReadOnlyList<ReplayMove> Moves => _moves;

    /// <summary>The game being played has been recorded from its first tray.</summary>
    public bool Recording => _recording;

    /// <summary>Game time when the game's first tray was dealt.</summary>
    public double StartTime => _start;

    // ---- Choosing what is played ----------------------------------------------------------------

    /// <summary>
    /// Makes the next game scene the daily challenge of <paramref name="date"/>. Refused (false, with
    /// the line saying so in <paramref name="refusal"/>, also logged) when that date's daily has been
    /// played already: one attempt a date, its stored score shown.
    /// </summary>
    public bool TryStartDaily(World world, DateOnly date, out string? refusal)
    {
        refusal = null;
        if (DataDir(world) is string dir && Statistics.Load(dir, world.Log).Dailies.TryGetValue(date, out int score))
        {
            refusal = string.Format(CultureInfo.InvariantCulture, "The daily challenge of {0} has been played already: score {1}",
                                    DailyChallenge.Text(date), score);
            LastRefusal = refusal;
            world.Log.Info(refusal);
            return false;
        }
        var prefs = world.Preferences;
        string stored = prefs.GetString(DailyDateKey, "");
        if (stored.Length > 0 && stored != DailyChallenge.Text(date))
        {
            // A daily of another date left in progress can no longer be finished: it is not that date any more.
            world.Log.Info($"The daily challenge of {stored} left in progress is dropped");
            DropDaily(prefs);
        }
        Kind = GameKind.Daily;
        DailyDate = date;
        Playback = null;
        _trayRandom = new GameRandom(DailyChallenge.Seed(date));
        world.Log.Info("Daily challenge of " + DailyChallenge.Text(date));
        return true;
    }

    /// <summary>Makes the next game scene play <paramref name="replay"/> back; <paramref name="atOnce"/>: as fast as the game takes the moves.</summary>
    public void StartPlayback(World world, Replay replay, double speed = 1, bool atOnce = false)
    {
        Kind = GameKind.Playback;
        Playback = replay;
        PlaybackSpeed = speed;
        PlaybackAtOnce = atOnce;
        DailyDate = null;
        _trayRandom = new GameRandom(replay.Seed);
        ForgetPlaybackStore(world.Preferences);
        world.Log.Info($"Playing back a replay of {replay.Moves.Count} moves (score {replay.Score})");
    }

    /// <summary>After a daily or a play back the next game is the ordinary one again.</summary>
    public void BackToOrdinary(World world)
    {
        if (Kind == GameKind.Playback) ForgetPlaybackStore(world.Preferences);
        Kind = GameKind.Ordinary;
        DailyDate = null;
        Playback = null;
        _trayRandom = null;
    }

    // ---- Hooks of the game scene --------------------------------------------------------------

    /// <summary>A game scene starts: nothing is recorded of it until its first tray.</summary>
    public void OnSceneStart(World world)
    {
        _recording = false;
        _restored = false;
        _dealtFrom = null;
        _over = false;
        _moves.Clear();
        _lines = 0;
        _longestCombo = 0;
        _revives = 0;
        _start = world.Time.Now;
    }

    /// <summary>
    /// Figures are about to be dealt (<paramref name="help"/>: the revive's). The first tray of a fresh
    /// game begins its record, with the state the tray is dealt from: a daily's source starts again
    /// from its date, a play back's takes up the recorded state. Every later deal notes the state it
    /// is dealt from for the step that made it, and a play back takes up the state recorded there.
    /// </summary>
    public void BeforeDeal(World world, bool help)
    {
        if (!_recording)
        {
            if (help || _restored) return;
            if (Kind == GameKind.Daily && DailyDate is DateOnly d) _trayRandom = new GameRandom(DailyChallenge.Seed(d));
            else if (Kind == GameKind.Playback && Playback is { } r) _trayRandom?.Restore(r.State);
            _recording = true;
            _state = TrayRandom(world).State;
            _moves.Clear();
            _lines = 0;
            _longestCombo = 0;
            _revives = 0;
            _start = world.Time.Now;
            return;
        }
        if (Kind == GameKind.Playback && PlaybackStep is { Deal: { } state }) _trayRandom?.Restore(state);
        _dealtFrom = TrayRandom(world).Current;
    }

    /// <summary>A stored game was restored (it is counted when it ends, not recorded); a daily's source takes up the state it was stored with.</summary>
    public void OnRestored(World world)
    {
        _restored = true;
        if (Kind != GameKind.Daily || _trayRandom is null) return;
        string state = world.Preferences.GetString(DailyRandomKey, "");
        if (!_trayRandom.Restore(state)) world.Log.Info("The stored daily challenge has no random state; its trays go on from the date's");
    }

    /// <summary>What a daily stores beside its game after every move: its date and the random source's state.</summary>
    public void OnStored(World world)
    {
        if (Kind != GameKind.Daily || DailyDate is not DateOnly d) return;
        var prefs = world.Preferences;
        prefs.SetString(DailyDateKey, DailyChallenge.Text(d));
        prefs.SetString(DailyRandomKey, TrayRandom(world).State);
    }

    /// <summary>
    /// A turn begins: it belongs to the record only when the record began before it (the lesson's
    /// last move deals the first tray of the game after it, and is no move of that game).
    /// </summary>
    public void OnMoveStart() => _moveRecorded = _recording;

    private bool _moveRecorded;

    /// <summary>A turn was played: the figure of <paramref name="slot"/> with its first tile on (x, y).</summary>
    public void OnMove(World world, int slot, int x, int y, int linesCleared, int comboLevel)
    {
        if (_recording && !_moveRecorded)
        {
            // The move that dealt the first tray: its deal is the record's start.
            _dealtFrom = null;
            return;
        }
        _lines += linesCleared;
        if (comboLevel > _longestCombo) _longestCombo = comboLevel;
        if (_recording) _moves.Add(new ReplayMove(slot, x, y, world.Time.Now - _start, _dealtFrom));
        _dealtFrom = null;
    }

    /// <summary>A revive was taken and its help figures dealt.</summary>
    public void OnRevive(World world)
    {
        _revives++;
        if (_recording) _moves.Add(ReplayMove.Revive(world.Time.Now - _start, _dealtFrom));
        _dealtFrom = null;
    }

    /// <summary>A revive may be offered: never in a daily; in a play back where the recording took one.</summary>
    public bool ReviveAllowed(bool rewardedReady) => Kind switch
    {
        GameKind.Daily => false,
        GameKind.Playback => PlaybackPlayer.NextIsRevive,
        _ => rewardedReady,
    };

    /// <summary>The player of the play back running in the game scene (set by it).</summary>
    public ReplayPlayer? PlaybackPlayerOrNull { get; internal set; }

    private ReplayPlayer PlaybackPlayer => PlaybackPlayerOrNull ?? throw new InvalidOperationException("No replay player in the scene.");

    /// <summary>
    /// The game has ended on the lose panel with <paramref name="score"/>: kept as a replay (when it was
    /// recorded from its first tray) and counted in the statistics; a daily's score is stored for its date.
    /// </summary>
    public void OnGameOver(World world, int score)
    {
        if (_over) return;
        _over = true;
        if (Kind == GameKind.Playback)
        {
            PlaybackPlayerOrNull?.OnGameOver(score);
            return;
        }
        var game = Record(world, score);
        if (Kind == GameKind.Daily) DropDaily(world.Preferences);
        string? dir = DataDir(world);
        if (dir is null) return;
        // The statistics first: a missing file is made from the replays kept, which must not hold this game yet.
        var stats = Statistics.Load(dir, world.Log);
        stats.Add(game);
        stats.Save(dir, world.Log);
        if (_recording)
        {
            LastReplayPath = ReplayFolder.Save(dir, game, world.Log);
            LastReplay = game;
        }
        else world.Log.Info("The game resumed from the stored one is counted, not kept as a replay");
        world.Log.Info(string.Format(CultureInfo.InvariantCulture, "Game over: score {0}, {1} turns{2}", score, game.Turns,
                                     game.Daily is DateOnly d ? ", daily challenge of " + DailyChallenge.Text(d) : ""));
    }

    /// <summary>The game being played as far as it has gone, as a replay (null when it was not recorded from its first tray).</summary>
    public Replay? SoFar(World world, int score) => !_recording ? null : Record(world, score);

    /// <summary>The game as recorded so far, with <paramref name="score"/> as its score.</summary>
    private Replay Record(World world, int score) => new Replay
    {
        Seed = world.Random.Seed,
        State = _state,
        Daily = Kind == GameKind.Daily ? DailyDate : null,
        Finished = DateTime.UtcNow,
        Score = score,
        Lines = _lines,
        LongestCombo = _longestCombo,
        Revives = _revives,
        Seconds = Math.Max(0, world.Time.Now - _start),
        Moves = new List<ReplayMove>(_moves),
    };

    // ---- Storage ------------------------------------------------------------------------------

    /// <summary>The date of the daily stored in progress, and the random source's state it goes on from.</summary>
    public const string DailyDateKey = "daily.date";
    public const string DailyRandomKey = "daily.random";

    private static void DropDaily(Octile.Platform.Storage.PreferenceStore prefs)
    {
        foreach (var key in StoredKeys.Daily.StoredGame) prefs.DeleteKey(key);
        prefs.DeleteKey(DailyDateKey);
        prefs.DeleteKey(DailyRandomKey);
        prefs.Flush();
    }

    private static void ForgetPlaybackStore(Octile.Platform.Storage.PreferenceStore prefs)
    {
        bool any = false;
        foreach (var key in StoredKeys.Playback.StoredGame.Append(StoredKeys.Playback.Best))
        {
            if (!prefs.HasKey(key)) continue;
            prefs.DeleteKey(key);
            any = true;
        }
        if (any) prefs.Flush();
    }

    /// <summary>
    /// The data folder of the world: the folder of its preference file, when that is a data folder's
    /// <c>preferences.json</c> (a world made without one keeps nothing there).
    /// </summary>
    public static string? DataDir(World world)
    {
        string path = world.Preferences.FilePath;
        return Path.GetFileName(path) == "preferences.json" ? Path.GetDirectoryName(path) : null;
    }
}

