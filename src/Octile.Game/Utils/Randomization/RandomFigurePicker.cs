using Octile.Platform.Randomness;

namespace Octile.Game;

/// <summary>Draws a group of figure shapes by weight.</summary>
public static class RandomFigurePicker
{
    // The groups of the catalogue loaded on this thread; each thread's world loads its own.
    [ThreadStatic] private static Items<BlockDataGroup>[]? t_data;

    public static void Initialize(BlockDataGroup[] blockDataGroupset)
    {
        var data = new Items<BlockDataGroup>[blockDataGroupset.Length];
        for (int i = 0; i < blockDataGroupset.Length; i++)
            data[i] = new Items<BlockDataGroup>(blockDataGroupset[i].probability, blockDataGroupset[i]);
        t_data = data;
    }

    /// <summary>A group drawn by weight with a uniform roll from <paramref name="random"/>.</summary>
    public static BlockDataGroup Pick(GameRandom random) => Pick(random.Range(0f, 1f));

    /// <summary>
    /// The group for a roll in 0..1: cumulative weights in group order, the last group taking
    /// whatever the others leave up to 1. A roll equal to a running sum picks that earlier group.
    /// </summary>
    public static BlockDataGroup Pick(float roll)
    {
        var data = t_data ?? [];
        if (data.Length == 0) throw new InvalidOperationException("The figure picker has no groups.");
        var sums = new List<(double Sum, BlockDataGroup Group)>(data.Length);
        double sum = 0;
        for (int i = 0; i < data.Length - 1; i++)
        {
            sum += data[i].Probability;
            sums.Add((sum, data[i].Item!));
        }
        sums.Add((1.0, data[^1].Item!));
        foreach (var (s, group) in sums)
            if (!(s < roll)) return group;
        return sums[^1].Group;
    }
}

public static class Helper
{
    /// <summary>One element drawn uniformly; the array must not be empty.</summary>
    public static BlockData Random(BlockData[] list, GameRandom random) => list[random.Range(0, list.Length)];
}
