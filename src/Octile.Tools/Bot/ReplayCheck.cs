using Octile.Game;
using Octile.Platform.Hosting;

namespace Octile.Tools.Bot;

/// <summary>What playing a replay back headless gave: its final score, or why it was refused.</summary>
public readonly record struct ReplayCheckResult(int Score, string? Refusal, int MovesPlayed)
{
    public bool Succeeded => Refusal is null;
}

/// <summary>
/// Plays a replay back in a headless host of its own (a fresh folder, advertising off), each move as
/// soon as the game takes it, to the lose panel: the final score it comes to, or the one line saying
/// which move could not be made. A replay of another version of the game is refused unplayed.
/// </summary>
public static class ReplayCheck
{
    public static ReplayCheckResult Run(Replay replay, string? contentRoot = null, string? scratchRoot = null, Action<HeadlessHost>? afterEnd = null)
    {
        if (replay.Version != GameVersion.Text)
            return new ReplayCheckResult(0, $"the replay was recorded by Octile {replay.Version}, this is Octile {GameVersion.Text}", 0);
        using var host = BotPlayer.StartHost(replay.Seed, ads: null, contentRoot: contentRoot, scratchRoot: scratchRoot ?? Simulation.DefaultScratchRoot(),
                                             keepLogLines: BotPlayer.JournalLines,
                                             beforeLoad: h => GameSession.Of(h.World).StartPlayback(h.World, replay, atOnce: true));
        var session = GameSession.Of(host.World);
        // Generous: the intro, a frame or two a move, the lose flow's seconds.
        double limit = host.World.Time.Now + 60 + replay.Moves.Count * 2.0;
        while (host.World.Time.Now < limit)
        {
            host.RunFrame();
            if (session.PlaybackPlayerOrNull is not { } player) continue;
            if (player.Refusal is string why) return new ReplayCheckResult(0, why, player.Done);
            if (player.Finished)
            {
                afterEnd?.Invoke(host);
                return new ReplayCheckResult(player.FinalScore, null, player.Done);
            }
        }
        int done = session.PlaybackPlayerOrNull?.Done ?? 0;
        return new ReplayCheckResult(0, done < replay.Moves.Count
            ? $"move {done + 1}: the game never took it"
            : "the game did not end after its last move", done);
    }
}
