using System.Numerics;
using Octile.Platform.Graphics;
using Octile.Platform.Particles;
using Octile.Platform.Scene;
using Octile.Platform.UI;

namespace Octile.Game;

/// <summary>
/// The board manager: owns the 64 cells and the tray slots, answers whether a dragged figure fits
/// where it is, deals the tray, and resolves turns. Split by concern over several files.
/// </summary>
public sealed partial class BlockManager : Component
{
    public Block? blockPrefab;
    private object? _camera;
    public RectTransform? canvas;
    public Vector2 screenSize;
    public BlockKeeper[] blocks = Array.Empty<BlockKeeper>();
    public Dictionary<Point, BlockKeeper> Keepers = new();
    public BlockContainer[] containers = Array.Empty<BlockContainer>();
    public List<SceneObject> raycasts = new();
    public List<SceneObject> lastRaycasts = new();
    public Sprite? blockShadow;
    public Vector2 shadowOffset;
    public float alpha;
    public bool _regenerated;
    public BlockDataGroup[] BlockDataGroups =
    {
        new(0.65f), new(0.04f), new(0.27f), new(0.01f), new(0.03f),
    };
    public SceneObject? TempPanel;
    public BlockGroup? groupPrefab;
    public BlockGroup? tempGroup;
    public BlockData[] datas = Array.Empty<BlockData>();
    public int destroyedLineCount;
    public int destroyedCellCount;
    public int destroyedRowCount;
    public int _newScore;
    public List<BlockKeeper> _lastColorizedBlocks = new();
    public Sprite? TempImage;
    public float defaultY;
    public float delayToShow = 0.3f;
    public ParticleEffect[] glowParticles = Array.Empty<ParticleEffect>();
    public Mark lastMark = Mark.Red;
    public float blockScale = 0.5f;
    public float bigScales = 0.4f;
    public BlockData[] helpBlocks = Array.Empty<BlockData>();

    private readonly List<UiHit> _hits = new();

    protected override void OnFirstFrame()
    {
        GameEngine.Engine!.BlockManager = this;
        _camera = GameEngine.Engine.Camera;
        screenSize = canvas!.SizeDelta * 0.5f;
        foreach (var cell in blocks)
        {
            if (cell.location.Y != 0) continue;
            defaultY = cell.Transform.Position.Y;
            break;
        }
        foreach (var cell in blocks) Keepers.Add(cell.location, cell);
        LoadData();
        TutorialBlockManager.Tutorial?.CheckTutorialAndSave(0.6f);
        Invoke(nameof(InitIntro), 0.5f);
    }

    private void InitIntro() => GameEngine.Engine!.IntroManager!.Init();

    // ---- Placement test --------------------------------------------------------------------

    /// <summary>True when every tile of the figure lies over a free cell at its current screen position.</summary>
    public bool IsValid(BlockGroup? group)
    {
        raycasts.Clear();
        if (group is null || group.IsDestroyed || group.blocks is null) return false;
        foreach (var tile in group.blocks)
        {
            var (found, hit) = IsPointerOverUIObject(tile.Name, BlockLocation(tile));
            if (!found) return false;
            var keeper = hit.Object.GetComponent<BlockKeeper>();
            if (keeper is null || !keeper.isFree) return false;
        }
        return true;
    }

    /// <summary>
    /// The placement test at the figure's current position, with its answer: the cell under each
    /// tile, in tile order, when every one is free; null when the figure does not fit. The drop takes
    /// exactly these cells, so it lands where the test looked, whatever the preview of an earlier frame saw.
    /// </summary>
    public BlockKeeper[]? FindPlace(BlockGroup? group)
    {
        if (!IsValid(group)) return null;
        var cells = new BlockKeeper[raycasts.Count];
        for (int i = 0; i < cells.Length; i++) cells[i] = raycasts[i].GetComponent<BlockKeeper>()!;
        return cells;
    }

    /// <summary>The tile's screen position in pixels.</summary>
    private Vector2 BlockLocation(Block block)
    {
        // The half canvas size and the hub's scaler follow a resized window: the layout checker
        // adapts to a new window size at once, before the drags of that frame.
        // The interface is drawn without a camera: a world position is already a screen point.
        var world = block.Transform.Position;
        var screen = new Vector2(world.X, world.Y);
        canvas!.ScreenPointToLocal(screen, out var local);
        return (local + screenSize) / GameEngine.Engine!.scaler;
    }

    /// <summary>The first board cell under a screen point that this pass has not already given out.</summary>
    private (bool Found, UiHit Hit) IsPointerOverUIObject(string objectName, Vector2 screenLocation)
    {
        World.HitTest(screenLocation, _hits);
        for (int i = 0; i < _hits.Count; i++)
        {
            var hit = _hits[i];
            var obj = hit.Object;
            if (obj.Layer != SceneObject.UiLayer) continue;
            if (obj.Name == objectName) continue;
            if (!obj.Name.Contains("X:", StringComparison.Ordinal)) continue;
            if (raycasts.Contains(obj)) continue;
            raycasts.Add(obj);
            return (true, hit);
        }
        return (false, default);
    }

    /// <summary>
    /// Puts each tile of <paramref name="targetGroup"/> on the cell under the matching tile of
    /// <paramref name="Group"/> (found by hit test, recorded in <see cref="lastRaycasts"/>), or, when
    /// occupying, on the matching cell of <paramref name="cells"/>, which it then occupies.
    /// </summary>
    private void SetBlocksPosition(BlockGroup Group, BlockGroup targetGroup, bool occupy, IReadOnlyList<BlockKeeper>? cells = null)
    {
        raycasts.Clear();
        for (int i = 0; i < Group.blocks.Length; i++)
        {
            var target = targetGroup.blocks[i];
            if (occupy)
            {
                var keeper = cells![i];
                target.Transform.Position = keeper.Transform.Position;
                keeper.isFree = false;
                keeper.tmp = target.Owner;
            }
            else
            {
                var tile = Group.blocks[i];
                var (_, hit) = IsPointerOverUIObject(tile.Name, BlockLocation(tile));
                target.Transform.Position = hit.Object.Transform.Position;
                lastRaycasts.Add(hit.Object);
            }
        }
    }

    /// <summary>
    /// Whether <paramref name="cells"/> can take the figure: one live, free cell per tile, no cell
    /// twice. A cell that is not free is never occupied; the reason is returned for the log.
    /// </summary>
    private static string? WhyNotPlaceable(BlockGroup figure, IReadOnlyList<BlockKeeper>? cells)
    {
        if (cells is null) return "no cells were found under it";
        if (cells.Count != figure.blocks.Length) return $"{cells.Count} cells for {figure.blocks.Length} tiles";
        for (int i = 0; i < cells.Count; i++)
        {
            var cell = cells[i];
            if (cell is null || cell.IsDestroyed) return "a cell is missing";
            if (!cell.isFree) return $"cell {cell.location} is not free";
            for (int j = 0; j < i; j++)
                if (ReferenceEquals(cells[j], cell)) return $"cell {cell.location} was given to two tiles";
        }
        return null;
    }
}
