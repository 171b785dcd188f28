using System.Text.Json;
using Octile.Platform;
using Octile.Platform.Scene;
using Octile.Platform.Storage;

namespace Octile.Game;

/// <summary>
/// Writes and reads the preference store of the game scene, and stores the game after every move:
/// the board, the tray, the running score and the best score shown, then the "saved" flag.
/// </summary>
public static class DataSaver
{
    /// <summary>The text a stored board or tray reads as when its key is absent.</summary>
    public const string Absent = "null";

    /// <summary>Compact JSON, record fields as members in field order.</summary>
    internal static readonly JsonSerializerOptions Json = new() { IncludeFields = true, MaxDepth = 32 };

    private static PreferenceStore Store =>
        GameEngine.Engine?.World.Preferences ?? throw new InvalidOperationException("No game scene: the preference store is reached through the hub.");

    /// <summary>Stores 1 for true, 0 for false, and flushes.</summary>
    public static void Save(string key, bool value) => Save(key, value ? 1 : 0);

    /// <summary>Stores the number and flushes.</summary>
    public static void Save(string key, int value)
    {
        var store = Store;
        store.SetInt(key, value);
        store.Flush();
    }

    /// <summary>True when the number under the key is 1; an absent key reads as the default, any other number as false.</summary>
    public static bool Load(string key, bool defaultValue) => Store.GetInt(key, defaultValue ? 1 : 0) == 1;

    public static int Load(string key, int defaultValue) => Store.GetInt(key, defaultValue);

    /// <summary>
    /// Stores the game as it stands after a move: the board under "blocks", the tray under
    /// "containers" (each logged as stored), the best display's target under "lastRecord", the
    /// running score's target under "lastScore", and last of all 1 under "saved", then writes them
    /// all with one flush. The targets already hold the move's points while the displays count.
    /// </summary>
    public static void SaveBlocks()
    {
        var hub = GameEngine.Engine ?? throw new InvalidOperationException("No game scene to store.");
        var board = hub.BlockManager ?? throw new InvalidOperationException("The board manager has not started.");
        var store = hub.World.Preferences;
        var log = hub.World.Log;

        store.SetString("blocks", BoardText(board));
        log.Info(store.GetString("blocks", Absent));
        store.SetString("containers", TrayText(board));
        log.Info(store.GetString("containers", Absent));

        var scores = hub.ScoreManager;
        store.SetInt("lastRecord", Rounding.RoundHalfEven(scores?.lastScore?.targetValue ?? 0f));
        store.SetInt("lastScore", Rounding.RoundHalfEven(scores?.score ?? 0f));
        store.SetInt("saved", 1);
        // One flush for the whole move: a flush writes the whole store at once, and one between the
        // keys would leave on disk, should the process die there, the new board and tray with the
        // old score.
        store.Flush();
    }

    /// <summary>The board in board order: a tile's mark number, or 9 for a free cell or one without a tile.</summary>
    public static string BoardText(BlockManager board)
    {
        var cells = new BlockInfo[board.blocks.Length];
        for (int i = 0; i < cells.Length; i++)
        {
            var cell = board.blocks[i];
            int mark = (int)Mark.None;
            if (!cell.isFree && SceneObject.Exists(cell.tmp) && cell.tmp!.GetComponent<Block>() is { } tile)
                mark = MarkHelper.Int(tile.mark);
            cells[i] = new BlockInfo { location = cell.location, mark = mark };
        }
        return JsonSerializer.Serialize(new GridInfo { blocks = cells }, Json);
    }

    /// <summary>The tray in slot order: each figure's shape name and mark number, or "null" and 9.</summary>
    public static string TrayText(BlockManager board)
    {
        var slots = new ContainerInfo[board.containers.Length];
        for (int i = 0; i < slots.Length; i++)
        {
            var slot = board.containers[i];
            slots[i] = slot.HasGroup && slot.Group is { } figure
                ? new ContainerInfo { name = figure.Owner.Name, mark = MarkHelper.Int(figure.mark) }
                : new ContainerInfo();
        }
        return JsonSerializer.Serialize(slots, Json);
    }

    /// <summary>
    /// Deletes every key of the stored game ("blocks", "containers", "saved", "lastRecord",
    /// "lastScore", in that order), whether or not "blocks" is there, and flushes: a stored game
    /// that cannot be restored must not be tried again at the next start. The best score stays.
    /// </summary>
    internal static void DropStoredGame(PreferenceStore store)
    {
        foreach (var key in StoredGameKeys) store.DeleteKey(key);
        store.Flush();
    }

    /// <summary>The keys of a stored game, in the order they are deleted.</summary>
    public static readonly string[] StoredGameKeys = { "blocks", "containers", "saved", "lastRecord", "lastScore" };
}
