/*
 * Holds one copy of the game running on a temporary folder, starts others on the same folder, and
 * checks that they are turned away while the holder keeps playing. The first test starts the
 * holder itself and follows it through the "Bot turn " lines of octile.log. The second hands the
 * whole sequence to a bash script under xvfb-run, which leaves exit codes and error output as
 * files to read afterwards. In both, the holder must have logged some play before a second copy
 * starts, or the two would race for the folder.
 */
using System.Diagnostics;
using Octile.Platform.Storage;

namespace Octile.Tests.Desktop;

/// <summary>
/// One data folder, one copy of the game: a second copy started on a folder in use (a window or the
/// bot's <c>simulate --data-dir</c>) says so, naming the folder, and exits with code 4, leaving the
/// first one's progress as it was; a copy killed with SIGKILL leaves nothing that blocks the next.
/// </summary>
[Collection(ProcessWideCollection.Name)]
public sealed class DataFolderInUseTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "octile-in-use-" + Guid.NewGuid().ToString("N"));

    public DataFolderInUseTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private string LogText()
    {
        string path = Path.Combine(_dir, "octile.log");
        if (!File.Exists(path)) return "";
        // The holder may have the log open for writing, so this read shares writing and deletion
        // instead of claiming the file for itself.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(stream).ReadToEnd();
    }

    /// <summary>
    /// Counts lines by their prefix, so a last line still being written counts once its prefix is
    /// there. With no log yet the count is 0.
    /// </summary>
    private int Turns() => LogText().Split('\n').Count(l => l.StartsWith("Bot turn ", StringComparison.Ordinal));

    /// <summary>
    /// Polls every 50 ms. A holder that has exited fails the test at once, with its exit code,
    /// instead of using up the 180 s.
    /// </summary>
    private void WaitFor(Func<bool> condition, Process holder, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (holder.HasExited) Assert.Fail($"the first copy ended ({holder.ExitCode}) before {what}");
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(180), $"no {what} within 180 s");
            Thread.Sleep(50);
        }
    }

    private static string[] Simulate(string dir, string games) =>
        ["simulate", "--games", games, "--seed", "3", "--ads", "none", "--data-dir", dir];

    [Fact]
    public void A_second_simulate_on_a_folder_in_use_is_refused_with_code_4_and_a_killed_holder_blocks_nothing()
    {
        DesktopProcess.WriteTaughtPreferences(_dir);
        // Started by hand because DesktopProcess.Run returns only after its program has ended, and
        // this copy has to stay alive. A million games keep it busy.
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { DesktopProcess.ExecutablePath() }.Concat(Simulate(_dir, "1000000"))) info.ArgumentList.Add(a);
        using var holder = Process.Start(info)!;
        // The output is thrown away but must still be read: a full pipe would block the holder and
        // stop its turns.
        holder.OutputDataReceived += (_, _) => { };
        holder.ErrorDataReceived += (_, _) => { };
        holder.BeginOutputReadLine();
        holder.BeginErrorReadLine();
        try
        {
            WaitFor(() => Turns() > 0, holder, "first move");

            var second = DesktopProcess.RunGame(Simulate(_dir, "1"));

            Assert.True(second.ExitCode == 4, $"exit code {second.ExitCode}\n{second.Stdout}\n{second.Stderr}");
            // Exactly one non-empty line, so a stack trace or a repeated message fails here.
            var line = Assert.Single(second.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains(_dir, line);
            Assert.Contains("in use", line);
            Assert.DoesNotContain("games:", second.Stdout);

            // The first copy plays on, every write of it landing.
            int turns = Turns();
            // At least three more turns are needed: from 40, the wait ends at 43 or later.
            WaitFor(() => Turns() > turns + 2, holder, "further moves");
            Assert.DoesNotContain("could not be written", LogText());
        }
        finally
        {
            if (!holder.HasExited) holder.Kill();   // SIGKILL: the lock must not outlive it
            // Waits until the process is really gone, since the next copy starts on the same
            // folder straight away.
            holder.WaitForExit();
        }

        // The lock file is still there after the kill, so its presence alone must not count as "in
        // use": the next run has to succeed beside it.
        Assert.Single(Directory.GetFiles(_dir, "*.lock"));
        var next = DesktopProcess.RunGame(Simulate(_dir, "1"));
        Assert.True(next.ExitCode == 0, $"exit code {next.ExitCode} after the holder was killed\n{next.Stderr}");
        Assert.Contains("games: 1", next.Stdout);
    }

    // The first copy plays the tutorial's first step; the second window and the bot are started on
    // the same folder meanwhile; then the first is stopped with SIGTERM, which stores its progress.
    private const string Script = """
        "$@" --data-dir "$DATA" --ads none & pid=$!
        for i in $(seq 1 1800); do grep -q '^Occupied' "$DATA/octile.log" 2>/dev/null && break; sleep 0.1; done
        "$@" --data-dir "$DATA" --ads none --screenshot "$DATA/second.png" --after 1 2> "$DATA/window.err"
        echo $? > "$DATA/window.rc"
        "$@" simulate --games 1 --ads none --data-dir "$DATA" 2> "$DATA/simulate.err"
        echo $? > "$DATA/simulate.rc"
        kill -TERM $pid
        wait $pid; echo $? > "$DATA/first.rc"
        """;

    [SkippableFact]
    public void A_second_window_or_simulate_on_the_folder_of_a_running_window_is_refused_and_the_window_keeps_its_progress()
    {
        Skip.IfNot(DesktopProcess.OnPath("xvfb-run"), "xvfb-run is not installed (apt-get install xvfb xauth); .ci/run installs it");
        // There is no "tutorial" entry, unlike in the taught file, and no "level" either, so the
        // level 2 read at the end must come from the first copy's play.
        File.WriteAllText(Path.Combine(_dir, "preferences.json"), """{"ints":{"score":21539},"strings":{}}""");

        // "in-use" becomes the script's $0, which leaves "$@" as dotnet and the dll's path. The
        // six minutes leave room for the script's own wait of up to 1800 x 0.1 s = 180 s.
        var r = DesktopProcess.Run("xvfb-run",
            ["-a", "-s", "-screen 0 1280x1024x24", "bash", "-c", Script, "in-use", "dotnet", DesktopProcess.ExecutablePath()],
            new Dictionary<string, string?> { ["DATA"] = _dir }, TimeSpan.FromMinutes(6));
        Assert.False(r.TimedOut, r.Stderr);

        string Read(string name) => File.ReadAllText(Path.Combine(_dir, name)).Trim();
        Assert.True(Read("window.rc") == "4", $"the second window exited with {Read("window.rc")}: {Read("window.err")}");
        Assert.False(File.Exists(Path.Combine(_dir, "second.png")));
        Assert.Equal("4", Read("simulate.rc"));
        foreach (var err in new[] { "window.err", "simulate.err" })
        {
            Assert.Contains(_dir, Read(err));
            Assert.Contains("in use", Read(err));
        }
        // A shell reports death by a signal as 128 plus its number: 128 + 15 for SIGTERM = 143.
        Assert.Equal("143", Read("first.rc"));
        var stored = new PreferenceStore(Path.Combine(_dir, "preferences.json"));
        Assert.Equal(21539, stored.GetInt("score"));
        Assert.Equal(2, stored.GetInt("level"));
    }
}
