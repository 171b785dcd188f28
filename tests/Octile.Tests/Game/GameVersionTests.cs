/*
 * Checks that the version in the build properties is also the one the game reports, the settings
 * panel shows and the Linux release metadata lists first. PropsVersion supplies the expected value
 * and locates its source through RepoFile, so the tests that use it must run from a folder inside
 * the repository tree. Only the panel test starts a game; the others read files or call
 * GameVersion directly.
 */
using System.Text.RegularExpressions;
using System.Xml.Linq;
using Octile.Game;
using Octile.Platform.UI;

namespace Octile.Tests.Game;

/// <summary>
/// The one version of the game: set once in Directory.Build.props, shown in the settings panel and
/// written into the AppStream metadata's newest release.
/// </summary>
public class GameVersionTests
{
    /// <summary>
    /// Climbs from the test output folder towards the root and returns the first match, so a copy
    /// in a nearer folder hides one higher up.
    /// </summary>
    private static string RepoFile(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string path = Path.Combine(dir.FullName, relative);
            if (File.Exists(path)) return path;
        }
        throw new FileNotFoundException($"{relative} is in no folder above {AppContext.BaseDirectory}");
    }

    private static string PropsVersion()
    {
        // Single throws when there is no Version element or more than one, so a second declaration
        // fails the tests instead of being picked silently.
        var version = XDocument.Load(RepoFile("Directory.Build.props")).Descendants("Version").Single().Value.Trim();
        Assert.Matches(new Regex(@"^\d+\.\d+\.\d+$"), version);
        return version;
    }

    [Theory]
    [InlineData("1.0.0", "1.0.0")]
    [InlineData("1.0.0+6e19d110f97c5ad6f31a692dedeee2782bb48bba", "1.0.0")]
    [InlineData("2.3.4-beta.1+abc", "2.3.4-beta.1")]
    [InlineData(" 1.2.3 ", "1.2.3")]
    public void The_build_metadata_after_a_plus_is_not_part_of_the_version_players_see(string informational, string plain) =>
        Assert.Equal(plain, GameVersion.Plain(informational));

    [Fact]
    public void The_game_carries_the_version_of_the_build_properties()
    {
        Assert.Equal(PropsVersion(), GameVersion.Text);
        Assert.Equal("Octile " + PropsVersion(), GameVersion.Display);
    }

    [Fact]
    public void The_newest_release_of_the_metadata_is_this_version()
    {
        var ns = XDocument.Load(RepoFile("packaging/linux/io.github.octile.Octile.metainfo.xml"));
        var releases = ns.Descendants("release").Select(r => (string?)r.Attribute("version")).ToList();
        Assert.NotEmpty(releases);
        // Descendants yields document order, so a new release entry has to go above the older
        // ones.
        Assert.Equal(PropsVersion(), releases[0]);
        Assert.Equal(releases.Count, releases.Distinct().Count());
    }

    [Fact]
    public void The_settings_panel_names_the_version_inside_its_card()
    {
        using var g = GameHarness.Started();
        var panel = Settings.Preferences!.settingsPanel!;
        panel.SetActive(true);
        // No frame runs after the panel is activated, so layout is run by hand before the
        // rectangles below are read.
        g.World.RunLayout();
        var line = GameHarness.Descendants(panel).Single(o => o.Name == "Version");
        Assert.Equal("Octile " + PropsVersion(), line.GetComponent<TextLabel>()!.Text);
        var card = panel.Children.Single(o => o.Name == "Card").Transform.WorldRect;
        var rect = line.Transform.WorldRect;
        Assert.True(rect.X >= card.X && rect.XMax <= card.XMax && rect.Y >= card.Y && rect.YMax <= card.YMax, $"{rect} is not inside the card {card}");
        // Below the music switch's row, not over it.
        var music = GameHarness.Descendants(panel).Single(o => o.Name == "MusicSwitch").Transform.WorldRect;
        // Edges that only touch count as clear.
        Assert.True(rect.Y >= music.YMax || rect.YMax <= music.Y, $"{rect} overlaps the music switch {music}");
    }
}
