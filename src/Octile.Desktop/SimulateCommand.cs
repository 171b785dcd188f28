/*
 * Runs the game's headless commands: bot games with their figures, the playback of one replay, and
 * the player's statistics. Run parses its arguments through the Options table, checks the game
 * data, then either hands a replay to CheckReplay or holds the data folder's lock, if a folder was
 * given, while Simulation plays and reports. RunStats stands apart, with its own small option loop
 * and no simulation. Results go to standard output and complaints to standard error, so the
 * figures can be piped, and the exit code tells a caller which kind of failure it was.
 */
using System.Globalization;
using Octile.Game;
using Octile.Platform.Ads;
using Octile.Platform.Storage;
using Octile.Tools.Bot;

namespace Octile.Desktop;

/// <summary>
/// <c>Octile simulate</c>: the bot plays whole games headless (no window, no display needed) and the
/// figures of the run are printed, one <c>name: value unit</c> line each.
/// </summary>
public static class SimulateCommand
{
    /// <summary>Simulate's options, one row each: the parser, the help and every refusal of a value come from here.</summary>
    internal static readonly OptionTable<SimulationOptions> Options = new OptionTable<SimulationOptions>(unknownSuffix: " for simulate")
        .Value("--games", "N", "games to play (default 100)", Whole(1, 10_000_000, out var games), games, (o, n) => o.Games = n)
        .Value("--seed", "S", "seed of the run; game i plays a seed made of S and i (default 1)",
            Whole(int.MinValue, int.MaxValue, out var seed), seed, (o, n) => o.Seed = n)
        .Choice("--ads", "advertising, as in the game (default local: revives are offered)",
            [("local", AdMode.Local), ("none", AdMode.None), ("fail", AdMode.Fail)], (o, m) => o.Ads = m)
        .Text("--ads-config", "FILE", "the local network's configuration file", (o, v) => o.AdsConfigPath = v, blank: "a file")
        .Value("--threads", "N", "games played at once (default: one per core)", Whole(1, 1024, out var threads), threads, (o, n) => o.Threads = n)
        .Text("--data-dir", "DIR", "play the games in a row in this data folder, restarting from the\n" +
            "lose panel and storing after every move, as a player would\n(exit code 4 when another copy has the folder)",
            (o, v) => o.DataDir = v, blank: "a folder")
        .Value("--daily", "YYYY-MM-DD", "every game plays that date's daily challenge (the bot seeded from it too)", "a date YYYY-MM-DD",
            (string v, out DateOnly d) => DailyChallenge.TryParse(v, out d), (o, d) => o.Daily = d)
        .Text("--replay", "FILE", "play one replay back headless and print its final score (score: N)", (o, v) => o.ReplayPath = v, blank: "a file")
        .Rule("--daily", with: [], without: ["--data-dir"])
        .Switch("--help", "this text", _ => { }, aliases: ["-h", "-?"]);

    public static string Usage => "Usage: Octile simulate [options]\n" + Options.Help();

    /// <summary>
    /// Refused arguments come out as a UsageException, which Run turns into a message and
    /// ExitUsage; another caller has to catch it itself.
    /// </summary>
    public static SimulationOptions Parse(string[] args) => Options.Parse(args, out _);

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>: what a refusal says it wants, and its reader.</summary>
    private static string Whole(int min, int max, out OptionTable<SimulationOptions>.Reader<int> read)
    {
        // Only a leading sign is allowed, so "1,000", " 5" and "2.0" are refused in every culture,
        // and a number too big for an int fails in TryParse before the range is looked at. Both
        // ends count: with 1 to 1024, "1024" passes and "0" does not.
        read = (string v, out int n) =>
            int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out n) && n >= min && n <= max;
        return $"a whole number from {min} to {max}";
    }

    // ---- The daily challenge and replays ----

    /// <summary><c>simulate --replay FILE</c>: plays it back headless; prints <c>score: N</c>, or the line saying which move failed (exit 1).</summary>
    private static int CheckReplay(string path, string contentRoot)
    {
        // A null replay is the sign of failure, and problem then says why.
        if (ReplayFolder.Load(path, out var problem) is not { } replay)
        {
            Console.Error.WriteLine($"Octile simulate: the replay cannot be read: {problem}");
            return Program.ExitFailure;
        }
        var result = ReplayCheck.Run(replay, contentRoot);
        if (!result.Succeeded)
        {
            Console.Error.WriteLine($"Octile simulate: {path}: {result.Refusal}");
            return Program.ExitFailure;
        }
        // Printed before the comparison, so a replay that plays through but misses its recorded
        // score still gives the score it reached. One recorded at 1200 that comes to 1180 prints
        // "score: 1180", then the complaint, and exits with ExitFailure.
        Console.WriteLine("score: " + result.Score.ToString(CultureInfo.InvariantCulture));
        if (result.Score != replay.Score)
        {
            Console.Error.WriteLine($"Octile simulate: {path}: the replay came to {result.Score}, it was recorded at {replay.Score}");
            return Program.ExitFailure;
        }
        return Program.ExitOk;
    }

    public const string StatsUsage =
        "Usage: Octile stats [--data-dir DIR]\n" +
        "  prints the player's statistics of the data folder, one name: value line each";

    /// <summary><c>Octile stats</c>: the statistics of the data folder, one <c>name: value</c> line each.</summary>
    public static int RunStats(string[] args)
    {
        // Help wins wherever it stands, even beside arguments that would be refused.
        if (args.Any(a => a is "--help" or "-h" or "-?"))
        {
            Console.WriteLine(StatsUsage);
            return Program.ExitOk;
        }
        try
        {
            var option = new OptionReader(args);
            // This loop only checks: the values it reads are dropped, and DataFolder.Resolve goes
            // through the same arguments again below to find the folder.
            while (option.MoveNext())
            {
                if (option.Name != "--data-dir") throw new UsageException($"unknown option '{option.Given}' for stats");
                if (string.IsNullOrWhiteSpace(option.Value())) throw new UsageException("--data-dir needs a folder");
            }
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine($"Octile stats: {e.Message}. Try 'Octile stats --help'.");
            return Program.ExitUsage;
        }
        string dataDir = DataFolder.Resolve(args, DataFolder.CurrentEnvironment());
        using var log = new Octile.Platform.Logging.GameLog(null, console: false, keepLines: 64);
        var stats = Statistics.Load(dataDir, log);
        // Whatever loading logged was kept in memory, not written to the console; it is shown here
        // on standard error and does not change the exit code.
        foreach (var line in log.Lines) Console.Error.WriteLine("Octile stats: " + line.Text);
        foreach (var (name, value) in stats.Figures(DailyChallenge.Today)) Console.WriteLine(name + ": " + value);
        return Program.ExitOk;
    }

    public static int Run(string[] args)
    {
        if (args.Any(a => a is "--help" or "-h" or "-?"))
        {
            Console.WriteLine(Usage);
            return Program.ExitOk;
        }
        SimulationOptions options;
        try
        {
            options = Parse(args);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine($"Octile simulate: {e.Message}. Try 'Octile simulate --help'.");
            return Program.ExitUsage;
        }
        // Comes before the replay and the data folder, so a run without usable game data stops
        // before any folder is created or locked.
        if (WindowLaunch.GameDataProblem(options.ContentRoot) is string dataProblem)
        {
            Console.Error.WriteLine("Octile simulate: " + dataProblem);
            return Program.ExitDataFiles;
        }
        // A replay ends the command here: no data folder is created or locked, and options such as
        // the number of games play no part.
        if (options.ReplayPath is string replayPath) return CheckReplay(replayPath, options.ContentRoot);
        // Declared outside the try so that the finally block can release it on each way out; it
        // stays null when no data folder was given.
        DataFolderLock? folderLock = null;
        try
        {
            if (options.DataDir is not null)
            {
                // The folder must exist before it can be locked; one already there is left as it
                // is.
                Directory.CreateDirectory(options.DataDir);
                // As the window does: one copy on a data folder, for the whole run.
                folderLock = DataFolderLock.Take(options.DataDir);
                if (folderLock.State == DataFolderLockState.InUse)
                {
                    Console.Error.WriteLine($"Octile simulate: {folderLock.InUseMessage}");
                    return Program.ExitDataFolderInUse;
                }
            }
            var results = Simulation.Run(options, out double wall);
            // Worked out again for the report: one thread with a data folder, where games are
            // played in a row, else never more than there are games. Eight threads for three games
            // are reported as 3. Zero or less, which the parser refuses on the command line, means
            // one per core.
            int threads = options.DataDir is not null ? 1 : Math.Min(options.Threads > 0 ? options.Threads : Environment.ProcessorCount, options.Games);
            Simulation.Report(results, wall, threads, Console.Out);
            return Program.ExitOk;
        }
        catch (Exception e) when (e is InvalidOperationException or BotStuckException or IOException or UnauthorizedAccessException)
        {
            // Only the exception types in the filter become a one-line message and ExitFailure;
            // others pass on to the caller.
            Console.Error.WriteLine($"Octile simulate: {e.Message}");
            return Program.ExitFailure;
        }
        finally
        {
            folderLock?.Dispose();
        }
    }
}
