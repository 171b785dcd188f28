using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Octile.Tests.Desktop;

/// <summary>
/// The real executable's bot mode plays move after move in one data folder and is killed with
/// SIGKILL at random moments; every next start must find a preference file that parses and the
/// stored game of the last move the bot finished or of the one it was making, whole.
/// </summary>
public class CrashSafetyTests
{
    private const int Kills = 50;
    private static readonly Regex Journal = new(@"^Bot turn (\d+): score (\d+), (lost|playing)$", RegexOptions.CultureInvariant);

    private static readonly System.Text.StringBuilder Stderr = new();

    private sealed record Stored(string Blocks, string Tray, int Score);

    [Fact]
    public void Fifty_kills_at_random_moments_leave_the_stored_game_of_the_last_move_or_the_next_one()
    {
        string dir = Path.Combine(Path.GetTempPath(), "octile-kill-" + Guid.NewGuid().ToString("N"));
        DesktopProcess.WriteTaughtPreferences(dir);
        var random = new Random(14);
        int killed = 0, after = 0;
        try
        {
            for (int k = 0; k < Kills; k++)
            {
                // This run's lines are those after its mark: a count of the moves in the two files would
                // drop when the log is rotated (the older copy goes), and wait for hundreds more moves.
                string mark = string.Create(CultureInfo.InvariantCulture, $"Test: run {k} starts");
                File.AppendAllText(Path.Combine(dir, "octile.log"), mark + "\n");
                using var p = Start(dir, seed: k);
                try
                {
                    // Wait for this run's first finished move, then a random while longer, and kill.
                    var deadline = Stopwatch.StartNew();
                    while (!MovedSince(dir, mark) && !p.HasExited && deadline.Elapsed < TimeSpan.FromSeconds(120)) Thread.Sleep(20);
                    if (p.HasExited) Assert.Fail($"run {k} ended by itself with {p.ExitCode}: {Stderr}");
                    Assert.True(MovedSince(dir, mark), $"run {k} made no move within 120 s");
                    Thread.Sleep(random.Next(0, 400));
                }
                finally
                {
                    if (!p.HasExited) p.Kill();   // SIGKILL, also when the test fails on the way
                    p.WaitForExit();
                }
                killed++;
                if (Check(dir, k)) after++;
            }
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
        Assert.Equal(Kills, killed);
        // Both outcomes are allowed; that the loop did catch moves half done is worth knowing, not asserting.
        Console.WriteLine($"crash safety: {killed} kills, {after} found the move in progress already stored");
    }

    private static Process Start(string dir, int seed)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { DesktopProcess.ExecutablePath(), "simulate", "--games", "1000000", "--seed", seed.ToString(CultureInfo.InvariantCulture),
                                  "--ads", "none", "--data-dir", dir })
            psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (Stderr) Stderr.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>The log of the folder, the rotated part first, line by line.</summary>
    /// <remarks>
    /// The game may rotate its log while this reads it. Reading the rotated part first and the live
    /// file second would then miss the lines that moved between the two reads (the older part read
    /// before they arrived, the live file read after they left), this run's mark among them. So the
    /// live file is read first: a rotation in between leaves its lines in the rotated part, read
    /// second, and at worst some lines come twice, which a search for the last mark allows.
    /// </remarks>
    private static List<string> Log(string dir)
    {
        var live = ReadLines(Path.Combine(dir, "octile.log"));
        var lines = ReadLines(Path.Combine(dir, "octile.log.1"));
        lines.AddRange(live);
        return lines;
    }

    private static List<string> ReadLines(string path)
    {
        var lines = new List<string>();
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var reader = new StreamReader(stream);
            while (reader.ReadLine() is { } line) lines.Add(line);
        }
        catch (FileNotFoundException) { }
        return lines;
    }

    /// <summary>Whether the log holds a finished move after the line <paramref name="mark"/>.</summary>
    private static bool MovedSince(string dir, string mark)
    {
        var log = Log(dir);
        int from = log.LastIndexOf(mark);
        Assert.True(from >= 0, $"the log lost the line \"{mark}\"");
        return log.Skip(from + 1).Any(l => l.StartsWith("Bot turn ", StringComparison.Ordinal));
    }

    /// <summary>Checks the folder after a kill; true when it holds the game of the move that was being made.</summary>
    private static bool Check(string dir, int run)
    {
        string file = Path.Combine(dir, "preferences.json");
        string text = File.ReadAllText(file);
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text); }
        catch (JsonException e) { throw new Xunit.Sdk.XunitException($"run {run}: the preference file does not parse ({e.Message}): {text[..Math.Min(200, text.Length)]}"); }
        using (doc)
        {
            var ints = doc.RootElement.GetProperty("ints");
            var strings = doc.RootElement.GetProperty("strings");
            Stored? stored = ints.TryGetProperty("saved", out var saved) && saved.GetInt32() == 1
                ? new Stored(strings.GetProperty("blocks").GetString()!, strings.GetProperty("containers").GetString()!, ints.GetProperty("lastScore").GetInt32())
                : null;

            // The last finished move and the stored texts logged around it.
            var log = Log(dir);
            int j = log.FindLastIndex(l => Journal.IsMatch(l));
            Assert.True(j >= 0, $"run {run}: no finished move in the log");
            var m = Journal.Match(log[j]);
            int score = int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
            bool lost = m.Groups[3].Value == "lost";
            var before = StoredTexts(log, 0, j).LastOrDefault();
            var next = StoredTexts(log, j + 1, log.Count).FirstOrDefault();
            string where = $"run {run} after \"{log[j]}\"";

            if (stored is null)
            {
                // No stored game: only after a loss (the lost game is deleted; the next one is not stored
                // before its first move). The loss may be the move in progress: a turn's clears play out
                // before the game finds that nothing fits, and the game says so before it deletes.
                bool lostSince = log.Skip(j + 1).Contains("Stored game deleted");
                Assert.True(lost || lostSince, $"{where}: no stored game on disk");
                return false;
            }
            if (!lost && before is { } b && stored.Blocks == b.Blocks && stored.Tray == b.Tray)
            {
                Assert.True(stored.Score == score, $"{where}: the last move's board and tray with the score {stored.Score} instead of {score}");
                return false;
            }
            // Otherwise it must be the next move's game, whole: its texts, and a score beyond the last
            // (a move scores a point a tile at least; after a loss the next game starts from 0).
            Assert.True(next is { } n && stored.Blocks == n.Blocks && stored.Tray == n.Tray,
                        $"{where}: the stored game is neither the last move's nor the next one's: {stored}");
            Assert.True(lost ? stored.Score >= 1 : stored.Score > score, $"{where}: the next move's board and tray with the score {stored.Score} (last move's score {score})");
            return true;
        }
    }

    /// <summary>The pairs of stored texts (board, then tray) logged in a stretch of the log, in order.</summary>
    private static IEnumerable<(string Blocks, string Tray)> StoredTexts(List<string> log, int from, int to)
    {
        for (int i = from; i + 1 < to; i++)
            if (log[i].StartsWith("{\"blocks\":", StringComparison.Ordinal) && log[i + 1].StartsWith("[{\"name\":", StringComparison.Ordinal))
                yield return (log[i], log[i + 1]);
    }
}
