/*
 * Tests how a running game is written to preference keys and brought back at the next start. Tests
 * that write fill cells and slots directly or drag a figure, then compare the stored board and
 * tray with texts that StoredTexts builds without the game's writer. Tests that resume seed the
 * preferences through beforeLoad, because the keys have to be there before the first frame runs.
 * Checks of the disk open a second PreferenceStore on the same file, so a value that was set but
 * not flushed would be missed there.
 */
using Octile.Game;
using Octile.Platform.Storage;
using Octile.Tests.Game;
using static Octile.Tests.Game.Drags;

namespace Octile.Tests.Saving;

/// <summary>The stored game: the exact texts, the keys after a move, the reader, and the resume.</summary>
public class StoredGameTests
{
    /// <summary>
    /// Single throws when no shape or more than one has the name, so a misspelt shape stops the
    /// test during its setup.
    /// </summary>
    private static BlockData Shape(GameHarness g, string name) => g.Board.datas.Single(d => d.name == name);

    /// <summary>
    /// Clears the slot first, so it ends with one figure at most; with a null shape it stays empty
    /// and the mark is ignored.
    /// </summary>
    private static void Put(GameHarness g, int slot, string? shape, Mark mark)
    {
        Clear(g, slot);
        if (shape is not null) g.Board.GenerateGroup(g.Slots[slot], Shape(g, shape), mark, slot);
    }

    /// <summary>
    /// Reads the text on the display, which lags behind ScoreManager.score while a count is
    /// running.
    /// </summary>
    private static string ShownScore(GameHarness g) => g.Hub.ScoreManager!.GetComponent<CounterText>()!.scoreGui!.Text;

    [Fact]
    public void The_stored_board_and_tray_are_compact_texts_in_board_and_slot_order_written_to_disk()
    {
        using var g = GameHarness.Started();
        BoardPlacementTests.Occupy(g, 1, 0, true, Mark.Yellow);
        BoardPlacementTests.Occupy(g, 2, 7, true, Mark.Pink);
        BoardPlacementTests.Occupy(g, 5, 5, withTile: false);   // occupied without a tile: stored as free
        Put(g, 0, "three across", Mark.Blue);
        Put(g, 1, null, Mark.None);
        Put(g, 2, "single", Mark.Red);
        g.Hub.ScoreManager!.Add(37);

        DataSaver.SaveBlocks();

        var prefs = g.Host.Preferences;
        string board = prefs.GetString("blocks", "null");
        // This literal pins the format without help from StoredTexts: x runs before y, so (1, 0)
        // is the second cell, a free cell is 9 and yellow is 3.
        Assert.StartsWith("{\"blocks\":[{\"location\":{\"X\":0,\"Y\":0},\"mark\":9},{\"location\":{\"X\":1,\"Y\":0},\"mark\":3},", board);
        Assert.Equal(StoredTexts.Board((1, 0, 3), (2, 7, 8)), board);
        string tray = prefs.GetString("containers", "null");
        // An empty slot keeps its place as the name "null" with mark 9, so the position in the
        // array is still the slot number.
        Assert.Equal("[{\"name\":\"three across\",\"mark\":2},{\"name\":\"null\",\"mark\":9},{\"name\":\"single\",\"mark\":0}]", tray);
        Assert.Equal((37, 37, 1), (prefs.GetInt("lastScore"), prefs.GetInt("lastRecord"), prefs.GetInt("saved")));
        // Both texts are logged as stored, and the flushes put every key on disk.
        Assert.Contains(g.Host.Log.Lines, l => l.Text == board);
        Assert.Contains(g.Host.Log.Lines, l => l.Text == tray);
        var onDisk = new PreferenceStore(prefs.FilePath);
        Assert.Equal(board, onDisk.GetString("blocks", "null"));
        Assert.Equal(tray, onDisk.GetString("containers", "null"));
        Assert.Equal(1, onDisk.GetInt("saved"));
    }

    [Fact]
    public void A_full_board_with_an_empty_tray_stores_every_colour_and_three_empty_slots()
    {
        using var g = GameHarness.Started();
        var tiles = new List<(int, int, int)>();
        for (int i = 0; i < 64; i++)
        {
            // Column i % 8 and row i / 8 follow the board order, and i % 9 runs through marks 0 to
            // 8 without reaching 9, which stands for a free cell. For i = 10 this gives cell (2,
            // 1) with mark 1.
            BoardPlacementTests.Occupy(g, i % 8, i / 8, true, (Mark)(i % 9));
            tiles.Add((i % 8, i / 8, i % 9));
        }
        for (int s = 0; s < 3; s++) Clear(g, s);

        DataSaver.SaveBlocks();

        Assert.Equal(StoredTexts.Board(tiles.ToArray()), g.Host.Preferences.GetString("blocks", "null"));
        Assert.Equal(StoredTexts.Tray(("null", 9), ("null", 9), ("null", 9)), g.Host.Preferences.GetString("containers", "null"));
    }

    /// <summary>Boards and trays whose texts must read exactly as the record types serialise.</summary>
    public static TheoryData<string, (int X, int Y, Mark Mark)[], string?[]> TextCases => new()
    {
        { "empty board, full tray", [], ["three across", "single", "square two"] },
        { "a tile of every colour, one empty slot", [(0, 0, Mark.Red), (1, 0, Mark.Green), (2, 0, Mark.Blue), (3, 0, Mark.Yellow), (4, 0, Mark.Orange),
                                                     (5, 0, Mark.Purple), (6, 0, Mark.Cyan), (7, 0, Mark.Gray), (7, 7, Mark.Pink)], ["single", null, "single"] },
        { "names the writer escapes", [(3, 4, Mark.Cyan)], ["a <b> & 'c'", "ünï \"q\" \\", "🎲\n"] },
        { "no figures", [(0, 7, Mark.Pink), (7, 0, Mark.Red)], [null, null, null] },
    };

    [Theory]
    [MemberData(nameof(TextCases))]
    public void The_stored_texts_read_exactly_as_the_record_types_serialise_and_an_unchanged_one_is_kept(
        string @case, (int X, int Y, Mark Mark)[] tiles, string?[] names)
    {
        using var g = GameHarness.Started();
        foreach (var (x, y, mark) in tiles) BoardPlacementTests.Occupy(g, x, y, true, mark);
        for (int i = 0; i < names.Length; i++)
        {
            // Each figure is dealt as a "single" and renamed on the next line, because names such
            // as the emoji one are there to test escaping and need no shape of their own. The slot
            // number doubles as the mark, so a swap of two slots would show.
            Put(g, i, names[i] is null ? null : "single", (Mark)i);
            if (names[i] is { } name) g.Slots[i].Group!.Owner.Name = name;
        }

        // The reader's record types through the serialiser the tutorial's boards are read with.
        var cells = g.Board.blocks.Select(c => new BlockInfo
        {
            location = c.location,
            mark = !c.isFree && c.tmp?.GetComponent<Block>() is { } t ? MarkHelper.Int(t.mark) : 9,
        }).ToArray();
        // Uses the same options as the game's reader, so the expected text has the property names
        // and escapes that the reader's records produce.
        string board = System.Text.Json.JsonSerializer.Serialize(new GridInfo { blocks = cells }, DataSaver.Json);
        // An empty slot is a ContainerInfo left at its defaults, which therefore have to serialise
        // as the empty slot the game stores.
        string tray = System.Text.Json.JsonSerializer.Serialize(
            names.Select((n, i) => n is null ? new ContainerInfo() : new ContainerInfo { name = n, mark = MarkHelper.Int((Mark)i) }).ToArray(), DataSaver.Json);
        // Ties the hand-built text to the serialiser before anything is saved, so a mismatch here
        // points at the helper or the records and not at SaveBlocks.
        Assert.Equal(StoredTexts.Board(tiles.Select(t => (t.X, t.Y, MarkHelper.Int(t.Mark))).ToArray()), board);

        DataSaver.SaveBlocks();
        var prefs = g.Host.Preferences;
        string storedBoard = prefs.GetString("blocks", "null"), storedTray = prefs.GetString("containers", "null");
        // The case name stands on both sides only so that a failure message tells which row broke.
        Assert.Equal((@case, board, tray), (@case, storedBoard, storedTray));
        Assert.Equal((board, tray), (new PreferenceStore(prefs.FilePath).GetString("blocks", "null"), new PreferenceStore(prefs.FilePath).GetString("containers", "null")));

        // A move that leaves a text as it was keeps the stored string; a change writes the new text.
        DataSaver.SaveBlocks();
        // Same compares references: a save that wrote an equal text again as a new string would
        // pass Equal but fail here.
        Assert.Same(storedBoard, prefs.GetString("blocks", "null"));
        Assert.Same(storedTray, prefs.GetString("containers", "null"));
        // Cell (4, 4) is free in all the cases, so this changes the board text every time while
        // the tray stays as it was.
        BoardPlacementTests.Occupy(g, 4, 4, true, Mark.Green);
        DataSaver.SaveBlocks();
        Assert.Equal(StoredTexts.Board([.. tiles.Select(t => (t.X, t.Y, MarkHelper.Int(t.Mark))), (4, 4, MarkHelper.Int(Mark.Green))]), prefs.GetString("blocks", "null"));
        Assert.Same(storedTray, prefs.GetString("containers", "null"));
    }

    [Fact]
    public void A_move_that_empties_the_tray_stores_the_new_tray_and_its_points_before_the_display_has_counted_them()
    {
        using var g = GameHarness.Started();
        Put(g, 0, "square two", Mark.Cyan);
        // With the other two slots empty, placing the figure from slot 0 uses up the tray, so the
        // save has to come after the new figures are dealt.
        Clear(g, 1);
        Clear(g, 2);
        DragTo(g, 0, 0, 2, 2);

        var prefs = g.Host.Preferences;
        // The square covers four cells and completes no line, so the move is worth 4 points.
        Assert.Equal(4, prefs.GetInt("lastScore"));
        Assert.Equal(4, prefs.GetInt("lastRecord"));   // a first game: the best display follows the score
        Assert.Equal(1, prefs.GetInt("saved"));
        Assert.NotEqual("4", ShownScore(g));           // still counting
        Assert.Equal(StoredTexts.Board((2, 2, 6), (3, 2, 6), (2, 3, 6), (3, 3, 6)), prefs.GetString("blocks", "null"));
        // The expected tray is read from the slots after the drop, so the test holds whichever
        // figures were dealt. An empty slot would throw here, which makes this a check of the
        // refill too.
        var refilled = g.Slots.Select(s => (s.Group!.Owner.Name, (int)s.Group.mark)).ToArray();
        Assert.Equal(StoredTexts.Tray(refilled), prefs.GetString("containers", "null"));
    }

    /// <summary>
    /// Each row gives the stored value, the key, the fallback and the expected result. Where a
    /// number is stored, the fallback is the opposite of the expected result, so a reader that
    /// returned the fallback would fail.
    /// </summary>
    public static TheoryData<Action<PreferenceStore>, string, bool, bool> BoolCases => new()
    {
        { _ => { }, "sound", true, true },
        { _ => { }, "sound", false, false },
        { p => p.SetInt("sound", 1), "sound", false, true },
        { p => p.SetInt("sound", 0), "sound", true, false },
        { p => p.SetInt("sound", 2), "sound", true, false },   // any number but 1 reads as false
        { p => p.SetString("sound", "1"), "sound", true, true }, // not an int: the default
    };

    [Theory]
    [MemberData(nameof(BoolCases))]
    public void Switches_read_as_true_only_for_a_stored_one_and_absent_keys_give_the_default(Action<PreferenceStore> stored, string key, bool fallback, bool expected)
    {
        using var g = new GameHarness(beforeLoad: h => stored(h.Preferences));
        g.Host.RunFrame();
        Assert.Equal(expected, DataSaver.Load(key, fallback));
    }

    [Fact]
    public void Saving_a_switch_or_a_number_writes_it_to_disk_at_once()
    {
        using var g = new GameHarness();
        g.Host.RunFrame();
        DataSaver.Save("music", false);
        DataSaver.Save("score", 940);
        var onDisk = new PreferenceStore(g.Host.Preferences.FilePath);
        // The fallback 1 differs from the saved 0, so a key missing from the file could not pass
        // as a stored false.
        Assert.Equal(0, onDisk.GetInt("music", 1));
        Assert.Equal(940, onDisk.GetInt("score"));
        Assert.False(DataSaver.Load("music", true));
        Assert.Equal(940, DataSaver.Load("score", 0));
        // Nothing was stored under this key, so the fallback comes back; saving "score" leaves
        // "lastScore" alone.
        Assert.Equal(77, DataSaver.Load("lastScore", 77));
    }

    [Theory]
    [InlineData(false, false)]   // a fresh installation
    [InlineData(true, false)]    // a board without a tray
    [InlineData(false, true)]
    public void Without_both_texts_the_reader_finds_no_stored_board(bool board, bool tray)
    {
        using var g = new GameHarness(beforeLoad: h =>
        {
            if (board) h.Preferences.SetString("blocks", StoredTexts.Board());
            if (tray) h.Preferences.SetString("containers", StoredTexts.Tray(StoredTexts.TwoFigures));
        });
        g.Host.RunFrame();
        var loader = TutorialBlockManager.Tutorial!.GetComponent<TutorialLoader>()!;
        // One text alone is not enough: the result and the out value are both null even when the
        // other key holds a valid text.
        Assert.Null(loader.Load(out var containers));
        Assert.Null(containers);
        Assert.Equal(0, DataSaver.Load("saved", 0));
        Assert.Equal(0, DataSaver.Load("lastScore", 0));
    }

    [Fact]
    public void Every_start_of_the_game_scene_counts_up_level_from_one()
    {
        using var g = new GameHarness();
        g.Host.RunFrame();
        g.World.ReloadScene();
        g.Host.RunFrame();
        g.World.ReloadScene();
        g.Host.RunFrame();
        // The scene starts three times, once on the first frame and once after each reload, so
        // counting from one gives 1 + 3 = 4.
        Assert.Equal(4, g.Host.Preferences.GetInt("level", 0));
    }

    /// <summary>A content folder with the shipped shape records and no tutorial boards: a fetch of one would fail and say so.</summary>
    private sealed class ContentWithoutTutorial : IDisposable
    {
        /// <summary>
        /// The random part gives each instance its own folder, so tests running at the same time
        /// cannot delete each other's content.
        /// </summary>
        public string Root { get; } = Path.Combine(Path.GetTempPath(), "octile-content-" + Guid.NewGuid().ToString("N"));

        public ContentWithoutTutorial()
        {
            var data = Path.Combine(Root, "Data");
            Directory.CreateDirectory(data);
            // GetFiles without a search option stays in the top folder, so files in subfolders of
            // Data are not copied.
            foreach (var f in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Data"), "*.json"))
                File.Copy(f, Path.Combine(data, Path.GetFileName(f)));
        }

        public void Dispose() => Directory.Delete(Root, true);
    }

    [Fact]
    public void A_stored_game_comes_back_tiles_after_the_delay_figures_in_their_slots_and_the_drop_area_once_the_intro_ends()
    {
        // Declared before the harness and so disposed after it: the folder is deleted only once
        // the game using it has been closed.
        using var content = new ContentWithoutTutorial();
        using var g = new GameHarness(contentRoot: content.Root, beforeLoad: h => StoredTexts.StoreSmallGame(h.Preferences, 120, 300));
        g.Host.RunFrame();

        // The first frame marks the cells, restores both numbers and hides the drop area.
        var blockDrop = g.Hub.blockDrop!;
        Assert.False(blockDrop.ActiveSelf);
        Assert.False(g.Hub.generateGroups);
        // The cells count as occupied from the first frame although their tiles appear later, so
        // in between a cell is not free and yet has no tile.
        foreach (var (x, y, _) in StoredTexts.TenTiles) Assert.False(g.Cell(x, y).isFree);
        Assert.Equal(120f, g.Hub.ScoreManager!.score);
        Assert.Equal(300f, g.Hub.ScoreManager.lastScore!.targetValue);
        Assert.Equal("120", ShownScore(g));
        Assert.Contains(g.Host.Log.Lines, l => l.Text == "Occupied");

        // The two waits bracket the delay: no tile is there after 0.55 s, and all ten are there
        // 0.1 s later.
        g.Host.RunSeconds(0.55f);
        Assert.All(StoredTexts.TenTiles, t => Assert.Null(g.Cell(t.X, t.Y).tmp));
        g.Host.RunSeconds(0.1f);
        foreach (var (x, y, mark) in StoredTexts.TenTiles)
        {
            var tile = g.Cell(x, y).tmp!.GetComponent<Block>()!;
            Assert.Equal((Mark)mark, tile.mark);
            Assert.Same(BlockImageContainer.Container!.markImages[(Mark)mark], tile.Image.Sprite);
            Assert.Equal(g.Cell(x, y).Transform.Position, tile.Transform.Position);
        }
        Assert.Equal(("three across", Mark.Blue), (g.Slots[0].Group!.Owner.Name, g.Slots[0].Group!.mark));
        Assert.False(g.Slots[1].HasGroup);
        Assert.Equal(("single", Mark.Orange), (g.Slots[2].Group!.Owner.Name, g.Slots[2].Group!.mark));

        // The intro leaves out the stored tiles, plays no start sound and ends by showing the drop area, dealing nothing.
        Assert.Equal(54, g.Hub.IntroManager!.Tiles.Count);
        var first = g.Slots[0].Group;
        Assert.True(g.Host.RunUntil(() => g.Hub.IntroShowed, 6f));
        Assert.True(blockDrop.ActiveSelf);
        // The same group object in slot 0 and a slot 1 that is still empty show that the end of
        // the intro dealt no new figures.
        Assert.Same(first, g.Slots[0].Group);
        Assert.False(g.Slots[1].HasGroup);
        Assert.DoesNotContain(g.Host.Audio.Plays, p => p.Clip == GameAssets.Sounds[AudioIds.GameStart].Name);
        Assert.DoesNotContain(g.Host.Log.Lines, l => l.Level == Octile.Platform.Logging.LogLevel.Error);
    }

    [Fact]
    public void A_resumed_game_keeps_the_points_of_its_first_move_on_screen_and_in_the_next_stored_score()
    {
        using var g = new GameHarness(beforeLoad: h =>
        {
            h.Preferences.SetInt("score", 800);
            // The record lies above anything this move can reach, so a record wrongly replaced by
            // the current score would show.
            StoredTexts.Store(h.Preferences, StoredTexts.Board((0, 7, 1)), StoredTexts.Tray(("square two", 3), ("null", 9), ("single", 2)), 500, 800);
        });
        Assert.True(g.Host.RunUntil(() => g.Hub.IntroShowed, 6f));
        DragTo(g, 0, 0, 2, 2);
        g.Host.RunSeconds(2.5f);   // every count has ended

        // The stored 500 plus four cells make 504; the display, the running score and the stored
        // key must agree on it.
        Assert.Equal("504", ShownScore(g));
        Assert.Equal(504f, g.Hub.ScoreManager!.score);
        Assert.Equal(504, g.Host.Preferences.GetInt("lastScore"));
        Assert.Equal(800f, g.Hub.ScoreManager.lastScore!.targetValue);
        Assert.Equal(800, g.Host.Preferences.GetInt("lastRecord"));
    }

    [Fact]
    public void Every_write_of_a_move_puts_a_whole_stored_game_on_disk_never_the_new_board_with_the_old_score()
    {
        // What a crash at any moment of the move would leave: the file after each flush.
        using var g = GameHarness.Started();
        // Stores a known starting point, so the board before the move belongs with a score of 40.
        g.Hub.ScoreManager!.Add(40);
        DataSaver.SaveBlocks();
        var prefs = g.Host.Preferences;
        var seen = new List<(string Board, int Score)>();
        // Subscribed after that first save, so only the flushes of the move are collected. The
        // handler reads the file again each time, which gives the state on disk at that moment and
        // not the one in memory.
        prefs.Flushed += () =>
        {
            var disk = new PreferenceStore(prefs.FilePath);
            if (disk.GetInt("saved") == 1) seen.Add((disk.GetString("blocks", "null"), disk.GetInt("lastScore")));
        };
        string before = prefs.GetString("blocks", "null");
        // The dealt figures are not set by this test, so a move that fits is looked up from the
        // occupied cells and the slots' shapes. Value throws if there is none.
        var move = new Octile.Tools.Bot.GreedyChoice(1).Choose(g.Board.blocks.Select(c => !c.isFree).ToArray(),
                                                               g.Slots.Select(s => s.Group?.blockLocations).ToArray())!.Value;
        DragTo(g, move.Slot, 0, move.X, move.Y);
        int after = (int)g.Hub.ScoreManager.score;
        // Guards the last check: if the move scored nothing, the old and new scores would be equal
        // and a mixed state could not be told apart.
        Assert.True(after > 40);
        // Assert.All passes on an empty list, so at least one flush has to be seen first.
        Assert.NotEmpty(seen);
        // The old board must go with 40 and a changed board with the new score; a flush holding
        // the new board and 40 fails.
        Assert.All(seen, s => Assert.Equal(s.Board == before ? 40 : after, s.Score));
    }
}
