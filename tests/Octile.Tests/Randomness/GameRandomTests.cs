/*
 * Pins down the behaviour of GameRandom: its raw output, how a seed becomes a state, the bounds
 * and evenness of its ranges, and the rounding helper beside it. A generator's state moves on with
 * its draws, so the replay tests make the same calls in the same order on both generators. All
 * seeds but one are fixed, which makes the statistical tests give the same result on each run.
 */
using Octile.Platform;
using Octile.Platform.Randomness;

namespace Octile.Tests.Randomness;

public class GameRandomTests
{
    /// <summary>
    /// This constructor takes the four state words as they are, without seed expansion. The first
    /// output comes from the second word: 2 * 5 = 10, rotated left by 7 is 1280, times 9 is 11520.
    /// </summary>
    [Fact]
    public void The_generator_matches_xoshiro128_starstar_reference_output()
    {
        // The first outputs of the reference generator for the state {1, 2, 3, 4}, computed independently.
        var random = new GameRandom(1u, 2u, 3u, 4u);
        uint[] expected = [11520u, 0u, 5927040u, 70819200u, 2031721883u, 1637235492u];
        Assert.Equal(expected, Enumerable.Range(0, expected.Length).Select(_ => random.NextUInt()).ToArray());
    }

    /// <summary>
    /// If this fails while the test above passes, the expansion of the seed has changed, not the
    /// generator.
    /// </summary>
    [Fact]
    public void A_seed_expands_through_splitmix64_the_same_way_on_every_runtime()
    {
        // Seed 12345 through splitmix64 into the four state words, then the first outputs, computed independently.
        var random = new GameRandom(12345);
        uint[] expected = [2314518269u, 2498321016u, 2055377852u, 4042509560u];
        Assert.Equal(expected, Enumerable.Range(0, expected.Length).Select(_ => random.NextUInt()).ToArray());
    }

    [Fact]
    public void The_same_seed_replays_the_same_mixed_sequence_and_another_seed_does_not()
    {
        // Mixes integer, float, unit and raw draws, so a kind of draw that used up a different
        // amount of state would shift the rest. A double holds int and float values exactly, so
        // the comparison loses nothing.
        static List<double> Draw(GameRandom r)
        {
            var list = new List<double>();
            for (int i = 0; i < 200; i++)
            {
                list.Add(r.Range(0, 7));
                list.Add(r.Range(-2.5f, 4f));
                list.Add(r.Value);
                list.Add(r.Next());
            }
            return list;
        }

        Assert.Equal(Draw(new GameRandom(77)), Draw(new GameRandom(77)));
        Assert.NotEqual(Draw(new GameRandom(77)), Draw(new GameRandom(78)));
    }

    /// <summary>
    /// The seed differs from run to run, but the check holds for whatever value Seed reports.
    /// </summary>
    [Fact]
    public void The_clock_seeded_source_reports_a_seed_that_replays_it()
    {
        var random = new GameRandom();
        var replay = new GameRandom(random.Seed);
        for (int i = 0; i < 50; i++) Assert.Equal(random.Range(0, 1000), replay.Range(0, 1000));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(0, 2)]
    [InlineData(3, 8)]
    [InlineData(-4, 3)]
    [InlineData(int.MaxValue - 3, int.MaxValue)]
    [InlineData(int.MinValue, int.MinValue + 3)]
    public void Integer_draws_cover_the_whole_range_and_never_reach_the_upper_bound(int min, int max)
    {
        var random = new GameRandom(5);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            int v = random.Range(min, max);
            Assert.InRange(v, min, max - 1);
            seen.Add(v);
        }
        // With the values known to lie in min..max - 1, a count of max - min distinct ones means
        // that each was drawn. For -4 and 3 that is 7 values, -4 to 2.
        Assert.Equal(max - min, seen.Count);
    }

    /// <summary>
    /// The width, 2^32 - 1, does not fit an int: max - min would wrap to -1. Range therefore has to
    /// work it out in a wider or unsigned type.
    /// </summary>
    [Fact]
    public void The_widest_integer_range_spans_both_signs()
    {
        var random = new GameRandom(9);
        bool negative = false, positive = false;
        for (int i = 0; i < 200; i++)
        {
            int v = random.Range(int.MinValue, int.MaxValue);
            Assert.NotEqual(int.MaxValue, v);
            negative |= v < 0;
            positive |= v > 0;
        }
        Assert.True(negative && positive);
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 4)]
    [InlineData(-1, -10)]
    public void An_empty_integer_range_gives_its_minimum_without_drawing(int min, int max)
    {
        var random = new GameRandom(3);
        var untouched = new GameRandom(3);
        Assert.Equal(min, random.Range(min, max));
        // The next raw output equals that of a generator never asked for a range, so the empty
        // range has used up no state.
        Assert.Equal(untouched.NextUInt(), random.NextUInt());
    }

    /// <summary>
    /// MapStep turns step k of FloatSteps into a value. The third row is hard for plain float
    /// arithmetic: 1e-7 - -3.3 rounds to 3.3, and adding it to min gives 0 instead of max. The last
    /// row has its bounds reversed.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.1f, 0.7f)]
    [InlineData(-3.3f, 1e-7f)]
    [InlineData(-1000.25f, 12345.6f)]
    [InlineData(2f, -2f)]
    public void The_float_mapping_reaches_both_bounds_exactly_and_stays_between_them(float min, float max)
    {
        Assert.Equal(min, GameRandom.MapStep(min, max, 0));
        Assert.Equal(max, GameRandom.MapStep(min, max, GameRandom.FloatSteps));

        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        foreach (int k in new[] { 1, GameRandom.FloatSteps / 2, GameRandom.FloatSteps - 1 })
            Assert.InRange(GameRandom.MapStep(min, max, k), lo, hi);
        // The tolerance grows with the width of the range, since rounding errors do as well.
        Assert.Equal(min + (max - min) / 2.0, GameRandom.MapStep(min, max, GameRandom.FloatSteps / 2), 1e-6 * (hi - lo));
    }

    [Fact]
    public void Float_draws_stay_inside_both_bounds()
    {
        var random = new GameRandom(11);
        for (int i = 0; i < 20_000; i++)
        {
            Assert.InRange(random.Range(-0.5f, 0.5f), -0.5f, 0.5f);
            Assert.InRange(random.Value, 0f, 1f);
        }
    }

    [Fact]
    public void Draws_of_a_small_range_are_roughly_uniform()
    {
        // 90 000 draws over 9 values: 10 000 expected each, a standard deviation of about 94.
        // ±600 is over six deviations, and the seed is fixed, so this cannot flake; a biased mapping
        // (a modulo of a narrow source, an off-by-one bucket) lands far outside.
        var random = new GameRandom(2024);
        var counts = new int[9];
        for (int i = 0; i < 90_000; i++) counts[random.Range(0, 9)]++;
        Assert.All(counts, c => Assert.InRange(c, 9_400, 10_600));
    }

    /// <summary>
    /// 20 000 are expected below one half with a standard deviation of 100, so the margin of 600 is
    /// six deviations.
    /// </summary>
    [Fact]
    public void Value_splits_evenly_around_one_half()
    {
        var random = new GameRandom(31);
        int below = 0;
        for (int i = 0; i < 40_000; i++) if (random.Value < 0.5f) below++;
        Assert.InRange(below, 19_400, 20_600);
    }

    /// <summary>
    /// Only exact halves go to the even neighbour: 2.5 gives 2, yet 2.5001 gives 3. The halves
    /// listed are exact in float, so no row depends on how a literal is rounded.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0)]
    [InlineData(1.5f, 2)]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(-0.5f, 0)]
    [InlineData(-1.5f, -2)]
    [InlineData(2.4999f, 2)]
    [InlineData(2.5001f, 3)]
    [InlineData(-2.6f, -3)]
    [InlineData(7f, 7)]
    public void Floats_round_to_the_nearest_integer_halves_to_even(float value, int expected)
    {
        Assert.Equal(expected, Rounding.RoundHalfEven(value));
    }
}
