using System.Runtime.InteropServices;
using Octile.Platform.Hosting;
using Octile.Platform.Logging;
using Octile.Platform.Resources;
using Octile.Tests.Storage;

namespace Octile.Tests.Resources;

public sealed class ResourceTests : IDisposable
{
    private readonly TempFolder _root = new("octile-res");

    public void Dispose() => _root.Dispose();

    private void Write(string relative, string text)
    {
        var path = Path.Combine(_root.Path, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    [Fact]
    public void LoadAll_reads_every_json_file_of_the_folder_in_ordinal_file_name_order()
    {
        // Ordinal order puts capitals before lower case and "10" before "2", whatever the culture says.
        Write("Data/b.json", "{\"name\":\"b\"}");
        Write("Data/10.json", "ten");
        Write("Data/2.json", "two");
        Write("Data/Z.json", "zed");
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
        Assert.Empty(new ResourceFolder(_root.Path).LoadAll("Data"));
        Assert.Empty(new ResourceFolder(Path.Combine(_root.Path, "no-root")).LoadAll("Data"));
    }

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo(string path, uint mode);

    [SkippableFact]
    public void In_the_headless_host_a_slow_fetch_is_done_by_the_next_frame_however_long_the_disk_takes()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "a named pipe stands in for a slow disk; Linux only");
        // Reading a named pipe waits until its writer has written and closed it: a disk that stalls.
        Directory.CreateDirectory(Path.Combine(_root.Path, "Tutorial"));
        string pipe = Path.Combine(_root.Path, "Tutorial", "1.json");
        Assert.Equal(0, MakeFifo(pipe, 0x180));
        using var host = new HeadlessHost(new HeadlessOptions { ContentRoot = _root.Path });
        var fetch = host.World.Fetcher.Fetch("Tutorial/1.json");
        var writer = Task.Run(() =>
        {
            Thread.Sleep(300);
            File.WriteAllText(pipe, "{\"late\":true}");
        });
        host.RunFrame();
        Assert.True(fetch.IsDone, "the frame ran before the fetch had finished");
        Assert.Equal("{\"late\":true}", fetch.Text);
        Assert.Equal(0, host.World.Fetcher.Pending);
        writer.Wait();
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
        Directory.CreateDirectory(inner);
        File.WriteAllText(Path.Combine(_root.Path, "x"), "outside");
        File.WriteAllText(Path.Combine(_root.Path, "b"), "outside");
        var log = new GameLog(null, console: false, keepLines: 1000);

        var operation = new DataFetcher(inner, log).Fetch(path);

        Assert.True(operation.IsDone); // decided before any file access, not on a worker
        Assert.Null(operation.Text);
        Assert.StartsWith("Refused data path", operation.Error);
        Assert.Equal(new LogLine(LogLevel.Info, operation.Error!), Assert.Single(log.Lines));
    }

    [Theory]
    [InlineData("a/../b.json")]
    [InlineData("./b.json")]
    [InlineData("a\\..\\b.json")]
    public async Task Fetch_accepts_dot_steps_that_stay_inside_the_root(string path)
    {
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
        var failed = FetchOperation.Completed("ignored", "Missing data file: x");

        Assert.True(ok.IsDone && ok.Succeeded);
        Assert.Equal("text", ok.Text);
        Assert.True(failed.IsDone && !failed.Succeeded);
        Assert.Null(failed.Text);
        Assert.Equal("Missing data file: x", failed.Error);
    }
}
