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
    /// one given wins), else the environment variable OCTILE_DATA_DIR, else the platform's per-user
    /// application data folder plus "Octile" (~/.local/share/Octile on Linux). A relative DIR is taken
    /// relative to the current directory; a leading "~/" is the home folder. Empty values are ignored.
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

        if (chosen is null && env.TryGetValue(EnvironmentVariable, out var fromEnv) && !string.IsNullOrWhiteSpace(fromEnv))
            chosen = fromEnv;

        // Without a home folder the platform gives an empty path; the data then lands under the current folder.
        chosen ??= Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), FolderName);
        return Path.GetFullPath(ExpandHome(chosen));
    }

    /// <summary>The environment of this process in the form <see cref="Resolve"/> takes.</summary>
    public static IDictionary<string, string?> CurrentEnvironment()
    {
        var result = new Dictionary<string, string?>(StringComparer.Ordinal);
        foreach (System.Collections.DictionaryEntry entry in Environment.GetEnvironmentVariables())
            result[(string)entry.Key] = entry.Value as string;
        return result;
    }

    private static string ExpandHome(string path)
    {
        if (path != "~" && !path.StartsWith("~/", StringComparison.Ordinal)) return path;
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) return path;
        return path.Length == 1 ? home : Path.Combine(home, path[2..]);
    }
}
