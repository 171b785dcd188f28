using System.Globalization;
using Octile.Platform.Input;
using Octile.Platform.Scene;

namespace Octile.Game;

/// <summary>
/// Plays a replay back in the game scene: each recorded move is made on the board at its own game
/// time (times the speed), a recorded revive takes the revive offer, and the game ends on the lose
/// panel as it did. The player's own hands are kept off the tray meanwhile. Space pauses and goes
/// on, the right arrow makes the next move at once. A move that no longer fits (another version's
/// figures, a hand-edited file) stops the play back with one line naming the move.
/// </summary>
public sealed class ReplayPlayer : Component
{
    private GameSession? _session;
    private Replay? _replay;
    private int _next;
    private double _clock;
    private bool _stepOnce;

    /// <summary>Play back halted by Space.</summary>
    public bool Paused { get; set; }

    /// <summary>Why the play back stopped before its end; null while it goes on or once it has ended as recorded.</summary>
    public string? Refusal { get; private set; }

    /// <summary>The game reached the lose panel.</summary>
    public bool Finished { get; private set; }

    public int FinalScore { get; private set; }

    /// <summary>Moves made so far (revives included).</summary>
    public int Done => _next;

    /// <summary>The next recorded step is a revive.</summary>
    public bool NextIsRevive => _replay is not null && _next < _replay.Moves.Count && _replay.Moves[_next].IsRevive;

    protected override void OnCreated()
    {
        _session = GameSession.Of(World);
        _replay = _session.Playback;
        _session.PlaybackPlayerOrNull = this;
    }

    protected override void OnDestroyed()
    {
        if (_session?.PlaybackPlayerOrNull == this) _session.PlaybackPlayerOrNull = null;
    }

    protected override void OnFrame()
    {
        if (_replay is null || _session is null || Refusal is not null || Finished) return;
        var keys = World.Keys;
        if (keys.AnyPressed)
        {
            if (keys.Take(Key.Space)) Paused = !Paused;
            if (keys.Take(Key.Right)) _stepOnce = true;
        }
        var hub = GameEngine.Engine;
        if (hub?.BlockManager is not { } board || hub.MovementController is not { } mc) return;
        // The player's hands stay off the tray: the recording plays.
        if (!mc.IsFrozen) mc.Freeze();
        if (!_session.Recording) return;
        if (!Paused) _clock += World.Time.DeltaTime * _session.PlaybackSpeed;
        if (_next >= _replay.Moves.Count) return;
        var move = _replay.Moves[_next];
        // A revive is taken as soon as it is offered: the recording's time of it includes the
        // advertisement watched for it, which a play back does not show.
        bool due = _session.PlaybackAtOnce || _stepOnce || move.IsRevive || _clock >= move.Time;
        if (!due) return;
        var panels = Settings.Preferences;
        if (move.IsRevive)
        {
            if (panels is { Counting: true })
            {
                _stepOnce = false;
                _next++;
                _clock = Math.Max(_clock, move.Time);
                _session.PlaybackStep = move;
                panels.TakeRecordedRevive();
                _session.PlaybackStep = null;
                mc.Freeze();
                _session.AfterPlaybackStep?.Invoke(_next);
            }
            else if (!board.Lost) Refuse($"move {_next + 1}: a revive where the game was not lost");
            return;
        }
        if (panels is { Ending: true })
        {
            if (panels is { LosePanelShown: true } || panels is { Counting: true })
                Refuse($"move {_next + 1}: the game was already over");
            return;
        }
        var slot = board.containers[move.Slot];
        if (slot.Group is not { IsDestroyed: false } figure)
        {
            Refuse($"move {_next + 1}: slot {move.Slot + 1} is empty");
            return;
        }
        var shape = figure.blockLocations;
        var cells = new List<BlockKeeper>(shape.Length);
        foreach (var p in shape)
        {
            var at = new Point(move.X + p.X - shape[0].X, move.Y + p.Y - shape[0].Y);
            if (!board.Keepers.TryGetValue(at, out var cell) || !cell.isFree)
            {
                Refuse(string.Format(CultureInfo.InvariantCulture, "move {0}: the figure of slot {1} ({2}) does not fit at ({3}, {4})",
                                     _next + 1, move.Slot + 1, figure.Name, move.X, move.Y));
                return;
            }
            cells.Add(cell);
        }
        _stepOnce = false;
        _next++;
        _clock = Math.Max(_clock, move.Time);
        _session.PlaybackStep = move;
        // Taken up as a hand takes it: at the board's size (the tray shows it smaller), so its tiles fill their cells.
        World.Tweens.KillAll(figure.Transform, complete: true);
        figure.Transform.LocalScale = System.Numerics.Vector3.One;
        bool taken = board.Move(slot, cells);
        _session.PlaybackStep = null;
        if (!taken) Refuse($"move {_next}: the board did not take it");
        else _session.AfterPlaybackStep?.Invoke(_next);
        if (taken && _next == _replay.Moves.Count) World.Log.Info($"Replay: all {_next} moves made");
    }

    private void Refuse(string why)
    {
        Refusal = "The replay cannot be played on: " + why;
        World.Log.Error(Refusal);
    }

    internal void OnGameOver(int score)
    {
        FinalScore = score;
        Finished = true;
        if (_replay is not null && _next < _replay.Moves.Count && Refusal is null)
            Refuse($"move {_next + 1}: the game was already over");
        World.Log.Info(string.Format(CultureInfo.InvariantCulture, "Replay played back: score {0}, {1} of {2} moves", score, _next,
                                     _replay?.Moves.Count ?? 0));
    }
}
