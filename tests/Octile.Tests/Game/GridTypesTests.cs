/*
 * Checks the value rules of grid points and the mark helper's conversions, colours and random
 * draws. The point tests and the conversions need no world or frames, while the draw tests use a
 * GameRandom with a fixed seed, so a failure repeats. The list passed to GetRandom carries state
 * from one draw to the next.
 */
using Octile.Game;
using Octile.Platform.Graphics;
using Octile.Platform.Randomness;

namespace Octile.Tests.Game;

public class GridTypesTests
{
    [Fact]
    public void Point_arithmetic_indexer_and_text()
    {
        Assert.Equal(new Point(1, 7), new Point(2, 3) + new Point(-1, 4));
        Assert.Equal(new Point(3, -1), new Point(2, 3) - new Point(-1, 4));
        var p = new Point(4, 6);
        Assert.Equal(6, p[1]);
        p[0] = 9;
        Assert.Equal(new Point(9, 6), p);
        var e = Assert.Throws<IndexOutOfRangeException>(() => p[2]);
        Assert.Equal("Available just 0 or 1", e.Message);
        // The getter is tried just above the range and the setter just below it, so both accessors
        // and both bounds are covered.
        Assert.Throws<IndexOutOfRangeException>(() => { var q = p; q[-1] = 0; });
        Assert.Equal("X:0, Y:7", new Point(0, 7).ToString());
        Assert.Equal(new[] { new Point(-1, 1), new Point(0, 1), new Point(1, 1) }, Point.GetDirections());
    }

    [Fact]
    public void Points_are_dictionary_keys_by_value()
    {
        var d = new Dictionary<Point, int> { [new Point(3, 5)] = 1 };
        Assert.True(d.ContainsKey(new Point(3, 5)));
        Assert.False(d.ContainsKey(new Point(5, 3)));
        Assert.True(new Point(1, 2) != new Point(2, 1));
    }

    /// <summary>
    /// The cast drops the fraction instead of rounding, so 127.9 gives 127 and 0.99 gives 0.
    /// </summary>
    [Theory]
    [InlineData(Mark.Green, 127.9f, 0, 128, 0, 127)]
    [InlineData(Mark.Red, 255f, 220, 20, 60, 255)]
    [InlineData(Mark.Blue, 256f, 31, 63, 206, 0)] // the low 8 bits of 256
    [InlineData(Mark.Cyan, 0.99f, 0, 191, 255, 0)]
    public void ColorA_truncates_and_keeps_the_low_byte(Mark mark, float alpha, byte r, byte g, byte b, byte a) =>
        Assert.Equal(new Color(r, g, b, a), MarkHelper.ColorA(mark, alpha));

    [Fact]
    public void Marks_convert_to_and_from_their_numbers()
    {
        for (int i = 0; i <= 9; i++) Assert.Equal(i, MarkHelper.Int(MarkHelper.ToMark(i)));
        // The round trip would also pass if two marks had swapped numbers, so None is pinned to 9
        // on its own, in both directions.
        Assert.Equal(9, MarkHelper.Int(Mark.None));
        Assert.Equal(Mark.None, MarkHelper.ToMark(9));
        Assert.Throws<KeyNotFoundException>(() => MarkHelper.ToMark(10));
        Assert.Throws<KeyNotFoundException>(() => MarkHelper.ToMark(-1));
    }

    [Fact]
    public void Successive_draws_on_one_list_give_distinct_colours_never_none()
    {
        var random = new GameRandom(99);
        for (int round = 0; round < 200; round++)
        {
            var used = new List<Mark>();
            var drawn = new[] { MarkHelper.GetRandom(used, random), MarkHelper.GetRandom(used, random), MarkHelper.GetRandom(used, random) };
            Assert.Equal(3, drawn.Distinct().Count());
            Assert.DoesNotContain(Mark.None, drawn);
            // Each draw appends its result to the list, in draw order, which is how the next draw
            // knows what to avoid.
            Assert.Equal(drawn, used);
        }
    }

    [Fact]
    public void Every_colour_is_drawn_from_an_empty_list()
    {
        var random = new GameRandom(5);
        var seen = new HashSet<Mark>();
        // A new list each time means nothing is excluded. Marks run from 0 to 9 and None is 9,
        // which leaves nine colours to see.
        for (int i = 0; i < 500; i++) seen.Add(MarkHelper.GetRandom(new List<Mark>(), random));
        Assert.Equal(9, seen.Count);
    }
}
