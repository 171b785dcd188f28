using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Octile.Game;

/// <summary>One step of a recorded game: a figure put from a slot onto a cell, or a revive taken.</summary>
/// <param name="Slot">The tray slot, 0 to 2; -1 for a revive.</param>
/// <param name="X">The board cell the figure's first tile went to (0 to 7).</param>
/// <param name="Y">The board cell the figure's first tile went to (0 to 7).</param>
/// <param name="Time">Seconds of game time since the game's first tray was dealt.</param>
/// <param name="Deal">
/// When the step dealt figures (the tray's refill, the revive's help figures): the random state they
/// were dealt from. Other draws of the same source (the words of praise, shown a moment after a clear)
/// come at their own times, so a play back takes the state up here instead of following the times.
/// </param>
public readonly record struct ReplayMove(int Slot, int X, int Y, double Time, Octile.Platform.Randomness.RandomState? Deal = null)
{
    public bool IsRevive => Slot < 0;

    public static ReplayMove Revive(double time, Octile.Platform.Randomness.RandomState? deal = null) => new(-1, 0, 0, time, deal);
}

/// <summary>
/// A finished game as it can be played again: the game's version, the seed of the run it was played
/// in, the random source's state when its first tray was dealt, each move, and what it came to.
/// Written as a small JSON file of its own in the data folder's replay folder.
/// </summary>
public sealed class Replay
{
    public const int Format = 1;

    /// <summary>The most one replay file may hold; a longer one is not read.</summary>
    public const int MaxBytes = 1024 * 1024;

    public string Version = GameVersion.Text;
    public int Seed;
    public string State = "";

    /// <summary>The date of the daily challenge it played; null for an ordinary game.</summary>
    public DateOnly? Daily;

    /// <summary>When the game ended (UTC).</summary>
    public DateTime Finished;
    public int Score;
    public int Lines;
    public int LongestCombo;
    public int Revives;
    public double Seconds;
    public List<ReplayMove> Moves = new();

    public int Turns => Moves.Count(m => !m.IsRevive);

    public string ToJson()
    {
        var c = CultureInfo.InvariantCulture;
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("format", Format);
            w.WriteString("version", Version);
            w.WriteNumber("seed", Seed);
            w.WriteString("state", State);
            if (Daily is DateOnly d) w.WriteString("daily", DailyChallenge.Text(d));
            w.WriteString("finished", Finished.ToUniversalTime().ToString("yyyy-MM-ddTHH:mm:ssZ", c));
            w.WriteNumber("score", Score);
            w.WriteNumber("lines", Lines);
            w.WriteNumber("longestCombo", LongestCombo);
            w.WriteNumber("revives", Revives);
            w.WriteNumber("seconds", Math.Round(Seconds, 3));
            w.WriteStartArray("moves");
            foreach (var m in Moves)
            {
                w.WriteStartObject();
                if (m.IsRevive) w.WriteBoolean("revive", true);
                else
                {
                    w.WriteNumber("slot", m.Slot);
                    w.WriteNumber("x", m.X);
                    w.WriteNumber("y", m.Y);
                }
                w.WriteNumber("t", Math.Round(m.Time, 3));
                if (m.Deal is { } deal) w.WriteString("r", deal.ToString());
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>
    /// Reads a replay's text; null, with <paramref name="problem"/> saying what is wrong, when it is not
    /// a replay this game wrote: not JSON, another format, a member missing or of the wrong kind, a
    /// slot or cell off the tray or the board, times going backwards, figures below zero.
    /// </summary>
    public static Replay? Parse(string text, out string? problem)
    {
        problem = null;
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 8 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return Fail("not a JSON object", out problem);
            if (Int(root, "format") != Format) return Fail("\"format\" is not " + Format, out problem);
            var r = new Replay
            {
                Version = Str(root, "version") ?? throw new FormatException("\"version\" is missing"),
                Seed = Int(root, "seed") ?? throw new FormatException("\"seed\" is missing"),
                State = Str(root, "state") ?? throw new FormatException("\"state\" is missing"),
                Score = NonNegative(root, "score"),
                Lines = NonNegative(root, "lines"),
                LongestCombo = NonNegative(root, "longestCombo"),
                Revives = NonNegative(root, "revives"),
            };
            if (!IsState(r.State)) throw new FormatException("\"state\" is not 32 hexadecimal digits");
            if (!root.TryGetProperty("seconds", out var secs) || secs.ValueKind != JsonValueKind.Number || !secs.TryGetDouble(out r.Seconds)
                || !(r.Seconds >= 0) || double.IsInfinity(r.Seconds))
                throw new FormatException("\"seconds\" is not a time");
            if (root.TryGetProperty("daily", out var daily))
            {
                if (daily.ValueKind != JsonValueKind.String || !DailyChallenge.TryParse(daily.GetString()!, out var date))
                    throw new FormatException("\"daily\" is not a date YYYY-MM-DD");
                r.Daily = date;
            }
            if (Str(root, "finished") is not string finished
                || !DateTime.TryParseExact(finished, "yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture,
                                           DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out r.Finished))
                throw new FormatException("\"finished\" is not a UTC time");
            if (!root.TryGetProperty("moves", out var moves) || moves.ValueKind != JsonValueKind.Array)
                throw new FormatException("\"moves\" is not an array");
            double last = 0;
            int n = 0;
            foreach (var m in moves.EnumerateArray())
            {
                n++;
                if (m.ValueKind != JsonValueKind.Object) throw new FormatException($"move {n} is not an object");
                if (!m.TryGetProperty("t", out var t) || t.ValueKind != JsonValueKind.Number || !t.TryGetDouble(out double time)
                    || !(time >= last) || double.IsInfinity(time))
                    throw new FormatException($"move {n}: \"t\" is not a time at or after the move before");
                last = time;
                Octile.Platform.Randomness.RandomState? deal = null;
                if (m.TryGetProperty("r", out var dealt))
                {
                    if (dealt.ValueKind != JsonValueKind.String || !Octile.Platform.Randomness.RandomState.TryParse(dealt.GetString(), out var state))
                        throw new FormatException($"move {n}: \"r\" is not 32 hexadecimal digits");
                    deal = state;
                }
                if (m.TryGetProperty("revive", out var revive))
                {
                    if (revive.ValueKind != JsonValueKind.True) throw new FormatException($"move {n}: \"revive\" is not true");
                    r.Moves.Add(ReplayMove.Revive(time, deal));
                    continue;
                }
                int slot = Int(m, "slot") ?? -1, x = Int(m, "x") ?? -1, y = Int(m, "y") ?? -1;
                if (slot is < 0 or > 2) throw new FormatException($"move {n}: \"slot\" is not 0, 1 or 2");
                if (x is < 0 or > 7 || y is < 0 or > 7) throw new FormatException($"move {n}: the cell is not on the board");
                r.Moves.Add(new ReplayMove(slot, x, y, time, deal));
            }
            return r;
        }
        catch (JsonException e)
        {
            return Fail("not JSON (" + e.Message.Split('.')[0] + ")", out problem);
        }
        catch (FormatException e)
        {
            return Fail(e.Message, out problem);
        }
    }

    private static bool IsState(string s) => s.Length == 32 && s.All(Uri.IsHexDigit) && s.Any(ch => ch != '0');

    private static Replay? Fail(string why, out string? problem)
    {
        problem = why;
        return null;
    }

    private static int? Int(JsonElement o, string name) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i : null;

    private static int NonNegative(JsonElement o, string name) =>
        Int(o, name) is int i && i >= 0 ? i : throw new FormatException($"\"{name}\" is not a whole number of 0 or more");

    private static string? Str(JsonElement o, string name) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
}
