using Octile.Game;
using Octile.Tools.Bot;

namespace Octile.Tests.Bot;

/// <summary>The bot's choice of placement on small boards drawn as text (row 0 first, '#' a tile).</summary>
public class GreedyChoiceTests
{
    private static bool[] Board(params string[] rows)
    {
        var b = new bool[64];
        for (int y = 0; y < rows.Length; y++)
            for (int x = 0; x < 8; x++)
                b[x + 8 * y] = x < rows[y].Length && rows[y][x] == '#';
        return b;
    }

    private static readonly Point[] Single = { new(0, 0) };
    private static readonly Point[] Bar3 = { new(0, 0), new(1, 0), new(2, 0) };
    private static readonly Point[] Square3 =
        Enumerable.Range(0, 9).Select(i => new Point(i % 3, i / 3)).ToArray();

    public static TheoryData<string[], Point[]?[], Placement> Cases => new()
    {
        // The one cell that completes a row.
        { new[] { "#######." }, new Point[]?[] { Single, null, null }, new Placement(0, 7, 0, 1, 0) },
        // A corner cell that completes a row and a column at once beats one that completes only the row.
        { new[] { ".#######", "#", "#", "#", "#", "#", "#", "#" }, new Point[]?[] { Single, null, null }, new Placement(0, 0, 0, 2, 0) },
        // The bar that clears wins over the single that does not, whatever the slot.
        { new[] { "#####..." }, new Point[]?[] { Single, null, Bar3 }, new Placement(2, 5, 0, 1, 0) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_bot_takes_the_placement_that_clears_the_most_lines(string[] rows, Point[]?[] tray, Placement expected)
    {
        var chosen = new GreedyChoice(1).Choose(Board(rows), tray);
        Assert.NotNull(chosen);
        Assert.Equal((expected.Slot, expected.X, expected.Y, expected.Lines), (chosen!.Value.Slot, chosen.Value.X, chosen.Value.Y, chosen.Value.Lines));
    }

    [Fact]
    public void Without_a_clear_the_bot_keeps_room_for_the_other_figures()
    {
        // No placement clears; a single put into the free 3x3 would take the square's only place.
        var board = Board("...#.#.#", "...#.#.#", "...#.#.#", "#.#.#.#.", ".#.#.#.#", "#.#.#.#.", ".#.#.#.#", "#.#.#.#.");
        var chosen = new GreedyChoice(3).Choose(board, new Point[]?[] { Single, Square3, null });
        // Best is the square first, into its one place: the single still fits in many.
        Assert.Equal((1, 0, 0, 0), (chosen!.Value.Slot, chosen.Value.X, chosen.Value.Y, chosen.Value.Lines));
        // With the square kept back, no single may take its place.
        var withSquareKept = new GreedyChoice(3).Choose(board, new Point[]?[] { Single, null, null });
        var twoSingles = new GreedyChoice(3).Choose(board, new Point[]?[] { Single, Single, Square3 })!.Value;
        Assert.NotNull(withSquareKept);
        Assert.False(twoSingles.Slot < 2 && twoSingles.X < 3 && twoSingles.Y < 3, $"a single took the square's place: {twoSingles}");
    }

    [Fact]
    public void No_placement_is_offered_when_nothing_fits_and_the_same_seed_chooses_the_same()
    {
        var full = Board(Enumerable.Repeat("########", 8).ToArray());
        Assert.Null(new GreedyChoice(1).Choose(full, new Point[]?[] { Single, Bar3, Square3 }));
        var open = new bool[64];
        var tray = new Point[]?[] { Single, Bar3, null };
        Assert.Equal(new GreedyChoice(9).Choose(open, tray), new GreedyChoice(9).Choose(open, tray));
        var random = new GreedyChoice(9) { Style = BotStyle.Random }.Choose(Board("#######."), tray);
        Assert.True(random is { } r && GreedyChoice.Fits(Board("#######."), tray[r.Slot]!, r.X, r.Y));
    }
}
