using System.Globalization;
using System.Text.Json;
using Octile.Game;
using Octile.Platform.Ads;
using Octile.Platform.Hosting;
using Octile.Platform.Logging;
using Octile.Tools.Bot;

namespace Octile.Tests.Soak;

/// <summary>
/// The bot plays many whole games in the headless host, taking revives and restarting from the lose
/// panel, and after every turn the board, the stored game and a restore of it are checked.
/// <c>OCTILE_SOAK_GAMES</c> sets the number of games (300 by default) and <c>OCTILE_SOAK_STYLE=greedy</c>
/// plays the designer's greedy bot instead of random placements (long games): a longer soak.
/// </summary>
public class SoakTests
{
    private const int Workers = 4;

    /// <summary>Advertising that serves at once and shortly, so that revives and restarts come often without long waits.</summary>
    private static readonly LocalAdSettings QuickAds = new()
    {
        InitDelay = 0.1f, LoadLatency = 0.3f, InterstitialCloseDelay = 0.5f, RewardedDuration = 0.5f,
    };

    private sealed class Worker
    {
        public int Games, Turns, Revives, Restores, Checks;
        public string? Failure;
    }

    [Fact]
    public void Hundreds_of_games_with_revives_and_restarts_keep_the_board_the_stored_game_and_its_restore_sound()
    {
        // NumberStyles.None takes digits only, so "-5", " 50" and "1,000" fall back to 300, as do
        // 0 and a number too large for an int.
        int games = int.TryParse(Environment.GetEnvironmentVariable("OCTILE_SOAK_GAMES"), NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : 300;
        var style = Environment.GetEnvironmentVariable("OCTILE_SOAK_STYLE") == "greedy" ? BotStyle.Greedy : BotStyle.Random;
        var workers = new Worker[Workers];
        var threads = new Thread[Workers];
        for (int w = 0; w < Workers; w++)
        {
            // The remainder goes to the first workers, one game each: 300 makes 75 apiece, 10
            // makes 3, 3, 2 and 2.
            var worker = workers[w] = new Worker { Games = games / Workers + (w < games % Workers ? 1 : 0) };
            // worker and seed are declared inside the loop so that each lambda holds its own; w is
            // one variable for the whole loop and moves on while the threads run.
            int seed = 1000 + w;
            threads[w] = new Thread(() =>
            {
                // An exception escaping from a thread would end the whole test process, so its
                // text is kept for the test to report after the joins.
                try { Play(worker, seed, style); }
                catch (Exception e) { worker.Failure = e.ToString(); }
            }, 16 * 1024 * 1024) { IsBackground = true, Name = "soak " + w };
            threads[w].Start();
        }
        foreach (var t in threads) t.Join();
        foreach (var w in workers) Assert.True(w.Failure is null, w.Failure);
        Assert.Equal(games, workers.Sum(w => w.Games));
        // The run reached what it is for: revives taken, restores tried, every turn checked.
        Assert.True(workers.Sum(w => w.Revives) > 0, "no revive was taken");
        Assert.True(workers.Sum(w => w.Restores) > 0, "no restore was tried");
        // Checks rises only after CheckTurn returns, so equal sums show that the callback ran for
        // every turn played.
        Assert.Equal(workers.Sum(w => w.Turns), workers.Sum(w => w.Checks));
    }

    private static void Play(Worker worker, int seed, BotStyle style)
    {
        using var host = BotPlayer.StartHost(seed, world => new LocalAdNetwork(world, QuickAds));
        var bot = new BotPlayer(host, seed, style: style);
        bot.AfterTurn = b =>
        {
            CheckTurn(b);
            worker.Checks++;
            if (b.TotalTurns % 23 == 0 && !b.Board!.Lost)
            {
                CheckRestore(b);
                worker.Restores++;
            }
        };
        for (int i = 0; i < worker.Games; i++)
        {
            var result = bot.PlayGame(restart: i + 1 < worker.Games);
            worker.Turns += result.Turns;
            worker.Revives += result.Revives;
            Assert.True(result.Turns > 0, $"game {i} of seed {seed} ended without a turn");
            AssertNoErrors(host.Log, $"game {i} of seed {seed}");
        }
        Assert.Equal(0, bot.MissedDrops);
    }

    private static void AssertNoErrors(GameLog log, string where)
    {
        var error = BotPlayer.Errors(log).FirstOrDefault();
        Assert.True(error is null, $"{where}: an error line in the log: {error?.Text}");
    }

    /// <summary>The board's own state after a turn, against itself, the bot's reading of the rules and the store.</summary>
    private static void CheckTurn(BotPlayer bot)
    {
        var board = bot.Board!;
        string where = $"turn {bot.TotalTurns} ({bot.LastMove})";
        var tiles = new HashSet<object>(ReferenceEqualityComparer.Instance);
        foreach (var cell in board.blocks)
        {
            bool holds = cell.hasTmp && cell.tmp is { IsAlive: true };
            Assert.True(cell.isFree != holds, $"{where}: cell {cell.location} free {cell.isFree} but holding a tile {holds}");
            if (holds) Assert.True(tiles.Add(cell.tmp!), $"{where}: one tile on two cells, the second {cell.location}");
        }
        for (int i = 0; i < 8; i++)
        {
            Assert.False(Enumerable.Range(0, 8).All(j => !board.Keepers[new Point(i, j)].isFree), $"{where}: column {i} left full");
            Assert.False(Enumerable.Range(0, 8).All(j => !board.Keepers[new Point(j, i)].isFree), $"{where}: row {i} left full");
        }
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
                Assert.True(bot.ExpectedBoard[x + 8 * y] == !board.Keepers[new Point(x, y)].isFree,
                            $"{where}: cell ({x}, {y}) is not as the placement and the clears leave it: expected {Picture(bot.ExpectedBoard)}, found {Picture(board.blocks.Select(c => !c.isFree).ToArray())}, before {Picture(bot.BoardBefore)}, shape {string.Join(" ", bot.LastShape)}");
        AssertNoErrors(bot.Host.Log, where);

        var store = bot.Host.Preferences;
        if (board.Lost)
        {
            // A lost game is no longer stored: a restart or a new start begins afresh.
            Assert.False(store.HasKey("saved"), $"{where}: a lost game is still stored");
            return;
        }
        Assert.Equal(1, store.GetInt("saved", 0));
        Assert.Equal(Marks(board), StoredBoard(store.GetString("blocks", "")));
        Assert.Equal(Tray(board), StoredTray(store.GetString("containers", "")));
        Assert.Equal((int)Math.Round(bot.Hub!.ScoreManager!.score), store.GetInt("lastScore", -1));
        // What is in memory is what is on disk.
        var disk = new Octile.Platform.Storage.PreferenceStore(store.FilePath, _ => { }, _ => { });
        foreach (var key in new[] { "blocks", "containers" }) Assert.Equal(store.GetString(key, ""), disk.GetString(key, "?"));
        foreach (var key in new[] { "lastScore", "lastRecord", "saved" }) Assert.Equal(store.GetInt(key, -1), disk.GetInt(key, -2));
    }

    /// <summary>A new start on a copy of the data folder lays the same board, tray and score.</summary>
    private static void CheckRestore(BotPlayer bot)
    {
        var host = bot.Host;
        var board = bot.Board!;
        var marks = Marks(board);
        var tray = Tray(board);
        int score = (int)Math.Round(bot.Hub!.ScoreManager!.score);
        string copy = Path.Combine(Path.GetTempPath(), "octile-soak-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(copy);
        File.Copy(host.Preferences.FilePath, Path.Combine(copy, "preferences.json"));
        string? failure = null;
        // Another thread: the restored game publishes its own instances, which must not replace this one's.
        var t = new Thread(() =>
        {
            try
            {
                using var restored = BotPlayer.StartHost(1, ads: null, dataDir: copy);
                bool same = restored.RunUntil(() => GameEngine.Engine?.BlockManager is { } b && b.containers.Length == 3
                                                    && Tray(b).SequenceEqual(tray) && Marks(b).SequenceEqual(marks)
                                                    && (int)Math.Round(GameEngine.Engine!.ScoreManager!.score) == score, 10f);
                if (!same)
                {
                    var b = restored.World.Registry.Get<GameEngine>()?.BlockManager;
                    failure = $"the restore differs: tray [{string.Join(",", b is null ? tray : Tray(b))}] for [{string.Join(",", tray)}], " +
                              $"score {restored.World.Registry.Get<GameEngine>()?.ScoreManager?.score} for {score}, board {(b is null ? "none" : string.Join("", Marks(b)))} for {string.Join("", marks)}";
                }
                else if (BotPlayer.Errors(restored.Log).FirstOrDefault() is { } e) failure = "the restore logged an error: " + e.Text;
            }
            catch (Exception e) { failure = e.ToString(); }
        });
        t.Start();
        t.Join();
        try { Directory.Delete(copy, recursive: true); } catch (IOException) { }
        Assert.True(failure is null, failure);
    }

    /// <summary>
    /// Draws row y = 0 first, # for taken and . for free, with / between rows: a board with only
    /// (1, 0) taken begins .#....../........
    /// </summary>
    private static string Picture(IReadOnlyList<bool> cells) =>
        string.Join("/", Enumerable.Range(0, 8).Select(y => string.Concat(Enumerable.Range(0, 8).Select(x => cells[x + 8 * y] ? '#' : '.'))));

    /// <summary>Each cell's mark number in board order (9 for a free cell), read from the tiles themselves.</summary>
    private static int[] Marks(BlockManager board) =>
        board.blocks.Select(c => !c.isFree && c.tmp?.GetComponent<Block>() is { } tile ? (int)tile.mark : 9).ToArray();

    /// <summary>
    /// An empty slot gives "null/9", and StoredTray must yield the same text, so the store has to
    /// hold the word null as a string there: a JSON null would come out as "/9".
    /// </summary>
    private static string[] Tray(BlockManager board) =>
        board.containers.Select(s => s.HasGroup && s.Group is { } f ? f.Owner.Name + "/" + (int)f.mark : "null/9").ToArray();

    private static int[] StoredBoard(string text)
    {
        using var doc = JsonDocument.Parse(text);
        var marks = Enumerable.Repeat(-1, 64).ToArray();
        int i = 0;
        foreach (var cell in doc.RootElement.GetProperty("blocks").EnumerateArray())
        {
            var at = cell.GetProperty("location");
            // Cells must be stored row by row: entry 10 has to be at (2, 1).
            Assert.Equal((i % 8, i / 8), (at.GetProperty("X").GetInt32(), at.GetProperty("Y").GetInt32()));
            marks[i++] = cell.GetProperty("mark").GetInt32();
        }
        // Catches a short list, whose missing cells would stay at -1. A list of more than 64 fails
        // earlier, at the location check or the end of the array.
        Assert.Equal(64, i);
        return marks;
    }

    private static string[] StoredTray(string text)
    {
        using var doc = JsonDocument.Parse(text);
        return doc.RootElement.EnumerateArray().Select(s => s.GetProperty("name").GetString() + "/" + s.GetProperty("mark").GetInt32()).ToArray();
    }
}
