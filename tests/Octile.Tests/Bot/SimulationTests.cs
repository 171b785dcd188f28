/*
 * Plays the same three seeded games on one thread and on three, and expects equal results in equal
 * order. The second run's results then go through Report into a string, whose lines are parsed
 * back and compared with the games. Quantile is checked apart, on small sorted arrays.
 */
using Octile.Platform.Ads;
using Octile.Tools.Bot;

namespace Octile.Tests.Bot;

/// <summary>Whole games played by the bot headless, and the figures printed of them.</summary>
public class SimulationTests
{
    [Fact]
    public void A_run_gives_the_same_games_on_one_thread_or_several_and_prints_its_figures()
    {
        var one = Simulation.Run(new SimulationOptions { Games = 3, Seed = 5, Ads = AdMode.None, Threads = 1 }, out _);
        var three = Simulation.Run(new SimulationOptions { Games = 3, Seed = 5, Ads = AdMode.None, Threads = 3 }, out double wall);
        Assert.Equal(one, three);
        Assert.All(one, g => Assert.True(g.Turns >= 10 && g.Score >= g.Turns, $"a short game: {g}"));
        Assert.All(one, g => Assert.Equal(0, g.Revives));   // no advertising, no revive

        var text = new StringWriter();
        Simulation.Report(three, wall, 3, text);
        // Splits at the first colon and skips the space after it, so "games: 3" becomes the key
        // games with the value 3. A line without a colon or a repeated name throws here.
        var lines = text.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)
                        .ToDictionary(l => l[..l.IndexOf(':')], l => l[(l.IndexOf(':') + 2)..].Trim());
        foreach (var name in new[] { "games", "games_per_s", "turns_per_s", "score_median", "turns_median", "lost_after_refill_share", "score_min", "score_q1", "score_q3", "score_max", "revives_taken" })
            Assert.True(lines.ContainsKey(name), $"no {name} line in:\n{text}");
        Assert.Equal("3", lines["games"]);
        Assert.Equal(one.Select(g => g.Score).Order().ElementAt(1) + " points", lines["score_median"]);
    }

    /// <summary>
    /// The expected values put the rank at q times (n - 1): four values at 0.5 give rank 1.5,
    /// halfway between 2 and 3, so 2.5.
    /// </summary>
    [Theory]
    [InlineData(new[] { 5.0 }, 0.5, 5.0)]
    [InlineData(new[] { 1.0, 2.0, 3.0, 4.0 }, 0.5, 2.5)]
    [InlineData(new[] { 1.0, 2.0, 3.0, 4.0, 5.0 }, 0.25, 2.0)]
    [InlineData(new[] { 0.0, 10.0 }, 0.75, 7.5)]
    public void Quantiles_lie_between_the_nearest_ranks(double[] sorted, double q, double expected) =>
        Assert.Equal(expected, Simulation.Quantile(sorted, q), 6);
}
