using System.Collections.Concurrent;
using Octile.Game;
using Octile.Platform.Ads;
using Octile.Tools.Bot;

namespace Octile.Tests.Progress;

/// <summary>Finished games kept as replays, played back headless to the same final score; damaged or unfitting replays refused.</summary>
public class ReplayTests
{
    /// <summary>The bot's games (with revives), each kept as a replay, each replay played back.</summary>
    [Fact]
    public void Every_game_the_bot_plays_is_kept_and_plays_back_to_the_score_it_made()
    {
        var replays = new ConcurrentDictionary<int, Replay>();
        var results = Simulation.Run(new SimulationOptions
        {
            Games = 6, Seed = 11, Threads = 3, Ads = AdMode.Local,
            AfterGame = host =>
            {
                var session = GameSession.Of(host.World);
                Assert.NotNull(session.LastReplayPath);
                Assert.True(File.Exists(session.LastReplayPath));
                var read = ReplayFolder.Load(session.LastReplayPath!, out var problem);
                Assert.True(read is not null, problem);
                replays[read!.Score * 1000 + read.Moves.Count] = read;
            },
        }, out _);
        Assert.Equal(6, replays.Count);
        Assert.Equal(results.Select(r => r.Score).OrderBy(s => s), replays.Values.Select(r => r.Score).OrderBy(s => s));
        foreach (var replay in replays.Values)
        {
            var check = ReplayCheck.Run(replay);
            Assert.True(check.Succeeded, check.Refusal);
            Assert.Equal(replay.Score, check.Score);
            Assert.Equal(replay.Moves.Count, check.MovesPlayed);
        }
    }
}

/// <summary>Games in a row in one data folder, as a player plays them: a replay and a count in the statistics each.</summary>
public class ReplayFolderRunTests
{
    [Fact]
    public void Games_in_one_folder_leave_one_replay_each_that_plays_back_to_its_score_and_are_counted_once()
    {
        string dir = Path.Combine(Path.GetTempPath(), "octile-run-" + Guid.NewGuid().ToString("N"));
        try
        {
            var results = Simulation.Run(new SimulationOptions { Games = 3, Seed = 3, DataDir = dir }, out _);
            var kept = ReplayFolder.LoadAll(dir, null);
            Assert.Equal(results.Select(r => r.Score), kept.Select(k => k.Replay.Score));
            foreach (var (path, replay) in kept)
                Assert.Equal(replay.Score, ReplayCheck.Run(replay).Score);
            var stats = Statistics.Load(dir, null);
            Assert.Equal(results.Select(r => r.Score), stats.Scores);
            Assert.Equal(results.Sum(r => r.Revives), stats.RevivesTaken);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
