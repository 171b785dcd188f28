namespace Octile.Platform.Storage;

/// <summary>
/// Finds the folder that holds the player's data (preferences, log).
/// </summary>
public static class DataFolder
{
    public const string Option = "--data-dir";
    public const string EnvironmentVariable = "OCTILE_DATA_DIR";
    public const string FolderName = "Octile";

    /// <summary>
    /// The data folder as a full path: the command-line option "--data-dir DIR" or "--data-dir=DIR" (the last
    /// one given wins), else the environment variable OCTILE_DATA_DIR, else the user's local application data
    /// folder plus "Octile". A relative DIR is taken relative to the current directory; a leading "~/" is the
    /// home folder. Empty values are ignored.
    /// </summary>
    public static string Resolve(string[] args, IDictionary<string, string?> env)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(env);

        string? chosen = null;
        for (int i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            if (arg == Option)
            {
                if (i + 1 < args.Length)
                {
                    if (!string.IsNullOrWhiteSpace(args[i + 1])) chosen = args[i + 1];
                    i++;
                }
            }
            else if (arg.StartsWith(Option + "=", StringComparison.Ordinal))
            {
                var value = arg[(Option.Length + 1)..];
                if (!string.IsNullOrWhiteSpace(value)) chosen = value;
            }
        }

        return Resolve(chosen, env);
    }

    /// <summary>
    /// The data folder as a full path: <paramref name="given"/> (the command line's, already read)
    /// unless it is null or blank, else as <see cref="Resolve(string[], IDictionary{string, string?})"/>
    /// goes on without the option.
    /// </summary>
    public static string Resolve(string? given, IDictionary<string, string?> env)
    {
        ArgumentNullException.ThrowIfNull(env);
        string? chosen = string.IsNullOrWhiteSpace(given) ? null : given;
        chosen ??= Value(env, EnvironmentVariable);
        chosen ??= Path.Combine(LocalDataRoot(env), FolderName);
        return Path.GetFullPath(ExpandHome(chosen, env));
    }

    /// <summary>The environment of this process in the form <see cref="Resolve"/> takes.</summary>
    public static IDictionary<string, string?> CurrentEnvironment()
    {
        var result = new Dictionary<string, string?>(StringComparer.Ordinal);
        foreach (System.Collections.DictionaryEntry entry in Environment.GetEnvironmentVariables())
            result[(string)entry.Key] = entry.Value as string;
        return result;
    }

    /// <summary>
    /// The per-user folder for local application data, read from the given environment so that a test can
    /// fix it: on Linux $XDG_DATA_HOME when it is an absolute path, else $HOME/.local/share; on Windows
    /// %LOCALAPPDATA%; on macOS $HOME/Library/Application Support. These are the folders the runtime itself
    /// reports for local application data. Without a home folder the current directory is used.
    /// </summary>
    internal static string LocalDataRoot(IDictionary<string, string?> env)
    {
        if (OperatingSystem.IsWindows())
            return Value(env, "LOCALAPPDATA") ?? Path.Combine(Home(env) ?? ".", "AppData", "Local");
        if (OperatingSystem.IsMacOS())
            return Path.Combine(Home(env) ?? ".", "Library", "Application Support");

        var xdg = Value(env, "XDG_DATA_HOME");
        if (xdg is not null && Path.IsPathRooted(xdg)) return xdg;
        return Path.Combine(Home(env) ?? ".", ".local", "share");
    }

    private static string? Home(IDictionary<string, string?> env) =>
        OperatingSystem.IsWindows() ? Value(env, "USERPROFILE") ?? Value(env, "HOME") : Value(env, "HOME");

    private static string? Value(IDictionary<string, string?> env, string name) =>
        env.TryGetValue(name, out var value) && !string.IsNullOrWhiteSpace(value) ? value : null;

    private static string ExpandHome(string path, IDictionary<string, string?> env)
    {
        if (path != "~" && !path.StartsWith("~/", StringComparison.Ordinal)) return path;
        var home = Home(env);
        if (home is null) return path;
        return path.Length == 1 ? home : Path.Combine(home, path[2..]);
    }
}
