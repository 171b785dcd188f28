/*
 * Checks GameLog from four sides: the lines it keeps in memory, the file with its rotation, the
 * console output, and what happens when the file cannot be written. Tests that write to a real log
 * put it in a folder made by the constructor and deleted by Dispose, then compare the file with
 * log.Lines. Tests of console or error output swap the writer first, build the log after that, and
 * restore the writer in a finally block before asserting on the captured text.
 */
using System.Runtime.InteropServices;
using Octile.Platform.Logging;

namespace Octile.Tests.Logging;

/// <summary>
/// Console.Out and Console.Error belong to the whole process, and some tests here replace them.
/// Tests in one collection run one after another, so none of them captures another's output.
/// </summary>
[Collection(ProcessWideCollection.Name)]
public sealed class GameLogTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the Guid gives every case its own folder,
    /// and equal names such as game.log do not collide.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "octile-log-" + Guid.NewGuid().ToString("N"));

    public GameLogTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        // A folder that cannot be deleted because of an IOException is left behind rather than
        // failing a test that has passed.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Lines_are_kept_in_order_with_their_levels_and_written_to_the_file()
    {
        var path = Path.Combine(_folder, "game.log");
        // A block rather than a using declaration, so the log is closed before the file is read
        // back below.
        using (var log = new GameLog(path, console: false, keepLines: 100))
        {
            log.Info("Pressed");
            log.Error("Rewarded ad failed to load an ad with error : timeout");
            log.Info("Pressed");
            log.Info("Found: Slot 2");

            Assert.Equal(
                new[]
                {
                    new LogLine(LogLevel.Info, "Pressed"),
                    new LogLine(LogLevel.Error, "Rewarded ad failed to load an ad with error : timeout"),
                    new LogLine(LogLevel.Info, "Pressed"),
                    new LogLine(LogLevel.Info, "Found: Slot 2"),
                },
                log.Lines);
            // Count and Contains compare the whole text, so a trailing space or a mere prefix
            // finds nothing; only CountContaining looks inside a line.
            Assert.Equal(2, log.Count("Pressed"));
            Assert.Equal(0, log.Count("Pressed "));
            Assert.True(log.Contains("Found: Slot 2"));
            Assert.False(log.Contains("Found: "));
            Assert.Equal(1, log.CountContaining("Found: "));

            // Clear empties the memory only: the file read after the block still holds all four
            // lines.
            log.Clear();
            Assert.Empty(log.Lines);
            Assert.False(log.Contains("Pressed"));
        }

        Assert.Equal(
            ["Pressed", "[error] Rewarded ad failed to load an ad with error : timeout", "Pressed", "Found: Slot 2"],
            File.ReadAllLines(path));
    }

    [Fact]
    public void The_file_rotates_before_it_would_pass_the_cap_and_keeps_one_old_copy()
    {
        const long cap = 300;
        // The "sub" folder does not exist yet, so the log has to create it.
        var path = Path.Combine(_folder, "sub", "game.log");
        using var log = new GameLog(path, maxBytes: cap, console: false);

        var written = new List<string>();
        for (int i = 0; i < 200; i++)
        {
            // The longest line is 45 characters, well under the cap, so no single line can push a
            // file past it. All 200 come to over 5,000 bytes, which forces at least 17 rotations.
            var line = $"line {i} " + new string('x', i % 37);
            log.Info(line);
            written.Add(line);
            // Checked after every line with the log still open, so each line must have reached the
            // file when Info returns, also straight after a rotation.
            Assert.InRange(new FileInfo(path).Length, 1, cap);
        }

        Assert.True(File.Exists(path + ".1"));
        Assert.False(File.Exists(path + ".2"));
        Assert.InRange(new FileInfo(path + ".1").Length, 1, cap);

        // Nothing is lost between the two files: together they end with the newest lines, in order.
        var kept = File.ReadAllLines(path + ".1").Concat(File.ReadAllLines(path)).ToList();
        // Comparing with the tail of the same length makes a gap, a repeat or a swapped pair at
        // the rotation fail.
        Assert.Equal(written.TakeLast(kept.Count), kept);
        Assert.True(kept.Count >= 8);
    }

    [Fact]
    public void A_line_longer_than_the_cap_is_written_whole_into_a_fresh_file()
    {
        var path = Path.Combine(_folder, "game.log");
        using var log = new GameLog(path, maxBytes: 50, console: false);
        log.Info("short");
        var longLine = new string('y', 120);
        // 120 characters can never fit in 50 bytes, so the cap gives way: "short" moves to the .1
        // file and the long line is neither cut nor dropped.
        log.Info(longLine);

        Assert.Equal([longLine], File.ReadAllLines(path));
        Assert.Equal(["short"], File.ReadAllLines(path + ".1"));
    }

    [Fact]
    public void An_existing_file_is_appended_to_and_rotated_when_already_full()
    {
        var path = Path.Combine(_folder, "game.log");
        // 96 bytes with the newline, still under the cap of 100. "next run" and its newline would
        // make at least 105, so the old content must move aside first.
        File.WriteAllText(path, new string('o', 95) + "\n");
        using (var log = new GameLog(path, maxBytes: 100, console: false)) log.Info("next run");

        Assert.Equal(["next run"], File.ReadAllLines(path));
        Assert.Equal([new string('o', 95)], File.ReadAllLines(path + ".1"));
    }

    public static TheoryData<string> UnwritablePaths => new()
    {
        "under-a-file",   // the log's folder is a plain file
        "is-a-folder",    // the log path is a folder
    };

    [Theory]
    [MemberData(nameof(UnwritablePaths))]
    public void An_unwritable_file_never_throws_and_the_log_goes_on_in_memory(string kind)
    {
        string path;
        if (kind == "under-a-file")
        {
            var blocker = Path.Combine(_folder, "blocker");
            // No folder can be made beneath a plain file, so the log can neither create its folder
            // nor open its file.
            File.WriteAllText(blocker, "not a folder");
            path = Path.Combine(blocker, "game.log");
        }
        else
        {
            path = Path.Combine(_folder, "folder.log");
            Directory.CreateDirectory(path);
        }

        var previousError = Console.Error;
        var errors = new StringWriter();
        // Replaced before the log is built, since the failure may already be reported while the
        // file is being opened.
        Console.SetError(errors);
        try
        {
            using var log = new GameLog(path, console: false, keepLines: 100);
            log.Info("first");
            log.Error("second");
            log.Info("third");

            Assert.False(log.FileWritable);
            Assert.Equal(["first", "second", "third"], log.Lines.Select(l => l.Text));
        }
        finally
        {
            Console.SetError(previousError);
        }

        // Reported once, naming the file, not once per line.
        var report = errors.ToString();
        Assert.Single(report.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(path, report);
    }

    [Fact]
    public void The_console_gets_info_lines_plain_and_error_lines_prefixed()
    {
        var previousOut = Console.Out;
        var output = new StringWriter();
        Console.SetOut(output);
        try
        {
            var log = new GameLog(null);
            log.Info("Lost");
            log.Error("broken");
        }
        finally
        {
            Console.SetOut(previousOut);
        }

        Assert.Equal("Lost" + Environment.NewLine + "[error] broken" + Environment.NewLine, output.ToString());
    }

    [Fact]
    public void Lines_from_several_threads_all_arrive_whole()
    {
        var path = Path.Combine(_folder, "game.log");
        // Room for more than the 2,000 lines written, so trimming cannot hide a lost one.
        using var log = new GameLog(path, console: false, keepLines: 10_000);
        Parallel.For(0, 4, t =>
        {
            for (int i = 0; i < 500; i++) log.Info($"t{t} line {i}");
        });

        Assert.Equal(2000, log.Lines.Count);
        var fileLines = File.ReadAllLines(path);
        Assert.Equal(2000, fileLines.Length);
        // Two lines run together or torn apart would not match the pattern.
        Assert.All(fileLines, l => Assert.Matches(@"^t[0-3] line \d+$", l));
        for (int t = 0; t < 4; t++)
        {
            // Only the order within each t is fixed; how the four interleave is left open.
            var own = log.Lines.Where(l => l.Text.StartsWith($"t{t} ")).Select(l => l.Text).ToList();
            Assert.Equal(Enumerable.Range(0, 500).Select(i => $"t{t} line {i}"), own);
        }
    }

    [Fact]
    public void A_console_free_log_without_a_file_allocates_only_the_line_record()
    {
        var log = new GameLog(null, console: false, keepLines: GameLog.MaxLinesInMemory);
        for (int i = 0; i < 1000; i++) log.Info("warm-up"); // grows the list past what the loop below needs
        log.Clear();

        // The counter covers this thread only, so work on other threads does not disturb the
        // figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 500; i++) log.Info("Pressed");
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // One LogLine (object header, level and text reference) per call; the text itself is shared.
        Assert.InRange(allocated, 1, 500 * 40);
    }

    /// <summary>A file that takes nothing: every write fails as on a full disk, and so does the close,
    /// which flushes what the failed write left behind.</summary>
    private sealed class FullDiskStream : MemoryStream
    {
        public int Closes;

        /// <summary>
        /// In a class derived from MemoryStream the span overload of Write ends up here too, so
        /// both ways of writing a block fail.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => throw new IOException("No space left on device");

        public override void Flush() => throw new IOException("No space left on device");

        protected override void Dispose(bool disposing)
        {
            // Counted before the throw, so a close that fails still counts.
            Closes++;
            base.Dispose(disposing);
            throw new IOException("No space left on device");
        }
    }

    /// <summary>
    /// Returns 0 on success. The library is looked up at the first call, so systems that skip the
    /// tmpfs case never need it.
    /// </summary>
    [DllImport("libc", EntryPoint = "mount", SetLastError = true)]
    private static extern int Mount(string source, string target, string type, ulong flags, string data);

    [DllImport("libc", EntryPoint = "umount2", SetLastError = true)]
    private static extern int Unmount(string target, int flags);

    public static TheoryData<string> FullDisks => new() { "/dev/full", "a full tmpfs", "a stream that fails" };

    [SkippableTheory]
    [MemberData(nameof(FullDisks))]
    public void A_full_disk_is_said_once_on_standard_error_and_the_log_goes_on_without_the_file(string disk)
    {
        string? mounted = null;
        string path;
        // A factory, because the log must not be built until Console.Error has been replaced.
        Func<string, GameLog> make = p => new GameLog(p, console: false, keepLines: 100);
        FullDiskStream? stream = null;
        if (disk == "/dev/full")
        {
            Skip.IfNot(OperatingSystem.IsLinux() && File.Exists("/dev/full"), "/dev/full is Linux's");
            path = "/dev/full";
        }
        else if (disk == "a full tmpfs")
        {
            Skip.IfNot(OperatingSystem.IsLinux() && Environment.UserName == "root", "mounting a tmpfs needs root");
            mounted = Path.Combine(_folder, "tiny");
            Directory.CreateDirectory(mounted);
            Skip.If(Mount("tmpfs", mounted, "tmpfs", 0, "size=16k") != 0, $"mount failed (errno {Marshal.GetLastPInvokeError()})");
            // Fill it: the log finds the disk full at its first line, as the game did at its start.
            try
            {
                using var filler = File.Create(Path.Combine(mounted, "filler"));
                var block = new byte[4096];
                // Ends only by the exception: four blocks fill the 16k and the next one fails. The
                // filler file stays, so the space remains taken.
                while (true) { filler.Write(block); filler.Flush(); }
            }
            catch (IOException) { }
            path = Path.Combine(mounted, "octile.log");
        }
        else
        {
            path = Path.Combine(_folder, "game.log");
            make = p => new GameLog(p, GameLog.DefaultMaxBytes, console: false, keepLines: 100, verbose: true,
                                    (_, _) => stream = new FullDiskStream());
        }

        var previousError = Console.Error;
        var errors = new StringWriter();
        Console.SetError(errors);
        try
        {
            // The log is closed while errors are still captured, so a failing close must neither
            // throw nor add a second report.
            using (var log = make(path))
            {
                log.Info("Octile starting");
                log.Error("something");
                log.Info("Pressed");
                Assert.False(log.FileWritable);
                Assert.Equal(["Octile starting", "something", "Pressed"], log.Lines.Select(l => l.Text));
            }
        }
        finally
        {
            Console.SetError(previousError);
            // The mount lies inside the test's folder and has to go before Dispose deletes that
            // folder.
            if (mounted is not null) Unmount(mounted, 2);
        }

        var report = errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(report);
        Assert.Contains(path, report[0]);
        // The failed stream is closed once: not left open after the failure, and not closed again
        // when the log is disposed.
        if (stream is not null) Assert.Equal(1, stream.Closes);
    }

    [Theory]
    [InlineData(false, "Octile starting\n[error] broken\n")]
    [InlineData(true, "Octile starting\nPressed\nFound: Slot 1\n[error] broken\n")]
    public void The_terminal_gets_notices_and_errors_and_info_lines_only_when_verbose(bool verbose, string expected)
    {
        var path = Path.Combine(_folder, "game.log");
        var previousOut = Console.Out;
        var output = new StringWriter();
        Console.SetOut(output);
        try
        {
            using var log = new GameLog(path, console: true, verbose: verbose);
            log.Notice("Octile starting");
            log.Info("Pressed");
            log.Info("Found: Slot 1");
            log.Error("broken");
        }
        finally
        {
            Console.SetOut(previousOut);
        }

        Assert.Equal(expected.Replace("\n", Environment.NewLine), output.ToString());
        // The file has every line, verbose or not.
        Assert.Equal(["Octile starting", "Pressed", "Found: Slot 1", "[error] broken"], File.ReadAllLines(path));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(50, 50)]
    public void Lines_are_kept_in_memory_only_as_many_as_asked_for(int keep, int most)
    {
        using var log = new GameLog(null, console: false, keepLines: keep);
        for (int i = 0; i < 1000; i++)
        {
            log.Info($"line {i}");
            // Checked after each line, so the limit holds at every moment. The lower bound of 0
            // leaves the log free to drop several old lines at once.
            Assert.InRange(log.Lines.Count, 0, most);
        }
        // Written counts every line logged, including those dropped from memory or never kept.
        Assert.Equal(1000, log.Written);
        if (keep > 0) Assert.Equal("line 999", log.Lines[^1].Text);
        else Assert.Empty(log.Lines);
    }
}
