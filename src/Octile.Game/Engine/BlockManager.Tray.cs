using System.Numerics;

namespace Octile.Game;

public sealed partial class BlockManager
{
    /// <summary>Deals three figures into the slots: random ones, or the help figures after a revive.</summary>
    public void GenerateRandomGroups(bool help)
    {
        var marks = new List<Mark>();
        var used = new List<BlockData>();
        for (int i = 0; i < 3 && i < glowParticles.Length; i++) glowParticles[i].Owner.SetActive(true);
        for (int i = 0; i < containers.Length; i++)
        {
            var record = help ? helpBlocks[i] : StraightDataFetch(used);
            var mark = MarkHelper.GetRandom(marks, World.Random);
            GenerateGroup(containers[i], record, mark, i);
            used.Add(record);
        }
        _regenerated = true;
        Invoke(nameof(HideGlowes), 1.2f);
    }

    /// <summary>Empties every slot and deals the help figures.</summary>
    public void RegenerateRandomGroups()
    {
        foreach (var c in containers)
        {
            if (c.Group is not null) World.Destroy(c.Group.Owner);
            c.Group = null;
        }
        GenerateRandomGroups(true);
    }

    /// <summary>
    /// A record not yet dealt in this refill, from a group drawn by weight (at most 11 draws). When
    /// every draw finds its group used up, any record of the catalogue not yet dealt is taken
    /// uniformly, and when even those are gone, any record at all.
    /// </summary>
    private BlockData StraightDataFetch(List<BlockData> used)
    {
        var candidates = Without(RandomFigurePicker.Pick(World.Random).Datas, used);
        for (int retry = 0; candidates.Length == 0 && retry < 10; retry++)
            candidates = Without(RandomFigurePicker.Pick(World.Random).Datas, used);
        if (candidates.Length == 0)
        {
            candidates = Without(datas, used);
            if (candidates.Length == 0) candidates = datas;
        }
        return Helper.Random(candidates, World.Random);
    }

    private static BlockData[] Without(IEnumerable<BlockData> source, List<BlockData> used)
    {
        var list = new List<BlockData>();
        foreach (var d in source)
            if (!used.Contains(d)) list.Add(d);
        return list.ToArray();
    }

    /// <summary>Makes a figure of <paramref name="data"/> in <paramref name="mark"/> in the slot and grows it in.</summary>
    public BlockGroup GenerateGroup(BlockContainer container, BlockData data, Mark mark, int index)
    {
        var group = World.Instantiate(groupPrefab!, container.Owner);
        group.blockLocations = data.blockLocations;
        group.Owner.Name = data.name;
        float scale = blockScale;
        var first = data.blockLocations[0];
        if (data.blockLocations.All(p => p.X == first.X)) scale = bigScales;
        group.Transform.LocalScale = Vector3.Zero;
        group.mark = mark;
        group.GenerateBlocks(blockShadow!, shadowOffset, alpha, blockPrefab);
        container.Group = group;
        World.Log.Info(DealtLine(container.Name));
        World.Tweens.Scale(group.Transform, new Vector3(scale, scale, scale), delayToShow);
        if (index >= 0 && index < glowParticles.Length)
        {
            var glow = glowParticles[index];
            glow.Transform.Position = group.Transform.Position;
            glow.Play();
        }
        return group;
    }

    private void HideGlowes()
    {
        foreach (var glow in glowParticles)
        {
            glow.Stop();
            glow.Owner.SetActive(false);
        }
    }

    /// <summary>
    /// The tutorial gate, run when the tray has been emptied: moves the tutorial on a step, and
    /// deals a random tray through <paramref name="request"/> once it is over. True while it goes on.
    /// </summary>
    private bool DoIfTutorialPassed(Action<bool> request)
    {
        var t = TutorialBlockManager.Tutorial!;
        if (t.current <= 2)
        {
            t.current++;
            World.Preferences.SetInt("tutorial", t.current);
            World.Preferences.Flush();
            if (t.current == 3)
                foreach (var cell in blocks)
                {
                    cell.isFree = true;
                    cell.tmp = null;
                }
        }
        if (t.current > 2) request(false);
        else t.PutTutorialBlocks(1.4f);
        return t.current < 3;
    }
}
