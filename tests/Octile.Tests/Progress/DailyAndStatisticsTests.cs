/*
 * Runs games in headless hosts to check that a daily's deal depends on its date alone, and that
 * the statistics and replays on disk survive damage. PlayDaily and Play move by a fixed first-fit
 * rule, so two runs can part only where the deal parts, and Tray turns the slots into text to
 * compare. The tests that store anything work in a temporary folder with a fresh name and delete
 * it in a finally block. The refusal tests take a real game from Recorded, spoil one move and
 * expect ReplayCheck to stop exactly there.
 */
using Octile.Game;
using Octile.Platform.Ads;
using Octile.Platform.Hosting;
using Octile.Tests.Game;
using Octile.Tools.Bot;

namespace Octile.Tests.Progress;

/// <summary>The daily challenge seeded from its date alone, one attempt a date; statistics and replays that survive damaged files.</summary>
public class DailyAndStatisticsTests
{
    /// <summary>
    /// A fixed date instead of today's, so the deal and the text "2027-01-02" expected in a refusal
    /// are the same on whatever day the tests run.
    /// </summary>
    private static readonly DateOnly Jan2 = new(2027, 1, 2);

    /// <summary>The trays (names) after each of the first turns, made by the same simple rule: the first figure that fits, at its first free place.</summary>
    private static List<string> PlayDaily(int worldSeed, DateOnly date, int turns, out int score, string? dataDir = null)
    {
        // Holds the first tray plus one entry for each turn played: 13 entries for 12 turns, fewer
        // if the board is lost on the way.
        var trays = new List<string>();
        // The daily has to be started in beforeLoad, before the scene loads and deals; the
        // assertion there fails the test at once if the date is refused.
        using var g = new GameHarness(worldSeed, beforeLoad: h => Assert.True(GameSession.Of(h.World).TryStartDaily(h.World, date, out _)), dataDir: dataDir);
        g.RunToFirstTray();
        trays.Add(Tray(g));
        for (int t = 0; t < turns && !g.Board.Lost; t++)
        {
            // Half a second of game time passes between one move and the next, before the slots
            // are read again.
            g.Host.RunSeconds(0.5f);
            Assert.True(FirstFit(g), "no figure was placed");
            trays.Add(Tray(g));
        }
        // The score is read while the harness is still alive, as the using disposes it on return.
        score = (int)g.Hub.ScoreManager!.score;
        return trays;
    }

    /// <summary>
    /// Slots are written in their own order with "-" for an empty one, so the same figures in
    /// different slots give different text. The mark is included so that two figures of one name
    /// but different marks don't compare equal.
    /// </summary>
    private static string Tray(GameHarness g) => string.Join(",", g.Slots.Select(s => s.Group is { } f ? f.Name + ":" + f.mark : "-"));

    /// <summary>
    /// Tries slots 0 to 2, then rows, then columns, and stops at the first move the board accepts.
    /// The fixed order makes the moves a function of the trays and the board alone, which the
    /// comparisons between runs rely on.
    /// </summary>
    private static bool FirstFit(GameHarness g)
    {
        var board = g.Board;
        for (int s = 0; s < 3; s++)
        {
            // A slot already played from has no figure until it is dealt again.
            if (board.containers[s].Group is not { } figure) continue;
            var shape = figure.blockLocations;
            for (int y = 0; y < 8; y++)
                for (int x = 0; x < 8; x++)
                {
                    // Collects the free cells the figure would cover with its first block at (x,
                    // y). The other blocks are taken relative to that one: with shape[0] at (1,0),
                    // a block at (0,1) tried at x=3, y=2 lands on (2,3).
                    var cells = new List<BlockKeeper>();
                    foreach (var p in shape)
                        if (board.Keepers.TryGetValue(new Point(x + p.X - shape[0].X, y + p.Y - shape[0].Y), out var c) && c.isFree) cells.Add(c);
                    // A cell that is taken or missing from Keepers was not added, so a short list
                    // means the figure does not fit. If the board refuses the move, the search
                    // goes on to the next place.
                    if (cells.Count == shape.Length && board.Move(board.containers[s], cells)) return true;
                }
        }
        // No figure fits anywhere; PlayDaily turns this into a failed assertion.
        return false;
    }

    /// <summary>
    /// Two unlike world seeds with one date: any part of the deal or the scoring that drew on the
    /// world seed would make the lists or the scores differ.
    /// </summary>
    [Fact]
    public void The_same_date_and_the_same_moves_deal_the_same_trays_and_scores_whatever_the_world_seed()
    {
        var a = PlayDaily(1, Jan2, 12, out int scoreA);
        var b = PlayDaily(987654, Jan2, 12, out int scoreB);
        Assert.Equal(a, b);
        Assert.Equal(scoreA, scoreB);
        // PlayDaily stops early when the board is lost, so this makes sure that at least four
        // moves, and not just the first tray, were compared.
        Assert.True(a.Count > 4, "too few turns played to compare");
    }

    /// <summary>
    /// The pairs are neighbouring days, the same day a year apart and a change of year, so a seed
    /// that left out the day or the year would be caught. Zero turns are played, which leaves just
    /// the first tray to compare.
    /// </summary>
    [Theory]
    [InlineData("2027-01-02", "2027-01-03")]
    [InlineData("2027-01-02", "2028-01-02")]
    [InlineData("2026-12-31", "2027-01-01")]
    public void Different_dates_deal_different_first_trays(string first, string second)
    {
        Assert.True(DailyChallenge.TryParse(first, out var d1));
        Assert.True(DailyChallenge.TryParse(second, out var d2));
        Assert.NotEqual(PlayDaily(5, d1, 0, out _)[0], PlayDaily(5, d2, 0, out _)[0]);
    }

    /// <summary>
    /// The same daily is played twice by the bot: in a Simulation, to learn the score to expect,
    /// and in a host over a folder that already holds an ordinary game. The stored keys, the
    /// refusal of a second start and the statistics are then checked against that score.
    /// </summary>
    [Fact]
    public void A_second_attempt_on_the_same_date_is_refused_with_the_stored_score_and_the_ordinary_game_is_kept()
    {
        string dir = Path.Combine(Path.GetTempPath(), "octile-daily-" + Guid.NewGuid().ToString("N"));
        try
        {
            // WriteAllText does not create folders, so the folder must be there before the
            // preferences are written.
            Directory.CreateDirectory(dir);
            // An ordinary game in progress, stored before the daily.
            File.WriteAllText(Path.Combine(dir, "preferences.json"), "{\"ints\":{\"tutorial\":3,\"saved\":1,\"lastScore\":42,\"score\":500},\"strings\":{\"blocks\":\"x\",\"containers\":\"y\"}}");
            // The bot is deterministic for a given daily, so this separate run gives the score
            // that the game in the folder must reach.
            var results = Simulation.Run(new SimulationOptions { Games = 1, Daily = Jan2, Ads = AdMode.None }, out _);
            using (var host = BotPlayer.StartHost(DailyChallenge.Seed(Jan2), null, dataDir: dir, beforeLoad: h =>
                       Assert.True(GameSession.Of(h.World).TryStartDaily(h.World, Jan2, out _))))
            {
                var bot = new BotPlayer(host, DailyChallenge.Seed(Jan2));
                var game = bot.PlayGame();
                Assert.Equal(results[0].Score, game.Score);
                Assert.Equal(0, game.Revives);
                // The ordinary stored game and best were not touched by the daily.
                Assert.Equal("x", host.Preferences.GetString("blocks", ""));
                Assert.Equal(42, host.Preferences.GetInt("lastScore", 0));
                Assert.Equal(500, host.Preferences.GetInt("score", 0));
                // The default of -1 keeps a missing key from passing for a daily that scored 0.
                Assert.Equal(game.Score, host.Preferences.GetInt("daily.score", -1));
                var session = GameSession.Of(host.World);
                // The refusal has to name both the stored score and the date; the next day is then
                // accepted by the same session, so the block is by date.
                Assert.False(session.TryStartDaily(host.World, Jan2, out var refusal));
                Assert.Contains("score " + game.Score, refusal);
                Assert.Contains("2027-01-02", refusal);
                Assert.True(session.TryStartDaily(host.World, Jan2.AddDays(1), out _));
            }
            // Read after the host is disposed, so it is the file on disk that is checked and not
            // the session's memory.
            var stats = Statistics.Load(dir, null);
            Assert.Equal(results[0].Score, stats.Dailies[Jan2]);
            // A streak still counts on the day after the last daily, when that day's own may yet
            // be played: 1 on 2 January, 1 on 3 January, and 0 on 4 January because a whole day
            // was missed.
            Assert.Equal(1, stats.DailyStreak(Jan2));
            Assert.Equal(1, stats.DailyStreak(Jan2.AddDays(1)));
            Assert.Equal(0, stats.DailyStreak(Jan2.AddDays(2)));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Four games over two threads must come to one distinct score, so neither the game's index nor
    /// its thread may reach the deal or the bot's choices. No revive is taken in any of them.
    /// </summary>
    [Fact]
    public void Simulate_daily_plays_the_same_challenge_in_every_game()
    {
        var results = Simulation.Run(new SimulationOptions { Games = 4, Daily = Jan2, Threads = 2 }, out _);
        Assert.Single(results.Select(r => r.Score).Distinct());
        Assert.All(results, r => Assert.Equal(0, r.Revives));
    }

    /// <summary>Scores and dates through <see cref="Statistics.Add"/>, and what the figures say.</summary>
    [Theory]
    [InlineData(new[] { 10, 30, 20 }, 30, "20", "20")]
    [InlineData(new[] { 10, 40, 20, 30 }, 40, "25", "25")]
    [InlineData(new[] { 7 }, 7, "7", "7")]
    public void The_figures_of_the_games_played(int[] scores, int best, string mean, string median)
    {
        // Built in memory, without a folder. The scores come unsorted, so the median has to order
        // them: 10, 40, 20, 30 gives (20 + 30) / 2 = 25, and the mean is 100 / 4 = 25.
        var s = new Statistics();
        // Each combo is a tenth of its score, so the longest belongs to the best game: 40 gives 4.
        // Two lines and one revive a game make those totals follow from the number of games.
        foreach (var score in scores) s.Add(new Replay { Score = score, Lines = 2, LongestCombo = score / 10, Revives = 1, Seconds = 1.5 });
        var f = s.Figures(Jan2).ToDictionary(p => p.Name, p => p.Value);
        Assert.Equal(scores.Length.ToString(), f["games_played"]);
        Assert.Equal(best.ToString(), f["best_score"]);
        Assert.Equal(mean, f["mean_score"]);
        Assert.Equal(median, f["median_score"]);
        Assert.Equal((2 * scores.Length).ToString(), f["lines_cleared"]);
        Assert.Equal((best / 10).ToString(), f["longest_combo"]);
        Assert.Equal(scores.Length.ToString(), f["revives_taken"]);
        // For these three just the presence of the name is checked, not the value.
        foreach (var name in new[] { "time_played_s", "dailies_played", "daily_streak" }) Assert.True(f.ContainsKey(name), name);
    }

    /// <summary>
    /// The damage, in order: an empty file, JSON cut short, an array where an object belongs, a
    /// negative score, and a daily whose key is not a date. The last two parse as JSON and fail on
    /// their content alone.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"format\":1,\"scores\":[1,2")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"format\":1,\"scores\":[-5],\"linesCleared\":0,\"longestCombo\":0,\"revivesTaken\":0,\"timePlayedSeconds\":0,\"dailies\":{}}")]
    [InlineData("{\"format\":1,\"scores\":[5],\"linesCleared\":0,\"longestCombo\":0,\"revivesTaken\":0,\"timePlayedSeconds\":0,\"dailies\":{\"tomorrow\":3}}")]
    public void Damaged_statistics_are_rebuilt_from_the_replays_kept_and_a_damaged_replay_costs_only_itself(string damaged)
    {
        string dir = Path.Combine(Path.GetTempPath(), "octile-stats-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(dir);
            // The lines are kept in memory so that the messages can be counted below.
            using var log = new Octile.Platform.Logging.GameLog(null, console: false, keepLines: 100);
            for (int i = 0; i < 3; i++)
                Assert.NotNull(ReplayFolder.Save(dir, new Replay { Score = 100 * (i + 1), State = new string('a', 32), Finished = DateTime.UtcNow, Lines = 4 }, log));
            // Overwrites the second of the three replays, the one with score 200. What can be
            // rebuilt is then scores 100 and 300, and 2 × 4 = 8 lines.
            File.WriteAllText(Path.Combine(ReplayFolder.PathOf(dir), "replay-000002.json"), "{ broken");
            File.WriteAllText(Statistics.PathOf(dir), damaged);
            var stats = Statistics.Load(dir, log);
            Assert.Equal(new[] { 100, 300 }, stats.Scores);
            Assert.Equal(8, stats.LinesCleared);
            // Exactly one line each: the broken replay is reported by name once, and the rebuild
            // says how many replays it used.
            Assert.Single(log.Lines, l => l.Text.Contains("Replay skipped") && l.Text.Contains("replay-000002.json"));
            Assert.Single(log.Lines, l => l.Text.Contains("rebuilt from the 2 replays kept"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Scores 0 to 29 are saved in order; the five oldest go, and LoadAll returns 5 to 29 oldest
    /// first. The folder is not made beforehand, so Save has to create it.
    /// </summary>
    [Fact]
    public void Only_the_last_25_replays_are_kept()
    {
        string dir = Path.Combine(Path.GetTempPath(), "octile-keep-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var log = new Octile.Platform.Logging.GameLog(null, console: false, keepLines: 10);
            for (int i = 0; i < 30; i++) ReplayFolder.Save(dir, new Replay { Score = i, State = new string('b', 32), Finished = DateTime.UtcNow }, log);
            var kept = ReplayFolder.LoadAll(dir, log);
            Assert.Equal(Enumerable.Range(5, 25), kept.Select(k => k.Replay.Score));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Plays one bot game and takes its replay out through AfterGame, while the host's world can
    /// still be asked for its session. The fixed seed gives the tests the same game each time.
    /// </summary>
    private static Replay Recorded()
    {
        Replay? kept = null;
        Simulation.Run(new SimulationOptions { Games = 1, Seed = 21, Ads = AdMode.None, AfterGame = h => kept = GameSession.Of(h.World).LastReplay }, out _);
        Assert.NotNull(kept);
        return kept!;
    }

    /// <summary>A recorded game edited by hand: a move made twice (its slot is empty the second time), a move moved onto the cell the one before took.</summary>
    [Theory]
    [InlineData(true, "slot {0} is empty")]
    [InlineData(false, "does not fit at")]
    public void A_replay_whose_moves_no_longer_fit_is_refused_naming_the_move(bool twice, string reason)
    {
        // The search below runs over 1 to Count - 2, so that Moves[k + 1] always exists.
        var replay = Recorded();
        // A move that dealt no figures, followed by one of another slot.
        int k = Enumerable.Range(1, replay.Moves.Count - 2).First(i => replay.Moves[i].Deal is null && !replay.Moves[i].IsRevive
                                                                      && !replay.Moves[i + 1].IsRevive && replay.Moves[i + 1].Slot != replay.Moves[i].Slot);
        // Move k must deal nothing, or its slot could be full again when the move is repeated. The
        // next move must use another slot, so that in the second case there is still a figure to
        // put on the taken cell.
        var m = replay.Moves[k];
        // The repeated move keeps the later move's time, so the times still run in order and only
        // the move itself can be refused.
        replay.Moves[k + 1] = twice ? m with { Time = replay.Moves[k + 1].Time } : replay.Moves[k + 1] with { X = m.X, Y = m.Y };
        var check = ReplayCheck.Run(replay);
        Assert.False(check.Succeeded);
        // k counts from 0 and the message from 1. With k = 3 the spoiled move is Moves[4], named
        // "move 5", and the four before it were played. The slot is named from 1 as well.
        Assert.Contains($"move {k + 2}: ", check.Refusal);
        if (twice) Assert.Contains(string.Format(reason, m.Slot + 1), check.Refusal);
        else Assert.Contains(reason, check.Refusal);
        Assert.Equal(k + 1, check.MovesPlayed);
    }

    /// <summary>
    /// The replay holds no moves, so the refusal must come from the version, which it has to quote.
    /// </summary>
    [Fact]
    public void A_replay_of_another_version_is_refused_unplayed()
    {
        var check = ReplayCheck.Run(new Replay { Version = "0.0.1", State = new string('d', 32) });
        Assert.False(check.Succeeded);
        Assert.Contains("0.0.1", check.Refusal);
    }
}

/// <summary>A daily in progress stored apart from the ordinary game, and resumed with the trays it would have dealt.</summary>
public class DailyResumeTests
{
    private static readonly DateOnly Date = new(2027, 1, 5);

    /// <summary>
    /// Empty slots count as "-", so a resumed tray must match slot by slot, including those already
    /// played from.
    /// </summary>
    private static string Tray(GameHarness g) => string.Join(",", g.Slots.Select(s => s.Group is { } f ? f.Name + ":" + f.mark : "-"));

    /// <summary>Plays <paramref name="turns"/> turns by the first-fit rule, noting the tray after each.</summary>
    private static void Play(GameHarness g, int turns, List<string> trays)
    {
        // There is no check for a lost board here: if nothing fits before the turns are up, the
        // assertion below fails the test.
        for (int t = 0; t < turns; t++)
        {
            g.Host.RunSeconds(0.4f);
            var board = g.Board;
            bool placed = false;
            for (int s = 0; s < 3 && !placed; s++)
            {
                if (board.containers[s].Group is not { } figure) continue;
                var shape = figure.blockLocations;
                for (int i = 0; i < 64 && !placed; i++)
                {
                    // One number walks the 64 places row by row: i = 10 is column 2, row 1. A cell
                    // missing from Keepers becomes null in the list, and the pattern on the next
                    // line rejects null and taken cells alike.
                    var cells = shape.Select(p => board.Keepers.GetValueOrDefault(new Point(i % 8 + p.X - shape[0].X, i / 8 + p.Y - shape[0].Y))).ToList();
                    if (cells.All(c => c is { isFree: true })) placed = board.Move(board.containers[s], cells!);
                }
            }
            Assert.True(placed, "no figure fits");
            trays.Add(Tray(g));
        }
    }

    /// <summary>
    /// Starts or resumes the daily of the one date in the given folder. The callers pass different
    /// world seeds, so equal trays can't come from the seed.
    /// </summary>
    private static GameHarness Daily(int seed, string dir) =>
        new(seed, beforeLoad: h => Assert.True(GameSession.Of(h.World).TryStartDaily(h.World, Date, out _)), dataDir: dir);

    /// <summary>
    /// One folder plays 10 turns straight through. The other plays 4, is closed, has an ordinary
    /// game played in it, and then plays 6 more. The trays noted in the two parts must together
    /// equal the straight run's.
    /// </summary>
    [Fact]
    public void A_daily_left_in_progress_resumes_dealing_what_it_would_have_dealt_and_the_ordinary_game_waits_apart()
    {
        string straight = Path.Combine(Path.GetTempPath(), "octile-dr-" + Guid.NewGuid().ToString("N"));
        string split = straight + "-split";
        try
        {
            var expected = new List<string>();
            using (var g = Daily(1, straight))
            {
                g.RunToFirstTray();
                Play(g, 10, expected);
            }
            var actual = new List<string>();
            string ordinaryBoard;
            using (var g = Daily(2, split))
            {
                g.RunToFirstTray();
                Play(g, 4, actual);
            }
            using (var g = new GameHarness(3, dataDir: split))
            {
                // The ordinary game: a fresh one, stored under its own keys; the daily's stay.
                g.RunToFirstTray();
                // These trays go into a list of their own, as they are no part of the daily being
                // compared.
                Play(g, 2, new List<string>());
                ordinaryBoard = g.Host.Preferences.GetString("blocks", "");
                Assert.True(g.Host.Preferences.GetInt("daily.saved", 0) == 1, "the daily in progress was not kept");
            }
            using (var g = Daily(4, split))
            {
                // Waits for any figure, not a full tray, because the daily may have been left with
                // some slots already empty.
                Assert.True(g.Host.RunUntil(() => g.Slots.Any(s => s.HasGroup) && g.Hub.IntroShowed, 10f), "the daily did not resume");
                Play(g, 6, actual);
                // The daily's last six moves must leave the ordinary game's stored board exactly
                // as it was.
                Assert.Equal(ordinaryBoard, g.Host.Preferences.GetString("blocks", ""));
            }
            Assert.Equal(expected, actual);
        }
        finally
        {
            // Either folder may be missing if the test failed early, and deleting a missing one
            // would throw and hide the real failure.
            foreach (var d in new[] { straight, split }) if (Directory.Exists(d)) Directory.Delete(d, recursive: true);
        }
    }
}
