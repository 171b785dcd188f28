using System.Reflection;

namespace Octile.Game;

/// <summary>
/// The game's version as players see it: the <c>Version</c> the build gives every assembly, without
/// the source revision the SDK appends after a '+' (that stays in the file's own version fields).
/// </summary>
public static class GameVersion
{
    /// <summary>The version, e.g. "1.0.0".</summary>
    public static string Text { get; } = Plain(
        typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(GameVersion).Assembly.GetName().Version?.ToString(3)
        ?? "0.0.0");

    /// <summary>The line the settings panel and <c>--version</c> show, e.g. "Octile 1.0.0".</summary>
    public static string Display => "Octile " + Text;

    /// <summary>An informational version less its build metadata ("1.0.0+3f2a..." is "1.0.0").</summary>
    public static string Plain(string informational)
    {
        int plus = informational.IndexOf('+', StringComparison.Ordinal);
        return (plus < 0 ? informational : informational[..plus]).Trim();
    }
}
