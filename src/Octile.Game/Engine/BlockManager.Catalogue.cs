using System.Text.Json;

namespace Octile.Game;

public sealed partial class BlockManager
{
    /// <summary>The resource folder of the shape records.</summary>
    public const string DataFolder = "Data";

    private static readonly JsonSerializerOptions s_json = new() { IncludeFields = true };

    /// <summary>
    /// Loads the figure catalogue: every record of the folder, largest shapes first (equal sizes in
    /// load order), each appended to the group of its category, then the picker is set up.
    /// A bad record is reported with its file name and left out; an empty catalogue stops the game.
    /// </summary>
    private void LoadData()
    {
        var loaded = new List<BlockData>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        var log = World.Log;
        foreach (var file in World.Resources.LoadAll(DataFolder))
        {
            var error = TryReadRecord(file.Text, out var record);
            if (error is null && !names.Add(record!.name))
                error = $"the name \"{record.name}\" is used by an earlier record";
            if (error is not null)
            {
                log.Error($"Shape record {file.FileName} left out: {error}.");
                continue;
            }
            loaded.Add(record!);
        }
        if (loaded.Count == 0)
        {
            var message = $"The figure catalogue is empty: no valid shape record in {System.IO.Path.Combine(World.Resources.RootDirectory, DataFolder)}.";
            log.Error(message);
            throw new InvalidDataException(message);
        }
        datas = loaded.OrderByDescending(d => d.blockLocations.Length).ToArray();
        foreach (var g in BlockDataGroups) g.Datas.Clear();
        foreach (var d in datas) BlockDataGroups[d.category].Datas.Add(d);
        RandomFigurePicker.Initialize(BlockDataGroups);
    }

    /// <summary>Parses and checks one shape record; returns what is wrong with it, or null.</summary>
    internal string? TryReadRecord(string text, out BlockData? record)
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
        if (d.category < 0 || d.category >= BlockDataGroups.Length)
            return $"its category {d.category} is outside 0 to {BlockDataGroups.Length - 1}";
        var seen = new HashSet<Point>();
        foreach (var p in d.blockLocations)
        {
            if (p.X < 0 || p.Y < 0) return $"its tile {p} has a negative offset";
            if (!seen.Add(p)) return $"its tile {p} is listed twice";
        }
        record = d;
        return null;
    }
}
