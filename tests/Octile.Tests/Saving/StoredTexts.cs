using System.Globalization;
using System.Text;
using Octile.Platform.Storage;

namespace Octile.Tests.Saving;

/// <summary>
/// Stored games written out by hand, byte for byte as the game writes them, independent of the
/// game's own writer: the board in board order from (0, 0), (1, 0), ..., and the tray in slot order.
/// </summary>
internal static class StoredTexts
{
    /// <summary>The 64 cells, row by row from the bottom; cells not given are free (9).</summary>
    public static string Board(params (int X, int Y, int Mark)[] tiles)
    {
        var sb = new StringBuilder("{\"blocks\":[");
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
            {
                int mark = 9;
                foreach (var t in tiles)
                    if (t.X == x && t.Y == y) mark = t.Mark;
                if (x + y > 0) sb.Append(',');
                sb.Append(CultureInfo.InvariantCulture, $"{{\"location\":{{\"X\":{x},\"Y\":{y}}},\"mark\":{mark}}}");
            }
        return sb.Append("]}").ToString();
    }

    public static string Tray(params (string Name, int Mark)[] slots) =>
        "[" + string.Join(",", slots.Select(s => $"{{\"name\":\"{s.Name}\",\"mark\":{s.Mark}}}")) + "]";

    /// <summary>The keys of a stored game, the way the game leaves them after a move.</summary>
    public static void Store(PreferenceStore store, string board, string tray, int score, int record)
    {
        store.SetString("blocks", board);
        store.SetString("containers", tray);
        store.SetInt("lastRecord", record);
        store.SetInt("lastScore", score);
        store.SetInt("saved", 1);
    }

    /// <summary>A small game worth resuming: ten tiles and two figures of the catalogue.</summary>
    public static readonly (int X, int Y, int Mark)[] TenTiles =
    {
        (0, 0, 0), (1, 0, 0), (2, 0, 3), (3, 0, 3), (4, 0, 5),
        (7, 7, 8), (7, 6, 8), (3, 4, 2), (4, 4, 2), (0, 7, 7),
    };

    public static readonly (string Name, int Mark)[] TwoFigures = { ("three across", 2), ("null", 9), ("single", 4) };

    public static void StoreSmallGame(PreferenceStore store, int score = 120, int record = 300) =>
        Store(store, Board(TenTiles), Tray(TwoFigures), score, record);
}
