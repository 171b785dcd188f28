using System.Globalization;
using System.Text;
using System.Text.Json;
using Octile.Platform.Logging;
using Octile.Platform.Resources;

namespace Octile.Game;

/// <summary>
/// The player's lifetime figures, kept across games in <c>statistics.json</c> in the data folder (not in
/// the preference file): games played, every final score (best, mean, median and the chart's last 50
/// come from them), lines cleared, the longest combo, revives taken, time played, and the score of
/// each daily challenge played, by date (the dailies played, the streak and the best daily).
/// </summary>
/// <remarks>
/// A file that cannot be read is rebuilt from the replays kept (the last 25 games), or reset when
/// there are none, with one log line either way; it never stops the game.
/// </remarks>
public sealed class Statistics
{
    public const string FileName = "statistics.json";
    public const int Format = 1;
    public const int MaxBytes = 8 * 1024 * 1024;

    /// <summary>The scores the chart draws: the last this many games.</summary>
    public const int ChartGames = 50;

    public readonly List<int> Scores = new();
    public long LinesCleared;
    public int LongestCombo;
    public int RevivesTaken;
    public double TimePlayedSeconds;
    public readonly SortedDictionary<DateOnly, int> Dailies = new();

    public int GamesPlayed => Scores.Count;
    public int Best => Scores.Count == 0 ? 0 : Scores.Max();
    public double Mean => Scores.Count == 0 ? 0 : Scores.Average(s => (double)s);

    public double Median
    {
        get
        {
            if (Scores.Count == 0) return 0;
            var sorted = Scores.OrderBy(s => s).ToArray();
            int mid = sorted.Length / 2;
            return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + (double)sorted[mid]) / 2;
        }
    }

    public int BestDaily => Dailies.Count == 0 ? 0 : Dailies.Values.Max();

    /// <summary>The last <see cref="ChartGames"/> scores, oldest first.</summary>
    public IReadOnlyList<int> LastScores => Scores.Skip(Math.Max(0, Scores.Count - ChartGames)).ToList();

    /// <summary>
    /// Consecutive dates with a daily played, ending at the latest one, while that is
    /// <paramref name="today"/> or the day before (a day missed ends the streak).
    /// </summary>
    public int DailyStreak(DateOnly today)
    {
        if (Dailies.Count == 0) return 0;
        var last = Dailies.Keys.Last();
        if (last < today.AddDays(-1) || last > today) return 0;
        int streak = 0;
        for (var d = last; Dailies.ContainsKey(d); d = d.AddDays(-1)) streak++;
        return streak;
    }

    /// <summary>Counts a finished game in.</summary>
    public void Add(Replay game)
    {
        Scores.Add(game.Score);
        LinesCleared += game.Lines;
        LongestCombo = Math.Max(LongestCombo, game.LongestCombo);
        RevivesTaken += game.Revives;
        TimePlayedSeconds += game.Seconds;
        if (game.Daily is DateOnly d) Dailies[d] = game.Score;
    }

    /// <summary>The figures as <c>name: value</c> pairs, in the order <c>stats</c> prints them.</summary>
    public IEnumerable<(string Name, string Value)> Figures(DateOnly today)
    {
        var c = CultureInfo.InvariantCulture;
        yield return ("games_played", GamesPlayed.ToString(c));
        yield return ("best_score", Best.ToString(c));
        yield return ("mean_score", Mean.ToString("0.#", c));
        yield return ("median_score", Median.ToString("0.#", c));
        yield return ("lines_cleared", LinesCleared.ToString(c));
        yield return ("longest_combo", LongestCombo.ToString(c));
        yield return ("revives_taken", RevivesTaken.ToString(c));
        yield return ("time_played_s", TimePlayedSeconds.ToString("0", c));
        yield return ("dailies_played", Dailies.Count.ToString(c));
        yield return ("daily_streak", DailyStreak(today).ToString(c));
        yield return ("best_daily_score", BestDaily.ToString(c));
    }

    public string ToJson()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("format", Format);
            w.WriteStartArray("scores");
            foreach (var s in Scores) w.WriteNumberValue(s);
            w.WriteEndArray();
            w.WriteNumber("linesCleared", LinesCleared);
            w.WriteNumber("longestCombo", LongestCombo);
            w.WriteNumber("revivesTaken", RevivesTaken);
            w.WriteNumber("timePlayedSeconds", Math.Round(TimePlayedSeconds, 3));
            w.WriteStartObject("dailies");
            foreach (var (date, score) in Dailies) w.WriteNumber(DailyChallenge.Text(date), score);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>Reads the file's text; null with what is wrong in <paramref name="problem"/>.</summary>
    public static Statistics? Parse(string text, out string? problem)
    {
        problem = null;
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 8 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("not a JSON object");
            if (!root.TryGetProperty("format", out var f) || !f.TryGetInt32(out int format) || format != Format)
                throw new FormatException("\"format\" is not " + Format);
            var s = new Statistics();
            if (!root.TryGetProperty("scores", out var scores) || scores.ValueKind != JsonValueKind.Array)
                throw new FormatException("\"scores\" is not an array");
            foreach (var v in scores.EnumerateArray())
            {
                if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int score) || score < 0)
                    throw new FormatException("\"scores\" holds something that is not a score");
                s.Scores.Add(score);
            }
            s.LinesCleared = Whole(root, "linesCleared");
            s.LongestCombo = (int)Math.Min(int.MaxValue, Whole(root, "longestCombo"));
            s.RevivesTaken = (int)Math.Min(int.MaxValue, Whole(root, "revivesTaken"));
            if (!root.TryGetProperty("timePlayedSeconds", out var t) || t.ValueKind != JsonValueKind.Number
                || !t.TryGetDouble(out s.TimePlayedSeconds) || !(s.TimePlayedSeconds >= 0) || double.IsInfinity(s.TimePlayedSeconds))
                throw new FormatException("\"timePlayedSeconds\" is not a time");
            if (!root.TryGetProperty("dailies", out var dailies) || dailies.ValueKind != JsonValueKind.Object)
                throw new FormatException("\"dailies\" is not an object");
            foreach (var d in dailies.EnumerateObject())
            {
                if (!DailyChallenge.TryParse(d.Name, out var date) || !d.Value.TryGetInt32(out int score) || score < 0)
                    throw new FormatException($"\"dailies\": '{d.Name}' is not a date with a score");
                s.Dailies[date] = score;
            }
            return s;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            problem = e is JsonException ? "not JSON" : e.Message;
            return null;
        }
    }

    private static long Whole(JsonElement o, string name) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long n) && n >= 0
            ? n : throw new FormatException($"\"{name}\" is not a whole number of 0 or more");

    public static string PathOf(string dataDir) => Path.Combine(dataDir, FileName);

    /// <summary>
    /// The statistics of the data folder. A missing file starts from the replays kept (none: nothing
    /// played yet); a file that cannot be read is rebuilt from them, or reset, in one log line.
    /// </summary>
    public static Statistics Load(string dataDir, GameLog? log)
    {
        string path = PathOf(dataDir);
        if (!File.Exists(path) && !Directory.Exists(path))
            return FromReplays(dataDir, log);
        var read = OutsideFile.ReadText(path, MaxBytes);
        string? problem = read.Problem;
        if (read.Succeeded)
        {
            if (Parse(read.Text!, out var why) is { } stats) return stats;
            problem = path + ": " + why;
        }
        var rebuilt = FromReplays(dataDir, log, out int count);
        log?.Error(count > 0
            ? $"Statistics could not be read ({problem}); rebuilt from the {count} replays kept"
            : $"Statistics could not be read ({problem}); reset");
        return rebuilt;
    }

    private static Statistics FromReplays(string dataDir, GameLog? log) => FromReplays(dataDir, log, out _);

    private static Statistics FromReplays(string dataDir, GameLog? log, out int count)
    {
        var s = new Statistics();
        var replays = ReplayFolder.LoadAll(dataDir, log);
        foreach (var (_, r) in replays.OrderBy(r => r.Replay.Finished)) s.Add(r);
        count = replays.Count;
        return s;
    }

    /// <summary>Writes the file whole (a temporary file renamed over it); false, logged, when it cannot be written.</summary>
    public bool Save(string dataDir, GameLog? log)
    {
        string path = PathOf(dataDir);
        string temp = path + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + ".tmp";
        try
        {
            using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write))
            {
                var bytes = Encoding.UTF8.GetBytes(ToJson());
                f.Write(bytes);
                f.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Error($"Statistics not saved: {path}: {e.Message}");
            return false;
        }
    }
}
