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
    public const string Usage =
        "Usage: Octile simulate [options]\n" +
        "  --games N               games to play (default 100)\n" +
        "  --seed S                seed of the run; game i plays a seed made of S and i (default 1)\n" +
        "  --ads local|none|fail   advertising, as in the game (default local: revives are offered)\n" +
        "  --ads-config FILE       the local network's configuration file\n" +
        "  --threads N             games played at once (default: one per core)\n" +
        "  --data-dir DIR          play the games in a row in this data folder, restarting from the\n" +
        "                          lose panel and storing after every move, as a player would\n" +
        "                          (exit code 4 when another copy has the folder)\n" +
        // ---- The daily challenge and replays ----
        "  --daily YYYY-MM-DD      every game plays that date's daily challenge (the bot seeded from it too)\n" +
        "  --replay FILE           play one replay back headless and print its final score (score: N)\n" +
        "  --help                  this text";

    public static SimulationOptions Parse(string[] args)
    {
        var o = new SimulationOptions();
        var option = new OptionReader(args);
        while (option.MoveNext())
        {
            string a = option.Name;
            string Value() => option.Value();
            int Whole(string name, int min, int max)
            {
                string v = Value();
                if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) || n < min || n > max)
                    throw new UsageException($"{name} wants a whole number from {min} to {max}, not '{v}'");
                return n;
            }
            switch (a)
            {
                case "--games": o.Games = Whole(a, 1, 10_000_000); break;
                case "--seed": o.Seed = Whole(a, int.MinValue, int.MaxValue); break;
                case "--threads": o.Threads = Whole(a, 1, 1024); break;
                case "--ads":
                    o.Ads = option.AdMode();
                    break;
                case "--ads-config":
                    {
                        string v = Value();
                        if (string.IsNullOrWhiteSpace(v)) throw new UsageException("--ads-config needs a file");
                        o.AdsConfigPath = v;
                        break;
                    }
                case "--data-dir":
                    {
                        string v = Value();
                        if (string.IsNullOrWhiteSpace(v)) throw new UsageException("--data-dir needs a folder");
                        o.DataDir = v;
                        break;
                    }
                // ---- The daily challenge and replays ----
                case "--daily":
                    o.Daily = OptionReader.DailyDate(Value());
                    break;
                case "--replay":
                    o.ReplayPath = Value();
                    break;
                default:
                    throw new UsageException($"unknown option '{option.Given}' for simulate");
            }
        }
        if (o.Daily is not null && o.DataDir is not null)
            throw new UsageException("--daily plays each game in a fresh folder: a data folder has one attempt a date");
        return o;
    }

    // ---- The daily challenge and replays ----

    /// <summary><c>simulate --replay FILE</c>: plays it back headless; prints <c>score: N</c>, or the line saying which move failed (exit 1).</summary>
    private static int CheckReplay(string path, string contentRoot)
    {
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
        if (args.Any(a => a is "--help" or "-h" or "-?"))
        {
            Console.WriteLine(StatsUsage);
            return Program.ExitOk;
        }
        try
        {
            var option = new OptionReader(args);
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
        if (Program.GameDataProblem(options.ContentRoot) is string dataProblem)
        {
            Console.Error.WriteLine("Octile simulate: " + dataProblem);
            return Program.ExitDataFiles;
        }
        if (options.ReplayPath is string replayPath) return CheckReplay(replayPath, options.ContentRoot);
        DataFolderLock? folderLock = null;
        try
        {
            if (options.DataDir is not null)
            {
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
            int threads = options.DataDir is not null ? 1 : Math.Min(options.Threads > 0 ? options.Threads : Environment.ProcessorCount, options.Games);
            Simulation.Report(results, wall, threads, Console.Out);
            return Program.ExitOk;
        }
        catch (Exception e) when (e is InvalidOperationException or BotStuckException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Octile simulate: {e.Message}");
            return Program.ExitFailure;
        }
        finally
        {
            folderLock?.Dispose();
        }
    }
}
