/*
 * Puts unusable input in front of the game, its command line and the simulate command, and checks
 * that each refusal names what was wrong. The main theory takes its rows from two tables, each row
 * carrying an action that damages one file in a private copy of the data and content folders. It
 * then starts a host on that copy, lets the bot play, and reads the host's log. Helpers write
 * faulty JSON, repeatable random bytes and named pipes for those actions. The remaining tests
 * expect an exception instead of a log line, because parsing and simulation stop at bad input
 * while the game carries on.
 */
using System.Runtime.InteropServices;
using System.Text;
using Octile.Desktop;
using Octile.Platform.Ads;
using Octile.Platform.Logging;
using Octile.Platform.Resources;
using Octile.Tools.Bot;

namespace Octile.Tests.Soak;

/// <summary>
/// Damaged files around the game: each is said in one error line of the log, and the game still
/// starts and plays (the bot makes its moves through the pointer, the tutorial's included).
/// </summary>
public class BadInputTests
{
    /// <summary>
    /// Preferences that mark the tutorial as done, so the game opens without the lesson. They are
    /// written only for rows that damage neither the preferences nor the first tutorial file.
    /// </summary>
    private const string Taught = "{\"ints\":{\"tutorial\":3},\"strings\":{}}";

    /// <summary>What to damage: a file under the data folder or the content folder, and a word the error line must hold.</summary>
    public static TheoryData<string, string, Action<string, string>, string> Cases => new()
    {
        { "an empty preference file", "data", (data, _) => File.WriteAllText(Pref(data), ""), "preferences.json" },
        { "a truncated preference file", "data", (data, _) => File.WriteAllText(Pref(data), "{\"ints\":{\"tutorial\":3,\"sco"), "preferences.json" },
        { "random bytes for preferences", "data", (data, _) => File.WriteAllBytes(Pref(data), RandomBytes(4096)), "preferences.json" },
        { "preferences of the wrong shape", "data", (data, _) => File.WriteAllText(Pref(data), "[{\"ints\":[1,2]},\"strings\",3]"), "preferences.json" },
        { "a 100 MB preference file", "data", (data, _) => { using var f = File.Create(Pref(data)); f.SetLength(100L * 1024 * 1024); }, "preferences.json" },
        { "the tutorial folder missing", "content", (_, content) => Directory.Delete(Path.Combine(content, "Tutorial"), true), "1.json" },
        { "an empty tutorial file", "content", (_, content) => File.WriteAllText(Path.Combine(content, "Tutorial", "1.json"), ""), "1.json" },
        { "a broken tutorial file", "content", (_, content) => File.WriteAllText(Path.Combine(content, "Tutorial", "1.json"), "{\"blocks\":[{\"location\":{\"X\":0,"), "1.json" },
        { "a tutorial file of random bytes", "content", (_, content) => File.WriteAllBytes(Path.Combine(content, "Tutorial", "1.json"), RandomBytes(300)), "1.json" },
        { "a broken figure record", "content", (_, content) => File.WriteAllText(Path.Combine(content, "Data", "single.json"), "{\"name\":\"single\",\"blockLoc"), "single.json" },
        { "a figure record of random bytes", "content", (_, content) => File.WriteAllBytes(Path.Combine(content, "Data", "four-up.json"), RandomBytes(200)), "four-up.json" },
        { "the advertising configuration missing", "content", (_, content) => File.Delete(Path.Combine(content, "Ads", "local-network.json")), "Advertising is off" },
        { "a broken advertising configuration", "content", (_, content) => File.WriteAllText(Path.Combine(content, "Ads", "local-network.json"), "{\"fillRate\": 7, \"sneaky\": true}"), "Advertising is off" },
        { "a figure record with a tile at X = 8", "content", (_, content) => File.WriteAllText(Path.Combine(content, "Data", "four-up.json"), OffBoard(8, 0)), "four-up.json" },
        { "a figure record with a tile at Y = 8", "content", (_, content) => File.WriteAllText(Path.Combine(content, "Data", "four-up.json"), OffBoard(0, 8)), "four-up.json" },
        { "a figure record with a tile far off the board", "content", (_, content) => File.WriteAllText(Path.Combine(content, "Data", "four-up.json"), OffBoard(40, 3)), "four-up.json" },
        { "a tutorial step with a full board", "content", (_, content) => File.WriteAllText(Path.Combine(content, "Tutorial", "1.json"), Board((_, _) => 4)), "1.json" },
        { "a tutorial step with every mark -1", "content", (_, content) => File.WriteAllText(Path.Combine(content, "Tutorial", "1.json"), Board((_, _) => -1)), "1.json" },
        // Free cells only in pairs: the step's figure, three across (or three up), fits nowhere.
        { "a tutorial step its figure fits nowhere on", "content", (_, content) => File.WriteAllText(Path.Combine(content, "Tutorial", "1.json"), Board((x, y) => x % 3 == 2 || y % 3 == 2 ? -1 : 9)), "1.json" },
    };

    /// <summary>The files from outside the code, one of each kind, with the word the error line must hold.</summary>
    private static readonly (string What, string Folder, string File, string Named, int Cap)[] Kinds =
    [
        ("a figure record", "Data", "four-up.json", "four-up.json", OutsideFile.MaxBytes(OutsideFileKind.FigureRecord)),
        ("the first tutorial file", "Tutorial", "1.json", "1.json", OutsideFile.MaxBytes(OutsideFileKind.TutorialStep)),
        ("the advertising configuration", "Ads", "local-network.json", "Advertising is off", OutsideFile.MaxBytes(OutsideFileKind.AdConfiguration)),
    ];

    /// <summary>Each kind of outside file made a link to /dev/zero, a named pipe, a folder, or larger than its kind may be.</summary>
    public static TheoryData<string, string, Action<string, string>, string> NotRegularFiles
    {
        // Builds four rows for each entry of Kinds, twelve in all. The loop variables are new on
        // each pass, so every action keeps the folder, file and cap of its own kind even though it
        // runs long after the loop has ended.
        get
        {
            var cases = new TheoryData<string, string, Action<string, string>, string>();
            foreach (var (what, folder, file, named, cap) in Kinds)
            {
                // The real file has to go first, since a link cannot be created where a file
                // exists. /dev/zero never reaches an end, so code that read it to the end would
                // not come back.
                cases.Add($"{what} linked to /dev/zero", "content", (_, content) =>
                {
                    var path = Path.Combine(content, folder, file);
                    File.Delete(path);
                    File.CreateSymbolicLink(path, "/dev/zero");
                }, named);
                // Off Linux this action skips the test while it runs, so the row is still listed
                // but reported as skipped.
                cases.Add($"{what} a named pipe", "content", (_, content) => ReplaceWithFifo(Path.Combine(content, folder, file)), named);
                cases.Add($"{what} a folder", "content", (_, content) =>
                {
                    // A folder cannot be created under the name of an existing file, hence the
                    // deletion first.
                    var path = Path.Combine(content, folder, file);
                    File.Delete(path);
                    Directory.CreateDirectory(path);
                }, named);
                // Still good JSON, padded with spaces past the cap: only its size is wrong.
                cases.Add($"{what} larger than its kind may be", "content", (_, content) =>
                {
                    var path = Path.Combine(content, folder, file);
                    // The padding alone is as long as the cap, so the original text on top of it
                    // carries the file over the limit whatever its own length. JSON allows spaces
                    // after the value, which leaves the content readable.
                    File.WriteAllText(path, File.ReadAllText(path) + new string(' ', cap));
                }, named);
            }
            return cases;
        }
    }

    /// <summary>
    /// Gives a figure record of two tiles: one at (0, 0), which is on the board, and one at the
    /// given place. Coordinates run from 0 to 7, so OffBoard(8, 0) is the nearest miss on X and
    /// OffBoard(0, 8) the nearest on Y.
    /// </summary>
    private static string OffBoard(int x, int y) =>
        $"{{\"name\":\"four up\",\"category\":2,\"blockLocations\":[{{\"X\":0,\"Y\":0}},{{\"X\":{x},\"Y\":{y}}}]}}";

    /// <summary>A tutorial board listing all 64 cells with the marks <paramref name="mark"/> gives.</summary>
    private static string Board(Func<int, int, int> mark)
    {
        // X runs fastest, so cell (x, y) lands at index x + 8 * y. With the rule of the row whose
        // figure fits nowhere, row 0 reads 9 9 -1 9 9 -1 9 9 and row 2 is -1 throughout, so no
        // three free cells touch in a line.
        var cells = new List<string>();
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
                cells.Add($"{{\"location\":{{\"X\":{x},\"Y\":{y}}},\"mark\":{mark(x, y)}}}");
        return "{\"blocks\":[" + string.Join(",", cells) + "]}";
    }

    /// <summary>
    /// Returns a descriptor of zero or more, or -1 on failure. The watcher below uses that failure
    /// as its sign that nobody is reading the pipe.
    /// </summary>
    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int OpenFd(string path, int flags);

    /// <summary>
    /// The count and the result are as wide as a pointer in the C library, hence nint and not int.
    /// </summary>
    [DllImport("libc", EntryPoint = "write", SetLastError = true)]
    private static extern nint WriteFd(int fd, byte[] buffer, nint count);

    /// <summary>
    /// Closing matters beyond freeing the descriptor: a reader of the pipe sees the end of the file
    /// only when no writer has it open any more.
    /// </summary>
    [DllImport("libc", EntryPoint = "close")]
    private static extern int CloseFd(int fd);

    /// <summary>
    /// Puts a named pipe where the file was. Should the game open it (and so block, waiting for a
    /// writer), a watcher gives it the file's old text, so the test fails on the missing error line
    /// instead of hanging; the watcher ends when the pipe is deleted with the test's folder.
    /// </summary>
    private static void ReplaceWithFifo(string path)
    {
        // Skipping throws, so it comes before the file is touched. The calling test must be a
        // skippable one, or the skip would count as a failure.
        Skip.IfNot(OperatingSystem.IsLinux(), "named pipes are made with Linux's mkfifo here");
        // Read before the deletion, because these bytes are what the watcher later feeds to a
        // reader.
        var text = File.ReadAllBytes(path);
        File.Delete(path);
        NamedPipe.Make(path);
        // A background thread, so a watcher still polling cannot keep the test process from
        // ending.
        var watcher = new Thread(() =>
        {
            // These are Linux's values for the two open flags. Other systems number them
            // differently, so the code depends on the Linux check above.
            const int WriteOnlyNonBlocking = 0x1 | 0x800;
            // A second way out of the loop, for the case that the pipe is never deleted.
            var until = DateTime.UtcNow.AddMinutes(10);
            while (File.Exists(path) && DateTime.UtcNow < until)
            {
                // Opening for writing without blocking succeeds only while a reader has the pipe open.
                int fd = OpenFd(path, WriteOnlyNonBlocking);
                // A negative descriptor is the usual case here and no error: no reader is there
                // yet, so the loop sleeps 50 ms and tries again.
                if (fd >= 0)
                {
                    WriteFd(fd, text, text.Length);
                    CloseFd(fd);
                }
                Thread.Sleep(50);
            }
        }) { IsBackground = true, Name = "fifo watcher" };
        watcher.Start();
    }

    /// <summary>
    /// The damage, the finished-tutorial text and the expected word in the log all depend on this
    /// one file name.
    /// </summary>
    private static string Pref(string data) => Path.Combine(data, "preferences.json");

    /// <summary>
    /// The length is also the seed, so RandomBytes(300) gives the same bytes on each run with the
    /// same runtime, and a failing row can be repeated.
    /// </summary>
    private static byte[] RandomBytes(int n)
    {
        var b = new byte[n];
        new Random(n).NextBytes(b);
        return b;
    }

    /// <summary>
    /// Each row goes through the same steps: copy the content, write preferences if the row needs
    /// them, do the damage, start the host, play, then read the log. The skippable form is needed
    /// for the named pipe rows.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Cases))]
    [MemberData(nameof(NotRegularFiles))]
    public void A_damaged_file_is_said_in_one_error_line_and_the_game_starts_and_plays(string what, string where, Action<string, string> damage, string named)
    {
        // A folder of its own for each row, so the damage reaches neither the content beside the
        // test assembly nor another row.
        string root = Path.Combine(Path.GetTempPath(), "octile-bad-" + Guid.NewGuid().ToString("N"));
        string data = Path.Combine(root, "data"), content = Path.Combine(root, "content");
        Directory.CreateDirectory(data);
        foreach (var folder in new[] { "Data", "Tutorial", "Ads" })
        {
            // Only files directly inside the three folders are copied, so a subfolder added to the
            // content would be missing here.
            Directory.CreateDirectory(Path.Combine(content, folder));
            foreach (var f in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, folder)))
                File.Copy(f, Path.Combine(content, folder, Path.GetFileName(f)));
        }
        // Damaged preferences lose the finished tutorial: that game starts with the lesson, as a new player's.
        bool lesson = where == "data" || named == "1.json";
        // A broken four-up.json, for example, has "content" as its place and is not 1.json, so the
        // tutorial is marked done. For a broken 1.json nothing is written: the lesson must run, or
        // the damaged file might not be needed at all.
        if (!lesson) File.WriteAllText(Pref(data), Taught);
        // Has to follow the copying, as several actions read, replace or delete a file that must
        // already be there, and precede the host, which must meet the damage at its start.
        damage(data, content);
        try
        {
            // Points into the damaged copy. The settings are read with the host's own log, so a
            // complaint about them is counted with the other errors below.
            string adsFile = Path.Combine(content, "Ads", "local-network.json");
            // The host belongs to the try block and is disposed when that block ends, before the
            // finally part deletes the folder it works in.
            using var host = BotPlayer.StartHost(3, world => new LocalAdNetwork(world, LocalAdSettings.ForMode(AdMode.Local, adsFile, world.Log)),
                                                 dataDir: data, contentRoot: content, tutorial: lesson);
            var bot = new BotPlayer(host, 3);
            bot.PlayTurns(6);   // throws, saying where it stands, when the game does not play
            // Playing on is not enough: each drop the bot made must also have landed.
            Assert.Equal(0, bot.MissedDrops);
            var errors = BotPlayer.Errors(host.Log).ToList();
            // No error line would mean the damage passed unsaid, and two or more that it was
            // reported repeatedly or upset something else. The message lists them all.
            Assert.True(errors.Count == 1, $"{what}: {errors.Count} error lines:\n{string.Join("\n", errors.Select(e => e.Text))}");
            Assert.Contains(named, errors[0].Text);
            Assert.DoesNotContain("   at ", errors[0].Text);   // a sentence, not a stack trace
        }
        finally
        {
            // A folder that cannot be removed is left behind, so that the cleanup does not replace
            // the test's own result.
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Each row pairs the arguments with the option the message must name. That option need not be
    /// the only one given: the rows for -1 and NaN also pass --screenshot, and the message still
    /// has to point at --after.
    /// </summary>
    public static TheoryData<string[], string> BadCommandLines => new()
    {
        { new[] { "--seed", "x" }, "--seed" },
        { new[] { "--seed", "99999999999" }, "--seed" },
        { new[] { "--seed" }, "--seed" },
        { new[] { "--size", "10x10" }, "--size" },
        { new[] { "--size", "540" }, "--size" },
        { new[] { "--size", "-540x960" }, "--size" },
        { new[] { "--size", "540x960x2" }, "--size" },
        { new[] { "--after", "-1", "--screenshot", "a.png" }, "--after" },
        { new[] { "--after", "NaN", "--screenshot", "a.png" }, "--after" },
        { new[] { "--after", "2" }, "--after" },
        { new[] { "--ads", "google" }, "--ads" },
        { new[] { "--ads" }, "--ads" },
        { new[] { "--data-dir", " " }, "--data-dir" },
        { new[] { "--data-dir" }, "--data-dir" },
        { new[] { "--screenshot" }, "--screenshot" },
        { new[] { "--art-sheet" }, "--art-sheet" },
        { new[] { "--sound-dump" }, "--sound-dump" },
        { new[] { "--ads-config" }, "--ads-config" },
        { new[] { "--bench-frames", "0" }, "--bench-frames" },
        { new[] { "--bench-empty" }, "--bench-empty" },
        { new[] { "--frobnicate" }, "--frobnicate" },
    };

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void Every_option_given_a_bad_value_is_refused_with_its_name(string[] args, string named)
    {
        // Assert.Throws accepts exactly this type, so a bare FormatException or OverflowException
        // escaping from the parsing of a number fails the test.
        var e = Assert.Throws<UsageException>(() => CommandLine.Parse(args));
        Assert.Contains(named, e.Message);
    }

    /// <summary>
    /// The thread count is tried on both sides of its range, with 0 and 5000, and the seed with a
    /// fraction, which is a number but not a whole one.
    /// </summary>
    public static TheoryData<string[], string> BadSimulateLines => new()
    {
        { new[] { "--games", "0" }, "--games" },
        { new[] { "--games", "many" }, "--games" },
        { new[] { "--games" }, "--games" },
        { new[] { "--seed", "1.5" }, "--seed" },
        { new[] { "--threads", "0" }, "--threads" },
        { new[] { "--threads", "5000" }, "--threads" },
        { new[] { "--ads", "some" }, "--ads" },
        { new[] { "--ads-config", "" }, "--ads-config" },
        { new[] { "--data-dir", "" }, "--data-dir" },
        { new[] { "--window" }, "--window" },
    };

    [Theory]
    [MemberData(nameof(BadSimulateLines))]
    public void Every_simulate_option_given_a_bad_value_is_refused_with_its_name(string[] args, string named)
    {
        // Only the parser is called, so the refusal has to come before any game is played.
        var e = Assert.Throws<UsageException>(() => SimulateCommand.Parse(args));
        Assert.Contains(named, e.Message);
    }

    [Fact]
    public void Simulate_with_an_unusable_advertising_configuration_says_so_and_plays_nothing()
    {
        string file = Path.Combine(Path.GetTempPath(), "octile-ads-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(file, "{ not json", Encoding.UTF8);
        try
        {
            // The exception leaves Run itself, so there is no result to inspect. The checks below
            // want both the general phrase and the path, which tells the user which file to mend.
            var e = Assert.Throws<InvalidOperationException>(() =>
                Simulation.Run(new SimulationOptions { Games = 1, AdsConfigPath = file }, out _));
            Assert.Contains("Advertising is off", e.Message);
            Assert.Contains(file, e.Message);
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>
    /// A run that hangs ends in a TimeoutException after the minute. That is not the expected type,
    /// so the test fails and does not block the suite.
    /// </summary>
    [SkippableTheory]
    [InlineData("/dev/zero", "is a device")]
    [InlineData("a named pipe", "is a named pipe")]
    [InlineData("a folder", "is a folder")]
    public async Task Simulate_given_an_advertising_configuration_that_is_not_a_regular_file_says_so_at_once(string given, string said)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "devices and named pipes as Linux has them");
        // The device is used where it stands, while the pipe and the folder get a fresh name in
        // the temporary folder.
        string file = given == "/dev/zero" ? given : Path.Combine(Path.GetTempPath(), "octile-ads-" + Guid.NewGuid().ToString("N"));
        if (given == "a named pipe") NamedPipe.Make(file);
        if (given == "a folder") Directory.CreateDirectory(file);
        try
        {
            // A pipe opened would block for good: the run goes on another thread, given a minute.
            var e = await Assert.ThrowsAsync<InvalidOperationException>(() =>
                Task.Run(() => Simulation.Run(new SimulationOptions { Games = 1, AdsConfigPath = file }, out _)).WaitAsync(TimeSpan.FromSeconds(60)));
            Assert.Contains("Advertising is off", e.Message);
            Assert.Contains(file + " cannot be used", e.Message);
            Assert.Contains(said, e.Message);
        }
        finally
        {
            // A folder and a pipe need different calls to remove them, and /dev/zero belongs to
            // the system and must be left alone.
            if (given == "a folder") Directory.Delete(file);
            else if (given != "/dev/zero") File.Delete(file);
        }
    }
}
