/*
 * Feeds argument arrays to the parsers of the game and of simulate, and compares the values read.
 * The rows of each data set spell the same options differently, so one set of expected values
 * serves them all. Lines that can't be parsed must throw a UsageException that names the option.
 */
using Octile.Desktop;
using Octile.Platform.Ads;

namespace Octile.Tests.Desktop;

/// <summary>Both ways of writing an option's value, for the game's options and for simulate's, read alike.</summary>
public sealed class CommandLineFormTests
{
    /// <summary>
    /// The last row mixes both forms in one line. The seed is negative, so a value with a leading
    /// dash must not be mistaken for an option.
    /// </summary>
    public static TheoryData<string[]> GameLines => new()
    {
        new[] { "--size", "300x500", "--seed", "-3", "--ads", "none" },
        new[] { "--size=300x500", "--seed=-3", "--ads=none" },
        new[] { "--size=300x500", "--seed", "-3", "--ads=none" },
    };

    public static TheoryData<string[]> SimulateLines => new()
    {
        new[] { "--games", "7", "--seed", "-2", "--ads", "fail" },
        new[] { "--games=7", "--seed=-2", "--ads=fail" },
    };

    [Theory]
    [MemberData(nameof(GameLines))]
    public void The_game_reads_a_value_after_the_option_or_after_its_equals_sign(string[] args)
    {
        var c = CommandLine.Parse(args);

        Assert.Equal((300, 500, true), (c.Width, c.Height, c.SizeGiven));
        Assert.Equal(-3, c.Seed);
        Assert.Equal(AdMode.None, c.Ads);
    }

    [Theory]
    [MemberData(nameof(SimulateLines))]
    public void Simulate_reads_both_forms_too(string[] args)
    {
        var o = SimulateCommand.Parse(args);

        Assert.Equal((7, -2, AdMode.Fail), (o.Games, o.Seed, o.Ads));
    }

    /// <summary>
    /// In the first row --size follows --seed and must count as the next option, not as the seed's
    /// value.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--seed", "--size", "300x500" }, "--seed needs a value")]
    [InlineData(new[] { "--size=300x500", "--ads" }, "--ads needs a value")]
    [InlineData(new[] { "--size=", "--seed", "1" }, "--size")]
    [InlineData(new[] { "-x=1" }, "unknown option '-x=1'")]
    [InlineData(new[] { "--bogus=1" }, "unknown option '--bogus=1'")]
    public void A_missing_value_or_an_unknown_option_is_named_as_given(string[] args, string message)
    {
        var e = Assert.Throws<UsageException>(() => CommandLine.Parse(args));
        Assert.Contains(message, e.Message);
    }
}
