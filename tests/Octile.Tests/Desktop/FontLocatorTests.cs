using Octile.Desktop;

namespace Octile.Tests.Desktop;

/// <summary>Which TrueType file the window's text uses when fontconfig has no answer.</summary>
public sealed class FontLocatorTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "octile-fonts-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    [Theory]
    // The preferred family wins wherever it sits, over files that sort first.
    [InlineData(new[] { "a/Aardvark.ttf", "deep/er/DejaVuSans-Bold.ttf", "b/LiberationSans-Bold.ttf" }, "deep/er/DejaVuSans-Bold.ttf")]
    // Among the preferred, DejaVu before Liberation before Noto.
    [InlineData(new[] { "x/NotoSans-Bold.ttf", "y/LiberationSans-Bold.ttf" }, "y/LiberationSans-Bold.ttf")]
    // No preferred font: any TrueType file, the first by path, whatever the case of its extension.
    [InlineData(new[] { "z/Zed.ttf", "m/Mono.TTF", "readme.txt" }, "m/Mono.TTF")]
    // Only other formats: nothing, so the game can say what to install.
    [InlineData(new[] { "o/Open.otf", "w/Web.woff2" }, null)]
    [InlineData(new string[0], null)]
    public void It_picks_a_preferred_bold_sans_then_any_TrueType_file(string[] files, string? expected)
    {
        foreach (var f in files)
        {
            var path = Path.Combine(_root, f);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, [0, 1, 0, 0]);
        }

        var found = FontLocator.FindIn([Path.Combine(_root, "missing-folder"), _root]);

        Assert.Equal(expected is null ? null : Path.Combine(_root, expected), found);
    }

    /// <summary>
    /// Stand-ins for fc-match, each a shell script ("FONT" is replaced by a real .ttf path), whether
    /// it answers with that font, and whether it hangs (then it is given a time-out of 1 s, the others 30 s).
    /// </summary>
    public static TheoryData<string, bool, bool> Fontconfigs() => new()
    {
        { "printf '%s' 'FONT'", true, false },
        // Never answers and keeps its output open: the time-out gives up on it.
        { "sleep 30", false, true },
        // Says a lot on its error output before answering: drained, so it can finish.
        { "head -c 300000 /dev/zero | tr '\\0' x >&2; printf '%s' 'FONT'", true, false },
        { "printf '%s' '/nowhere/Missing.ttf'", false, false },
        { "exit 3", false, false },
    };

    [SkippableTheory]
    [MemberData(nameof(Fontconfigs))]
    public async Task The_fontconfig_answer_is_taken_within_its_time_out_or_given_up(string body, bool answers, bool hangs)
    {
        Skip.If(OperatingSystem.IsWindows(), "the stand-ins are shell scripts");
        Directory.CreateDirectory(_root);
        string font = Path.Combine(_root, "Found.ttf");
        File.WriteAllText(font, "");
        string script = Path.Combine(_root, "fc-match");
        File.WriteAllText(script, "#!/bin/sh\n" + body.Replace("FONT", font) + "\n");
        if (OperatingSystem.IsWindows()) return;
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        var timeout = TimeSpan.FromSeconds(hangs ? 1 : 30);
        var ask = Task.Run(() => FontLocator.AskFontconfig(script, timeout));
        // A hanging stand-in sleeps 30 s: an answer well before that means the lookup gave up on it.
        var first = await Task.WhenAny(ask, Task.Delay(TimeSpan.FromSeconds(hangs ? 20 : 60)));
        Assert.True(first == ask, "the lookup did not give up");
        Assert.Equal(answers ? font : null, await ask);
    }
}
