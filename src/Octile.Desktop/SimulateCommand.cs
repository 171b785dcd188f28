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
        .Switch("--help", "this text", _ => { }, aliases: ["-h", "-?"]);

    public static string Usage => "Usage: Octile simulate [options]\n" + Options.Help();

    public static SimulationOptions Parse(string[] args) => Options.Parse(args, out _);

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>: what a refusal says it wants, and its reader.</summary>
    private static string Whole(int min, int max, out OptionTable<SimulationOptions>.Reader<int> read)
    {
        read = (string v, out int n) =>
            int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out n) && n >= min && n <= max;
        return $"a whole number from {min} to {max}";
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
        if (WindowLaunch.GameDataProblem(options.ContentRoot) is string dataProblem)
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
