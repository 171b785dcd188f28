namespace Octile.Desktop;

/// <summary>
/// Entry point. Exit codes: 0 done, 1 bad command line or a failure while running, 2 no window
/// could be opened (no display), 3 no TrueType font on the machine, 4 the data folder is in use by
/// another copy, 5 the game's own data files are unusable (no figure record to deal).
/// </summary>
public static class Program
{
    public const int ExitOk = 0, ExitUsage = 1, ExitFailure = 1, ExitNoDisplay = 2, ExitNoFont = 3;
    public const int ExitDataFolderInUse = 4, ExitDataFiles = 5;

    public static int Main(string[] args)
    {
        foreach (var (name, _, run) in CommandLine.Commands)
            if (args.Length > 0 && args[0] == name) return run(args[1..]);

        CommandLine options;
        try
        {
            options = CommandLine.Parse(args);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine($"Octile: {e.Message}. Try 'Octile --help'.");
            return ExitUsage;
        }
        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return ExitOk;
        }
        if (options.Version)
        {
            Console.WriteLine(CommandLine.VersionLine);
            return ExitOk;
        }
        // Options that write files instead of opening the window, each in turn; the first that fails ends the run.
        foreach (var task in options.Tasks)
            if (task(options) is var code && code != ExitOk) return code;
        return options.Tasks.Count > 0 ? ExitOk : WindowLaunch.Run(options);
    }
}
