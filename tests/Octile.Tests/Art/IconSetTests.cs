/*
 * Checks the icon set from the PNG files on disk back to the drawing code and the command-line
 * option that names their folder. IconSet.Write fills a temporary folder, which no two test cases
 * share because xUnit builds a new instance of the class for each case and disposes it afterwards.
 * The files are read back with PngImage and held against IconSet.Sizes, while the 128-pixel
 * drawing is compared with the window icon of the shared art.
 */
using Octile.Desktop;
using Octile.Game.Art;
using Octile.Tests.Desktop;
using Octile.Tools.Install;

namespace Octile.Tests.Art;

[Collection(GeneratedAssetsCollection.Name)]
public sealed class IconSetTests(GeneratedAssets assets) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("octile-icons-").FullName;

    /// <summary>
    /// The icons lie several folders deep, and a delete that is not recursive throws on a folder
    /// with content.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Every_size_lands_in_the_hicolor_tree_as_a_png_of_that_size_with_clear_corners_and_a_drawn_middle()
    {
        var written = IconSet.Write(_dir);
        Assert.Equal(IconSet.Sizes.Length, written.Count);
        foreach (int size in IconSet.Sizes)
        {
            string path = Path.Combine(_dir, "hicolor", $"{size}x{size}", "apps", IconSet.Name + ".png");
            Assert.Contains(path, written);
            var png = PngImage.Read(path);
            Assert.Equal((size, size), (png.Width, png.Height));
            Assert.Equal(0, png.Pixel(0, 0).A);
            Assert.Equal(0, png.Pixel(size - 1, size - 1).A);
            // A quarter in from the corner lies on the first tile: opaque and coloured, not the dark body.
            var tile = png.Pixel(size / 4, size / 4);
            Assert.Equal(255, tile.A);
            // The strongest channel decides, so red, green and blue tiles pass alike, while a dark
            // pixel such as (40, 45, 60) fails with 60.
            Assert.True(Math.Max(tile.R, Math.Max(tile.G, tile.B)) > 120, $"{size}px: {tile} is not a tile's colour");
        }
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void The_icons_are_named_by_the_reverse_dns_application_id_of_the_desktop_entry()
    {
        // At least three dotted parts, with capitals allowed only in the last: "io", "github",
        // "octile", then "Octile".
        Assert.Matches(@"^[a-z][a-z0-9]*(\.[a-z0-9]+)+\.[A-Za-z][A-Za-z0-9]*$", IconSet.Name);
        Assert.EndsWith(Path.Combine("apps", "io.github.octile.Octile.png"), IconSet.PathFor(_dir, 16));
    }

    [Fact]
    public void The_icon_at_128_pixels_is_the_window_icon_itself()
    {
        var icon = GameArt.WindowIconAt(128);
        Assert.Equal((assets.Art.WindowIcon.Width, assets.Art.WindowIcon.Height), (icon.Width, icon.Height));
        Assert.Equal(assets.Art.WindowIcon.Pixels, icon.Pixels);
    }

    [Fact]
    public void Writing_again_replaces_the_icons_in_place()
    {
        string path = IconSet.PathFor(_dir, 48);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Junk at the target makes the first write replace a file that is no PNG; the second
        // replaces real icons.
        File.WriteAllText(path, "not a picture");
        IconSet.Write(_dir);
        IconSet.Write(_dir);
        Assert.Equal((48, 48), (PngImage.Read(path).Width, PngImage.Read(path).Height));
        // Counting every file also catches leftovers beside the icons.
        Assert.Equal(IconSet.Sizes.Length, Directory.GetFiles(_dir, "*", SearchOption.AllDirectories).Length);
    }

    [Theory]
    [InlineData(7)]
    [InlineData(0)]
    [InlineData(1025)]
    public void An_icon_size_out_of_range_is_refused(int size) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => GameArt.WindowIconAt(size));

    [Fact]
    public void The_command_line_takes_the_icon_folder_and_refuses_the_option_without_one()
    {
        Assert.Equal(_dir, CommandLine.Parse(["--write-icons", _dir]).IconsDir);
        Assert.Equal(_dir, CommandLine.Parse([$"--write-icons={_dir}"]).IconsDir);
        Assert.Throws<UsageException>(() => CommandLine.Parse(["--write-icons"]));
        // The option must not swallow "--seed" as its folder name.
        Assert.Throws<UsageException>(() => CommandLine.Parse(["--write-icons", "--seed", "1"]));
        Assert.Null(CommandLine.Parse([]).IconsDir);
    }
}
