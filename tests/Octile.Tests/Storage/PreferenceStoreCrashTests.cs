/*
 * Runs a separate crasher program that flushes a preference store again and again and reports each
 * flush on its output, then judges the file. One test kills it at varying moments, round after
 * round on the same file; the other lets two of them write one file while it reads. Start launches
 * a process and collects its output on other threads, so the line lists are touched only under
 * their lock. Its event wakes the test at the first "ready" or error.
 */
using System.Diagnostics;
using Octile.Platform.Storage;
using Xunit.Abstractions;

namespace Octile.Tests.Storage;

/// <summary>
/// Kills a real process in the middle of its flushes and checks what is left on the disk.
/// </summary>
public sealed class PreferenceStoreCrashTests : IDisposable
{
    private readonly TempFolder _folder = new("octile-crash");
    private readonly ITestOutputHelper _output;

    public PreferenceStoreCrashTests(ITestOutputHelper output) => _output = output;

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void A_process_killed_during_flushes_leaves_the_last_or_the_next_store_never_a_broken_file()
    {
        var crasher = CrasherDll();
        var path = _folder.File("prefs.json");
        // A fixed seed gives the same series of waits on each run, from 30 to 300 ms since the
        // upper bound is excluded. Where in a flush the kill falls still varies.
        var delays = new Random(8130);
        int kills = 0, lastSeen = 0, renamedBeforeReport = 0;

        for (int round = 0; round < 20; round++)
        {
            var lines = new List<string>();
            var ready = new ManualResetEventSlim();
            using var process = Start(crasher, path, lines, ready);

            Assert.True(ready.Wait(TimeSpan.FromSeconds(60)), $"the crasher did not start: {string.Join(" | ", Snapshot(lines))}");
            Thread.Sleep(delays.Next(30, 301));
            if (!process.HasExited)
            {
                process.Kill();
                kills++;
            }
            process.WaitForExit(); // also waits for the end of the redirected output

            var output = Snapshot(lines);
            Assert.DoesNotContain(output, l => l.StartsWith("error", StringComparison.Ordinal));
            // A process killed before it reported any flush has no such line, so the counter from
            // the round before stands in. If that was 42, the file may now hold 42 or 43.
            int lastFlushed = output.Where(l => l.StartsWith("flushed ", StringComparison.Ordinal))
                .Select(l => int.Parse(l["flushed ".Length..])).DefaultIfEmpty(lastSeen).Last();

            var errors = new List<string>();
            // Opens the file as a new start would; a file that could not be read would show in the
            // error list.
            var store = new PreferenceStore(path, errors.Add);
            Assert.Empty(errors);

            // The flush that was running when the kill came either finished its rename or left the old file.
            int counter = store.GetInt("counter");
            Assert.True(counter == lastFlushed || counter == lastFlushed + 1,
                $"round {round}: stored counter {counter}, last reported flush {lastFlushed}");
            // Zero means no flush has reached the disk yet, so there is no payload to compare.
            if (counter > 0)
            {
                // The payload's length changes with the counter, so a mix of two flushes would not
                // match. Round 26 has 1000 + 962 = 1962 letters "a" between its two numbers.
                Assert.Equal(CrasherPayload(counter), store.GetString("payload"));
                // The keys go round in fifties: counter 123 is found under "key 23".
                Assert.Equal(counter.ToString(), store.GetString("key " + (counter % 50)));
            }
            if (counter == lastFlushed + 1) renamedBeforeReport++;
            lastSeen = counter;
        }

        _output.WriteLine($"{kills} kills, {lastSeen} flushes in all, {renamedBeforeReport} kills between a rename and its report");
        // Guards against an empty success, where processes ended by themselves or died before
        // flushing much.
        Assert.True(kills >= 15, $"only {kills} of 20 rounds were killed");
        Assert.True(lastSeen > 20, $"the crasher made only {lastSeen} flushes in all");
    }

    [Fact]
    public void Two_processes_flushing_one_file_finish_every_flush_and_a_reader_always_finds_a_whole_store()
    {
        // The game's data-folder lock keeps a second copy away; the store itself must still never
        // let two writers share a temporary file, which leaves one of them a rename of nothing and
        // a reader a file cut short.
        var crasher = CrasherDll();
        var path = _folder.File("prefs.json");
        const int Flushes = 150;
        var lines = new[] { new List<string>(), new List<string>() };
        var ready = new[] { new ManualResetEventSlim(), new ManualResetEventSlim() };
        using var first = Start(crasher, path, lines[0], ready[0], Flushes);
        using var second = Start(crasher, path, lines[1], ready[1], Flushes);

        var torn = new List<string>();
        int reads = 0;
        // Reads as often as it can while either process is alive, to catch the file at many
        // moments.
        while (!first.HasExited || !second.HasExited)
        {
            byte[] bytes;
            // Until the first flush is in place there is no file, which is no fault. Other read
            // errors are not caught and fail the test.
            try { bytes = File.ReadAllBytes(path); }
            catch (FileNotFoundException) { continue; }
            reads++;
            var errors = new List<string>();
            string copy = _folder.File("read.json");
            // The store is given a copy of the bytes just read, as the file itself may be replaced
            // before it could be opened again.
            File.WriteAllBytes(copy, bytes);
            var store = new PreferenceStore(copy, errors.Add);
            int counter = store.GetInt("counter");
            if (errors.Count > 0 || (counter > 0 && store.GetString("payload") != CrasherPayload(counter)))
                torn.Add($"{bytes.Length} bytes, counter {counter}: {string.Join(" | ", errors)}");
        }
        // Both have exited by now, but this call also waits for the rest of their output, which
        // the failure message needs.
        first.WaitForExit();
        second.WaitForExit();

        Assert.True(first.ExitCode == 0 && second.ExitCode == 0,
            $"exit codes {first.ExitCode} and {second.ExitCode}: {string.Join(" | ", Snapshot(lines[0]).Concat(Snapshot(lines[1])).Where(l => !l.StartsWith("flushed", StringComparison.Ordinal)))}");
        Assert.True(torn.Count == 0, $"{torn.Count} of {reads} reads found a broken store, the first: {string.Join(" / ", torn.Take(3))}");
        // A leftover temporary file would mean a flush that never reached its rename.
        Assert.Empty(Directory.GetFiles(_folder.Path, "*.tmp"));
    }

    /// <summary>
    /// Without a flush count the argument is left out, as in the test that ends the process by
    /// killing it.
    /// </summary>
    private static Process Start(string crasherDll, string prefsPath, List<string> lines, ManualResetEventSlim ready, int? flushes = null)
    {
        var info = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(crasherDll);
        info.ArgumentList.Add(prefsPath);
        if (flushes is int n) info.ArgumentList.Add(n.ToString(System.Globalization.CultureInfo.InvariantCulture));

        var process = new Process { StartInfo = info };
        // The handlers are attached before reading begins, so no line is missed. Null data marks
        // the end of the stream.
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (lines) lines.Add(e.Data);
            if (e.Data.StartsWith("ready", StringComparison.Ordinal) || e.Data.StartsWith("error", StringComparison.Ordinal)) ready.Set();
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            // The "error" prefix lets the kill test's search for error lines find this output too.
            lock (lines) lines.Add("error (stderr) " + e.Data);
            ready.Set();
        };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    private static List<string> Snapshot(List<string> lines)
    {
        // Returns a copy, so callers can go through it while the handlers may still be adding
        // lines.
        lock (lines) return lines.ToList();
    }

    // Mirrors the crasher's payload of round n.
    private static string CrasherPayload(int n) => $"{n}:" + new string((char)('a' + n % 26), 1000 + n * 37 % 200_000) + $":{n}";

    /// <summary>The crasher is built beside this project (a build-order reference), in the same configuration.</summary>
    private static string CrasherDll()
    {
        // <repo>/tests/Octile.Tests/bin/<configuration>/<framework>/
        var output = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var framework = output.Name;
        var configuration = output.Parent!.Name;
        // Climbs from the framework folder through configuration, bin and the project folder to
        // tests, where the crasher's own project lies.
        var tests = output.Parent.Parent!.Parent!.Parent!.FullName;
        var dll = Path.Combine(tests, "Octile.StoreCrasher", "bin", configuration, framework, "Octile.StoreCrasher.dll");
        Assert.True(File.Exists(dll), $"the crasher is not built at {dll}");
        return dll;
    }

    /// <summary>
    /// Prefers the host named by the SDK, then the running process if that is dotnet itself, and
    /// last whatever "dotnet" the system's search path finds.
    /// </summary>
    private static string DotnetHost()
    {
        var fromSdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromSdk) && File.Exists(fromSdk)) return fromSdk;
        var self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }
}
