using System.Globalization;
using System.Numerics;
using Octile.Platform.Scene;
using Octile.Platform.Tweens;

namespace Octile.Game;

/// <summary>
/// Teaches a new player with three prepared boards, the steps 0, 1 and 2: each lays fixed tiles from
/// its file and one figure in the middle slot; the first two make it pulse, light the tutorial glow
/// and show the hand hint. The step reached is kept under "tutorial". Once the tutorial is over, the
/// same component restores a stored game at start-up with the same cell-marking and tile-laying steps.
/// </summary>
public sealed class TutorialBlockManager : Component
{
    /// <summary>The running world's tutorial (the latest made), or null before the first.</summary>
    public static TutorialBlockManager? Tutorial => RunningWorld.Registry.Get<TutorialBlockManager>();

    /// <summary>The tutorial step: 0, 1 or 2 while it runs, 3 and above once it is finished.</summary>
    public int current;
    /// <summary>Colour of each step's figure.</summary>
    public Mark[] byLevel = Array.Empty<Mark>();
    /// <summary>Shape of each step's figure.</summary>
    public BlockData[] blocks = Array.Empty<BlockData>();
    private TutorialLoader? _loader;
    /// <summary>Template of the loose tiles laid on the board.</summary>
    public Block? prefab;
    /// <summary>The cell the hand hint points at, for each step.</summary>
    public Point[] targetLocations = Array.Empty<Point>();
    public Tween? growing;
    public TutorialHandManager? HandManager;
    private BlockGroup? _group;
    private float _duration;
    public bool showedParticle;
    /// <summary>Seconds between marking the cells and laying the tiles.</summary>
    public float delayToGenerate = 0.6f;
    private GridInfo? _info;
    private bool _generateGroups = true;
    public ContainerInfo[]? names;

    /// <summary>The figure last put into a slot by this component.</summary>
    public BlockGroup? Group => _group;

    protected override void OnCreated()
    {
        World.Registry.Set(this);
        _loader = GetComponent<TutorialLoader>();
    }

    /// <summary>
    /// At start-up: lays the stored step's board while the tutorial runs, else restores the stored
    /// game when there is one. A stored game that cannot be restored is logged, deleted, and a fresh
    /// game starts instead.
    /// </summary>
    public void CheckTutorialAndSave(float delay)
    {
        var store = World.Preferences;
        // A daily challenge and a replay played back are games of their own, without the lesson.
        current = GameSession.Find(World) is { Kind: not GameKind.Ordinary } ? 3 : store.GetInt("tutorial", 0);
        if (current < 3) PutTutorialBlocks(delay);
        else if (store.GetInt(StoredKeys.Of(World).Saved, 0) == 1) PutSavedBlocks(delay);
    }

    /// <summary>Loads the board of the stored step; its tiles follow <paramref name="delay"/> seconds after the file arrives.</summary>
    public void PutTutorialBlocks(float delay)
    {
        delayToGenerate = delay;
        current = World.Preferences.GetInt("tutorial", 0);
        if (current >= 3) return;
        _generateGroups = true;
        _loader!.Load(current, Occupy, SkipTutorial);
    }

    /// <summary>
    /// The step's file could not be read or its step could not be finished (a damaged installation):
    /// this run plays a normal game instead of a lesson that cannot be shown. The stored step stays,
    /// so the tutorial comes back once the files are there again. A step already played leaves its
    /// blocked cells (marked -1, with no tile to show them) behind: they are freed, as the last step
    /// frees the board, so the game has the whole board. The intro's end deals the random tray, or,
    /// when the intro is already over, it is dealt now.
    /// </summary>
    private void SkipTutorial()
    {
        current = 3;
        _generateGroups = false;
        var hub = GameEngine.Engine;
        if (hub?.BlockManager is { } cells)
            foreach (var cell in cells.blocks)
                if (!SceneObject.Exists(cell.tmp))
                {
                    cell.isFree = true;
                    cell.tmp = null;
                }
        if (hub is { IntroShowed: true, BlockManager: { } board } && board.containers.All(s => !s.HasGroup))
            board.GenerateRandomGroups(false);
    }

    /// <summary>Restores the stored board and tray; the intro then ends by showing the drop area, dealing nothing.</summary>
    public void PutSavedBlocks(float delay)
    {
        var hub = GameEngine.Engine!;
        var store = World.Preferences;
        var problem = TutorialLoader.CheckStored(store, hub.BlockManager!, out var info, out var stored);
        if (problem is not null)
        {
            World.Log.Error($"The stored game cannot be restored and is deleted: {problem}");
            DataSaver.DropStoredGame(store);
            hub.ScoreManager?.ForgetStoredGame();
            return;
        }
        hub.blockDrop?.SetActive(false);
        delayToGenerate = delay;
        _generateGroups = false;
        hub.CanMove = false;
        hub.generateGroups = false;
        names = stored;
        GameSession.Find(World)?.OnRestored(World);
        Occupy(info!);
    }

    /// <summary>
    /// Marks the cells of the board at once (so the intro, which starts meanwhile, leaves out the
    /// cells about to get tiles) and lays the tiles <see cref="delayToGenerate"/> seconds later.
    /// </summary>
    private void Occupy(GridInfo info)
    {
        _info = info;
        World.Log.Info("Occupied");
        var keepers = GameEngine.Engine!.BlockManager!.Keepers;
        foreach (var entry in info.blocks)
        {
            var cell = keepers[entry.location];
            switch (entry.mark)
            {
                case -1: cell.isFree = false; break;
                case (int)Mark.None: cell.isFree = true; break;
                default:
                    cell.isFree = false;
                    cell.hasTmp = true;
                    break;
            }
        }
        Invoke(nameof(GenerateBlocks), delayToGenerate);
    }

    /// <summary>How often a step laid while the last step's pop-up shows looks again, in seconds.</summary>
    private const float PopupPoll = 0.05f;

    /// <summary>Lays the tiles of the marked board, then the step's figure or the stored tray.</summary>
    public void GenerateBlocks()
    {
        var hub = GameEngine.Engine!;
        var board = hub.BlockManager!;
        // A step ends with its score pop-up: the next step's board waits until it is over.
        if (_generateGroups && hub.ScoreManager is { PopupShowing: true })
        {
            Invoke(nameof(GenerateBlocks), PopupPoll);
            return;
        }
        // The lesson's demo score; the best shown is the stored one, which the lesson never moves.
        if (current <= 2 && hub.ScoreManager is { } scores) scores.SetScore(21, scores.StoredBest);
        var info = _info;
        if (info is null) return;
        foreach (var entry in info.blocks)
        {
            if (entry.mark == -1 || entry.mark == (int)Mark.None) continue;
            var p = entry.location;
            var tile = World.Instantiate(prefab ?? board.blockPrefab!, board.TempPanel);
            tile.Owner.Name = string.Format(CultureInfo.InvariantCulture, "block {0}:{1}", p.X, p.Y);
            tile.location = p;
            var rect = tile.Transform;
            rect.SizeDelta = AutoHeight.CellSize;
            rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0f, 1f);
            tile.mark = MarkHelper.ToMark(entry.mark);
            tile.ApplyMark(tile.mark);
            var cell = board.Keepers[p];
            cell.isFree = false;
            rect.Position = cell.Transform.Position;
            cell.tmp = tile.Owner;
        }

        if (_generateGroups)
        {
            _group = board.GenerateGroup(board.containers[1], blocks[current], byLevel[current], 1);
            if (hub.ComboEngine is { } combo)
            {
                combo.comboX = -1;
                combo.turns = 0;
            }
            if (current <= 1)
            {
                ScaleGroup();
                showedParticle = true;
                if (board.glowParticles.Length > 3)
                {
                    var glow = board.glowParticles[3];
                    glow.Transform.Position = _group.Transform.Position;
                    glow.Owner.SetActive(true);
                    glow.Play();
                }
                HandManager?.Show();
            }
            return;
        }

        var stored = names ?? Array.Empty<ContainerInfo>();
        for (int i = 0; i < board.containers.Length && i < stored.Length; i++)
        {
            var entry = stored[i];
            if (entry.name == ContainerInfo.EmptyName) continue;
            var shape = TutorialLoader.FindShape(board, entry.name);
            if (shape is null) continue;
            _group = board.GenerateGroup(board.containers[i], shape, MarkHelper.ToMark(entry.mark), i);
        }
    }

    /// <summary>The pulse of the step's figure: 0.65, 0.55, 0.6, again, each step 0.17 s.</summary>
    private void ScaleGroup()
    {
        var figure = _group;
        if (figure is null || figure.IsDestroyed) return;
        _duration = 0.17f;
        var tweens = World.Tweens;
        var rect = figure.Transform;
        growing = tweens.Scale(rect, new Vector3(0.65f), _duration).OnComplete(() =>
        {
            growing = tweens.Scale(rect, new Vector3(0.55f), _duration).OnComplete(() =>
            {
                growing = tweens.Scale(rect, new Vector3(0.6f), _duration).OnComplete(ScaleGroup);
            });
        });
    }

    /// <summary>The cell the hand hint points at in the current step.</summary>
    public Point GetTargetLocation() => targetLocations[current];
}
