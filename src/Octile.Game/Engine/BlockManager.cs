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

    // Draws the groups of the catalogue this board loaded.
    private RandomFigurePicker? _picker;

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
        TakeCells();
        foreach (var tile in group.blocks)
        {
            var hit = CellUnder(tile.Name, BlockLocation(tile));
            if (hit is null) return false;
            var keeper = hit.GetComponent<BlockKeeper>();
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

    // The board's cells as a hit test meets them (topmost, that is last drawn, first), each with its
    // world rectangle, taken at the start of a placement pass: nothing a pass moves (the ghost's
    // tiles) lies on the board, so the cells stay where they were for the whole pass, and a tile's
    // cell is found among 64 rectangles instead of by a walk of the whole scene.
    private SceneObject[] _passCells = Array.Empty<SceneObject>();
    private RectF[] _passRects = Array.Empty<RectF>();
    private Vector3[] _passPositions = Array.Empty<Vector3>();
    private int _passCount;

    /// <summary>
    /// Takes the cells a hit test would report for the pass that follows: the live, active,
    /// interface-layer children of the board named for their location, with an enabled hit-testable
    /// graphic, on an active board. Cell names are given to the board's children only.
    /// </summary>
    private void TakeCells()
    {
        _passCount = 0;
        var board = blocks.Length > 0 ? blocks[0].Owner.Parent : null;
        if (board is null || board.World != World) return;
        for (var o = board; o is not null; o = o.Parent)
            if (!o.ActiveSelf || o.IsDestroyed) return;
        var children = board.Children;
        if (_passCells.Length < children.Count)
        {
            _passCells = new SceneObject[children.Count];
            _passRects = new RectF[children.Count];
            _passPositions = new Vector3[children.Count];
        }
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var cell = children[i];
            if (!cell.ActiveSelf || cell.IsDestroyed || cell.Layer != SceneObject.UiLayer) continue;
            if (!cell.Name.Contains("X:", StringComparison.Ordinal) || !HasHitGraphic(cell)) continue;
            _passCells[_passCount] = cell;
            _passRects[_passCount] = cell.Transform.WorldRect;
            _passPositions[_passCount] = cell.Transform.Position;
            _passCount++;
        }
    }

    /// <summary>
    /// The cells one placement pass gives to tiles at these screen points, in order (null where a
    /// point has no cell left for it); the pass's own record is cleared again.
    /// </summary>
    internal SceneObject?[] CellsForPoints(IReadOnlyList<Vector2> points, string tileName = "")
    {
        raycasts.Clear();
        TakeCells();
        var cells = new SceneObject?[points.Count];
        for (int i = 0; i < cells.Length; i++) cells[i] = CellUnder(tileName, points[i]);
        raycasts.Clear();
        return cells;
    }

    private static bool HasHitGraphic(SceneObject obj)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic { HitTestable: true, Enabled: true, IsDestroyed: false }) return true;
        return false;
    }

    /// <summary>
    /// The first cell of the pass under a screen point (edges included) that the pass has not
    /// already given out, now given to the tile; null when there is none.
    /// </summary>
    private SceneObject? CellUnder(string objectName, Vector2 screenLocation) => CellUnder(objectName, screenLocation, out _);

    private SceneObject? CellUnder(string objectName, Vector2 screenLocation, out Vector3 cellPosition)
    {
        for (int i = 0; i < _passCount; i++)
        {
            if (!_passRects[i].Contains(screenLocation)) continue;
            var cell = _passCells[i];
            if (cell.Name == objectName || raycasts.Contains(cell)) continue;
            raycasts.Add(cell);
            cellPosition = _passPositions[i];
            return cell;
        }
        cellPosition = default;
        return null;
    }

    /// <summary>
    /// Puts each tile of <paramref name="targetGroup"/> on the cell under the matching tile of
    /// <paramref name="Group"/> (the cell under it as a hit test would find it, recorded in <see cref="lastRaycasts"/>), or, when
    /// occupying, on the matching cell of <paramref name="cells"/>, which it then occupies.
    /// </summary>
    private void SetBlocksPosition(BlockGroup Group, BlockGroup targetGroup, bool occupy, IReadOnlyList<BlockKeeper>? cells = null)
    {
        raycasts.Clear();
        if (!occupy) TakeCells();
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
                var hit = CellUnder(tile.Name, BlockLocation(tile), out var cellPosition);
                if (hit is null) continue; // the placement test of the same pass found one for every tile
                target.Transform.Position = cellPosition;
                lastRaycasts.Add(hit);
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
