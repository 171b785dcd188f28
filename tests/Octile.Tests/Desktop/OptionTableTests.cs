/*
 * Checks how option tables turn their rows into help text, parsed values and refusals. The first
 * tests use the small table from Small, whose Parse fills a Fixture or throws a UsageException;
 * the later ones go through the game's own tables, CommandLine's and SimulateCommand's. The last
 * test compares two ways to the data folder, from the parsed options and from the raw arguments,
 * which must agree.
 */
using Octile.Desktop;
using Octile.Platform.Storage;
using Octile.Tests.Storage;

namespace Octile.Tests.Desktop;

/// <summary>The option tables: the help and the refusals come from their rows.</summary>
public sealed class OptionTableTests
{
    /// <summary>
    /// Holds what the rows' setters write, so a test can read back what a line of arguments did.
    /// </summary>
    private sealed class Fixture
    {
        public bool Quiet;
        public int Count;
        public string? Name;
    }

    /// <summary>
    /// Builds a new table at each call, so a test may add a row without changing another's. Between
    /// them the rows cover an alias, a checked value with two lines of help, a text that may not be
    /// blank, a hidden switch, and a rule that ties --count to --quiet and bars --secret.
    /// </summary>
    private static OptionTable<Fixture> Small() => new OptionTable<Fixture>(unknownSuffix: " here")
        .Switch("--quiet", "say less", f => f.Quiet = true, aliases: ["-q"])
        .Value("--count", "N", "how many\nat most nine", "a digit from 1 to 9",
            (string v, out int n) => int.TryParse(v, out n) && n is >= 1 and <= 9, (f, n) => f.Count = n)
        .Text("--a-rather-long-name", "WORD", "a name", (f, v) => f.Name = v, blank: "a word")
        .Switch("--secret", "not shown", _ => { }, hidden: true)
        .Rule("--count", with: ["--quiet"], without: ["--secret"]);

    [Fact]
    public void The_help_is_one_row_an_option_its_further_lines_under_its_help_and_no_hidden_row()
    {
        // With its indent and WORD the long name takes 27 characters, past the column where the
        // other help texts start, so a single space follows it.
        Assert.Equal(
            "  --quiet                 say less\n" +
            "  --count N               how many\n" +
            "                          at most nine\n" +
            "  --a-rather-long-name WORD a name",
            Small().Help());
    }

    /// <summary>
    /// 0 is a number but out of range, x is no number, and both get the same message. Those lines
    /// carry --quiet so that the rule on --count is kept. In the fifth, -q satisfies the rule as
    /// the alias of --quiet, and --secret alone breaks it.
    /// </summary>
    public static TheoryData<string[], string> Refusals => new()
    {
        { ["--count", "0", "--quiet"], "--count wants a digit from 1 to 9, not '0'" },
        { ["--count=x", "--quiet"], "--count wants a digit from 1 to 9, not 'x'" },
        { ["--a-rather-long-name", " "], "--a-rather-long-name needs a word" },
        { ["--count", "3"], "--count goes with --quiet and without --secret" },
        { ["-q", "--count", "3", "--secret"], "--count goes with --quiet and without --secret" },
        { ["--quiet=yes"], "--quiet takes no value, not '--quiet=yes'" },
        { ["--loud"], "unknown option '--loud' here" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Every_refusal_is_said_from_the_row_of_its_option(string[] args, string message)
    {
        var e = Assert.Throws<UsageException>(() => Small().Parse(args, out _));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void A_line_that_keeps_the_rules_is_read_into_the_fields_and_its_options_listed_once_in_order()
    {
        // --quiet is given twice, first as -q. It is listed once, under its full name and at the
        // place where it first came.
        var f = Small().Parse(["--count=4", "-q", "--a-rather-long-name", "x", "--quiet"], out var given);

        Assert.Equal((true, 4, "x"), (f.Quiet, f.Count, f.Name));
        Assert.Equal(["--count", "--quiet", "--a-rather-long-name"], given.Select(r => r.Name));
    }

    [Fact]
    public void An_option_declared_twice_is_refused_when_the_table_is_made()
    {
        // The new name clashes with an alias, not with another row's name, so aliases count as
        // taken too.
        Assert.Throws<InvalidOperationException>(() => Small().Switch("-q", "again", _ => { }));
    }

    [Fact]
    public void The_games_help_shows_every_row_it_does_not_hide_and_none_it_hides()
    {
        string usage = CommandLine.Usage;
        var rows = CommandLine.Options.Rows;
        // Without a hidden row the loop below would check only half of its claim.
        Assert.Contains(rows, r => r.Hidden);
        foreach (var row in rows)
        {
            string line = "  " + row.Name + (row.Value is null ? "" : " " + row.Value);
            // Using != makes this work both ways: a shown row must be found and a hidden one must
            // not. The space after the line keeps a name from matching the start of a longer one.
            Assert.True(usage.Contains(line + " ", StringComparison.Ordinal) != row.Hidden, $"{row.Name}, hidden {row.Hidden}:\n{usage}");
        }
        // Here rows are only checked for being present; hidden ones are not told apart.
        foreach (var row in SimulateCommand.Options.Rows)
            Assert.Contains("  " + row.Name + (row.Value is null ? "" : " " + row.Value), SimulateCommand.Usage);
    }

    /// <summary>
    /// The third case has nothing after the equals sign, and that still counts as a value.
    /// </summary>
    [Theory]
    [InlineData("--demo=1")]
    [InlineData("--verbose=no")]
    [InlineData("--bench-startup=")]
    [InlineData("--help=me")]
    public void A_switch_written_with_a_value_is_refused_naming_it(string arg)
    {
        var e = Assert.Throws<UsageException>(() => CommandLine.Parse([arg]));
        // The slice takes what stands before the equals sign: --demo=1 gives --demo.
        Assert.Contains(arg[..arg.IndexOf('=')] + " takes no value", e.Message);
    }

    [Theory]
    [InlineData(new[] { "--bench-empty-copy" }, "--bench-empty-copy goes with --bench-frames")]
    [InlineData(new[] { "--bench-play", "idle", "--bench-seconds", "2", "--bench-frames", "5" }, "--bench-seconds goes with --bench-play and without --bench-frames")]
    [InlineData(new[] { "--bench-seconds", "2" }, "--bench-seconds goes with --bench-play")]
    [InlineData(new[] { "--draw", "some" }, "--draw wants all, skip, layers or regions, not 'some'")]
    public void The_benchmarks_hidden_options_are_refused_as_any_other(string[] args, string message)
    {
        var e = Assert.Throws<UsageException>(() => CommandLine.Parse(args));
        // Contains lets a case name only the start of a message: the third expects "goes with
        // --bench-play", and the rule's full text, seen in the second, goes on.
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void The_version_option_is_read_and_the_help_names_it()
    {
        Assert.True(CommandLine.Parse(["--version"]).Version);
        Assert.False(CommandLine.Parse([]).Version);
        Assert.Contains("  --version ", CommandLine.Usage);
    }

    [Theory]
    [MemberData(nameof(DataFolderTests.Cases), MemberType = typeof(DataFolderTests))]
    public void The_window_finds_the_data_folder_the_storage_layer_finds_from_the_same_line(string name, string[] args, string? variable, string expected)
    {
        // The variables are passed in as a dictionary, so the result doesn't depend on the home
        // folder of whoever runs the test.
        var env = new Dictionary<string, string?> { ["HOME"] = "/home/player" };
        // A null variable is left out of the dictionary, which stands for one that isn't set.
        if (variable is not null) env[DataFolder.EnvironmentVariable] = variable;
        CommandLine options;
        try { options = CommandLine.Parse(args); }
        catch (UsageException e)
        {
            // A --data-dir without a value opens no window: the line is refused, naming it.
            Assert.Contains("--data-dir needs a value", e.Message);
            return;
        }

        string resolved = DataFolder.Resolve(options.DataDir, env);
        Assert.True(Path.GetFullPath(expected) == resolved, $"{name}: {resolved}");
        // Resolving from the raw arguments must give the same folder; otherwise the window and the
        // storage layer would use different ones for one command line.
        Assert.Equal(DataFolder.Resolve(args, env), resolved);
    }
}
