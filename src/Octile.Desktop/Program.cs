using System.Globalization;
using System.Runtime.InteropServices;
using Octile.Platform.Ads;
using Octile.Platform.Logging;
using Octile.Platform.Storage;
using Octile.Tools.Demo;
using Octile.Tools.Review;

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
        if (args.Length > 0 && args[0] == "simulate") return SimulateCommand.Run(args[1..]);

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

        if (options.ArtSheetPath is not null || options.SoundDumpDir is not null || options.IconsDir is not null)
            return WriteArtAndSound(options);

        // Without a figure to deal the board would wait forever for a tray: say so before any window opens.
        if (!options.Demo && !options.BenchEmpty && GameDataProblem(AppContext.BaseDirectory) is string dataProblem)
        {
            Console.Error.WriteLine("Octile: " + dataProblem);
            return ExitDataFiles;
        }

        // A display that cannot be opened is said at once, naming it; SDL is kept to the drivers of
        // the displays that answered, so it never falls back to one that shows nothing.
        var display = DisplayProbe.CheckThisMachine();
        if (!display.Usable)
        {
            Console.Error.WriteLine($"Octile: cannot open a window: {display.Reason}");
            return ExitNoDisplay;
        }
        UseVideoDriver(display.Driver);

        // The background is made on another thread while the font is found and the window and its
        // graphics device start, and its texture's levels after it, so the first screen only uploads
        // them; the sounds and the other sprites once the first screen is up. The empty window of the
        // benchmarks makes none: it is the window alone, whose frames, start and memory the game's
        // are held against.
        if (!options.Demo && !options.BenchEmpty)
        {
            // The art is made at the size the window draws it, not larger (a quarter of the pixels at 540x960).
            Octile.Game.GameAssets.Scale = Octile.Game.GameAssets.ScaleForWindow(options.Width, options.Height);
            Octile.Game.GameAssets.PreloadBackground();
            Task.Factory.StartNew(() => TextureCache.Prepare(Octile.Game.GameAssets.Background), TaskCreationOptions.LongRunning);
        }

        // Each candidate is checked before the rasteriser sees it: a damaged file would crash it.
        var chosen = FontLocator.Choose();
        if (chosen.Path is not string fontPath || chosen.Data is not byte[] font)
        {
            Console.Error.WriteLine(NoFont(chosen.Refused));
            return ExitNoFont;
        }

        var dataDir = DataFolder.Resolve(args, DataFolder.CurrentEnvironment());
        try { Directory.CreateDirectory(dataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The game is still playable: the log stays on the console and the store in memory, and
            // each says once that it cannot write.
            Console.Error.WriteLine($"Octile: cannot use the data folder '{dataDir}': {e.Message}; progress will not be saved");
        }

        // Held until the process ends, before the log or the store touch the folder: a second copy on
        // the same folder would write over the first one's progress.
        using var folderLock = DataFolderLock.Take(dataDir);
        if (folderLock.State == DataFolderLockState.InUse)
        {
            Console.Error.WriteLine($"Octile: {folderLock.InUseMessage}");
            return ExitDataFolderInUse;
        }

        using var log = OpenLog(dataDir, options);
        var preferences = new PreferenceStore(Path.Combine(dataDir, "preferences.json"), log.Error, log.Info);
        log.Notice($"Octile starting: data folder {dataDir}, font {fontPath}");
        foreach (var (path, why) in chosen.Refused) log.Info($"Font: {path} is not used: {why}");
        if (folderLock.State == DataFolderLockState.Unavailable && Directory.Exists(dataDir))
            log.Info($"The data folder is not locked against a second copy: {folderLock.Problem}");

        OctileGame? game = null;
        int exitCode = ExitOk;
        try
        {
            game = new OctileGame(new HostSettings
            {
                Options = options,
                Log = log,
                Preferences = preferences,
                Font = font,
                Boot = options.Demo ? StartDemo : Octile.Game.Boot.Start,
                Icon = options.Demo ? null : static () => Octile.Game.GameAssets.Art.WindowIcon,
                Ready = options.Demo ? null : static () => Octile.Game.GameAssets.IsBackgroundReady,
                Loaded = options.Demo ? null : static () => Octile.Game.GameAssets.IsReady,
                AfterFirstFrame = options.Demo ? null : Octile.Game.GameAssets.Preload,
                Ads = options.Demo ? null : AdNetwork(options, log),
            });
            using var stop = StopOnSignals(game, preferences, log);
            game.Run();
            if (stop.Signal is int signal) exitCode = 128 + signal;
        }
        catch (Exception e) when (game is null || !game.WindowOpened)
        {
            // SDL or the graphics device could not make a window: say so in one line, no trace.
            string reason = FirstLine(e.Message);
            if (e.InnerException is Exception inner) reason += " (" + inner.GetType().Name + ": " + FirstLine(inner.Message) + ")";
            log.Error("Cannot open a window: " + e.GetType().Name + ": " + reason);
            return NoDisplay(FirstLine(e.Message));
        }
        catch (Exception e)
        {
            // A fault in the running game: the whole story goes to the log, one line to stderr.
            log.Error("Stopped by an error: " + e);
            Console.Error.WriteLine($"Octile: stopped by an error: {e.GetType().Name}: {FirstLine(e.Message)} (details in {log.FilePath})");
            return ExitFailure;
        }
        finally
        {
            preferences.Flush();
            if (game?.WindowDestroyed == false) game.Dispose();
        }

        game.Bench?.Print(Console.Out);
        return exitCode;
    }

    /// <summary>
    /// The window's log: every line in the data folder's <c>octile.log</c>; on the terminal the
    /// notices (the start-up, warnings) and errors, and the rest with <c>--verbose</c> (the benches
    /// print their figures there and nothing else). No line is kept in memory: nothing in the window
    /// reads them back, and a long session would hold every one.
    /// </summary>
    internal static GameLog OpenLog(string dataDir, CommandLine options) =>
        new(Path.Combine(dataDir, "octile.log"),
            console: options.BenchFrames == 0 && options.BenchPlay is null && !options.BenchStartup,
            keepLines: 0, verbose: options.Verbose);

    /// <summary>
    /// Ctrl+C in the terminal, SIGTERM and a closed terminal (SIGHUP) end the game as closing the
    /// window does, so the preference store is flushed on the way out and keys written without a
    /// flush (such as "level") are kept. Should the window's loop not end within a few seconds, the
    /// store is flushed from here and the process ends.
    /// </summary>
    private static SignalStop StopOnSignals(OctileGame game, PreferenceStore preferences, GameLog log)
    {
        var stop = new SignalStop();
        if (OperatingSystem.IsWindows() || OperatingSystem.IsBrowser()) return stop;
        foreach (var (signal, number) in new[] { (PosixSignal.SIGINT, 2), (PosixSignal.SIGTERM, 15), (PosixSignal.SIGHUP, 1) })
        {
            stop.Add(PosixSignalRegistration.Create(signal, context =>
            {
                context.Cancel = true;
                if (Interlocked.CompareExchange(ref stop.SignalNumber, number, 0) != 0) return;
                log.Notice($"Stopping on {signal}");
                game.RequestExit();
                _ = Task.Delay(TimeSpan.FromSeconds(5)).ContinueWith(_ =>
                {
                    if (stop.Finished) return;
                    FlushAndExit(preferences, log.Error, 128 + number, TimeSpan.FromSeconds(2), Environment.Exit);
                }, TaskScheduler.Default);
            }));
        }
        return stop;
    }

    /// <summary>
    /// The signal's last resort when the window's loop has not ended: the store is flushed from this
    /// thread (it takes its own lock, so a flush of the loop's cannot meet it halfway; one stuck on a
    /// hung disk is waited for <paramref name="wait"/> at most), and the process ends whatever the
    /// flush or the log do.
    /// </summary>
    internal static void FlushAndExit(PreferenceStore preferences, Action<string> logError, int exitCode, TimeSpan wait, Action<int> exit)
    {
        try
        {
            if (!preferences.TryFlush(wait)) logError("Stopping without storing the preferences: they could not be written in time");
        }
        catch (Exception e)
        {
            try { logError("Stopping without storing the preferences: " + e.Message); }
            catch (Exception) { }
        }
        finally
        {
            exit(exitCode);
        }
    }

    /// <summary>The signal registrations of one run, and the signal that ended it.</summary>
    private sealed class SignalStop : IDisposable
    {
        private readonly List<PosixSignalRegistration> _registrations = new();
        public int SignalNumber;
        public volatile bool Finished;

        public int? Signal => SignalNumber == 0 ? null : SignalNumber;

        public void Add(PosixSignalRegistration registration) => _registrations.Add(registration);

        public void Dispose()
        {
            Finished = true;
            foreach (var r in _registrations) r.Dispose();
        }
    }

    /// <summary>
    /// Null when the game's own data beside the binaries (<paramref name="contentRoot"/>) holds at least one
    /// usable figure record; else the line that says it does not. The records left out are not said here:
    /// the game scene says each in the log when it loads them.
    /// </summary>
    internal static string? GameDataProblem(string contentRoot)
    {
        using var quiet = new GameLog(null, console: false);
        var resources = new Octile.Platform.Resources.ResourceFolder(contentRoot);
        if (Octile.Game.BlockManager.ReadCatalogue(resources, quiet).Count > 0) return null;
        return "cannot start: the game's data files are unusable, no valid figure record in "
               + Path.Combine(resources.RootDirectory, Octile.Game.BlockManager.DataFolder);
    }

    /// <summary>The local advertising network as the command line asks, configured by the file shipped with the game.</summary>
    private static Func<Octile.Platform.World, IAdNetwork> AdNetwork(CommandLine options, GameLog log)
    {
        string path = options.AdsConfigPath
            ?? Path.Combine(AppContext.BaseDirectory, LocalAdSettings.Folder, LocalAdSettings.FileName);
        var settings = LocalAdSettings.ForMode(options.Ads, path, log);
        return world => new LocalAdNetwork(world, settings);
    }

    private static void StartDemo(Octile.Platform.World world)
    {
        world.RegisterScene(0, DemoScene.Build);
        world.LoadScene(0);
    }

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv(string name, string value, int overwrite);

    /// <summary>Tells SDL which video driver to use; null leaves the choice to SDL.</summary>
    private static void UseVideoDriver(string? driver)
    {
        if (driver is null || !OperatingSystem.IsLinux()) return;
        // SDL reads the native environment, which Environment.SetEnvironmentVariable does not change on Linux.
        try { SetEnv("SDL_VIDEODRIVER", driver, 0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>The line said when no font can be used, naming the first refused (the one most wanted) and why.</summary>
    internal static string NoFont(IReadOnlyList<(string Path, string Why)> refused)
    {
        if (refused.Count == 0) return $"Octile: no TrueType font found; {FontLocator.InstallHint}";
        var (path, why) = refused[0];
        string others = refused.Count > 1 ? $" (and {refused.Count - 1} more, none usable)" : "";
        return $"Octile: no usable TrueType font: {path}: {why}{others}; {FontLocator.InstallHint}";
    }

    private static int NoDisplay(string reason)
    {
        Console.Error.WriteLine($"Octile: cannot open a window: {reason} (is DISPLAY set? try xvfb-run)");
        return ExitNoDisplay;
    }

    private static string FirstLine(string s)
    {
        int nl = s.IndexOfAny(['\r', '\n']);
        var line = (nl >= 0 ? s[..nl] : s).Trim();
        return line.Length == 0 ? "the window system refused" : line;
    }

    private static int WriteArtAndSound(CommandLine options)
    {
        try
        {
            if (options.ArtSheetPath is string sheet)
            {
                ArtSheet.Write(sheet);
                Console.WriteLine($"Art sheet written to {sheet}");
            }
            if (options.SoundDumpDir is string dir)
            {
                var files = SoundDump.Write(dir);
                Console.WriteLine($"{files.Count} sound files written to {dir}");
            }
            if (options.IconsDir is string icons)
            {
                var files = Octile.Tools.Install.IconSet.Write(icons);
                Console.WriteLine($"{files.Count} icons written under {icons}");
            }
            return ExitOk;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Octile: cannot write: {e.Message}");
            return ExitUsage;
        }
    }
}
