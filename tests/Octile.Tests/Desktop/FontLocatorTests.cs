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
    public void ItPicksAPreferredBoldSansThenAnyTrueTypeFile(string[] files, string? expected)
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
}
