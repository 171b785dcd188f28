using Octile.Platform.Randomness;

namespace Octile.Game;

/// <summary>Draws a group of figure shapes by weight; the board keeps one for the catalogue it loaded.</summary>
public sealed class RandomFigurePicker
{
    private readonly Items<BlockDataGroup>[] _data;

    /// <summary>A picker over the groups as they are now (their weights are read once, here).</summary>
    public RandomFigurePicker(BlockDataGroup[] blockDataGroupset)
    {
        var data = new Items<BlockDataGroup>[blockDataGroupset.Length];
        for (int i = 0; i < blockDataGroupset.Length; i++)
            data[i] = new Items<BlockDataGroup>(blockDataGroupset[i].probability, blockDataGroupset[i]);
        _data = data;
    }

    /// <summary>A group drawn by weight with a uniform roll from <paramref name="random"/>.</summary>
    public BlockDataGroup Pick(GameRandom random) => Pick(random.Range(0f, 1f));

    /// <summary>
    /// The group for a roll in 0..1: cumulative weights in group order, the last group taking
    /// whatever the others leave up to 1. A roll equal to a running sum picks that earlier group.
    /// </summary>
    public BlockDataGroup Pick(float roll)
    {
        var data = _data;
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
