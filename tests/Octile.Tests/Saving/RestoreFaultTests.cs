using System.Text;
using Octile.Game;
using Octile.Platform.Logging;
using Octile.Platform.Storage;
using Octile.Tests.Game;

namespace Octile.Tests.Saving;

/// <summary>
/// A stored game that cannot be restored: one error line naming the key and the reason, the stored
/// game deleted (the best score kept), and a fresh game with the intro and a random tray, every time.
/// </summary>
public class RestoreFaultTests
{
    private const int StoredBest = 250;

    /// <summary>Writes a stored game, then lets <paramref name="spoil"/> damage it.</summary>
    private static Action<Octile.Platform.Hosting.HeadlessHost> Stored(Action<PreferenceStore> spoil) => h =>
    {
        h.Preferences.SetInt("score", StoredBest);
        StoredTexts.StoreSmallGame(h.Preferences, 120, 300);
        spoil(h.Preferences);
    };

    private static string ValidBoard => StoredTexts.Board(StoredTexts.TenTiles);

    /// <summary>Tiles on every other cell: no two free cells side by side.</summary>
    private static string Checkerboard => StoredTexts.Board(Enumerable.Range(0, 64).Where(i => (i % 8 + i / 8) % 2 == 0).Select(i => (i % 8, i / 8, 0)).ToArray());

    public static TheoryData<string, Action<PreferenceStore>, string> Faults => new()
    {
        { "not JSON", p => p.SetString("blocks", "{\"blocks\":[{\"loc"), "\"blocks\"" },
        { "an array for the board", p => p.SetString("blocks", "[]"), "\"blocks\"" },
        { "no cell list", p => p.SetString("blocks", "{\"blocks\":null}"), "\"blocks\"" },
        { "a string for a mark", p => p.SetString("blocks", ValidBoard.Replace("\"mark\":3", "\"mark\":\"3\"")), "\"blocks\"" },
        { "a cell beyond the top", p => p.SetString("blocks", ValidBoard.Replace("{\"X\":7,\"Y\":7}", "{\"X\":7,\"Y\":8}")), "outside the board" },
        { "a cell left of the board", p => p.SetString("blocks", ValidBoard.Replace("{\"X\":0,\"Y\":3}", "{\"X\":-1,\"Y\":3}")), "outside the board" },
        { "a colour above 9", p => p.SetString("blocks", StoredTexts.Board((3, 3, 10))), "colour number" },
        { "a colour below -1", p => p.SetString("blocks", StoredTexts.Board((3, 3, -2))), "colour number" },
        { "a cell twice", p => p.SetString("blocks", ValidBoard.Replace("{\"X\":6,\"Y\":7}", "{\"X\":7,\"Y\":7}")), "listed twice" },
        { "an unknown figure", p => p.SetString("containers", StoredTexts.Tray(("no such figure", 2), ("null", 9), ("single", 4))), "no figure record" },
        { "a figure without a colour", p => p.SetString("containers", StoredTexts.Tray(("single", 9), ("null", 9), ("null", 9))), "figure colour" },
        { "a figure colour above 9", p => p.SetString("containers", StoredTexts.Tray(("single", 12), ("null", 9), ("null", 9))), "figure colour" },
        { "two slots for three", p => p.SetString("containers", StoredTexts.Tray(("single", 1), ("single", 2))), "\"containers\" lists 2" },
        { "an object for the tray", p => p.SetString("containers", "{}"), "\"containers\"" },
        { "an empty tray", p => p.SetString("containers", StoredTexts.Tray(("null", 9), ("null", 9), ("null", 9))), "every slot is empty" },
        { "a game already lost", p => { p.SetString("blocks", Checkerboard); p.SetString("containers", StoredTexts.Tray(("three across", 2), ("null", 9), ("square two", 4))); }, "already lost" },
        { "saved without both texts", p => { p.DeleteKey("blocks"); p.DeleteKey("containers"); }, "\"blocks\" is missing" },
        { "saved without the tray", p => p.DeleteKey("containers"), "\"containers\" is missing" },
        { "a negative score", p => p.SetInt("lastScore", -5), "\"lastScore\" is -5" },
        { "a score that is not a number", p => p.SetString("lastScore", "lots"), "\"lastScore\" is not a number" },
        { "a negative best", p => p.SetInt("lastRecord", -1), "\"lastRecord\" is -1" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void An_unrestorable_stored_game_is_logged_once_deleted_and_replaced_by_a_fresh_game(string fault, Action<PreferenceStore> spoil, string reason)
    {
        _ = fault;
        using var g = new GameHarness(beforeLoad: Stored(spoil));
        g.RunToFirstTray();

        var errors = g.Host.Log.Lines.Where(l => l.Level == LogLevel.Error).ToList();
        var error = Assert.Single(errors);
        Assert.Contains("stored game", error.Text);
        Assert.Contains(reason, error.Text);
        AssertDeleted(g);
        // A fresh game: the intro over the whole board with its sound, a random tray, the scores of a new game.
        Assert.Equal(64, g.Hub.IntroManager!.Tiles.Count);
        Assert.Contains(g.Host.Audio.Plays, p => p.Clip == GameAssets.Sounds[AudioIds.GameStart].Name);
        Assert.All(g.Board.blocks, c => Assert.True(c.isFree));
        Assert.Equal(0f, g.Hub.ScoreManager!.score);
        Assert.Equal((float)StoredBest, g.Hub.ScoreManager.lastScore!.targetValue);
        Assert.True(Play.OneMove(g), "no move could be made on a fresh board");
        Assert.Equal(1, g.Host.Preferences.GetInt("saved"));

        // The next start does not meet the damage again: it resumes the game just stored.
        g.World.ReloadScene();
        Assert.True(g.Host.RunUntil(() => g.Hub.IntroShowed, 6f));
        Assert.Single(g.Host.Log.Lines, l => l.Level == LogLevel.Error);
        Assert.False(g.Hub.generateGroups);
    }

    private static void AssertDeleted(GameHarness g)
    {
        var prefs = g.Host.Preferences;
        foreach (var key in DataSaver.StoredGameKeys) Assert.False(prefs.HasKey(key), key + " is still stored");
        Assert.Equal(StoredBest, prefs.GetInt("score"));
        var onDisk = new PreferenceStore(prefs.FilePath);
        Assert.False(onDisk.HasKey("saved"));
        Assert.Equal(StoredBest, onDisk.GetInt("score"));
    }

    [Fact]
    public void During_the_tutorial_a_stored_board_is_not_read_at_all()
    {
        using var g = new GameHarness(tutorial: true, beforeLoad: Stored(p => p.SetString("blocks", "garbage")));
        Assert.True(g.Host.RunUntil(() => g.Slots[1].HasGroup, 6f));
        Assert.DoesNotContain(g.Host.Log.Lines, l => l.Level == LogLevel.Error);
        Assert.Equal("three across", g.Slots[1].Group!.Owner.Name);
    }

    [Fact]
    public void A_data_folder_that_cannot_be_written_logs_once_and_the_game_plays_on()
    {
        using var folder = new Storage.TempFolder("octile-readonly");
        // The store writes a temporary file of this process's beside its file and renames it: a folder
        // in that place makes every write fail, as a read-only folder or a full disk would.
        string obstacle = Path.Combine(folder.Path, $"preferences.json.{Environment.ProcessId}.tmp");
        Directory.CreateDirectory(obstacle);
        using var g = new GameHarness(dataDir: folder.Path);
        g.RunToFirstTray();
        g.Host.RunSeconds(0.5f);
        for (int i = 0; i < 4; i++) Assert.True(Play.OneMove(g), $"move {i + 1} found no place");

        Assert.True(g.Hub.ScoreManager!.score > 0);
        Assert.Equal(1, g.Host.Preferences.GetInt("saved"));   // kept in memory for a later flush
        var error = Assert.Single(g.Host.Log.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains("progress is not saved", error.Text);
        Assert.False(File.Exists(Path.Combine(folder.Path, "preferences.json")));

        // Once the folder can be written again, the next flush stores everything and says so.
        Directory.Delete(obstacle);
        Assert.True(Play.OneMove(g));
        Assert.Contains(g.Host.Log.Lines, l => l.Text.Contains("written to") && l.Text.Contains("again"));
        Assert.Equal(1, new PreferenceStore(Path.Combine(folder.Path, "preferences.json")).GetInt("saved"));
    }

    // ---- Fuzz ------------------------------------------------------------------------------

    private const int FuzzCases = 2000;

    /// <summary>
    /// Each case stores a valid game with one or both texts damaged and starts the game scene on it
    /// (one host for all, the scene reloaded per case, at a coarse time step): the game must come up
    /// with a tray, having either restored the game or dropped it and started afresh; every eighth
    /// case also makes a move, which must be stored.
    /// </summary>
    [Fact]
    public void Fuzzed_stored_texts_never_stop_the_game_from_starting_and_playing()
    {
        var rng = new Random(20261224);
        string board = ValidBoard, tray = StoredTexts.Tray(StoredTexts.TwoFigures);
        // Most cases drop the stored game, which flushes the store: a memory-backed folder, where
        // there is one, keeps two thousand synced writes from timing the disk instead of the game.
        using var folder = new Storage.TempFolder(Directory.Exists("/dev/shm") ? "/dev/shm/octile-fuzz" : "octile-fuzz");
        using var g = new GameHarness(dataDir: folder.Path, beforeLoad: h => h.Step = 1f / 4f);
        g.Host.Preferences.SetInt("score", StoredBest);
        for (int i = 0; i < FuzzCases; i++)
        {
            string b = board, t = tray;
            switch (rng.Next(3))
            {
                case 0: b = Fuzz.Mutate(rng, board); break;
                case 1: t = Fuzz.Mutate(rng, tray); break;
                default: b = Fuzz.Mutate(rng, board); t = Fuzz.Mutate(rng, tray); break;
            }
            try
            {
                RunOne(g, b, t, move: i % 8 == 0);
            }
            catch (Exception e)
            {
                throw new Xunit.Sdk.XunitException($"case {i}: {e}\nblocks: {Clip(b)}\ncontainers: {Clip(t)}");
            }
        }
    }

    private static string Clip(string s) => s.Length > 300 ? s[..300] + $"... ({s.Length} chars)" : s;

    private static void RunOne(GameHarness g, string board, string tray, bool move)
    {
        var prefs = g.Host.Preferences;
        StoredTexts.Store(prefs, board, tray, 120, 300);
        int errorsBefore = g.Host.Log.Lines.Count(l => l.Level == LogLevel.Error);
        g.World.ReloadScene();
        Assert.True(g.Host.RunUntil(() => g.Hub.IntroShowed && g.Slots.Any(s => s.HasGroup), 8f), "the game did not start with a tray");
        int errors = g.Host.Log.Lines.Count(l => l.Level == LogLevel.Error) - errorsBefore;
        Assert.InRange(errors, 0, 1);
        if (errors == 1)
        {
            // Dropped: a fresh game on an empty board.
            Assert.False(prefs.HasKey("saved"));
            Assert.Equal(64, g.Hub.IntroManager!.Tiles.Count);
            Assert.True(g.Hub.generateGroups);
        }
        else Assert.False(g.Hub.generateGroups);   // restored
        if (move && Play.OneMove(g)) Assert.Equal(1, prefs.GetInt("saved"));
    }
}

/// <summary>Makes a move in whatever game is on the board: the first figure and place that fit.</summary>
internal static class Play
{
    public static bool OneMove(GameHarness g)
    {
        for (int s = 0; s < g.Slots.Length; s++)
        {
            var figure = g.Slots[s].Group;
            if (figure is null) continue;
            var shape = figure.blockLocations;
            for (int y = 0; y < 8; y++)
                for (int x = 0; x < 8; x++)
                {
                    bool fits = true;
                    foreach (var p in shape)
                    {
                        int cx = x + p.X - shape[0].X, cy = y + p.Y - shape[0].Y;
                        if (cx < 0 || cx > 7 || cy < 0 || cy > 7 || !g.Cell(cx, cy).isFree) { fits = false; break; }
                    }
                    if (!fits) continue;
                    float before = g.Hub.ScoreManager!.score;
                    Drags.DragTo(g, s, 0, x, y);
                    return g.Hub.ScoreManager.score > before;
                }
        }
        return false;
    }
}

/// <summary>Damages a stored text the ways a disk, an editor or a bug could.</summary>
internal static class Fuzz
{
    private static readonly string[] Tokens = { "\"x\"", "true", "null", "{}", "[]", "1.5", "99999999999", "-1", "10", "\"null\"", "\"single\"" };

    public static string Mutate(Random rng, string valid) => rng.Next(9) switch
    {
        0 => RandomText(rng),
        1 => valid[..rng.Next(valid.Length)],
        2 => FlipChars(rng, valid),
        3 => ReplaceNumber(rng, valid),
        4 => HugeArray(rng),
        5 => DeepNesting(rng),
        6 => RandomBoard(rng),
        7 => RandomTray(rng),
        _ => valid.Replace(":", rng.Next(2) == 0 ? "," : ":[") ,
    };

    private static string RandomText(Random rng)
    {
        var sb = new StringBuilder();
        int n = rng.Next(0, 120);
        for (int i = 0; i < n; i++) sb.Append((char)rng.Next(1, rng.Next(2) == 0 ? 128 : 0xD7FF));
        return sb.ToString();
    }

    private static string FlipChars(Random rng, string s)
    {
        var chars = s.ToCharArray();
        int n = rng.Next(1, 6);
        for (int i = 0; i < n; i++) chars[rng.Next(chars.Length)] = "{}[]\":,0123456789-ae \\"[rng.Next(22)];
        return new string(chars);
    }

    private static string ReplaceNumber(Random rng, string s)
    {
        var sb = new StringBuilder(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            if (char.IsDigit(s[i]) && rng.Next(40) == 0)
            {
                sb.Append(Tokens[rng.Next(Tokens.Length)]);
                while (i + 1 < s.Length && char.IsDigit(s[i + 1])) i++;
            }
            else sb.Append(s[i]);
        }
        return sb.ToString();
    }

    private static string HugeArray(Random rng)
    {
        string cell = rng.Next(2) == 0 ? "{\"location\":{\"X\":1,\"Y\":1},\"mark\":2}" : "{\"name\":\"single\",\"mark\":1}";
        int n = rng.Next(2) == 0 ? 70 : 20000;
        var items = string.Join(",", Enumerable.Repeat(cell, n));
        return rng.Next(2) == 0 ? "{\"blocks\":[" + items + "]}" : "[" + items + "]";
    }

    private static string DeepNesting(Random rng)
    {
        int depth = rng.Next(2) == 0 ? 40 : 5000;
        string open = rng.Next(2) == 0 ? "[" : "{\"blocks\":";
        string close = open == "[" ? "]" : "}";
        return string.Concat(Enumerable.Repeat(open, depth)) + string.Concat(Enumerable.Repeat(close, depth));
    }

    private static string RandomBoard(Random rng)
    {
        var cells = Enumerable.Range(0, rng.Next(0, 70))
            .Select(_ => $"{{\"location\":{{\"X\":{rng.Next(-2, 10)},\"Y\":{rng.Next(-2, 10)}}},\"mark\":{rng.Next(-3, 12)}}}");
        return "{\"blocks\":[" + string.Join(",", cells) + "]}";
    }

    private static string RandomTray(Random rng)
    {
        string[] names = { "single", "three across", "square two", "null", "help single", "", "nope" };
        var slots = Enumerable.Range(0, rng.Next(0, 5)).Select(_ => $"{{\"name\":\"{names[rng.Next(names.Length)]}\",\"mark\":{rng.Next(-2, 11)}}}");
        return "[" + string.Join(",", slots) + "]";
    }
}
