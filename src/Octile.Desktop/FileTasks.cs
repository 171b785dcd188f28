namespace Octile.Desktop;

/// <summary>What the options that write files and exit do instead of the window (no display needed).</summary>
internal static class FileTasks
{
    public static int ArtSheet(CommandLine options) => Write(() =>
    {
        Octile.Tools.Review.ArtSheet.Write(options.ArtSheetPath!);
        return $"Art sheet written to {options.ArtSheetPath}";
    });

    public static int SoundDump(CommandLine options) => Write(() =>
    {
        var files = Octile.Tools.Review.SoundDump.Write(options.SoundDumpDir!);
        return $"{files.Count} sound files written to {options.SoundDumpDir}";
    });

    public static int Icons(CommandLine options) => Write(() =>
    {
        var files = Octile.Tools.Install.IconSet.Write(options.IconsDir!);
        return $"{files.Count} icons written under {options.IconsDir}";
    });

    /// <summary>Prints the tile palettes' smallest colour differences under each simulated colour deficiency.</summary>
    public static int PaletteReport(CommandLine options)
    {
        foreach (var line in Octile.Game.Art.PaletteReport.Lines()) Console.WriteLine(line);
        return Program.ExitOk;
    }

    /// <summary>Runs <paramref name="write"/> and prints what it says it wrote; a file that cannot be written is said in one line, exit code 1.</summary>
    private static int Write(Func<string> write)
    {
        try
        {
            Console.WriteLine(write());
            return Program.ExitOk;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Octile: cannot write: {e.Message}");
            return Program.ExitUsage;
        }
    }
}
