using System.Globalization;
using Octile.Platform.Ads;
using Octile.Tools.Bench;

namespace Octile.Desktop;

/// <summary>A command line the game cannot run with; the message says what is wrong.</summary>
public sealed class UsageException(string message) : Exception(message);

/// <summary>
/// What the command line asks for, read by the table of the game's options (<see cref="Options"/>):
/// each option is one row there, whose help line <c>--help</c> shows and whose reading says what
/// is wrong with a value. The data folder itself is resolved by the storage layer.
/// </summary>
public sealed class CommandLine
{
    public bool Help;

    /// <summary>Print the game's version and exit.</summary>
    public bool Version;

    /// <summary>The data folder given with --data-dir (null: the environment's, else the system's usual one).</summary>
    public string? DataDir;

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
    public AdMode Ads = AdMode.Local;

    /// <summary>Another configuration file for the local advertising network than the one shipped with the game.</summary>
    public string? AdsConfigPath;

    /// <summary>Show the host's demo scene instead of the game (the window tests use it).</summary>
    public bool Demo;

    /// <summary>Every log line on the terminal too, not only the start-up, warnings and errors (the log file has them all).</summary>
    public bool Verbose;

    /// <summary>--daily: the daily challenge of this date (today's, UTC, when no date is given).</summary>
    public DateOnly? Daily;

    /// <summary>--replay FILE: play this replay back in the window.</summary>
    public string? ReplayPath;

    /// <summary>--replay-speed N: game seconds of the replay per second of play back.</summary>
    public double ReplaySpeed = 1;

    /// <summary>Hidden: what the window's benchmark run does (none by default).</summary>
    public WindowBenchOptions Bench = new();

    /// <summary>Hidden: which frames are drawn and how (all, skip, layers, regions), so the bench can compare them.</summary>
    internal DrawMode Draw = DrawMode.Regions;

    /// <summary>What runs instead of the window, in the order the options were given (each once); none: the window.</summary>
    internal readonly List<Func<CommandLine, int>> Tasks = [];

    /// <summary>Runs <paramref name="task"/> instead of the window (once, however often its option is given).</summary>
    private void Then(Func<CommandLine, int> task)
    {
        if (!Tasks.Contains(task)) Tasks.Add(task);
    }

    /// <summary>
    /// The game's options, in the order of the help. Adding an option is adding its row here: a
    /// field above for what it sets, or a task (see <see cref="Then"/>) for what it does instead of
    /// the window. Hidden rows are the benchmarks' and are left out of the help.
    /// </summary>
    internal static readonly OptionTable<CommandLine> Options = new OptionTable<CommandLine>()
        .Text("--data-dir", "DIR", "folder for the preference file and the log (also OCTILE_DATA_DIR)",
            (c, v) => c.DataDir = v, blank: "a folder")
        .Value("--seed", "N", "seed of the random source, to replay a game", "a whole number",
            (string v, out int n) => int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out n),
            (c, n) => c.Seed = n)
        .Value<(int Width, int Height)>("--size", "WxH", "window size in pixels at start (default: as last time, else 540x960)",
            "WIDTHxHEIGHT in pixels (each 64 to 16384)", TryReadSize,
            (c, s) => (c.Width, c.Height, c.SizeGiven) = (s.Width, s.Height, true))
        .Text("--screenshot", "FILE", "write a PNG of the window after --after seconds of game time, then exit",
            (c, v) => c.ScreenshotPath = v)
        .Value("--after", "SECONDS", "game time before the screenshot (default 2)", "seconds (0 or more)",
            (string v, out double s) => double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out s) && s >= 0 && !double.IsInfinity(s),
            (c, s) => c.ScreenshotAfter = s)
        .Text("--art-sheet", "FILE", "write every generated sprite to one PNG and exit (no window)",
            (c, v) => { c.ArtSheetPath = v; c.Then(FileTasks.ArtSheet); })
        .Text("--sound-dump", "DIR", "write every generated sound as a WAV file and exit (no window)",
            (c, v) => { c.SoundDumpDir = v; c.Then(FileTasks.SoundDump); })
        .Text("--write-icons", "DIR", "write the icon as DIR/hicolor/NxN/apps/io.github.octile.Octile.png at each size and exit (no window)",
            (c, v) => { c.IconsDir = v; c.Then(FileTasks.Icons); }, blank: "a folder")
        .Switch("--palette-report", "print each tile palette's smallest CIEDE2000 difference between two\nmarks under each simulated colour deficiency, and exit (no window)",
            c => c.Then(FileTasks.PaletteReport))
        .Choice("--ads", "advertising: the local network as configured (default), none, or every load failing",
            [("local", AdMode.Local), ("none", AdMode.None), ("fail", AdMode.Fail)], (c, m) => c.Ads = m)
        .Text("--ads-config", "FILE", "the local network's configuration file (default: Ads/local-network.json beside the game)",
            (c, v) => c.AdsConfigPath = v)
        .Optional<DateOnly>("--daily", "YYYY-MM-DD", "play the daily challenge of that date (default today, UTC), once a date",
            "a date YYYY-MM-DD", (string v, out DateOnly d) => Octile.Game.DailyChallenge.TryParse(v, out d), (c, d) => c.Daily = d ?? Octile.Game.DailyChallenge.Today)
        .Text("--replay", "FILE", "play a replay back (Space pauses, the right arrow makes the next move)",
            (c, v) => c.ReplayPath = v, blank: "a file")
        .Value("--replay-speed", "N", "speed of the play back (default 1; 0.1 to 50)", "a speed from 0.1 to 50",
            (string v, out double s) => double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out s) && s >= 0.1 && s <= 50,
            (c, s) => c.ReplaySpeed = s)
        .Switch("--demo", "show the host's demo scene instead of the game", c => c.Demo = true)
        .Switch("--verbose", "every log line on the terminal (default: the start-up, warnings and\nerrors; the log file in the data folder has every line)",
            c => c.Verbose = true)
        .Switch("--version", "the game's version", c => c.Version = true)
        .Switch("--help", "this text", c => c.Help = true, aliases: ["-h", "-?"])
        // The benchmarks' options (bench/Octile.Bench starts the window with them).
        .Value("--bench-frames", "N", "run this many frames as fast as possible, print the mean frame time, exit", "a positive number",
            (string v, out int n) => int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out n) && n >= 1,
            (c, n) => c.Bench.Frames = n, hidden: true)
        .Switch("--bench-empty", "with --bench-frames: an empty window instead of the scene", c => c.Bench.Empty = true, hidden: true)
        .Switch("--bench-empty-copy", "as --bench-empty, copying one window-sized opaque layer to the screen every frame",
            c => (c.Bench.Empty, c.Bench.EmptyCopy) = (true, true), hidden: true)
        .Choice("--bench-play", "the game scene plays this script by itself once its first tray is dealt",
            [("idle", BenchPlay.Idle), ("drag", BenchPlay.Drag), ("clear", BenchPlay.Clear)], (c, p) => c.Bench.Play = p, hidden: true)
        .Value("--bench-seconds", "SECONDS", "with --bench-play: seconds of the window's clock to play, then print the CPU share and the peak memory",
            "seconds (above 0, at most 3600)",
            (string v, out double s) => double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out s) && s > 0 && s <= 3600,
            (c, s) => c.Bench.Seconds = s, hidden: true)
        .Switch("--bench-resize", "with --bench-play: resize the window to 600x960 and back once the script is ready",
            c => c.Bench.Resize = true, hidden: true)
        .Switch("--bench-startup", "exit once the first tray is dealt, printing the start-up times", c => c.Bench.Startup = true, hidden: true)
        .Choice("--draw", "which frames are drawn and how, so the bench can compare them",
            [("all", DrawMode.All), ("skip", DrawMode.Skip), ("layers", DrawMode.Layers), ("regions", DrawMode.Regions)],
            (c, d) => c.Draw = d, hidden: true)
        .Rule("--after", with: ["--screenshot"])
        .Rule("--daily", with: [], without: ["--replay"])
        .Rule("--bench-empty", with: ["--bench-frames"])
        .Rule("--bench-empty-copy", with: ["--bench-frames"])
        .Rule("--bench-seconds", with: ["--bench-play"], without: ["--bench-frames"])
        .Rule("--bench-resize", with: ["--bench-play"]);

    /// <summary>
    /// The commands, named first on the line (<c>Octile simulate ...</c>), each with its line of help
    /// and what reads the rest of the line; adding one is adding its row.
    /// </summary>
    internal static readonly (string Name, string Help, Func<string[], int> Run)[] Commands =
    [
        ("simulate", "the bot playing games headless, and its figures", SimulateCommand.Run),
        ("stats", "the player's statistics, one name: value line each (--data-dir DIR)", SimulateCommand.RunStats),
    ];

    /// <summary>The help: the table's options and the commands, then the keys, the pad's buttons and the exit codes.</summary>
    public static string Usage =>
        "Usage: Octile [options]\n" +
        Options.Help() + "\n" +
        string.Concat(Commands.Select(c => $"Octile {c.Name} --help".PadRight(OptionTable<CommandLine>.HelpColumn) + c.Help + "\n")) +
        "\n" +
        "Keys on the game screen, as they come (Settings, Accessibility, Keys changes them; the mouse\n" +
        "drags the figures as well):\n" +
        "  1, 2, 3                 take up the figure of the left, middle or right slot\n" +
        "  Tab, Shift+Tab          take up the next or the previous figure\n" +
        "  arrow keys              move the held figure a cell; held down, they repeat\n" +
        "  Enter, Space            drop the held figure; on the lose panel Enter restarts, on the\n" +
        "                          revive offer it takes the revive\n" +
        "  Escape                  put the held figure back; with nothing held, open or close the\n" +
        "                          settings; on the revive offer, decline it\n" +
        "  F11, Alt+Enter          fullscreen on or off\n" +
        "\n" +
        "A gamepad (the first one connected):\n" +
        "  RB, LB                  take up the next or the previous figure\n" +
        "  d-pad, left stick       move the held figure a cell; held, they repeat\n" +
        "  A                       drop the held figure; restart on the lose panel, take the revive\n" +
        "  B                       put the held figure back, close a panel, decline the revive\n" +
        "  Start                   open or close the settings\n" +
        "\n" +
        "Exit codes: 0 done, 1 bad command line (an empty option value too), 2 no display that can\n" +
        "be opened, 3 no usable TrueType font, 4 the data folder is in use by another copy, 5 the\n" +
        "game's own data files are unusable (no figure record); after a signal, 128 + its number.";

    /// <summary>"Octile 1.0.0": the version the build was given (Version in Directory.Build.props).</summary>
    public static string VersionLine => Octile.Game.GameVersion.Display;

    public static CommandLine Parse(string[] args) => Options.Parse(args, out _);

    private static bool TryReadSize(string v, out (int Width, int Height) size)
    {
        size = default;
        var parts = v.Split('x', 'X');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            || w < 64 || h < 64 || w > 16384 || h > 16384)
            return false;
        size = (w, h);
        return true;
    }
}
