/*
 * Checks which shape records from a content folder reach the board, in what order, and how refills
 * deal them into the slots. Apart from the first test, which reads the shipped records, each test
 * writes its own JSON files through Content and Record and passes the folder's root to a
 * GameHarness. It then runs to the first tray, or into the expected exception, and reads the
 * board, the slots and the host's log. The folder is declared before the harness, so disposal runs
 * the other way: the harness goes first and its files are deleted after it.
 */
using Octile.Game;

namespace Octile.Tests.Game;

public class CatalogueLoadingTests
{
    /// <summary>A content folder with its own Data folder of shape records.</summary>
    private sealed class Content : IDisposable
    {
        /// <summary>
        /// The initializer runs once per instance, so the path stays the same for its lifetime, and
        /// the fresh GUID keeps tests that run side by side out of each other's folders.
        /// </summary>
        public string Root { get; } = Path.Combine(Path.GetTempPath(), "octile-content-" + Guid.NewGuid().ToString("N"));

        /// <summary>
        /// The file names matter as well as the records, since they decide the load order and are
        /// what the log is searched for.
        /// </summary>
        public Content(params (string File, string Json)[] records)
        {
            // Creates the root and Data in one call, and does so even when no records are given.
            Directory.CreateDirectory(Path.Combine(Root, "Data"));
            foreach (var (file, json) in records) File.WriteAllText(Path.Combine(Root, "Data", file), json);
        }

        /// <summary>
        /// The recursive flag is needed because Data and its files are still inside; without it the
        /// delete throws on a folder that is not empty.
        /// </summary>
        public void Dispose() => Directory.Delete(Root, true);
    }

    /// <summary>
    /// Builds the JSON by plain interpolation with no escaping, so a name must not hold a quote or
    /// a backslash. Record("a", 0, (1, 0)) gives
    /// {"name":"a","category":0,"blockLocations":[{"X":1,"Y":0}]}, and passing no cells gives an
    /// empty array, which is how the record without tiles is made.
    /// </summary>
    private static string Record(string name, int category, params (int X, int Y)[] cells) =>
        $"{{\"name\":\"{name}\",\"category\":{category},\"blockLocations\":[{string.Join(",", cells.Select(c => $"{{\"X\":{c.X},\"Y\":{c.Y}}}"))}]}}";

    [Fact]
    public void The_shipped_catalogue_sorts_largest_first_and_groups_by_category()
    {
        using var g = new GameHarness();
        g.RunToFirstTray();
        var datas = g.Board.datas;
        Assert.True(datas.Length >= 25);
        Assert.Equal(datas.Length, datas.Select(d => d.name).Distinct().Count());
        Assert.DoesNotContain(g.Host.Log.Lines, l => l.Text.StartsWith("Shape record", StringComparison.Ordinal));
        // Compares neighbours only, which is enough to prove the whole order; equal sizes may
        // stand side by side.
        for (int i = 1; i < datas.Length; i++) Assert.True(datas[i - 1].blockLocations.Length >= datas[i].blockLocations.Length);
        for (int c = 0; c < 5; c++)
        {
            var group = g.Board.BlockDataGroups[c].Datas;
            Assert.NotEmpty(group);
            Assert.All(group, d => Assert.Equal(c, d.category));
            // Compares as sequences, so a group must hold exactly its category's records and in
            // the same order as the full list.
            Assert.Equal(datas.Where(d => d.category == c), group);
        }
        Assert.Contains(datas, d => d.blockLocations.Length == 9);
        Assert.Contains(datas, d => d.blockLocations.Length == 1);
    }

    /// <summary>
    /// The three-cell record moves to the front and the single to the back, while the two pairs tie
    /// and stay as a.json before c.json. Group 0 is the same order with the category 2 pair left
    /// out.
    /// </summary>
    [Fact]
    public void Equal_sizes_keep_their_load_order_which_is_by_file_name()
    {
        using var content = new Content(
            ("a.json", Record("b-pair", 0, (0, 0), (1, 0))),
            ("b.json", Record("a-single", 0, (0, 0))),
            ("c.json", Record("c-pair", 2, (0, 0), (0, 1))),
            ("d.json", Record("d-three", 0, (0, 0), (1, 0), (2, 0))));
        using var g = new GameHarness(contentRoot: content.Root);
        g.RunToFirstTray();
        Assert.Equal(new[] { "d-three", "b-pair", "c-pair", "a-single" }, g.Board.datas.Select(d => d.name));
        Assert.Equal(new[] { "d-three", "b-pair", "a-single" }, g.Board.BlockDataGroups[0].Datas.Select(d => d.name));
    }

    /// <summary>
    /// Six files are each wrong in one way: no tiles, a category above 4, one below 0, a name
    /// already taken, JSON cut short, and a cell listed twice. The expected names would read the
    /// same had twice.json replaced good.json, so it is the error naming twice.json that shows
    /// which of the two was refused.
    /// </summary>
    [Fact]
    public void Bad_records_are_reported_with_their_file_and_left_out()
    {
        using var content = new Content(
            ("good.json", Record("good", 0, (0, 0))),
            ("good2.json", Record("good two", 2, (0, 0), (1, 0))),
            ("good3.json", Record("good three", 0, (0, 0), (0, 1))),
            ("no-tiles.json", Record("empty", 0)),
            ("category.json", Record("far", 5, (0, 0))),
            ("negative.json", Record("neg", -1, (0, 0))),
            ("twice.json", Record("good", 0, (0, 0), (1, 0))),
            ("broken.json", "{ \"name\": \"x\", "),
            ("same-cell.json", Record("dup", 0, (0, 0), (0, 0))));
        using var g = new GameHarness(contentRoot: content.Root);
        g.RunToFirstTray();
        Assert.Equal(new[] { "good two", "good three", "good" }, g.Board.datas.Select(d => d.name));
        var errors = g.Host.Log.Lines.Where(l => l.Text.StartsWith("Shape record", StringComparison.Ordinal)).Select(l => l.Text).ToArray();
        Assert.Equal(6, errors.Length);
        foreach (var file in new[] { "no-tiles.json", "category.json", "negative.json", "twice.json", "broken.json", "same-cell.json" })
            Assert.Contains(errors, e => e.Contains(file));
    }

    /// <summary>
    /// Category 9 is out of range, so the one record is refused and nothing is left. The harness is
    /// built outside the assertion: the exception has to come out of the first three frames, not
    /// the constructor.
    /// </summary>
    [Fact]
    public void An_empty_catalogue_stops_the_game_with_a_clear_message()
    {
        using var content = new Content(("bad.json", Record("nothing", 9, (0, 0))));
        using var g = new GameHarness(contentRoot: content.Root);
        var e = Assert.Throws<InvalidDataException>(() => g.Host.RunFrames(3));
        Assert.Contains("catalogue is empty", e.Message);
        Assert.Contains(g.Host.Log.Lines, l => l.Text.Contains("catalogue is empty"));
    }

    [Fact]
    public void When_groups_hold_fewer_records_than_slots_a_refill_still_deals_three_different_shapes()
    {
        // Group 0 (drawn 65 % of the time) holds one record, groups 1 and 2 none.
        using var content = new Content(
            ("a.json", Record("common", 0, (0, 0))),
            ("b.json", Record("rare", 3, (0, 0), (1, 0))),
            ("c.json", Record("last", 4, (0, 0), (0, 1))));
        using var g = new GameHarness(contentRoot: content.Root);
        g.RunToFirstTray();
        for (int refill = 0; refill < 40; refill++)
        {
            // Empties each slot by hand, destroying the object and dropping the reference, so that
            // the next call deals a full tray. A slot left unfilled by the previous round would
            // fail here on the null group.
            foreach (var s in g.Slots) { g.World.Destroy(s.Group!.Owner); s.Group = null; }
            g.Board.GenerateRandomGroups(false);
            // With three records in all, three different names mean that every refill deals the
            // whole catalogue, whatever groups are drawn.
            Assert.Equal(3, g.Slots.Select(s => s.Group!.Owner.Name).Distinct().Count());
        }
    }

    /// <summary>
    /// Two records cannot fill three slots without a repeat, so this asks only that each slot holds
    /// one of the known shapes.
    /// </summary>
    [Fact]
    public void A_catalogue_smaller_than_the_tray_repeats_shapes_rather_than_failing()
    {
        using var content = new Content(("a.json", Record("only", 0, (0, 0))), ("b.json", Record("other", 2, (0, 0), (1, 0))));
        using var g = new GameHarness(contentRoot: content.Root);
        g.RunToFirstTray();
        Assert.All(g.Slots, s => Assert.Contains(s.Group!.Owner.Name, new[] { "only", "other" }));
    }
    public static TheoryData<int, int> NegativeOffsetCases => new() { { -1, 0 }, { 0, -1 }, { -2, -3 } };

    /// <summary>
    /// The bad offset sits in the second cell, after a valid (1, 1), so checking the first cell
    /// alone would miss it. The three good records are enough to fill the tray without it.
    /// </summary>
    [Theory]
    [MemberData(nameof(NegativeOffsetCases))]
    public void A_record_with_any_negative_tile_offset_is_reported_and_never_dealt(int x, int y)
    {
        using var content = new Content(
            ("a.json", Record("good", 0, (0, 0))),
            ("b.json", Record("good two", 2, (0, 0), (1, 0))),
            ("c.json", Record("good three", 0, (0, 0), (0, 1))),
            ("d.json", Record("offside", 0, (1, 1), (x, y))));
        using var g = new GameHarness(contentRoot: content.Root);
        g.RunToFirstTray();
        Assert.DoesNotContain(g.Board.datas, d => d.name == "offside");
        Assert.Contains(g.Host.Log.Lines, l => l.Text.StartsWith("Shape record", StringComparison.Ordinal) && l.Text.Contains("d.json"));
        Assert.All(g.Slots, s => Assert.NotEqual("offside", s.Group!.Owner.Name));
    }

    /// <summary>
    /// Past the edge in X alone, in Y alone, in both, and far out in X with a valid Y.
    /// </summary>
    public static TheoryData<int, int> OffBoardCases => new() { { 8, 0 }, { 0, 8 }, { 8, 8 }, { 30, 2 } };

    [Theory]
    [MemberData(nameof(OffBoardCases))]
    public void A_record_with_a_tile_off_the_8_by_8_board_is_reported_and_never_dealt(int x, int y)
    {
        using var content = new Content(
            ("a.json", Record("good", 0, (0, 0))),
            ("b.json", Record("good two", 2, (0, 0), (1, 0))),
            ("c.json", Record("good three", 0, (0, 0), (0, 1))),
            ("d.json", Record("widest", 0, (0, 0), (7, 7))),
            ("e.json", Record("offside", 0, (0, 0), (x, y))));
        using var g = new GameHarness(contentRoot: content.Root);
        g.RunToFirstTray();
        Assert.DoesNotContain(g.Board.datas, d => d.name == "offside");
        Assert.Contains(g.Board.datas, d => d.name == "widest");   // 7 is the last column and row: on the board
        // Exactly one report is allowed, so this also proves that the record reaching (7, 7) was
        // accepted without complaint.
        var error = Assert.Single(g.Host.Log.Lines, l => l.Text.StartsWith("Shape record", StringComparison.Ordinal));
        Assert.Contains("e.json", error.Text);
        Assert.Contains("outside the 8 by 8 board", error.Text);
    }

    /// <summary>
    /// A refill redraws a group by weight while the drawn group has nothing left that this refill
    /// has not dealt, so a rare group stays rare for the second and third slots; only when every
    /// draw comes up empty does the pick fall back to any record not dealt yet.
    /// </summary>
    [Fact]
    public void Later_slots_of_a_refill_redraw_by_weight_so_a_rare_group_stays_rare()
    {
        // One record per group: after the first slot the common group (65 %) is used up, and the
        // weights of the other groups (4, 27, 1, 3) still rule the draw; a uniform fallback would
        // give the 1 % group a quarter of the later slots.
        using var content = new Content(
            ("a.json", Record("common", 0, (0, 0))),
            ("b.json", Record("lines", 1, (0, 0), (1, 0))),
            ("c.json", Record("fours", 2, (0, 0), (0, 1))),
            ("d.json", Record("rare", 3, (0, 0), (1, 1))),
            ("e.json", Record("corners", 4, (0, 0), (1, 0), (0, 1))));
        using var g = new GameHarness(contentRoot: content.Root);
        g.RunToFirstTray();
        // The 300 refills give 600 later slots. At about 3 % the rare shape takes some 18 of them,
        // at 25 % some 150; the limit of 0.10 lies at 60, well clear of chance on both sides.
        int rare = 0, later = 0;
        const int refills = 300;
        for (int refill = 0; refill < refills; refill++)
        {
            foreach (var s in g.Slots) { g.World.Destroy(s.Group!.Owner); s.Group = null; }
            g.Board.GenerateRandomGroups(false);
            var names = g.Slots.Select(s => s.Group!.Owner.Name).ToArray();
            Assert.Equal(3, names.Distinct().Count());
            // Starts at 1 because the first slot of a refill has nothing dealt before it, so no
            // redraw can happen there.
            for (int i = 1; i < 3; i++)
            {
                later++;
                if (names[i] == "rare") rare++;
            }
        }
        // By weight the 1 % group fills about 3 % of the later slots; uniformly about 25 %.
        Assert.InRange(rare / (double)later, 0.0, 0.10);
    }
}
