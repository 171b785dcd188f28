using System.Diagnostics;
using Octile.Platform.Resources;

namespace Octile.Desktop;

/// <summary>Finds a TrueType font on the machine for the text labels: fontconfig first, then the usual folders.</summary>
public static class FontLocator
{
    private static readonly string[] Preferred = ["DejaVuSans-Bold.ttf", "LiberationSans-Bold.ttf", "NotoSans-Bold.ttf"];

    public const string InstallHint = "install a TrueType font, e.g. 'apt-get install fonts-dejavu-core'";

    /// <summary>Fonts larger than this are not read (the largest TrueType files of whole scripts are some 20 MB).</summary>
    public const long MaxFontBytes = 64L << 20;

    /// <summary>A font to draw with: its file and bytes; or none, and why each candidate was refused.</summary>
    public sealed record Choice(string? Path, byte[]? Data, IReadOnlyList<(string Path, string Why)> Refused);

    /// <summary>
    /// The font the game draws with: the first candidate (fontconfig's answers, best first, then
    /// the usual folders' files, preferred ones first) that is a regular file within
    /// <see cref="MaxFontBytes"/> and passes <see cref="TrueTypeCheck"/>.
    /// </summary>
    public static Choice Choose() => Choose(Candidates());

    /// <summary>The first usable font of <paramref name="candidates"/>, each file tried once.</summary>
    public static Choice Choose(IEnumerable<string> candidates)
    {
        var refused = new List<(string, string)>();
        var tried = new HashSet<string>(StringComparer.Ordinal);
        foreach (var path in candidates)
        {
            if (!tried.Add(path)) continue;
            var data = ReadFont(path, out string? why);
            why ??= data is null ? "cannot be read" : TrueTypeCheck.Problem(data);
            if (why is null) return new Choice(path, data, refused);
            refused.Add((path, why));
        }
        return new Choice(null, null, refused);
    }

    private static IEnumerable<string> Candidates()
    {
        foreach (var f in AskFontconfigAll("fc-match", FontconfigTimeout)) yield return f;
        foreach (var f in OrderedIn(DefaultFolders())) yield return f;
    }

    /// <summary>
    /// The bytes of the font file at <paramref name="path"/>, or null with the reason: only a regular
    /// file (a link to one is followed) of at most <see cref="MaxFontBytes"/> is read, so a device, a
    /// pipe or a huge file named where a font was expected can neither hang nor swamp the start.
    /// </summary>
    internal static byte[]? ReadFont(string path, out string? why)
    {
        var read = OutsideFile.ReadBytes(path, (int)MaxFontBytes, out var buffer, out int count);
        if (read.Succeeded)
        {
            why = null;
            return buffer!.Length == count ? buffer : buffer[..count];
        }
        why = read.Missing ? "not there" : read.Reason;
        return null;
    }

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
    internal static string? FindIn(IEnumerable<string> folders) => OrderedIn(folders).FirstOrDefault();

    /// <summary>The TrueType files under the folders: the preferred bold sans fonts first, then the rest by path.</summary>
    internal static List<string> OrderedIn(IEnumerable<string> folders)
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
        var ordered = new List<string>();
        foreach (var name in Preferred)
            foreach (var f in all)
                if (string.Equals(Path.GetFileName(f), name, StringComparison.OrdinalIgnoreCase)) ordered.Add(f);
        all.Sort(StringComparer.Ordinal);
        foreach (var f in all)
            if (!ordered.Contains(f)) ordered.Add(f);
        return ordered;
    }

    private static readonly TimeSpan FontconfigTimeout = TimeSpan.FromSeconds(5);

    /// <summary>The first of <see cref="AskFontconfigAll"/>'s answers, or null.</summary>
    internal static string? AskFontconfig(string program, TimeSpan timeout) => AskFontconfigAll(program, timeout).FirstOrDefault();

    /// <summary>
    /// Asks <paramref name="program"/> (fc-match) for the fonts nearest to DejaVu Sans Bold, best
    /// first, and gives the TrueType files among them that are there; none when it is missing, fails,
    /// or has not answered within <paramref name="timeout"/>. The answer is read in the background,
    /// so a program that never closes its output cannot hold the start-up past the time-out.
    /// </summary>
    internal static List<string> AskFontconfigAll(string program, TimeSpan timeout)
    {
        var files = new List<string>();
        try
        {
            var psi = new ProcessStartInfo(program, ["-s", "-f", "%{file}\n", "DejaVu Sans:bold"])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p is null) return files;
            // Its complaints are drained, not shown: a full error pipe would stall it too.
            p.ErrorDataReceived += static (_, _) => { };
            p.BeginErrorReadLine();
            var answer = p.StandardOutput.ReadToEndAsync();
            if (!answer.Wait(timeout) || !p.WaitForExit((int)timeout.TotalMilliseconds))
            {
                try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { } catch (System.ComponentModel.Win32Exception) { }
                return files;
            }
            if (p.ExitCode != 0) return files;
            // fontconfig answers with its nearest matches even for a missing family; only TrueType files will do.
            foreach (var line in answer.Result.Split('\n'))
            {
                string file = line.Trim();
                if (file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) && File.Exists(file) && !files.Contains(file)) files.Add(file);
            }
        }
        catch (System.ComponentModel.Win32Exception) { }   // no fc-match on this machine
        catch (IOException) { }
        return files;
    }
}
