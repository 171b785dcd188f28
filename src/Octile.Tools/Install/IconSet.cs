using Octile.Game.Art;
using Octile.Tools.Review;

namespace Octile.Tools.Install;

/// <summary>
/// The game's icon as the desktop's icon theme wants it: one PNG per size under
/// <c>hicolor/NxN/apps/APPID.png</c>, so a folder such as <c>~/.local/share/icons</c> can take the
/// whole tree as it is and the desktop entry names the icon by the application's id.
/// </summary>
public static class IconSet
{
    /// <summary>
    /// The application's reverse-DNS id: the icon's name (the desktop entry's <c>Icon=</c>), the
    /// desktop entry's and the AppStream metadata's file names, and the macOS bundle identifier.
    /// </summary>
    public const string Name = "io.github.octile.Octile";

    /// <summary>The sizes the hicolor theme lists for application icons, smallest first.</summary>
    public static readonly int[] Sizes = [16, 22, 24, 32, 48, 64, 128, 256, 512];

    /// <summary>The path of the icon of <paramref name="size"/> pixels under <paramref name="root"/>.</summary>
    public static string PathFor(string root, int size) =>
        System.IO.Path.Combine(root, "hicolor", $"{size}x{size}", "apps", Name + ".png");

    /// <summary>Writes every size under <paramref name="root"/> and returns the files written.</summary>
    public static IReadOnlyList<string> Write(string root)
    {
        var written = new List<string>();
        foreach (int size in Sizes)
        {
            string path = PathFor(root, size);
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
            var sprite = GameArt.WindowIconAt(size);
            // Written to a side file first and renamed, so an icon theme never sees half a PNG.
            string temp = path + ".tmp";
            PngWriter.Write(temp, sprite.Width, sprite.Height, sprite.Pixels);
            File.Move(temp, path, overwrite: true);
            written.Add(path);
        }
        return written;
    }
}
