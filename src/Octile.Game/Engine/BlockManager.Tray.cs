using System.Numerics;

namespace Octile.Game;

public sealed partial class BlockManager
{
    /// <summary>Deals three figures into the slots: random ones, or the help figures after a revive.</summary>
    public void GenerateRandomGroups(bool help)
    {
        GameSession.Of(World).BeforeDeal(World, help);
        var random = GameSession.TrayRandom(World);
        var marks = new List<Mark>();
        var used = new List<BlockData>();
        for (int i = 0; i < 3 && i < glowParticles.Length; i++) glowParticles[i].Owner.SetActive(true);
        for (int i = 0; i < containers.Length; i++)
        {
            var record = help ? helpBlocks[i] : StraightDataFetch(used, random);
            var mark = MarkHelper.GetRandom(marks, random);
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
    private BlockData StraightDataFetch(List<BlockData> used, Octile.Platform.Randomness.GameRandom random)
    {
        var picker = _picker ?? throw new InvalidOperationException("The figure picker has no groups: the catalogue is not loaded.");
        var candidates = Without(picker.Pick(random).Datas, used);
        for (int retry = 0; candidates.Length == 0 && retry < 10; retry++)
            candidates = Without(picker.Pick(random).Datas, used);
        if (candidates.Length == 0)
        {
            candidates = Without(datas, used);
            if (candidates.Length == 0) candidates = datas;
        }
        return Helper.Random(candidates, random);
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
        float scale = TrayScale(data.blockLocations);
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

    /// <summary>
    /// The scale a figure of this shape rests at in its slot: <see cref="bigScales"/> for a single
    /// column of tiles (a single tile included), which would stand too tall at the others'
    /// <see cref="blockScale"/>. A figure is dealt at it and goes back to it.
    /// </summary>
    public float TrayScale(Point[] blockLocations)
    {
        if (blockLocations.Length == 0) return blockScale;
        int x = blockLocations[0].X;
        foreach (var p in blockLocations)
            if (p.X != x) return blockScale;
        return bigScales;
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
    /// <summary>
    /// The first real game follows the tutorial in the same scene: nothing of the lesson carries
    /// into it, neither its demo score, nor its combo, nor the rows and columns it cleared (after
    /// which every line would score 30). Neither the turn that ends the lesson nor the game's first
    /// turn brings an advertisement.
    /// </summary>
    private void StartFirstGame()
    {
        var hub = GameEngine.Engine!;
        hub.ScoreManager?.StartFirstGame();
        if (hub.ComboEngine is { } combo)
        {
            combo.comboX = -1;
            combo.turns = 0;
        }
        destroyedRowCount = 0;
        destroyedCellCount = 0;
        GoogleAdsManager.Instance?.QuietAfterTutorial();
    }

    private bool DoIfTutorialPassed(Action<bool> request)
    {
        var t = TutorialBlockManager.Tutorial!;
        if (t.current <= 2)
        {
            t.current++;
            World.Preferences.SetInt("tutorial", t.current);
            World.Preferences.Flush();
            if (t.current == 3)
            {
                foreach (var cell in blocks)
                {
                    cell.isFree = true;
                    cell.tmp = null;
                }
                StartFirstGame();
            }
        }
        if (t.current > 2) request(false);
        else t.PutTutorialBlocks(1.4f);
        return t.current < 3;
    }
}
