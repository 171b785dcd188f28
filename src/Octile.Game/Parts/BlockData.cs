using System.Text.Json.Serialization;

namespace Octile.Game;

/// <summary>One figure shape record of the catalogue.</summary>
public sealed class BlockData : IDataGroup
{
    /// <summary>The record's name; a figure dealt from it takes this name, and the stored tray finds it by it.</summary>
    [JsonInclude, JsonPropertyName("name")]
    public string name = string.Empty;

    [JsonInclude, JsonPropertyName("blockLocations")]
    public Point[] blockLocations = Array.Empty<Point>();

    /// <summary>Index of the group (0 to 4) the record belongs to.</summary>
    [JsonInclude, JsonPropertyName("category")]
    public int category;

    [JsonIgnore]
    public Point[] BlockLocations => blockLocations;

    public override string ToString() => name;
}

/// <summary>A weighted group of shape records.</summary>
public sealed class BlockDataGroup
{
    public float probability;
    public List<BlockData> Datas = new();

    public BlockDataGroup() { }

    public BlockDataGroup(float probability) => this.probability = probability;
}
