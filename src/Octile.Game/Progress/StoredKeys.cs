namespace Octile.Game;

/// <summary>
/// The preference keys a game in progress is stored under. The ordinary game keeps the keys it has
/// always had; the daily challenge keeps its own, beside them under "daily.", so that neither game
/// in progress touches the other, and its best score is the best daily score.
/// </summary>
public sealed class StoredKeys
{
    public static readonly StoredKeys Ordinary = new("");
    public static readonly StoredKeys Daily = new("daily.");

    /// <summary>A replay played back stores its game apart from both, and forgets it afterwards.</summary>
    public static readonly StoredKeys Playback = new("replay.");

    private StoredKeys(string prefix)
    {
        Blocks = prefix + "blocks";
        Containers = prefix + "containers";
        Saved = prefix + "saved";
        LastRecord = prefix + "lastRecord";
        LastScore = prefix + "lastScore";
        Best = prefix + "score";
        StoredGame = new[] { Blocks, Containers, Saved, LastRecord, LastScore };
    }

    public string Blocks { get; }
    public string Containers { get; }
    public string Saved { get; }
    public string LastRecord { get; }
    public string LastScore { get; }

    /// <summary>The best score: "score" for the ordinary game.</summary>
    public string Best { get; }

    /// <summary>The keys of a stored game, in the order they are deleted.</summary>
    public string[] StoredGame { get; }

    /// <summary>The keys the world's game is stored under now.</summary>
    public static StoredKeys Of(Octile.Platform.World? world) => (world is null ? null : GameSession.Find(world))?.Kind switch
    {
        GameKind.Daily => Daily,
        GameKind.Playback => Playback,
        _ => Ordinary,
    };
}
