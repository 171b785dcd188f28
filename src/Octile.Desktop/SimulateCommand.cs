using System.Globalization;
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
                default:
                    throw new UsageException($"unknown option '{option.Given}' for simulate");
            }
        }
        return o;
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
