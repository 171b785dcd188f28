using System.Diagnostics;

namespace Octile.Desktop;

/// <summary>Finds a TrueType font on the machine for the text labels: fontconfig first, then the usual folders.</summary>
public static class FontLocator
{
    private static readonly string[] Preferred = ["DejaVuSans-Bold.ttf", "LiberationSans-Bold.ttf", "NotoSans-Bold.ttf"];

    public const string InstallHint = "install a TrueType font, e.g. 'apt-get install fonts-dejavu-core'";

    public static string? Find() => AskFontconfig() ?? FindIn(DefaultFolders());

    private static List<string> DefaultFolders()
    {
        var folders = new List<string> { "/usr/share/fonts", "/usr/local/share/fonts" };
        var home = Environment.GetEnvironmentVariable("HOME");
        if (!string.IsNullOrEmpty(home))
        {
            folders.Add(Path.Combine(home, ".fonts"));
            folders.Add(Path.Combine(home, ".local", "share", "fonts"));
        }
        if (OperatingSystem.IsWindows()) folders.Add(Environment.GetFolderPath(Environment.SpecialFolder.Fonts));
        if (OperatingSystem.IsMacOS()) { folders.Add("/Library/Fonts"); folders.Add("/System/Library/Fonts"); }
        return folders;
    }

    /// <summary>
    /// The first of the preferred bold sans fonts found anywhere under the folders, else the first
    /// TrueType file by path, else null.
    /// </summary>
    internal static string? FindIn(IEnumerable<string> folders)
    {
        var all = new List<string>();
        foreach (var folder in folders)
        {
            if (!Directory.Exists(folder)) continue;
            try
            {
                all.AddRange(Directory.EnumerateFiles(folder, "*.ttf", new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, MatchCasing = MatchCasing.CaseInsensitive }));
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        foreach (var name in Preferred)
            foreach (var f in all)
                if (string.Equals(Path.GetFileName(f), name, StringComparison.OrdinalIgnoreCase)) return f;
        all.Sort(StringComparer.Ordinal);
        return all.Count > 0 ? all[0] : null;
    }

    private static readonly TimeSpan FontconfigTimeout = TimeSpan.FromSeconds(5);

    private static string? AskFontconfig() => AskFontconfig("fc-match", FontconfigTimeout);

    /// <summary>
    /// Asks <paramref name="program"/> (fc-match) for the file of DejaVu Sans Bold; null when it is
    /// missing, fails, names no TrueType file, or has not answered within <paramref name="timeout"/>.
    /// The answer is read in the background, so a program that never closes its output cannot hold
    /// the start-up past the time-out.
    /// </summary>
    internal static string? AskFontconfig(string program, TimeSpan timeout)
    {
        try
        {
            var psi = new ProcessStartInfo(program, ["-f", "%{file}", "DejaVu Sans:bold"])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p is null) return null;
            // Its complaints are drained, not shown: a full error pipe would stall it too.
            p.ErrorDataReceived += static (_, _) => { };
            p.BeginErrorReadLine();
            var answer = p.StandardOutput.ReadToEndAsync();
            if (!answer.Wait(timeout) || !p.WaitForExit((int)timeout.TotalMilliseconds))
            {
                try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { } catch (System.ComponentModel.Win32Exception) { }
                return null;
            }
            string file = answer.Result.Trim();
            // fontconfig answers with its best match even for a missing family; only TrueType files will do.
            if (p.ExitCode == 0 && file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) && File.Exists(file)) return file;
        }
        catch (System.ComponentModel.Win32Exception) { }   // no fc-match on this machine
        catch (IOException) { }
        return null;
    }
}
