using System.Numerics;
using System.Text.Json;
using Octile.Game;
using Octile.Platform.Logging;
using Octile.Tests.Game;
using static Octile.Tests.Game.Drags;

namespace Octile.Tests.Tutorial;

/// <summary>The three tutorial steps in the real game scene on a fresh data folder.</summary>
public class TutorialTests
{
    private static TutorialBlockManager Steps => TutorialBlockManager.Tutorial!;
    private static TutorialHandManager Hints => Steps.HandManager!;

    private static string Shown(CounterText c) => c.scoreGui!.Text;

    private static int Occupied(GameHarness g) => g.Host.Log.Lines.Count(l => l.Text == "Occupied");

    /// <summary>
    /// Runs until the step's figure is in the middle slot; returns the game time of the frame in
    /// which its file arrived (the "Occupied" line after the first <paramref name="seen"/> ones).
    /// </summary>
    private static double RunToStepFigure(GameHarness g, int seen = 0, float max = 8f)
    {
        double arrived = Occupied(g) > seen ? g.World.Time.Now : -1;
        Assert.True(g.Host.RunUntil(() =>
        {
            if (arrived < 0 && Occupied(g) > seen) arrived = g.World.Time.Now;
            return g.Slots[1].HasGroup && g.Slots[1].Group!.Owner.IsAlive;
        }, max), "the step's figure never came");
        return arrived;
    }

    /// <summary>No tile is left on the board: the placed figures' and the step's tiles have all been cleared.</summary>
    private static bool NoTilesLeft(GameHarness g)
    {
        var tiles = new List<Block>();
        g.Board.TempPanel!.GetComponentsInChildren(tiles);
        return tiles.All(t => !t.Owner.IsAlive);
    }

    [Fact]
    public void A_fresh_installation_starts_step_zero_with_its_board_its_figure_the_pulse_the_glow_and_a_late_hint()
    {
        using var g = new GameHarness(tutorial: true);
        double arrived = RunToStepFigure(g);

        Assert.Equal(0, Steps.current);
        Assert.Equal(2, g.Host.Preferences.GetInt("level", 0));
        // The tiles came 0.6 s after the file: the lesson's row, five tiles.
        Assert.InRange(g.World.Time.Now - arrived, 0.59, 0.62);
        foreach (var x in Enumerable.Range(0, 5)) Assert.True(g.Cell(x, 3).hasTmp);
        Assert.False(g.Slots[0].HasGroup);
        Assert.False(g.Slots[2].HasGroup);
        var figure = g.Slots[1].Group!;
        Assert.Equal(("three across", Mark.Orange), (figure.Owner.Name, figure.mark));
        var scores = g.Hub.ScoreManager!;
        Assert.Equal(("21", "0"), (Shown(scores.GetComponent<CounterText>()!), Shown(scores.lastScore!)));

        // The pulse runs, the tutorial glow shows; the intro is still playing, so the hint waits 1.2 s.
        Assert.NotNull(Steps.growing);
        Assert.True(Steps.showedParticle);
        Assert.True(g.Board.glowParticles[3].Owner.ActiveSelf);
        Assert.False(g.Hub.IntroShowed);
        double laid = g.World.Time.Now;
        Assert.True(g.Host.RunUntil(() => Hints.Copy is not null, 2f));
        Assert.InRange(g.World.Time.Now - laid, 1.19, 1.22);

        // The copy carries the hand from the middle slot to the centre of the target cell in 3 s, then starts again.
        var copy = Hints.Copy!;
        Assert.Same(copy.Owner, Hints.hand!.Owner.Parent);
        Assert.True(Hints.hand.Owner.ActiveInHierarchy);
        static float Apart(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
        Assert.InRange(Apart(g.Slots[1].Transform.Position, copy.Transform.Position), 0f, 6f);   // one frame of the glide
        Assert.All(copy.blocks, b => Assert.InRange(b.Image.Color.A, 150, 156));
        g.Host.RunSeconds(2.98f);
        var centre = g.CellCentre(6, 3);
        Assert.InRange(Vector2.Distance(centre, new Vector2(copy.Transform.Position.X, copy.Transform.Position.Y)), 0f, 2f);
        Assert.True(g.Host.RunUntil(() => Hints.Copy != copy, 0.1f));
        Assert.True(copy.IsDestroyed);
        Assert.NotNull(Hints.Copy);
        Assert.InRange(Apart(g.Slots[1].Transform.Position, Hints.Copy!.Transform.Position), 0f, 6f);

        // The intro plays over every cell but the five tiles, the blocked cells included, and ends
        // without dealing a tray.
        Assert.Equal(59, g.Hub.IntroManager!.Tiles.Count);
        Assert.Contains(g.Hub.IntroManager.Tiles, t => t.location == new Point(2, 0) && !g.Cell(2, 0).isFree);
        Assert.True(g.Host.RunUntil(() => g.Hub.IntroShowed, 6f));
        g.Host.RunSeconds(0.2f);
        Assert.False(g.Slots[0].HasGroup);
        Assert.False(g.Slots[2].HasGroup);
    }

    [Fact]
    public void A_drag_before_the_hint_stops_the_pulse_and_the_glow_and_a_misplaced_figure_comes_back_without_them()
    {
        using var g = new GameHarness(tutorial: true);
        RunToStepFigure(g);
        // Drop the figure on the bottom row, where blocked cells leave no room for three across.
        DragTo(g, 1, 0, 0, 0);
        g.Host.RunSeconds(3.5f);

        var figure = g.Slots[1].Group!;
        Assert.True(figure.Owner.IsAlive);
        Assert.Same(g.Slots[1].Owner, figure.Owner.Parent);
        Assert.Null(Hints.Copy);
        Assert.False(Hints.show);
        Assert.False(Hints.hand!.Owner.ActiveInHierarchy);
        Assert.False(Steps.showedParticle);
        Assert.False(g.Board.glowParticles[3].Owner.ActiveSelf);
        Assert.Equal(new Vector3(0.5f), figure.Transform.LocalScale);   // back at tray scale, not pulsing
        Assert.All(Enumerable.Range(0, 8), x => Assert.True(g.Cell(x, 0).isFree == (x != 2 && x != 5)));
        Assert.Equal(0, g.Host.Preferences.GetInt("tutorial", 0));
    }

    [Fact]
    public void The_three_steps_teach_a_row_a_column_and_two_lines_at_once_then_the_first_random_tray_comes_in_the_same_turn()
    {
        using var g = new GameHarness(tutorial: true);
        var prefs = g.Host.Preferences;

        // Step 0: the bar completes row 3; only its tiles score.
        RunToStepFigure(g);
        var running = g.Hub.ScoreManager!.GetComponent<CounterText>()!;
        Assert.True(g.Host.RunUntil(() => g.Hub.IntroShowed, 6f));   // the hint is gliding meanwhile
        int seen = Occupied(g);
        DragTo(g, 1, 0, 5, 3);
        double dropped = g.World.Time.Now;
        Assert.Equal((1, 0), (g.Board.destroyedRowCount, g.Board.destroyedCellCount));
        Assert.True(NoTilesLeft(g));
        Assert.Equal(24f, g.Hub.ScoreManager!.score);
        Assert.Equal(1, new Octile.Platform.Storage.PreferenceStore(prefs.FilePath).GetInt("tutorial", 0));

        // Step 1, 1.4 s after its file and once step 0's "10" is over (1 s of wait, 0.3 s in, 0.2 s
        // standing, 0.3 s out after the drop), whichever comes later; the file arrives when its read
        // on another thread completes. The bar up completes column 4, the hint is back, 0.4 s after
        // the figure now that the intro has ended.
        double arrived = RunToStepFigure(g, seen);
        double due = Math.Max(arrived + 1.4, dropped + 1.8);
        Assert.InRange(g.World.Time.Now - due, -0.015, 0.07);
        Assert.Equal(("three up", Mark.Green), (g.Slots[1].Group!.Owner.Name, g.Slots[1].Group!.mark));
        Assert.True(g.Hub.IntroShowed);
        double laid = g.World.Time.Now;
        Assert.True(g.Host.RunUntil(() => Hints.Copy is not null, 1f));
        Assert.InRange(g.World.Time.Now - laid, 0.39, 0.42);
        Assert.Equal("21", Shown(running));
        DragTo(g, 1, 0, 4, 5);
        Assert.Equal((1, 1), (g.Board.destroyedRowCount, g.Board.destroyedCellCount));
        Assert.True(NoTilesLeft(g));
        Assert.Null(Hints.Copy);
        Assert.Equal(2, prefs.GetInt("tutorial", 0));

        // Step 2: the corner, without pulse, glow or hint; the score still reads 21.
        RunToStepFigure(g);
        Assert.Equal(("corner down left", Mark.Yellow), (g.Slots[1].Group!.Owner.Name, g.Slots[1].Group!.mark));
        g.Host.RunSeconds(2f);
        Assert.Null(Hints.Copy);
        Assert.False(Steps.showedParticle);
        Assert.False(g.Board.glowParticles[3].Owner.ActiveSelf);
        Assert.Equal(new Vector3(0.5f), g.Slots[1].Group!.Transform.LocalScale);
        Assert.Equal("21", Shown(running));
        DragTo(g, 1, 0, 6, 1);

        // Row 1 and column 6 went at once; the tutorial is over, the board free, and three random
        // figures came in the same turn, stored with the board.
        Assert.Equal(2, g.Board.destroyedLineCount);
        Assert.Equal(3, prefs.GetInt("tutorial", 0));
        Assert.All(g.Board.blocks, c => Assert.True(c.isFree));
        Assert.True(NoTilesLeft(g));
        Assert.All(g.Slots, s => Assert.True(s.HasGroup));
        Assert.Equal(1, prefs.GetInt("saved"));
        Assert.DoesNotContain("\"null\"", prefs.GetString("containers", "null"));
        Assert.DoesNotContain(g.Host.Log.Lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// The tutorial's demo score is the lesson's alone: the best (a stored best of 0 on a fresh
    /// installation, or one kept from earlier play) never moves while it runs, and the first real
    /// game starts from 0 with nothing of the lesson left over, neither its points, nor its combo,
    /// nor the rows and columns it cleared (which would make the first game's lines worth 30).
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(150)]
    public void The_tutorial_points_never_reach_the_best_nor_the_first_game(int storedBest)
    {
        using var g = new GameHarness(tutorial: true, beforeLoad: h => { if (storedBest > 0) h.Preferences.SetInt("score", storedBest); });
        var prefs = g.Host.Preferences;
        var bestShown = new List<string>();
        void Watch(float seconds) => g.Host.RunUntil(() =>
        {
            var best = g.Hub.ScoreManager?.lastScore;
            if (best?.scoreGui is not null) bestShown.Add($"{Shown(best)}/{best.targetValue}");
            return false;
        }, seconds);

        int seen = 0;
        foreach (var (x, y) in new[] { (5, 3), (4, 5), (6, 1) })
        {
            RunToStepFigure(g, seen);
            seen = Occupied(g);
            Watch(0.7f);
            DragTo(g, 1, 0, x, y);
            Watch(2.5f);
        }
        Assert.Equal(3, prefs.GetInt("tutorial", 0));
        Assert.NotEmpty(bestShown);
        Assert.Equal(new[] { $"{storedBest}/{storedBest}" }, bestShown.Distinct());

        // The first real game: 0 on screen, in the counter and in the stored game; the best is the stored one.
        var scores = g.Hub.ScoreManager!;
        var running = scores.GetComponent<CounterText>()!;
        Assert.Equal(("0", 0f), (Shown(running), scores.score));
        Assert.Equal((storedBest.ToString(System.Globalization.CultureInfo.InvariantCulture), (float)storedBest), (Shown(scores.lastScore!), scores.lastScore!.targetValue));
        Assert.Equal((0, storedBest), (prefs.GetInt("lastScore", -1), prefs.GetInt("lastRecord", -1)));
        Assert.Equal(storedBest, prefs.GetInt("score", 0));
        Assert.Equal(-1, g.Hub.ComboEngine!.comboX);

        // Its first clear: a row of 7 tiles laid and one more, 1 + 10 points, no combo, no 30 a line.
        Fill(g, Mark.Blue, Row(7, 0));
        Deal(g, 0, Mark.Red, (0, 0));
        DragTo(g, 0, 0, 0, 7);
        g.Host.RunSeconds(2f);
        Assert.Equal(11f, scores.score);
        Assert.Equal("11", Shown(running));
        Assert.Equal(Math.Max(11, storedBest), (int)scores.lastScore!.targetValue);
        Assert.Equal(11, prefs.GetInt("lastScore", -1));
    }

    /// <summary>
    /// A step's score pop-up ("10" for the row, "30" for the column) is over before the next
    /// step's board and figure are laid: no frame shows the pop-up over the next step's board.
    /// </summary>
    [Fact]
    public void A_steps_score_popup_ends_before_the_next_steps_board_is_laid()
    {
        using var g = new GameHarness(tutorial: true);
        int seen = 0;
        foreach (var (x, y, points) in new[] { (5, 3, 10), (4, 5, 30) })
        {
            RunToStepFigure(g, seen);
            var effects = g.Hub.ScoreManager!.scoreEffects!.Owner;
            bool Popup() => effects.Children.Any(c => c.ActiveSelf && c.Name == ScoreManager.HolderName);
            seen = Occupied(g);
            DragTo(g, 1, 0, x, y);
            Assert.Equal(points, g.Board.GetLineScore());
            Assert.False(g.Slots[1].HasGroup);

            // Frame by frame until the next step's figure is laid and no pop-up is left.
            bool popupSeen = false;
            var overlaps = new List<double>();
            Assert.True(g.Host.RunUntil(() =>
            {
                bool popup = Popup();
                popupSeen |= popup;
                if (popup && g.Slots[1].HasGroup) overlaps.Add(g.World.Time.Now);
                return g.Slots[1].HasGroup && !popup && Occupied(g) > seen;
            }, 6f), "the next step never came");
            Assert.True(popupSeen, $"the pop-up of {points} never showed");
            Assert.Empty(overlaps);
        }
    }

    [Fact]
    public void A_start_during_the_tutorial_lays_the_stored_step_whatever_board_was_stored()
    {
        using var g = new GameHarness(tutorial: true, beforeLoad: h =>
        {
            h.Preferences.SetInt("tutorial", 2);
            Saving.StoredTexts.StoreSmallGame(h.Preferences);
        });
        RunToStepFigure(g);
        Assert.Equal(2, Steps.current);
        Assert.Equal("corner down left", g.Slots[1].Group!.Owner.Name);
        Assert.False(g.Slots[0].HasGroup);
        Assert.True(g.Cell(0, 1).hasTmp);    // step 2's row
        Assert.False(g.Cell(0, 0).hasTmp);   // a stored tile, not laid
        Assert.Equal("21", Shown(g.Hub.ScoreManager!.GetComponent<CounterText>()!));
    }

    [Fact]
    public void A_step_file_that_cannot_be_fetched_is_logged_with_its_full_path_and_a_normal_game_is_dealt_instead()
    {
        var root = Path.Combine(Path.GetTempPath(), "octile-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "Data"));
        foreach (var f in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Data"), "*.json"))
            File.Copy(f, Path.Combine(root, "Data", Path.GetFileName(f)));
        try
        {
            using var g = new GameHarness(tutorial: true, contentRoot: root);
            Assert.True(g.Host.RunUntil(() => g.Hub.IntroShowed, 8f));
            g.Host.RunSeconds(1f);
            string path = Path.Combine(root, "Tutorial", "1.json");
            var error = Assert.Single(g.Host.Log.Lines, l => l.Level == LogLevel.Error);
            Assert.StartsWith($"Failed loading file \"{path}\" - ", error.Text);
            Assert.Contains(path, error.Text[(path.Length + 24)..]);   // the fetch's own text names it too
            // A damaged installation still plays: the intro's end deals a random tray on an empty
            // board, and the lesson stays stored for when the files are back.
            Assert.True(g.Host.RunUntil(() => g.Slots.All(s => s.HasGroup), 3f), "no tray was dealt");
            Assert.True(NoTilesLeft(g));
            Assert.Equal(0, g.Host.Preferences.GetInt("tutorial", 0));
            var move = new Octile.Tools.Bot.GreedyChoice(1).Choose(new bool[64], g.Slots.Select(s => s.Group?.blockLocations).ToArray())!.Value;
            DragTo(g, move.Slot, 0, move.X, move.Y);
            Assert.False(g.Cell(move.X, move.Y).isFree);
            Assert.Single(g.Host.Log.Lines, l => l.Level == LogLevel.Error);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    /// <summary>A step board listing all 64 cells with the marks <paramref name="mark"/> gives.</summary>
    private static string StepBoard(Func<int, int, int> mark)
    {
        var cells = new List<string>();
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
                cells.Add($"{{\"location\":{{\"X\":{x},\"Y\":{y}}},\"mark\":{mark(x, y)}}}");
        return "{\"blocks\":[" + string.Join(",", cells) + "]}";
    }

    public static TheoryData<int, string> Unfinishable_steps
    {
        get
        {
            var cases = new TheoryData<int, string>();
            for (int step = 0; step < 3; step++)
                foreach (var board in new[] { "full of tiles", "every mark -1", "free cells only in pairs" })
                    cases.Add(step, board);
            return cases;
        }
    }

    [Theory]
    [MemberData(nameof(Unfinishable_steps))]
    public void A_step_whose_figure_fits_nowhere_on_its_board_is_skipped_as_a_missing_file_is(int step, string board)
    {
        // Free cells only in pairs side by side, every other row blocked: none of the steps' figures
        // (three across, three up, the corner) fits.
        Func<int, int, int> mark = board switch
        {
            "full of tiles" => (x, y) => (x + y) % 9,
            "every mark -1" => (_, _) => -1,
            _ => (x, y) => x % 3 == 2 || y % 2 == 1 ? -1 : 9,
        };
        var root = Path.Combine(Path.GetTempPath(), "octile-content-" + Guid.NewGuid().ToString("N"));
        foreach (var folder in new[] { "Data", "Tutorial" })
        {
            Directory.CreateDirectory(Path.Combine(root, folder));
            foreach (var f in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, folder), "*.json"))
                File.Copy(f, Path.Combine(root, folder, Path.GetFileName(f)));
        }
        string path = Path.Combine(root, "Tutorial", $"{step + 1}.json");
        File.WriteAllText(path, StepBoard(mark));
        try
        {
            using var g = new GameHarness(tutorial: true, contentRoot: root, beforeLoad: h => h.Preferences.SetInt("tutorial", step));
            Assert.True(g.Host.RunUntil(() => g.Hub.IntroShowed, 8f));
            g.Host.RunSeconds(1f);
            var error = Assert.Single(g.Host.Log.Lines, l => l.Level == LogLevel.Error);
            Assert.StartsWith($"Failed loading file \"{path}\" - ", error.Text);
            Assert.Contains("fits nowhere", error.Text);
            // As for a missing file: nothing of the step is laid, a random tray comes, the step stays stored.
            Assert.True(g.Host.RunUntil(() => g.Slots.All(s => s.HasGroup), 3f), "no tray was dealt");
            Assert.True(NoTilesLeft(g));
            Assert.All(g.Board.blocks, c => Assert.True(c.isFree));
            Assert.Equal(step, g.Host.Preferences.GetInt("tutorial", 0));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void A_later_step_that_cannot_be_finished_ends_the_lesson_on_a_free_board_and_deals_a_tray()
    {
        var root = Path.Combine(Path.GetTempPath(), "octile-content-" + Guid.NewGuid().ToString("N"));
        foreach (var folder in new[] { "Data", "Tutorial" })
        {
            Directory.CreateDirectory(Path.Combine(root, folder));
            foreach (var f in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, folder), "*.json"))
                File.Copy(f, Path.Combine(root, folder, Path.GetFileName(f)));
        }
        File.WriteAllText(Path.Combine(root, "Tutorial", "2.json"), StepBoard((_, _) => -1));
        try
        {
            using var g = new GameHarness(tutorial: true, contentRoot: root);
            RunToStepFigure(g);
            Assert.True(g.Host.RunUntil(() => g.Hub.IntroShowed, 6f));
            DragTo(g, 1, 0, 5, 3);   // step 0 done: its row clears, its blocked cells stay blocked
            Assert.Equal(1, g.Host.Preferences.GetInt("tutorial", 0));

            Assert.True(g.Host.RunUntil(() => g.Slots.All(s => s.HasGroup), 5f), "no tray was dealt");
            Assert.Contains("fits nowhere", Assert.Single(g.Host.Log.Lines, l => l.Level == LogLevel.Error).Text);
            // A normal game on the whole board: none of the lesson's blocked cells is left behind unseen.
            Assert.All(g.Board.blocks, c => Assert.True(c.isFree, $"cell {c.location} is still taken"));
            Assert.True(NoTilesLeft(g));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    // ---- The step files themselves -------------------------------------------------------------

    public static TheoryData<int, int[], int[]> Steps_and_lessons => new()
    {
        { 0, new[] { 3 }, new int[0] },     // row 3
        { 1, new int[0], new[] { 4 } },     // column 4
        { 2, new[] { 1 }, new[] { 6 } },    // row 1 and column 6 at once
    };

    /// <summary>
    /// Each file lists every cell, so no step inherits blocked cells from the last; its figure fits in
    /// exactly one place, with its first tile on the step's target cell, and there it completes the
    /// lesson's lines and no other, leaving no tile on the board once they clear.
    /// </summary>
    [Theory]
    [MemberData(nameof(Steps_and_lessons))]
    public void Each_step_board_lets_its_figure_fit_only_where_it_completes_the_lesson(int step, int[] rows, int[] columns)
    {
        var text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Tutorial", $"{step + 1}.json"));
        var info = JsonSerializer.Deserialize<GridInfo>(text, new JsonSerializerOptions { IncludeFields = true })!;
        Assert.Equal(64, info.blocks.Select(b => b.location).Distinct().Count());
        var marks = info.blocks.ToDictionary(b => b.location, b => b.mark);
        Assert.All(marks.Values, m => Assert.InRange(m, -1, 9));

        var shape = GameSceneLayout.TutorialFigures[step].blockLocations;
        var fits = new List<Point>();
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
                if (shape.All(p => marks.TryGetValue(new Point(x + p.X - shape[0].X, y + p.Y - shape[0].Y), out var m) && m == 9))
                    fits.Add(new Point(x, y));
        var place = Assert.Single(fits);
        var cells = shape.Select(p => place + p - shape[0]).ToHashSet();
        if (step <= 1) Assert.Contains(GameSceneLayout.TutorialTargets[step], cells);

        bool Full(Point c) => cells.Contains(c) || marks[c] is >= 0 and <= 8;
        var fullRows = Enumerable.Range(0, 8).Where(y => Enumerable.Range(0, 8).All(x => Full(new Point(x, y)))).ToArray();
        var fullColumns = Enumerable.Range(0, 8).Where(x => Enumerable.Range(0, 8).All(y => Full(new Point(x, y)))).ToArray();
        Assert.Equal(rows, fullRows);
        Assert.Equal(columns, fullColumns);
        foreach (var (p, m) in marks)
            if (m is >= 0 and <= 8) Assert.True(rows.Contains(p.Y) || columns.Contains(p.X), $"the tile at {p} stays after the clear");
    }

    [Fact]
    public void The_tutorial_figures_are_the_catalogue_records_of_their_names_in_colours_unlike_their_boards()
    {
        using var g = GameHarness.Started();
        for (int step = 0; step < 3; step++)
        {
            var figure = GameSceneLayout.TutorialFigures[step];
            var record = g.Board.datas.Single(d => d.name == figure.name);
            Assert.Equal(record.blockLocations, figure.blockLocations);
            var text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Tutorial", $"{step + 1}.json"));
            Assert.DoesNotContain($"\"mark\":{(int)GameSceneLayout.TutorialColours[step]}}}", text);
        }
    }
}
