using System.Diagnostics;
using System.Globalization;
using Octile.Platform;
using Octile.Platform.Ads;
using Octile.Game;
using Octile.Platform.Logging;

namespace Octile.Tools.Bot;

public sealed class SimulationOptions
{
    public int Games = 100;
    public int Seed = 1;
    public AdMode Ads = AdMode.Local;

    /// <summary>The local network's configuration file; the one beside the game when null.</summary>
    public string? AdsConfigPath;

    /// <summary>Games played at once, one a thread; the machine's cores when 0.</summary>
    public int Threads;

    /// <summary>
    /// Play every game in a row in this data folder, restarting from the lose panel, as one player
    /// would (the stored game resumes at the next start); null: each game in a fresh folder of its own.
    /// </summary>
    public string? DataDir;

    public string ContentRoot = AppContext.BaseDirectory;

    /// <summary>
    /// Where each game's own folder goes without <see cref="DataDir"/>; null: <see cref="Simulation.DefaultScratchRoot"/>.
    /// </summary>
    public string? ScratchRoot;

    /// <summary>Every game plays the daily challenge of this date (the bot's own draws seeded from it too), each in a fresh folder.</summary>
    public DateOnly? Daily;

    /// <summary><c>simulate --replay</c>: play this replay file back instead of games.</summary>
    public string? ReplayPath;

    /// <summary>Called with the game's host after each game, on the game's thread (tests look at the host there).</summary>
    public Action<Octile.Platform.Hosting.HeadlessHost>? AfterGame;
}

/// <summary>
/// Plays many whole games with the bot in headless hosts, each at the game's own fixed step, on as
/// many threads as there are cores (each game's world keeps its own published instances), and sums up
/// the final scores, the turns, the revives taken and how the games were lost.
/// </summary>
public static class Simulation
{
    public static IReadOnlyList<GameResult> Run(SimulationOptions options, out double wallSeconds)
    {
        if (options.Games < 1) throw new ArgumentOutOfRangeException(nameof(options), "at least one game");
        var ads = AdsFactory(options);
        var sw = Stopwatch.StartNew();
        GameResult[] results;
        if (options.DataDir is not null)
        {
            results = PlayInOneFolder(options, ads);
        }
        else
        {
            results = new GameResult[options.Games];
            string scratch = options.ScratchRoot ?? DefaultScratchRoot();
            int threads = options.Threads > 0 ? options.Threads : Environment.ProcessorCount;
            int next = -1;
            Exception? failure = null;
            var workers = new Thread[Math.Min(threads, options.Games)];
            for (int t = 0; t < workers.Length; t++)
            {
                workers[t] = new Thread(() =>
                {
                    try
                    {
                        int i;
                        while ((i = Interlocked.Increment(ref next)) < options.Games && Volatile.Read(ref failure) is null)
                            results[i] = PlayOne(options, ads, scratch, options.Daily is DateOnly d ? DailyChallenge.Seed(d) : GameSeed(options.Seed, i));
                    }
                    catch (Exception e)
                    {
                        Interlocked.CompareExchange(ref failure, e, null);
                    }
                }, 16 * 1024 * 1024) { IsBackground = true, Name = "simulate " + t };
                workers[t].Start();
            }
            foreach (var w in workers) w.Join();
            if (failure is not null) throw new InvalidOperationException("a simulated game failed: " + failure.Message, failure);
        }
        wallSeconds = sw.Elapsed.TotalSeconds;
        return results;
    }

    /// <summary>Each game's seed follows from the run's seed and the game's number alone, so the figures do not depend on the threads.</summary>
    public static int GameSeed(int seed, int game) => unchecked(seed * 7919 + game * 104729 + 1);

    /// <summary>
    /// The folder for the games' own data folders, which are deleted after each game: the temporary
    /// folder when TMPDIR names one, else a memory-backed folder where the system has one. The store
    /// is written after every move, and on a disk each write, copy and rename waits for the file
    /// system: three times the run's wall time on an ext4 disk against /dev/shm.
    /// </summary>
    public static string DefaultScratchRoot()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("TMPDIR"))) return Path.GetTempPath();
        const string shm = "/dev/shm";
        if (!OperatingSystem.IsLinux() || !Directory.Exists(shm)) return Path.GetTempPath();
        try
        {
            string probe = Path.Combine(shm, "octile-probe-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(probe);
            Directory.Delete(probe);
            return shm;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Path.GetTempPath();
        }
    }

    private static GameResult PlayOne(SimulationOptions options, Func<World, IAdNetwork>? ads, string scratch, int seed)
    {
        using var host = BotPlayer.StartHost(seed, ads, contentRoot: options.ContentRoot, scratchRoot: scratch, keepLogLines: BotPlayer.JournalLines,
                                             beforeLoad: h => StartDaily(h, options.Daily));
        var bot = new BotPlayer(host, seed);
        var result = bot.PlayGame();
        options.AfterGame?.Invoke(host);
        return result;
    }

    private static GameResult[] PlayInOneFolder(SimulationOptions options, Func<World, IAdNetwork>? ads)
    {
        var results = new GameResult[options.Games];
        if (options.Daily is not null) throw new InvalidOperationException("a daily challenge is played once a date in a data folder");
        using var host = BotPlayer.StartHost(options.Seed, ads, dataDir: options.DataDir, contentRoot: options.ContentRoot, keepLogLines: BotPlayer.JournalLines);
        var bot = new BotPlayer(host, options.Seed);
        for (int i = 0; i < options.Games; i++)
        {
            results[i] = bot.PlayGame(restart: i + 1 < options.Games);
            options.AfterGame?.Invoke(host);
        }
        host.Preferences.Flush();
        return results;
    }

    private static void StartDaily(Octile.Platform.Hosting.HeadlessHost host, DateOnly? date)
    {
        if (date is DateOnly d && !GameSession.Of(host.World).TryStartDaily(host.World, d, out var refusal))
            throw new InvalidOperationException(refusal);
    }

    private static Func<World, IAdNetwork>? AdsFactory(SimulationOptions options)
    {
        if (options.Ads == AdMode.None) return null;
        string path = options.AdsConfigPath ?? Path.Combine(options.ContentRoot, LocalAdSettings.Folder, LocalAdSettings.FileName);
        using var log = new GameLog(null, console: false, keepLines: 16);
        var settings = LocalAdSettings.ForMode(options.Ads, path, log);
        var error = log.Lines.FirstOrDefault(l => l.Level == LogLevel.Error);
        if (error is not null) throw new InvalidOperationException(error.Text);
        return world => new LocalAdNetwork(world, settings);
    }

    /// <summary>The figures of a run, one <c>name: value unit</c> line each.</summary>
    public static void Report(IReadOnlyList<GameResult> results, double wallSeconds, int threads, TextWriter output)
    {
        var c = CultureInfo.InvariantCulture;
        void Line(string name, double value, string unit, string format = "0.##") =>
            output.WriteLine(name + ": " + value.ToString(format, c) + (unit.Length > 0 ? " " + unit : ""));
        var scores = results.Select(r => (double)r.Score).OrderBy(v => v).ToArray();
        var turns = results.Select(r => (double)r.Turns).OrderBy(v => v).ToArray();
        long allTurns = results.Sum(r => (long)r.Turns);
        Line("games", results.Count, "");
        Line("threads", threads, "");
        Line("wall_s", wallSeconds, "s", "0.00");
        Line("games_per_s", results.Count / wallSeconds, "games/s", "0.00");
        Line("turns_per_s", allTurns / wallSeconds, "turns/s", "0");
        Line("score_min", scores[0], "points");
        Line("score_q1", Quantile(scores, 0.25), "points");
        Line("score_median", Quantile(scores, 0.5), "points");
        Line("score_q3", Quantile(scores, 0.75), "points");
        Line("score_max", scores[^1], "points");
        Line("score_mean", scores.Average(), "points", "0.0");
        Line("turns_min", turns[0], "turns");
        Line("turns_q1", Quantile(turns, 0.25), "turns");
        Line("turns_median", Quantile(turns, 0.5), "turns");
        Line("turns_q3", Quantile(turns, 0.75), "turns");
        Line("turns_max", turns[^1], "turns");
        Line("turns_mean", turns.Average(), "turns", "0.0");
        Line("revives_taken", results.Sum(r => r.Revives), "revives");
        Line("revives_per_game", results.Average(r => r.Revives), "revives", "0.00");
        Line("lost_after_refill_share", results.Count(r => r.LostAfterRefill) / (double)results.Count, "", "0.000");
        Line("game_time_mean_s", results.Average(r => r.GameSeconds), "s", "0.0");
        // Each game's final score in the order of the games: what `simulate --replay` of its replay prints.
        output.WriteLine("game_scores: " + string.Join(" ", results.Select(r => r.Score.ToString(c))));
    }

    /// <summary>A quantile of sorted values, linear between the two nearest ranks.</summary>
    public static double Quantile(double[] sorted, double q)
    {
        double pos = q * (sorted.Length - 1);
        int lo = (int)Math.Floor(pos);
        int hi = Math.Min(lo + 1, sorted.Length - 1);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (pos - lo);
    }
}
