using System.Globalization;

namespace Octile.Desktop;

/// <summary>A command line the game cannot run with; the message says what is wrong.</summary>
public sealed class UsageException(string message) : Exception(message);

/// <summary>What the command line asks for. The data folder itself is resolved by the storage layer.</summary>
public sealed class CommandLine
{
    public bool Help;
    public int? Seed;
    public int Width = 540;
    public int Height = 960;

    /// <summary>--size was given: it wins over the window size remembered from the last run.</summary>
    public bool SizeGiven;
    public string? ScreenshotPath;
    public double ScreenshotAfter = 2.0;
    public string? ArtSheetPath;
    public string? SoundDumpDir;

    /// <summary>Write the game's icon at the desktop icon theme's sizes under this folder, then exit.</summary>
    public string? IconsDir;

    /// <summary>What the local advertising network does: serve (local), nothing (none), or fail every load (fail).</summary>
    public Octile.Platform.Ads.AdMode Ads = Octile.Platform.Ads.AdMode.Local;

    /// <summary>Another configuration file for the local advertising network than the one shipped with the game.</summary>
    public string? AdsConfigPath;

    /// <summary>Show the host's demo scene instead of the game (the window tests use it).</summary>
    public bool Demo;

    /// <summary>Every log line on the terminal too, not only the start-up, warnings and errors (the log file has them all).</summary>
    public bool Verbose;

    /// <summary>Hidden: run this many frames as fast as possible, print the mean frame time, exit.</summary>
    public int BenchFrames;

    /// <summary>Hidden, with <see cref="BenchFrames"/>: an empty window instead of the scene.</summary>
    public bool BenchEmpty;

    /// <summary>The empty window copies one window-sized opaque layer to the screen every frame.</summary>
    public bool BenchEmptyCopy;

    /// <summary>Hidden: the game scene plays this script by itself once its first tray is dealt (idle, drag, clear).</summary>
    public string? BenchPlay;

    /// <summary>Hidden, with <see cref="BenchPlay"/>: seconds of the window's own clock to run the script, then print the CPU share and the peak memory.</summary>
    public double BenchSeconds;

    /// <summary>Hidden: exit once the first tray is dealt, printing the start-up times.</summary>
    public bool BenchStartup;

    // ---- The daily challenge and replays ----

    /// <summary>--daily: the daily challenge of this date (today's, UTC, when no date is given).</summary>
    public DateOnly? Daily;

    /// <summary>--replay FILE: play this replay back in the window.</summary>
    public string? ReplayPath;

    /// <summary>--replay-speed N: game seconds of the replay per second of play back.</summary>
    public double ReplaySpeed = 1;

    /// <summary>Hidden: which frames are drawn and how (all, skip, layers, regions), so the bench can compare them.</summary>
    internal DrawMode Draw = DrawMode.Regions;

    public const string Usage =
        "Usage: Octile [options]\n" +
        "  --data-dir DIR          folder for the preference file and the log (also OCTILE_DATA_DIR)\n" +
        "  --seed N                seed of the random source, to replay a game\n" +
        "  --size WxH              window size in pixels at start (default: as last time, else 540x960)\n" +
        "  --screenshot FILE       write a PNG of the window after --after seconds of game time, then exit\n" +
        "  --after SECONDS         game time before the screenshot (default 2)\n" +
        "  --art-sheet FILE        write every generated sprite to one PNG and exit (no window)\n" +
        "  --sound-dump DIR        write every generated sound as a WAV file and exit (no window)\n" +
        "  --write-icons DIR       write the icon as DIR/hicolor/NxN/apps/octile.png at each size and exit (no window)\n" +
        "  --ads local|none|fail   advertising: the local network as configured (default), none, or every load failing\n" +
        "  --ads-config FILE       the local network's configuration file (default: Ads/local-network.json beside the game)\n" +
        "  --demo                  show the host's demo scene instead of the game\n" +
        "  --verbose               every log line on the terminal (default: the start-up, warnings and\n" +
        "                          errors; the log file in the data folder has every line)\n" +
        "  --daily [YYYY-MM-DD]    play the daily challenge of that date (default today, UTC), once a date\n" +
        "  --replay FILE           play a replay back (Space pauses, the right arrow makes the next move)\n" +
        "  --replay-speed N        speed of the play back (default 1; 0.1 to 50)\n" +
        "  --help                  this text\n" +
        "Octile simulate --help    the bot playing games headless, and its figures\n" +
        "Octile stats [--data-dir DIR]   the player's statistics, one name: value line each\n" +
        "\n" +
        "Keys on the game screen (the mouse drags the figures as well):\n" +
        "  1, 2, 3                 take up the figure of the left, middle or right slot\n" +
        "  Tab, Shift+Tab          take up the next or the previous figure\n" +
        "  arrow keys              move the held figure a cell; held down, they repeat\n" +
        "  Enter, Space            drop the held figure; on the lose panel Enter restarts, on the\n" +
        "                          revive offer it takes the revive\n" +
        "  Escape                  put the held figure back; with nothing held, open or close the\n" +
        "                          settings; on the revive offer, decline it\n" +
        "  F11, Alt+Enter          fullscreen on or off\n" +
        "\n" +
        "Exit codes: 0 done, 1 bad command line (an empty option value too), 2 no display that can\n" +
        "be opened, 3 no usable TrueType font, 4 the data folder is in use by another copy, 5 the\n" +
        "game's own data files are unusable (no figure record); after a signal, 128 + its number.";

    public static CommandLine Parse(string[] args)
    {
        var c = new CommandLine();
        bool afterGiven = false;
        var option = new OptionReader(args);
        while (option.MoveNext())
        {
            string Value() => option.Value();
            switch (option.Name)
            {
                case "--help" or "-h" or "-?":
                    c.Help = true;
                    break;
                case "--data-dir":
                    if (string.IsNullOrWhiteSpace(Value())) throw new UsageException("--data-dir needs a folder");
                    break;
                case "--seed":
                    {
                        string v = Value();
                        if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed))
                            throw new UsageException($"--seed wants a whole number, not '{v}'");
                        c.Seed = seed;
                        break;
                    }
                case "--size":
                    {
                        string v = Value();
                        var parts = v.Split('x', 'X');
                        if (parts.Length != 2
                            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
                            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
                            || w < 64 || h < 64 || w > 16384 || h > 16384)
                            throw new UsageException($"--size wants WIDTHxHEIGHT in pixels (each 64 to 16384), not '{v}'");
                        c.Width = w;
                        c.Height = h;
                        c.SizeGiven = true;
                        break;
                    }
                case "--screenshot":
                    c.ScreenshotPath = Value();
                    break;
                case "--after":
                    {
                        string v = Value();
                        if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) || !(s >= 0) || double.IsInfinity(s))
                            throw new UsageException($"--after wants seconds (0 or more), not '{v}'");
                        c.ScreenshotAfter = s;
                        afterGiven = true;
                        break;
                    }
                case "--art-sheet":
                    c.ArtSheetPath = Value();
                    break;
                case "--sound-dump":
                    c.SoundDumpDir = Value();
                    break;
                case "--write-icons":
                    {
                        string v = Value();
                        if (string.IsNullOrWhiteSpace(v)) throw new UsageException("--write-icons needs a folder");
                        c.IconsDir = v;
                        break;
                    }
                case "--bench-frames":
                    {
                        string v = Value();
                        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
                            throw new UsageException($"--bench-frames wants a positive number, not '{v}'");
                        c.BenchFrames = n;
                        break;
                    }
                case "--ads":
                    c.Ads = option.AdMode();
                    break;
                case "--ads-config":
                    c.AdsConfigPath = Value();
                    break;
                case "--demo":
                    c.Demo = true;
                    break;
                case "--verbose":
                    c.Verbose = true;
                    break;
                case "--bench-empty-copy":
                    c.BenchEmpty = true;
                    c.BenchEmptyCopy = true;
                    break;
                case "--bench-empty":
                    c.BenchEmpty = true;
                    break;
                case "--bench-play":
                    {
                        string v = Value();
                        if (v is not ("idle" or "drag" or "clear"))
                            throw new UsageException($"--bench-play wants idle, drag or clear, not '{v}'");
                        c.BenchPlay = v;
                        break;
                    }
                case "--bench-seconds":
                    {
                        string v = Value();
                        if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) || !(s > 0) || s > 3600)
                            throw new UsageException($"--bench-seconds wants seconds (above 0, at most 3600), not '{v}'");
                        c.BenchSeconds = s;
                        break;
                    }
                case "--bench-startup":
                    c.BenchStartup = true;
                    break;
                case "--draw":
                    {
                        string v = Value();
                        c.Draw = v switch
                        {
                            "all" => DrawMode.All,
                            "skip" => DrawMode.Skip,
                            "layers" => DrawMode.Layers,
                            "regions" => DrawMode.Regions,
                            _ => throw new UsageException($"--draw wants all, skip, layers or regions, not '{v}'"),
                        };
                        break;
                    }
                // ---- The daily challenge and replays ----
                case "--daily":
                    c.Daily = option.OptionalValue() is string day ? OptionReader.DailyDate(day) : Octile.Game.DailyChallenge.Today;
                    break;
                case "--replay":
                    c.ReplayPath = Value();
                    break;
                case "--replay-speed":
                    {
                        string v = Value();
                        if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) || !(s >= 0.1) || s > 50)
                            throw new UsageException($"--replay-speed wants a speed from 0.1 to 50, not '{v}'");
                        c.ReplaySpeed = s;
                        break;
                    }
                default:
                    throw new UsageException($"unknown option '{option.Given}'");
            }
        }
        if (afterGiven && c.ScreenshotPath is null) throw new UsageException("--after goes with --screenshot");
        if (c.Daily is not null && c.ReplayPath is not null) throw new UsageException("--daily and --replay do not go together");
        if (c.BenchEmpty && c.BenchFrames == 0) throw new UsageException("--bench-empty goes with --bench-frames");
        if (c.BenchSeconds > 0 && (c.BenchPlay is null || c.BenchFrames > 0))
            throw new UsageException("--bench-seconds goes with --bench-play and without --bench-frames");
        return c;
    }
}
