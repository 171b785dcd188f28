/*
 * Passes argument arrays straight to CommandLine.Parse and SimulateCommand.Parse and checks the
 * values they return or the UsageException they throw, without starting a process. The rows of
 * GameLines, and those of SimulateLines, spell one set of options in different forms, so a single
 * set of expected values serves each list. The refusal tests look only for fragments of the
 * message, which leaves the wording around them free. The tests share no state and can run in any
 * order.
 */
using Octile.Desktop;
using Octile.Platform.Ads;

namespace Octile.Tests.Desktop;

/// <summary>Both ways of writing an option's value, for the game's options and for simulate's, read alike.</summary>
public sealed class CommandLineFormTests
{
    /// <summary>
    /// A changed value must change in all three rows and in the test's asserts. The negative seed
    /// shows that a value starting with a dash is still read as a value.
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
    /// In the first row the word after --seed is itself an option, so it counts as a missing value,
    /// where -3 would not.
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

    // Every option of the game's that takes a value, each with a value that would do, and
    // simulate's. An empty value (given as "--name=" or as an empty argument) is refused while the
    // line is read, naming the option, whatever the option would do with it later.
    public static TheoryData<string, string[]> GameValueOptions => new()
    {
        { "--data-dir", [] }, { "--seed", [] }, { "--size", [] }, { "--screenshot", [] },
        { "--after", ["--screenshot", "a.png"] }, { "--art-sheet", [] }, { "--sound-dump", [] },
        { "--write-icons", [] }, { "--bench-frames", [] }, { "--ads", [] }, { "--ads-config", [] },
        { "--bench-play", [] }, { "--bench-seconds", ["--bench-play", "idle"] }, { "--draw", [] },
    };

    public static TheoryData<string> SimulateValueOptions => new()
    {
        "--games", "--seed", "--threads", "--ads", "--ads-config", "--data-dir",
    };

    [Theory]
    [MemberData(nameof(GameValueOptions))]
    public void An_empty_value_is_refused_naming_the_option(string option, string[] others)
    {
        // The companions come first: --after is tried as "--screenshot a.png --after=" and then
        // with an empty argument behind it, so a missing companion cannot be the reason for the
        // refusal.
        foreach (string[] line in new string[][] { [.. others, option + "="], [.. others, option, ""] })
        {
            var e = Assert.Throws<UsageException>(() => CommandLine.Parse(line));
            Assert.Contains(option, e.Message);
            // The option's name alone would prove little, since the message for an unknown option
            // quotes it too.
            Assert.Contains("empty", e.Message);
        }
    }

    [Theory]
    [MemberData(nameof(SimulateValueOptions))]
    public void Simulate_refuses_an_empty_value_too(string option)
    {
        foreach (var line in new[] { new[] { option + "=" }, new[] { option, "" } })
        {
            var e = Assert.Throws<UsageException>(() => SimulateCommand.Parse(line));
            Assert.Contains(option, e.Message);
            Assert.Contains("empty", e.Message);
        }
    }
}
