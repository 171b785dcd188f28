using System.Text.Json;
using Octile.Platform.Logging;
using Octile.Platform.Resources;

namespace Octile.Game;

public sealed partial class BlockManager
{
    /// <summary>The resource folder of the shape records.</summary>
    public const string DataFolder = "Data";

    private static readonly JsonSerializerOptions s_json = new() { IncludeFields = true };

    /// <summary>The board's side in cells: a tile offset of this or more lies off the board wherever the figure goes.</summary>
    public const int BoardSide = 8;

    /// <summary>
    /// Loads the figure catalogue: every record of the folder, largest shapes first (equal sizes in
    /// load order), each appended to the group of its category, then the picker is set up.
    /// A bad record is reported with its file name and left out; an empty catalogue stops the game.
    /// </summary>
    private void LoadData()
    {
        var log = World.Log;
        var loaded = ReadCatalogue(World.Resources, log, BlockDataGroups.Length);
        if (loaded.Count == 0)
        {
            var message = EmptyCatalogueMessage(World.Resources);
            log.Error(message);
            throw new InvalidDataException(message);
        }
        datas = loaded.OrderByDescending(d => d.blockLocations.Length).ToArray();
        foreach (var g in BlockDataGroups) g.Datas.Clear();
        foreach (var d in datas) BlockDataGroups[d.category].Datas.Add(d);
        _picker = new RandomFigurePicker(BlockDataGroups);
    }

    /// <summary>
    /// The usable shape records of <paramref name="resources"/>' folder "Data", in load order; each file
    /// left out (unreadable, not a regular file, too large, not a record, a tile off the board, a name used
    /// before) is said in one error line of <paramref name="log"/>.
    /// </summary>
    public static List<BlockData> ReadCatalogue(ResourceFolder resources, GameLog log, int groups = DefaultGroupCount)
    {
        var loaded = new List<BlockData>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var file in resources.LoadAll(DataFolder, OutsideFileKind.FigureRecord))
        {
            BlockData? record = null;
            var error = file.Problem ?? TryReadRecord(file.Text, groups, out record);
            if (error is null && !names.Add(record!.name))
                error = $"the name \"{record.name}\" is used by an earlier record";
            if (error is not null)
            {
                log.Error($"Shape record {file.FileName} left out: {error}.");
                continue;
            }
            loaded.Add(record!);
        }
        return loaded;
    }

    /// <summary>The groups a catalogue is dealt from, unless the scene's layout gives others.</summary>
    public const int DefaultGroupCount = 5;

    /// <summary>What is said when no usable shape record is found.</summary>
    public static string EmptyCatalogueMessage(ResourceFolder resources) =>
        $"The figure catalogue is empty: no valid shape record in {System.IO.Path.Combine(resources.RootDirectory, DataFolder)}.";

    /// <summary>Parses and checks one shape record for a catalogue of <paramref name="groups"/> groups; returns what is wrong with it, or null.</summary>
    internal static string? TryReadRecord(string text, int groups, out BlockData? record)
    {
        record = null;
        BlockData? d;
        try
        {
            d = JsonSerializer.Deserialize<BlockData>(text, s_json);
        }
        catch (JsonException e)
        {
            return $"it is not a shape record ({e.Message})";
        }
        if (d is null) return "it is empty";
        if (string.IsNullOrWhiteSpace(d.name)) return "it has no name";
        if (d.blockLocations is null || d.blockLocations.Length == 0) return "it has no tiles";
        if (d.category < 0 || d.category >= groups)
            return $"its category {d.category} is outside 0 to {groups - 1}";
        var seen = new HashSet<Point>();
        foreach (var p in d.blockLocations)
        {
            if (p.X < 0 || p.Y < 0) return $"its tile {p} has a negative offset";
            // Offsets count from 0, so a tile at 8 or more would need a wider board than there is:
            // dealt, such a figure could never be placed, and no loss would ever be declared for it.
            if (p.X >= BoardSide || p.Y >= BoardSide) return $"its tile {p} lies outside the {BoardSide} by {BoardSide} board";
            if (!seen.Add(p)) return $"its tile {p} is listed twice";
        }
        record = d;
        return null;
    }
}
