using Octile.Platform.Storage;

namespace Octile.Tests.Storage;

public class DataFolderTests
{
    private static readonly string Default =
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Octile");

    public static TheoryData<string, string[], string?, string> Cases => new()
    {
        // name, arguments, OCTILE_DATA_DIR, expected
        { "option wins over the variable", ["--data-dir", "/srv/opt"], "/srv/env", "/srv/opt" },
        { "option with equals sign", ["--seed", "3", "--data-dir=/srv/eq"], "/srv/env", "/srv/eq" },
        { "last option wins", ["--data-dir", "/srv/one", "--data-dir=/srv/two"], null, "/srv/two" },
        { "variable without option", ["--seed", "3"], "/srv/env", "/srv/env" },
        { "option without a value", ["--data-dir"], "/srv/env", "/srv/env" },
        { "empty option value", ["--data-dir="], "/srv/env", "/srv/env" },
        { "neither: platform default", [], null, Default },
        { "blank variable: platform default", [], "  ", Default },
        { "relative option", ["--data-dir", "rel/dir"], null, Path.Combine(Environment.CurrentDirectory, "rel", "dir") },
        { "relative variable", [], "envrel", Path.Combine(Environment.CurrentDirectory, "envrel") },
        { "home folder", ["--data-dir=~/games"], null,
            Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "games") },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_option_wins_then_the_environment_then_the_platform_default(string name, string[] args, string? variable, string expected)
    {
        var env = new Dictionary<string, string?> { ["HOME"] = "/ignored" };
        if (variable is not null) env[DataFolder.EnvironmentVariable] = variable;

        var resolved = DataFolder.Resolve(args, env);

        Assert.True(Path.IsPathFullyQualified(resolved), name);
        Assert.Equal(Path.GetFullPath(expected), resolved);
    }

    [Fact]
    public void The_default_on_linux_is_the_users_data_folder_under_local_share()
    {
        var env = new Dictionary<string, string?>();
        string expected = Default;
        if (OperatingSystem.IsLinux())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            expected = Path.Combine(string.IsNullOrEmpty(xdg) ? Path.Combine(home, ".local", "share") : xdg, "Octile");
        }
        Assert.Equal(expected, DataFolder.Resolve([], env));
    }
}
