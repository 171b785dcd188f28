/*
 * Checks which folder DataFolder.Resolve picks from the command-line arguments and an environment
 * passed in as a dictionary. The theory over Cases covers the order of precedence and the turning
 * of relative or home paths into full ones. The Linux theory varies the data home variable that
 * moves the default, and the last test compares the default with the folder the runtime reports
 * for the real environment.
 */
using Octile.Platform.Storage;

namespace Octile.Tests.Storage;

public class DataFolderTests
{
    public static TheoryData<string, string[], string?, string> Cases
    {
        get
        {
            // Relative inputs resolve against the current directory, so their expected paths are
            // built from it at run time.
            var cwd = Environment.CurrentDirectory;
            var data = new TheoryData<string, string[], string?, string>
            {
                // name, arguments, OCTILE_DATA_DIR, expected; HOME is /home/player
                { "option wins over the variable", ["--data-dir", "/srv/opt"], "/srv/env", "/srv/opt" },
                { "option with equals sign", ["--seed", "3", "--data-dir=/srv/eq"], "/srv/env", "/srv/eq" },
                { "last option wins", ["--data-dir", "/srv/one", "--data-dir=/srv/two"], null, "/srv/two" },
                { "variable without option", ["--seed", "3"], "/srv/env", "/srv/env" },
                { "option without a value", ["--data-dir"], "/srv/env", "/srv/env" },
                { "empty option value", ["--data-dir="], "/srv/env", "/srv/env" },
                { "relative option", ["--data-dir", "rel/dir"], null, Path.Combine(cwd, "rel", "dir") },
                { "relative variable", [], "envrel", Path.Combine(cwd, "envrel") },
                { "home folder in the option", ["--data-dir=~/games"], null, "/home/player/games" },
            };
            // The default differs between platforms, so these rows, which name the Linux path, are
            // added only there. A variable of two spaces counts as not set.
            if (OperatingSystem.IsLinux())
            {
                data.Add("neither: the user's local share folder", [], null, "/home/player/.local/share/Octile");
                data.Add("blank variable: the user's local share folder", [], "  ", "/home/player/.local/share/Octile");
            }
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_option_wins_then_the_environment_then_the_platform_default(string name, string[] args, string? variable, string expected)
    {
        var env = new Dictionary<string, string?> { ["HOME"] = "/home/player" };
        // A null row leaves the key out entirely, which is a different input from the blank string
        // of the Linux row.
        if (variable is not null) env[DataFolder.EnvironmentVariable] = variable;

        var resolved = DataFolder.Resolve(args, env);

        Assert.True(Path.IsPathFullyQualified(resolved), name);
        // GetFullPath gives the expected text the platform's form: on Windows "/srv/opt" gains a
        // drive and backslashes, on Linux it stays as it is.
        Assert.Equal(Path.GetFullPath(expected), resolved);
    }

    [Theory]
    [InlineData("/data/xdg", "/data/xdg/Octile")]
    [InlineData("relative/xdg", "/home/player/.local/share/Octile")] // only an absolute data home counts
    [InlineData("", "/home/player/.local/share/Octile")]
    public void On_linux_the_default_follows_the_data_home_variable(string xdg, string expected)
    {
        // On other systems this returns before any assertion, so the test passes there without
        // checking anything.
        if (!OperatingSystem.IsLinux()) return;
        var env = new Dictionary<string, string?> { ["HOME"] = "/home/player", ["XDG_DATA_HOME"] = xdg };
        Assert.Equal(expected, DataFolder.Resolve([], env));
    }

    [Fact]
    public void The_default_of_this_process_is_the_runtimes_local_application_data_folder()
    {
        // The default is read from the environment; it must agree with the folder the runtime reports. The runtime
        // gives an empty path for a folder that does not exist yet (a new user), hence the option not to verify:
        // the store creates the folder on its first flush.
        var runtimeFolder = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        var expected = Path.GetFullPath(Path.Combine(runtimeFolder, DataFolder.FolderName));
        Assert.Equal(expected, DataFolder.Resolve([], WithoutOverride()));
    }

    private static IDictionary<string, string?> WithoutOverride()
    {
        var env = DataFolder.CurrentEnvironment();
        // A variable set on the developer's machine would win over the default and make the
        // comparison fail.
        env.Remove(DataFolder.EnvironmentVariable);
        return env;
    }
}
