using System.Buffers;
using System.Text;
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
        var keys = StoredKeys.Of(hub.World);

        store.SetString(keys.Blocks, BoardText(board, store.GetString(keys.Blocks, Absent)));
        log.Info(store.GetString(keys.Blocks, Absent));
        store.SetString(keys.Containers, TrayText(board, store.GetString(keys.Containers, Absent)));
        log.Info(store.GetString(keys.Containers, Absent));

        var scores = hub.ScoreManager;
        store.SetInt(keys.LastRecord, Rounding.RoundHalfEven(scores?.lastScore?.targetValue ?? 0f));
        store.SetInt(keys.LastScore, Rounding.RoundHalfEven(scores?.score ?? 0f));
        GameSession.Find(hub.World)?.OnStored(hub.World);
        store.SetInt(keys.Saved, 1);
        // One flush for the whole move: a flush writes the whole store at once, and one between the
        // keys would leave on disk, should the process die there, the new board and tray with the
        // old score.
        store.Flush();
    }

    /// <summary>
    /// The board in board order: a tile's mark number, or 9 for a free cell or one without a tile.
    /// Returns <paramref name="previous"/> itself when the board reads the same as it.
    /// </summary>
    public static string BoardText(BlockManager board, string? previous = null)
    {
        var texts = board.World.Registry.GetOrAdd<StoredText>();
        var w = texts.Begin();
        w.WriteStartObject();
        w.WriteStartArray(BlocksName);
        foreach (var cell in board.blocks)
        {
            int mark = (int)Mark.None;
            if (!cell.isFree && SceneObject.Exists(cell.tmp) && cell.tmp!.GetComponent<Block>() is { } tile)
                mark = MarkHelper.Int(tile.mark);
            w.WriteStartObject();
            w.WriteStartObject(LocationName);
            w.WriteNumber(XName, cell.location.X);
            w.WriteNumber(YName, cell.location.Y);
            w.WriteEndObject();
            w.WriteNumber(MarkName, mark);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
        return texts.End(previous);
    }

    /// <summary>
    /// The tray in slot order: each figure's shape name and mark number, or "null" and 9.
    /// Returns <paramref name="previous"/> itself when the tray reads the same as it.
    /// </summary>
    public static string TrayText(BlockManager board, string? previous = null)
    {
        var texts = board.World.Registry.GetOrAdd<StoredText>();
        var w = texts.Begin();
        w.WriteStartArray();
        foreach (var slot in board.containers)
        {
            bool full = slot.HasGroup && slot.Group is not null;
            w.WriteStartObject();
            w.WriteString(NameName, full ? slot.Group!.Owner.Name : ContainerInfo.EmptyName);
            w.WriteNumber(MarkName, full ? MarkHelper.Int(slot.Group!.mark) : (int)Mark.None);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        return texts.End(previous);
    }

    // The member names of the stored texts: the fields of GridInfo, BlockInfo, Point and
    // ContainerInfo, which the tutorial's boards are read into.
    private static readonly JsonEncodedText BlocksName = JsonEncodedText.Encode(nameof(GridInfo.blocks));
    private static readonly JsonEncodedText LocationName = JsonEncodedText.Encode(nameof(BlockInfo.location));
    private static readonly JsonEncodedText XName = JsonEncodedText.Encode(nameof(Point.X));
    private static readonly JsonEncodedText YName = JsonEncodedText.Encode(nameof(Point.Y));
    private static readonly JsonEncodedText MarkName = JsonEncodedText.Encode(nameof(BlockInfo.mark));
    private static readonly JsonEncodedText NameName = JsonEncodedText.Encode(nameof(ContainerInfo.name));

    /// <summary>
    /// The buffers a stored text is written in, kept from move to move: a move whose board or tray
    /// reads as the stored one makes no new string, and none makes more than its one string. One a
    /// world, in its registry.
    /// </summary>
    private sealed class StoredText
    {
        private readonly ArrayBufferWriter<byte> _bytes = new(4096);
        private char[] _chars = new char[4096];
        private Utf8JsonWriter? _writer;

        public Utf8JsonWriter Begin()
        {
            _bytes.ResetWrittenCount();
            var writer = _writer ??= new Utf8JsonWriter(_bytes);
            writer.Reset(_bytes);
            return writer;
        }

        public string End(string? previous)
        {
            _writer!.Flush();
            var bytes = _bytes.WrittenSpan;
            int most = Encoding.UTF8.GetMaxCharCount(bytes.Length);
            if (_chars.Length < most) _chars = new char[Math.Max(most, _chars.Length * 2)];
            var text = _chars.AsSpan(0, Encoding.UTF8.GetChars(bytes, _chars));
            return previous is not null && text.SequenceEqual(previous) ? previous : new string(text);
        }
    }

    /// <summary>
    /// Deletes every key of the stored game ("blocks", "containers", "saved", "lastRecord",
    /// "lastScore", in that order), whether or not "blocks" is there, and flushes: a stored game
    /// that cannot be restored must not be tried again at the next start. The best score stays.
    /// </summary>
    internal static void DropStoredGame(PreferenceStore store)
    {
        foreach (var key in StoredKeys.Of(GameEngine.Engine?.World).StoredGame) store.DeleteKey(key);
        store.Flush();
    }

    /// <summary>The keys of a stored game, in the order they are deleted.</summary>
    public static readonly string[] StoredGameKeys = { "blocks", "containers", "saved", "lastRecord", "lastScore" };
}
