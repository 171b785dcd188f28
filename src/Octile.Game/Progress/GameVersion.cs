using System.Reflection;

namespace Octile.Game;

/// <summary>The game's version, as its build gives it (without the source revision); replays carry it.</summary>
public static class GameVersion
{
    public static readonly string Current = Read();

    private static string Read()
    {
        var info = typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrEmpty(info)) return typeof(GameVersion).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";
        int plus = info.IndexOf('+');
        return plus >= 0 ? info[..plus] : info;
    }
}
