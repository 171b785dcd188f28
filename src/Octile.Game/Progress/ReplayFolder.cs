using System.Globalization;
using Octile.Platform.Logging;
using Octile.Platform.Resources;

namespace Octile.Game;

/// <summary>
/// The replays of the last finished games, each a file <c>replay-NNNNNN.json</c> in the data folder's
/// <c>replays</c> folder, numbered in the order the games ended; the newest <see cref="Kept"/> stay.
/// A file that cannot be read costs only itself: it is skipped, said in one log line.
/// </summary>
public static class ReplayFolder
{
    public const string FolderName = "replays";
    public const int Kept = 25;
    private const string Prefix = "replay-";
    private const string Suffix = ".json";

    public static string PathOf(string dataDir) => Path.Combine(dataDir, FolderName);

    /// <summary>Writes the replay as the next file (whole, through a temporary file and a rename) and drops the oldest beyond <see cref="Kept"/>; its path, or null when it could not be written (logged).</summary>
    public static string? Save(string dataDir, Replay replay, GameLog log)
    {
        string folder = PathOf(dataDir);
        try
        {
            Directory.CreateDirectory(folder);
            var numbers = Numbers(folder);
            int next = numbers.Count == 0 ? 1 : numbers[^1].Number + 1;
            string path = Path.Combine(folder, Prefix + next.ToString("D6", CultureInfo.InvariantCulture) + Suffix);
            string temp = path + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + ".tmp";
            using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write))
            using (var writer = new StreamWriter(f))
            {
                writer.Write(replay.ToJson());
                writer.Flush();
                f.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            numbers.Add((next, path));
            for (int i = 0; i < numbers.Count - Kept; i++) File.Delete(numbers[i].Path);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Replay not kept: {folder}: {e.Message}");
            return null;
        }
    }

    /// <summary>Reads the replays kept, oldest first; a file that cannot be read is skipped and logged.</summary>
    public static List<(string Path, Replay Replay)> LoadAll(string dataDir, GameLog? log)
    {
        var list = new List<(string, Replay)>();
        string folder = PathOf(dataDir);
        if (!Directory.Exists(folder)) return list;
        foreach (var (_, path) in Numbers(folder))
        {
            if (Load(path, out var problem) is { } r) list.Add((path, r));
            else log?.Error($"Replay skipped: {problem}");
        }
        return list;
    }

    /// <summary>Reads one replay file; null with the path and what is wrong in <paramref name="problem"/>.</summary>
    public static Replay? Load(string path, out string? problem)
    {
        var read = OutsideFile.ReadText(path, Replay.MaxBytes);
        if (!read.Succeeded)
        {
            problem = read.Problem;
            return null;
        }
        var r = Replay.Parse(read.Text!, out var why);
        problem = why is null ? null : path + ": " + why;
        return r;
    }

    private static List<(int Number, string Path)> Numbers(string folder)
    {
        var list = new List<(int, string)>();
        foreach (var path in Directory.EnumerateFiles(folder, Prefix + "*" + Suffix))
        {
            string name = Path.GetFileName(path);
            string digits = name[Prefix.Length..^Suffix.Length];
            if (digits.Length > 0 && digits.All(char.IsAsciiDigit) && int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out int n))
                list.Add((n, path));
        }
        list.Sort((a, b) => a.Item1.CompareTo(b.Item1));
        return list;
    }
}
