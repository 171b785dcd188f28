using System.Runtime.InteropServices;
using Octile.Game;
using Octile.Platform.Ads;
using Octile.Platform.Hosting;
using Octile.Platform.Logging;
using Octile.Platform.Storage;
using Octile.Tools.Bench;
using Octile.Tools.Demo;

namespace Octile.Desktop;

/// <summary>
/// The game's window, started as the command line asks: the checks that say at once what would keep
/// it from running (the game's data files, the display, a font, the data folder), the log and the
/// store, what the window shows (the game's start-up plan, or the demo's, or nothing for the
/// benchmarks' empty window) and the benchmark that watches it, the signals that end it, and what
/// is said when it cannot open or stops by an error.
/// </summary>
internal static class WindowLaunch
{
    public static int Run(CommandLine options)
    {
        // What the window shows: the game, the demo scene, or nothing (the benchmarks' empty window).
        Octile.Game.Replay? replay = null;
        if (options.ReplayPath is string replayPath && ReplayRefusal(replayPath, out replay) is int badReplay) return badReplay;
        IStartupPlan? plan = options.Demo ? new DemoStartup() : options.Bench.Empty ? null
            : new GameStartup(options.Daily, replay, options.ReplaySpeed, (options.Width, options.Height));
        // The game's data files are read on a worker while the display is probed, the first screen
        // begins and a font is found: read first on the way to the window they held its start back by
        // some 70 ms (the first use of the JSON reader). What they say is still said before the
        // display's or the font's refusal, and before any window opens.
        var dataCheck = plan is GameStartup
            ? Task.Factory.StartNew(() => GameDataProblem(AppContext.BaseDirectory), TaskCreationOptions.LongRunning)
            : null;
        var display = DisplayProbe.CheckThisMachine();
        if (display.Usable) StartFirstScreen(plan);

        // Each candidate is checked before the rasteriser sees it: a damaged file would crash it.
        var chosen = FontLocator.Choose();
        if (Refusal(dataCheck?.GetAwaiter().GetResult(), display) is int refused) return refused;
        if (chosen.Path is not string fontPath || chosen.Data is not byte[] font)
        {
            Console.Error.WriteLine(NoFont(chosen.Refused));
            return Program.ExitNoFont;
        }

        string dataDir = MakeDataFolder(options);
        // Held until the process ends, before the log or the store touch the folder: a second copy on
        // the same folder would write over the first one's progress.
        using var folderLock = DataFolderLock.Take(dataDir);
        if (folderLock.State == DataFolderLockState.InUse)
        {
            Console.Error.WriteLine($"Octile: {folderLock.InUseMessage}");
            return Program.ExitDataFolderInUse;
        }

        using var log = OpenLog(dataDir, options);
        var preferences = new PreferenceStore(Path.Combine(dataDir, "preferences.json"), log.Error, log.Info);
        log.Notice($"Octile starting: data folder {dataDir}, font {fontPath}");
        foreach (var (path, why) in chosen.Refused) log.Info($"Font: {path} is not used: {why}");
        if (folderLock.State == DataFolderLockState.Unavailable && Directory.Exists(dataDir))
            log.Info($"The data folder is not locked against a second copy: {folderLock.Problem}");

        // One attempt a date: a daily already played is said with its score, and no window opens.
        if (options.Daily is DateOnly dailyDate && Octile.Game.Statistics.Load(dataDir, log).Dailies.TryGetValue(dailyDate, out int dailyScore))
        {
            Console.WriteLine($"Octile: the daily challenge of {Octile.Game.DailyChallenge.Text(dailyDate)} has been played already: score {dailyScore}");
            return Program.ExitOk;
        }

        return RunWindow(new HostSettings
        {
            Options = options,
            Log = log,
            Preferences = preferences,
            Font = font,
            Plan = plan,
            Ads = options.Demo ? null : AdNetwork(options, log),
            Observer = WindowBench.For(options.Bench),
            Backdrop = options.Bench.EmptyCopy ? new LayerCopyBackdrop() : null,
        });
    }

    /// <summary>A replay that cannot be read, or one of another version, refused in one line before any window opens.</summary>
    private static int? ReplayRefusal(string path, out Octile.Game.Replay? replay)
    {
        replay = Octile.Game.ReplayFolder.Load(path, out var problem);
        string? refusal = replay is null ? "the replay cannot be read: " + problem
            : replay.Version != Octile.Game.GameVersion.Text ? $"the replay was recorded by Octile {replay.Version}, this is Octile {Octile.Game.GameVersion.Text}"
            : null;
        if (refusal is null) return null;
        Console.Error.WriteLine("Octile: " + refusal);
        return Program.ExitUsage;
    }

    /// <summary>
    /// What keeps the window from opening, said at once with its exit code; null when nothing does:
    /// the game's data files (<paramref name="dataProblem"/>, what <see cref="GameDataProblem"/> said
    /// of them), then the display.
    /// </summary>
    private static int? Refusal(string? dataProblem, DisplayProbe.Outcome display)
    {
        // Without a figure to deal the board would wait forever for a tray: say so before any window opens.
        if (dataProblem is not null)
        {
            Console.Error.WriteLine("Octile: " + dataProblem);
            return Program.ExitDataFiles;
        }

        // A display that cannot be opened is said at once, naming it; SDL is kept to the drivers of
        // the displays that answered, so it never falls back to one that shows nothing.
        if (!display.Usable)
        {
            Console.Error.WriteLine($"Octile: cannot open a window: {display.Reason}");
            return Program.ExitNoDisplay;
        }
        UseVideoDriver(display.Driver);
        return null;
    }

    /// <summary>
    /// What the first screen shows is made on other threads while the font is found and the window
    /// and its graphics device start, and its textures' levels after it, so the first screen only
    /// uploads them. The empty window of the benchmarks makes none: it is the window alone, whose
    /// frames, start and memory the game's are held against.
    /// </summary>
    private static void StartFirstScreen(IStartupPlan? plan)
    {
        if (plan is null) return;
        plan.BeforeWindow();
        Task.Factory.StartNew(() =>
        {
            foreach (var sprite in plan.FirstScreen()) TextureCache.Prepare(sprite);
        }, TaskCreationOptions.LongRunning);
    }

    /// <summary>The data folder, made if it is not there; one that cannot be made is said, and the game plays on without saving.</summary>
    private static string MakeDataFolder(CommandLine options)
    {
        var dataDir = DataFolder.Resolve(options.DataDir, DataFolder.CurrentEnvironment());
        try { Directory.CreateDirectory(dataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The game is still playable: the log stays on the console and the store in memory, and
            // each says once that it cannot write.
            Console.Error.WriteLine($"Octile: cannot use the data folder '{dataDir}': {e.Message}; progress will not be saved");
        }
        return dataDir;
    }

    /// <summary>
    /// Runs the window until it closes; the store is written whatever ends it. A window that cannot
    /// open, and a fault in the running game, are said in one line; after a run that ended well the
    /// observer says what it measured.
    /// </summary>
    private static int RunWindow(HostSettings settings)
    {
        var (log, preferences) = (settings.Log, settings.Preferences);
        OctileGame? game = null;
        int exitCode = Program.ExitOk;
        using var deadline = new TeardownDeadline(TeardownLimit, log.Error, Environment.Exit);
        try
        {
            game = new OctileGame(settings);
            using var stop = StopOnSignals(game, preferences, log);
            game.Closing += () => deadline.Arm(() => stop.Signal is int s ? 128 + s : Program.ExitOk);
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
            return Program.ExitFailure;
        }
        finally
        {
            preferences.Flush();
            if (game?.WindowDestroyed == false) game.Dispose();
        }

        log.Info("Window: closed");
        settings.Observer?.Report(Console.Out);
        return exitCode;
    }

    /// <summary>How long the window's teardown may take once everything is stored (see <see cref="TeardownDeadline"/>).</summary>
    private static readonly TimeSpan TeardownLimit = TimeSpan.FromSeconds(10);

    /// <summary>
    /// How long one frame may last before the loop counts as stuck. The start-up's one long frame
    /// (the art and sounds made after the first screen is up) takes a fraction of a second on an
    /// idle machine and several on a loaded one; a loop that truly hangs makes no frame at all.
    /// </summary>
    private static readonly TimeSpan LoopStuckAfter = TimeSpan.FromSeconds(15);

    /// <summary>
    /// The window's log: every line in the data folder's <c>octile.log</c>; on the terminal the
    /// notices (the start-up, warnings) and errors, and the rest with <c>--verbose</c> (the benches
    /// print their figures there and nothing else). No line is kept in memory: nothing in the window
    /// reads them back, and a long session would hold every one.
    /// </summary>
    internal static GameLog OpenLog(string dataDir, CommandLine options) =>
        new(Path.Combine(dataDir, "octile.log"),
            console: !options.Bench.Any,
            keepLines: 0, verbose: options.Verbose);

    /// <summary>
    /// Ctrl+C in the terminal, SIGTERM and a closed terminal (SIGHUP) end the game as closing the
    /// window does, so the preference store is flushed on the way out and keys written without a
    /// flush (such as "level") are kept. Should the window's loop stop making frames before it ends
    /// (no frame begun in 15 s), or still run after a minute, the store is flushed from here and the
    /// process ends.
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
                _ = Task.Run(async () =>
                {
                    if (await LoopStuck(() => game.Updates, () => stop.Finished, LoopStuckAfter, TimeSpan.FromSeconds(60), Task.Delay))
                        FlushAndExit(preferences, log.Error, 128 + number, TimeSpan.FromSeconds(2), Environment.Exit);
                });
            }));
        }
        return stop;
    }

    /// <summary>
    /// Waits for the window's loop to end after a stop was asked for. True when it has stopped
    /// making frames (a frame did not begin in a whole <paramref name="step"/>) or is still running
    /// after <paramref name="limit"/>; false once it has finished. A loop that only runs slowly (a
    /// loaded machine, a software renderer) is given the time to end as a close does, storing the
    /// window's place with the game, which the last resort cannot.
    /// </summary>
    internal static async Task<bool> LoopStuck(Func<long> frames, Func<bool> finished, TimeSpan step, TimeSpan limit, Func<TimeSpan, Task> delay)
    {
        long seen = frames();
        for (var waited = TimeSpan.Zero; waited < limit; waited += step)
        {
            await delay(step).ConfigureAwait(false);
            if (finished()) return false;
            long now = frames();
            if (now == seen) return true;
            seen = now;
        }
        return !finished();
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
        return Program.ExitNoDisplay;
    }

    private static string FirstLine(string s)
    {
        int nl = s.IndexOfAny(['\r', '\n']);
        var line = (nl >= 0 ? s[..nl] : s).Trim();
        return line.Length == 0 ? "the window system refused" : line;
    }
}
