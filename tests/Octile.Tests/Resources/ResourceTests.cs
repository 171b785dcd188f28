/*
 * Checks how content files are read from disk at three levels: one file through
 * OutsideFile.ReadText, a folder's records through ResourceFolder.LoadAll, and a background fetch
 * through DataFetcher, alone or inside a headless host. Tests lay out real files with Write, or
 * with Make for things that are not regular files, under a temporary root, and then compare the
 * returned text, problem or error. A read that fails is expected back as a value and not as an
 * exception. Tests that await a read or a lone fetcher's WhenDone put a time limit on it, so a
 * blocked read fails the test instead of hanging the run.
 */
using System.Text;
using Octile.Platform.Hosting;
using Octile.Platform.Logging;
using Octile.Platform.Resources;
using Octile.Tests.Storage;

namespace Octile.Tests.Resources;

public sealed class ResourceTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case, each theory row
    /// included, starts with its own root and Dispose removes it afterwards. File names can
    /// therefore repeat between tests.
    /// </summary>
    private readonly TempFolder _root = new("octile-res");

    public void Dispose() => _root.Dispose();

    private void Write(string relative, string text)
    {
        var path = Path.Combine(_root.Path, relative);
        // WriteAllText does not create folders, so the parents come first; this lets a test name a
        // nested path such as "Data/sub/inner.json" directly. CreateDirectory does nothing when
        // the folder already exists.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    [Fact]
    public void LoadAll_reads_every_json_file_of_the_folder_in_ordinal_file_name_order()
    {
        // Ordinal order puts capitals before lower case and "10" before "2", whatever the culture says.
        Write("Data/b.json", "{\"name\":\"b\"}");
        // By character code '1' < '2' < 'Z' < 'a' < 'b', which gives the expected order 10, 2, Z,
        // a, b. The files are written in a different order, so creation order can't pass for
        // sorting.
        Write("Data/10.json", "ten");
        Write("Data/2.json", "two");
        Write("Data/Z.json", "zed");
        // The extension has to match whatever its case, while the returned name keeps the case it
        // has on disk.
        Write("Data/a.JSON", "upper extension");
        Write("Data/notes.txt", "not a record");
        Write("Data/sub/inner.json", "not directly in the folder");
        Write("Other/x.json", "another folder");

        var texts = new ResourceFolder(_root.Path).LoadAll("Data");

        Assert.Equal(
            new[]
            {
                new ResourceText("10.json", "ten"),
                new ResourceText("2.json", "two"),
                new ResourceText("Z.json", "zed"),
                new ResourceText("a.JSON", "upper extension"),
                new ResourceText("b.json", "{\"name\":\"b\"}"),
            },
            texts);
    }

    [Fact]
    public void LoadAll_of_a_missing_folder_is_empty()
    {
        // Nothing has been written, so the root exists but "Data" does not; the next line goes
        // further and takes away the root as well. Both must give an empty list and not throw.
        Assert.Empty(new ResourceFolder(_root.Path).LoadAll("Data"));
        Assert.Empty(new ResourceFolder(Path.Combine(_root.Path, "no-root")).LoadAll("Data"));
    }

    [Fact]
    public async Task In_the_headless_host_a_slow_fetch_is_done_by_the_next_frame_however_long_the_disk_takes()
    {
        // A disk that stalls: the read on the fetch's worker waits until the test lets it go, 300 ms on.
        // (A named pipe stood in for it once; a pipe is refused now, before it is opened.)
        Write("Tutorial/1.json", "{\"late\":true}");
        using var host = new HeadlessHost(new HeadlessOptions { ContentRoot = _root.Path });
        using var stalled = new ManualResetEventSlim();
        // The reader is replaced before Fetch is called, because the worker may start reading as
        // soon as the fetch exists. After the wait it hands over to the real reader, so the text
        // still comes from the file.
        host.World.Fetcher.Read = (path, kind) =>
        {
            stalled.Wait();
            return OutsideFile.ReadText(path, kind);
        };
        var fetch = host.World.Fetcher.Fetch("Tutorial/1.json");
        // The release has to come from another thread: RunFrame is expected to hold this one until
        // the fetch is done, so a Set placed after it would never be reached.
        var release = Task.Run(() =>
        {
            Thread.Sleep(300);
            stalled.Set();
        });
        // A frame that did not wait would return well within the 300 ms, and IsDone would still be
        // false on the next line.
        host.RunFrame();
        Assert.True(fetch.IsDone, "the frame ran before the fetch had finished");
        Assert.Equal("{\"late\":true}", fetch.Text);
        Assert.Equal(0, host.World.Fetcher.Pending);
        // Set can wake the reader before it has itself returned. Awaiting the task keeps the event
        // from being disposed under it at the end of the method, and surfaces any exception thrown
        // there.
        await release;
    }

    public static TheoryData<string, OutsideFileKind> EveryKindAndNonFile
    {
        get
        {
            var cases = new TheoryData<string, OutsideFileKind>();
            // Crosses each kind with the seven labels. Kinds come from the enum, so a new one is
            // covered without a change here; a new label needs a case in Make and, unless its
            // reason is about size, an arm in the test's switch of expected reasons.
            foreach (var kind in Enum.GetValues<OutsideFileKind>())
                foreach (var what in new[] { "a link to /dev/zero", "a link to /dev/urandom", "a named pipe", "a link to a named pipe", "a folder", "a link to a folder", "one byte over the cap" })
                    cases.Add(what, kind);
            return cases;
        }
    }

    /// <summary>Makes <paramref name="what"/> at <paramref name="path"/>: something that is not a regular file of the kind's size.</summary>
    private static void Make(string what, string path, int cap)
    {
        // Links to a pipe or a folder need a real target; it sits next to the link under a name
        // derived from it, so the two never collide.
        string beside = path + ".target";
        switch (what)
        {
            case "a link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "a link to /dev/urandom": File.CreateSymbolicLink(path, "/dev/urandom"); break;
            case "a named pipe": NamedPipe.Make(path); break;
            case "a link to a named pipe": NamedPipe.Make(beside); File.CreateSymbolicLink(path, beside); break;
            case "a folder": Directory.CreateDirectory(path); break;
            case "a link to a folder": Directory.CreateDirectory(beside); File.CreateSymbolicLink(path, beside); break;
            // The two braces and cap - 1 spaces make cap + 1 bytes, since each character is one
            // byte in UTF-8. With a cap of 10 that is 2 + 9 = 11. The content is otherwise valid
            // JSON, so size is the only ground for refusal.
            case "one byte over the cap": File.WriteAllText(path, "{}" + new string(' ', cap - 1)); break;
            default: throw new ArgumentException(what);
        }
    }

    [SkippableTheory]
    [MemberData(nameof(EveryKindAndNonFile))]
    public async Task An_outside_file_that_is_not_a_regular_file_of_its_size_is_refused_at_once_without_blocking(string what, OutsideFileKind kind)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "devices and named pipes as Linux has them");
        var path = Path.Combine(_root.Path, "file.json");
        Make(what, path, OutsideFile.MaxBytes(kind));

        // A pipe would block the reading thread for good: read on another one, and give up waiting after a minute.
        var read = await Task.Run(() => OutsideFile.ReadText(path, kind)).WaitAsync(TimeSpan.FromSeconds(60));

        Assert.False(read.Succeeded);
        // Refused and missing are separate outcomes: something is there, so Missing stays false
        // even though no text came back.
        Assert.False(read.Missing);
        Assert.Null(read.Text);
        // The problem opens with the path that was asked for, so for a link it names the link and
        // not its target.
        Assert.StartsWith(path + " ", read.Problem);
        // The type is told from the file system's own record of it, not guessed from a size of 0.
        string said = what switch
        {
            "a link to /dev/zero" or "a link to /dev/urandom" => "is a device",
            "a named pipe" or "a link to a named pipe" => "is a named pipe",
            "a folder" or "a link to a folder" => "is a folder",
            _ => "more than the",
        };
        Assert.Contains(said, read.Reason);
    }

    [Theory]
    [InlineData(OutsideFileKind.FigureRecord)]
    [InlineData(OutsideFileKind.TutorialStep)]
    [InlineData(OutsideFileKind.AdConfiguration)]
    public void An_outside_file_up_to_its_cap_is_read_whole_through_links_and_a_missing_one_is_said_missing(OutsideFileKind kind)
    {
        int cap = OutsideFile.MaxBytes(kind);
        const string start = "{\"a\":\"\u00e9\"}";
        // The padding is worked out in bytes, not characters: "é" takes two bytes, so the start is
        // 9 characters but 10 bytes. Subtracting its Length would leave the file one byte over the
        // cap.
        var full = start + new string(' ', cap - Encoding.UTF8.GetByteCount(start));
        Assert.Equal(cap, Encoding.UTF8.GetByteCount(full));
        Write("at-cap.json", full);
        // A UTF-8 byte order mark before "{}"; the expected text is "{}" alone, so the mark must
        // not reach the parser as a character.
        File.WriteAllBytes(Path.Combine(_root.Path, "bom.json"), [0xEF, 0xBB, 0xBF, (byte)'{', (byte)'}']);
        Write("empty.json", "");
        File.CreateSymbolicLink(Path.Combine(_root.Path, "link.json"), Path.Combine(_root.Path, "at-cap.json"));
        // A link can be created without its target. Reading it must count as missing, under the
        // link's own path, just like an absent file or an absent parent folder.
        File.CreateSymbolicLink(Path.Combine(_root.Path, "dangling.json"), Path.Combine(_root.Path, "nowhere.json"));

        Assert.Equal(full, OutsideFile.ReadText(Path.Combine(_root.Path, "at-cap.json"), kind).Text);
        Assert.Equal(full, OutsideFile.ReadText(Path.Combine(_root.Path, "link.json"), kind).Text);
        Assert.Equal("{}", OutsideFile.ReadText(Path.Combine(_root.Path, "bom.json"), kind).Text);
        // An empty file is a successful read of "", distinct from the null text of a missing one.
        Assert.Equal("", OutsideFile.ReadText(Path.Combine(_root.Path, "empty.json"), kind).Text);
        foreach (var missing in new[] { "nowhere.json", "dangling.json", "no-folder/x.json" })
        {
            var read = OutsideFile.ReadText(Path.Combine(_root.Path, missing), kind);
            Assert.True(read.Missing && !read.Succeeded && read.Text is null, missing);
            Assert.Equal(Path.Combine(_root.Path, missing) + " is missing", read.Problem);
        }
    }

    [SkippableFact]
    public async Task A_fetch_of_a_named_pipe_is_refused_and_never_waits_for_a_writer()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "a named pipe made with Linux's mkfifo");
        Directory.CreateDirectory(Path.Combine(_root.Path, "Tutorial"));
        NamedPipe.Make(Path.Combine(_root.Path, "Tutorial", "1.json"));
        var log = new GameLog(null, console: false, keepLines: 1000);

        var operation = new DataFetcher(_root.Path, log).Fetch("Tutorial/1.json");
        // A fetch stuck opening the pipe would never complete; after a minute WaitAsync throws a
        // TimeoutException and the test fails.
        await operation.WhenDone.WaitAsync(TimeSpan.FromSeconds(60));

        Assert.Null(operation.Text);
        Assert.Contains("named pipe", operation.Error);
        Assert.Contains(Path.Combine(_root.Path, "Tutorial", "1.json"), operation.Error);
    }

    [Fact]
    public void LoadAll_gives_each_entry_that_cannot_be_read_with_why_beside_the_good_ones()
    {
        Write("Data/a.json", "{\"name\":\"a\"}");
        Directory.CreateDirectory(Path.Combine(_root.Path, "Data", "b.json"));
        // One byte over the cap for figure records, the limit LoadAll is expected to apply to its
        // entries.
        Write("Data/c.json", new string(' ', OutsideFile.MaxBytes(OutsideFileKind.FigureRecord) + 1));

        var texts = new ResourceFolder(_root.Path).LoadAll("Data");

        Assert.Equal(["a.json", "b.json", "c.json"], texts.Select(t => t.FileName));
        Assert.Equal(new ResourceText("a.json", "{\"name\":\"a\"}"), texts[0]);
        Assert.Contains("is a folder", texts[1].Problem);
        Assert.Contains("more than the", texts[2].Problem);
        // A failed entry carries "" as its text and the reason in Problem, whereas a failed
        // OutsideFile.ReadText gives null. Callers of LoadAll must look at Problem to tell a
        // failure from an empty file.
        Assert.All(texts.Skip(1), t => Assert.Equal("", t.Text));
    }

    [Fact]
    public async Task Fetch_completes_with_the_text_of_a_file_under_the_root()
    {
        Write("Tutorial/1.json", "{\"blocks\":[]}");
        var log = new GameLog(null, console: false, keepLines: 1000);

        var operation = new DataFetcher(_root.Path, log).Fetch("Tutorial/1.json");
        await operation.WhenDone.WaitAsync(TimeSpan.FromSeconds(30));

        Assert.True(operation.IsDone);
        Assert.Equal("{\"blocks\":[]}", operation.Text);
        Assert.Null(operation.Error);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public async Task Fetch_of_a_missing_file_completes_with_an_error_naming_the_path()
    {
        var log = new GameLog(null, console: false, keepLines: 1000);

        var operation = new DataFetcher(_root.Path, log).Fetch("Tutorial/4.json");
        await operation.WhenDone.WaitAsync(TimeSpan.FromSeconds(30));

        Assert.True(operation.IsDone);
        Assert.Null(operation.Text);
        Assert.Contains("Missing", operation.Error);
        Assert.Contains(Path.Combine(_root.Path, "Tutorial", "4.json"), operation.Error);
        Assert.Empty(log.Lines); // the caller reports it, once, on its own thread
    }

    [Theory]
    [InlineData("../x")]
    [InlineData("/etc/passwd")]
    [InlineData("a/../../b")]
    [InlineData("..")]
    [InlineData("Tutorial/../../secret.json")]
    [InlineData("..\\x")]
    [InlineData("\\\\server\\share\\x")]
    [InlineData("C:/x.json")]
    [InlineData("ok/\0.json")]
    [InlineData("")]
    public void Fetch_refuses_a_path_outside_the_root_at_once_without_reading(string path)
    {
        // A file really exists where each escaping path points (one level above the root), so a fetch that
        // went to the disk would succeed instead of failing.
        var inner = Path.Combine(_root.Path, "inner");
        // The fetcher's root is this subfolder, which leaves "x" and "b" one level above it:
        // "../x" and "a/../../b" both lead to a real file.
        Directory.CreateDirectory(inner);
        File.WriteAllText(Path.Combine(_root.Path, "x"), "outside");
        File.WriteAllText(Path.Combine(_root.Path, "b"), "outside");
        var log = new GameLog(null, console: false, keepLines: 1000);

        var operation = new DataFetcher(inner, log).Fetch(path);

        Assert.True(operation.IsDone); // decided before any file access, not on a worker
        Assert.Null(operation.Text);
        Assert.StartsWith("Refused data path", operation.Error);
        // A refusal is logged by the fetcher itself, once and at Info level, with the same text as
        // the error; a missing file leaves the log empty.
        Assert.Equal(new LogLine(LogLevel.Info, operation.Error!), Assert.Single(log.Lines));
    }

    [Theory]
    [InlineData("a/../b.json")]
    [InlineData("./b.json")]
    [InlineData("a\\..\\b.json")]
    public async Task Fetch_accepts_dot_steps_that_stay_inside_the_root(string path)
    {
        // No folder "a" is created, so on Linux "a/../b.json" opens only if the dot steps are
        // resolved in the path text first. The backslash case also needs '\' treated as a
        // separator there.
        Write("b.json", "inside");

        var operation = new DataFetcher(_root.Path, null).Fetch(path);
        await operation.WhenDone.WaitAsync(TimeSpan.FromSeconds(30));

        Assert.Null(operation.Error);
        Assert.Equal("inside", operation.Text);
    }

    [Fact]
    public void A_completed_operation_made_for_a_test_is_done_with_what_it_was_given()
    {
        var ok = FetchOperation.Completed("text", null);
        // When both a text and an error are given the error wins: the text is dropped, so a failed
        // operation never exposes one.
        var failed = FetchOperation.Completed("ignored", "Missing data file: x");

        Assert.True(ok.IsDone && ok.Succeeded);
        Assert.Equal("text", ok.Text);
        Assert.True(failed.IsDone && !failed.Succeeded);
        Assert.Null(failed.Text);
        Assert.Equal("Missing data file: x", failed.Error);
    }
}
