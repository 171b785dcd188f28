using System.Collections;
using System.Globalization;
using System.Text.Json;
using Octile.Platform.Scene;
using Octile.Platform.Scheduling;
using Octile.Platform.Storage;

namespace Octile.Game;

/// <summary>
/// Reads the boards the tutorial component lays: a tutorial step's file from the read-only data
/// folder, fetched in the background, and the stored board and tray of the preference store,
/// each checked against the board before anything is laid.
/// </summary>
public sealed class TutorialLoader : Component
{
    /// <summary>The folder of the step files 1.json to 3.json in the read-only data folder.</summary>
    public const string Folder = "Tutorial";

    /// <summary>Fetches the file of step <paramref name="number"/> and hands its board to <paramref name="onLoaded"/>.</summary>
    /// <remarks>A file that cannot be fetched or read is logged, and <paramref name="onFailed"/> runs instead.</remarks>
    public void Load(int number, Action<GridInfo> onLoaded, Action? onFailed = null) => StartRoutine(Fetch(number, onLoaded, onFailed));

    private IEnumerator Fetch(int number, Action<GridInfo> onLoaded, Action? onFailed)
    {
        string file = (number + 1).ToString(CultureInfo.InvariantCulture) + ".json";
        var fetcher = World.Fetcher;
        string fullPath = Path.Combine(fetcher.Root, Folder, file);
        var operation = fetcher.Fetch(Folder + "/" + file);
        yield return Wait.Until(() => operation.IsDone);

        string? problem = operation.Error;
        GridInfo? info = null;
        if (problem is null)
        {
            // A step file is ours, but a damaged installation must not stop the game with an exception.
            problem = ParseBoard(operation.Text ?? string.Empty, out info, file)
                      ?? CheckCells(info!, file, allowEmpty: true)
                      ?? CheckSolvable(info!, number, file);
        }
        if (problem is not null)
        {
            World.Log.Error($"Failed loading file \"{fullPath}\" - {problem}");
            onFailed?.Invoke();
            yield break;
        }
        onLoaded(info!);
    }

    /// <summary>The stored board, with the stored tray in <paramref name="containers"/>; null, and null, when either text is absent.</summary>
    public GridInfo? Load(out ContainerInfo[]? containers)
    {
        var store = World.Preferences;
        var keys = StoredKeys.Of(World);
        containers = null;
        string blocks = store.GetString(keys.Blocks, DataSaver.Absent);
        if (blocks == DataSaver.Absent) return null;
        string tray = store.GetString(keys.Containers, DataSaver.Absent);
        if (tray == DataSaver.Absent) return null;
        if (ParseBoard(blocks, out var info, "\"blocks\"") is not null) return null;
        if (ParseTray(tray, out var slots) is not null) return null;
        containers = slots;
        return info;
    }

    /// <summary>
    /// Reads the stored game and checks that it can be restored on <paramref name="board"/>: both
    /// texts there and parsing, every cell on the board once with a mark of -1 to 9, one entry per
    /// slot, each figure a known shape in a figure colour, at least one figure, the two scores whole
    /// numbers not below 0, and a figure that fits somewhere. Returns what is wrong, naming the key, or null.
    /// </summary>
    public static string? CheckStored(PreferenceStore store, BlockManager board, out GridInfo? info, out ContainerInfo[]? containers)
    {
        info = null;
        containers = null;
        var keys = StoredKeys.Of(board.World);
        string blocks = store.GetString(keys.Blocks, DataSaver.Absent);
        if (blocks == DataSaver.Absent) return "\"blocks\" is missing while \"saved\" is 1";
        string tray = store.GetString(keys.Containers, DataSaver.Absent);
        if (tray == DataSaver.Absent) return "\"containers\" is missing while \"saved\" is 1";

        var problem = ParseBoard(blocks, out info, "\"blocks\"") ?? CheckCells(info!, "\"blocks\"", allowEmpty: false, board);
        if (problem is not null) return problem;
        problem = ParseTray(tray, out containers) ?? CheckTray(containers!, board);
        if (problem is not null) return problem;
        return CheckScore(store, keys.LastScore) ?? CheckScore(store, keys.LastRecord) ?? CheckPlayable(info!, containers!, board);
    }

    /// <summary>
    /// A stored game in which no stored figure fits anywhere was already lost (the process ended
    /// before the deletion that follows a loss reached the disk): restored, it would wait for a move
    /// that cannot be made, at every start.
    /// </summary>
    private static string? CheckPlayable(GridInfo info, ContainerInfo[] slots, BlockManager board)
    {
        var occupied = new HashSet<Point>();
        foreach (var entry in info.blocks)
            if (entry.mark != (int)Mark.None) occupied.Add(entry.location);
        foreach (var slot in slots)
        {
            if (slot.name == ContainerInfo.EmptyName) continue;
            if (FitsSomewhere(board, occupied, FindShape(board, slot.name)!.blockLocations)) return null;
        }
        return "\"containers\": no stored figure fits on the stored board, the game was already lost";
    }

    /// <summary>
    /// A step is finished by placing its figure: a step whose figure fits nowhere on its board (a full
    /// board, every cell marked -1, free cells too few or too scattered for it), or that has no figure,
    /// would be shown at every start and could never be finished. Cells the file does not list keep
    /// their state on the board, as when the step is laid.
    /// </summary>
    private string? CheckSolvable(GridInfo info, int step, string what)
    {
        var board = GameEngine.Engine?.BlockManager;
        var tutorial = GetComponent<TutorialBlockManager>() ?? TutorialBlockManager.Tutorial;
        if (board is null || tutorial is null) return null;
        if (step < 0 || step >= tutorial.blocks.Length || tutorial.blocks[step] is not { blockLocations.Length: > 0 } figure)
            return $"{what}: the step has no figure to place";
        var occupied = new HashSet<Point>();
        foreach (var (cell, keeper) in board.Keepers)
            if (!keeper.isFree) occupied.Add(cell);
        foreach (var entry in info.blocks)
        {
            if (entry.mark == (int)Mark.None) occupied.Remove(entry.location);
            else occupied.Add(entry.location);
        }
        return FitsSomewhere(board, occupied, figure.blockLocations)
            ? null
            : $"{what}: the step's figure \"{figure.name}\" fits nowhere on its board, so the step could never be finished";
    }

    /// <summary>Whether <paramref name="shape"/> fits on free cells of <paramref name="board"/> somewhere, <paramref name="occupied"/> taken.</summary>
    private static bool FitsSomewhere(BlockManager board, HashSet<Point> occupied, Point[] shape)
    {
        foreach (var at in board.Keepers.Keys)
        {
            if (occupied.Contains(at)) continue;
            bool fits = true;
            foreach (var p in shape)
                if (!board.Keepers.ContainsKey(at + p - shape[0]) || occupied.Contains(at + p - shape[0])) { fits = false; break; }
            if (fits) return true;
        }
        return false;
    }

    /// <summary>The shape record a stored figure names: the catalogue's, or one of the help figures dealt at a revive.</summary>
    public static BlockData? FindShape(BlockManager board, string name)
    {
        foreach (var d in board.datas)
            if (d.name == name) return d;
        foreach (var d in board.helpBlocks)
            if (d.name == name) return d;
        return null;
    }

    private static string? ParseBoard(string text, out GridInfo? info, string what)
    {
        info = null;
        try
        {
            info = JsonSerializer.Deserialize<GridInfo>(text, DataSaver.Json);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException or InvalidOperationException)
        {
            return $"{what} does not parse as a board: {e.Message}";
        }
        if (info is null) return $"{what} holds no board";
        if (info.blocks is null) return $"{what} has no cell list";
        return null;
    }

    private static string? ParseTray(string text, out ContainerInfo[]? slots)
    {
        slots = null;
        try
        {
            slots = JsonSerializer.Deserialize<ContainerInfo[]>(text, DataSaver.Json);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException or InvalidOperationException)
        {
            return $"\"containers\" does not parse as a tray: {e.Message}";
        }
        return slots is null ? "\"containers\" holds no tray" : null;
    }

    private static string? CheckCells(GridInfo info, string what, bool allowEmpty, BlockManager? board = null)
    {
        board ??= GameEngine.Engine?.BlockManager;
        if (!allowEmpty && info.blocks.Length == 0) return $"{what} lists no cells";
        var seen = new HashSet<Point>();
        for (int i = 0; i < info.blocks.Length; i++)
        {
            var entry = info.blocks[i];
            if (entry is null) return $"{what}: cell entry {i} is empty";
            var p = entry.location;
            bool onBoard = board is not null ? board.Keepers.ContainsKey(p) : p.X is >= 0 and < 8 && p.Y is >= 0 and < 8;
            if (!onBoard) return $"{what}: the location {p} is outside the board";
            if (!seen.Add(p)) return $"{what}: the location {p} is listed twice";
            if (entry.mark < -1 || entry.mark > (int)Mark.None) return $"{what}: the mark {entry.mark} at {p} is not a colour number (-1 to 9)";
        }
        return null;
    }

    private static string? CheckTray(ContainerInfo[] slots, BlockManager board)
    {
        if (slots.Length != board.containers.Length)
            return $"\"containers\" lists {slots.Length} slots, the tray has {board.containers.Length}";
        int figures = 0;
        for (int i = 0; i < slots.Length; i++)
        {
            var slot = slots[i];
            if (slot is null) return $"\"containers\": slot {i} is empty of any record";
            if (slot.name is null) return $"\"containers\": slot {i} has no name";
            if (slot.name == ContainerInfo.EmptyName) continue;
            if (FindShape(board, slot.name) is null) return $"\"containers\": slot {i} names \"{slot.name}\", which no figure record has";
            if (slot.mark < 0 || slot.mark >= (int)Mark.None) return $"\"containers\": slot {i} has the mark {slot.mark}, not a figure colour (0 to 8)";
            figures++;
        }
        // A tray is refilled only when a move empties it: a restored empty tray could never be played.
        return figures == 0 ? "\"containers\": every slot is empty" : null;
    }

    private static string? CheckScore(PreferenceStore store, string key)
    {
        if (!store.HasKey(key)) return null;
        int value = store.GetInt(key, int.MinValue);
        if (value == int.MinValue && store.GetInt(key, 0) == 0) return $"\"{key}\" is not a number";
        return value < 0 ? $"\"{key}\" is {value}, below 0" : null;
    }
}
