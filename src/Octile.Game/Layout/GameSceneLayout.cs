using System.Numerics;
using Octile.Game.Art;
using Octile.Platform;
using Octile.Platform.Audio;
using Octile.Platform.Graphics;
using Octile.Platform.Particles;
using Octile.Platform.Scene;
using Octile.Platform.UI;
using static Octile.Game.Ui;

namespace Octile.Game;

/// <summary>
/// The game screen, top to bottom: the score display, the 8 by 8 board, the tray of three slots.
/// Drawing order follows child order: background, then the game panel (score, board, placed
/// figures, intro tiles, tray), then the effects layer above everything that moves.
/// All lengths are canvas units; the canvas is 1920 units high and as wide as the window's shape
/// makes it (1080 for a 9:16 window). The game itself stands in a portrait column at most 1080
/// wide in the middle of the canvas (the play area), which the board's layout measures.
/// </summary>
public static partial class GameSceneLayout
{
    public const float CanvasHeight = 1920f;
    public const float BoardCentreY = 150f;
    public const float SlotSize = 320f;
    public const int BoardInset = 8;

    /// <summary>The margin at each side of the board, the score display and the tray.</summary>
    public const int SideMargin = 60;

    /// <summary>
    /// The play area's widest and narrowest full-size widths; narrower windows scale the game down.
    /// The narrowest leaves room for the widest panel, the settings card with the close control on
    /// its corner.
    /// </summary>
    public const float PlayAreaMaxWidth = 1080f;
    public const float PlayAreaMinWidth = 800f;

    /// <summary>Room under the tray's halo, at the bottom of the play area, that a banner may cover.</summary>
    public const float FreeBelow = 240f;

    public static readonly Color Ink = new(244, 240, 255);
    public static readonly Color SoftInk = new(178, 170, 214);

    public static void Build(World world)
    {
        var art = GameAssets.Art;

        // ---- Canvas and background ---------------------------------------------------------
        var canvasObj = world.CreateObject("Canvas");
        canvasObj.AddComponent<Octile.Platform.UI.Canvas>().ReferenceHeight = CanvasHeight;
        var canvas = canvasObj.Transform;
        AddImage(Fill(world, "Background", canvasObj), art.Background);

        // ---- Managers --------------------------------------------------------------------------
        // The order they run in each frame is their own (each declares its update phase), not the
        // order they are made in here.
        var managers = world.CreateObject("Managers");
        var hub = world.CreateObject("GameEngine", managers).AddComponent<GameEngine>();
        hub.canvas = canvas;
        var checker = world.CreateObject("AdaptivityChecker", managers).AddComponent<AdaptivityChecker>();
        var keyboard = world.CreateObject("KeyboardController", managers).AddComponent<KeyboardController>();
        var images = world.CreateObject("BlockImageContainer", managers).AddComponent<BlockImageContainer>();
        images.markPairs = Enumerable.Range(0, 9).Select(i => new MarkPair((Mark)i, art.Tiles[i])).ToArray();
        var access = world.CreateObject("AccessibilityLook", managers).AddComponent<AccessibilityLook>();
        access.images = images;
        var tutorial = world.CreateObject("Tutorial", managers).AddComponent<TutorialBlockManager>();
        var settings = world.CreateObject("Settings", managers).AddComponent<Settings>();

        // ---- The play area: the portrait column in the middle of the canvas ------------------------
        var playAreaObj = world.CreateObject("PlayArea", canvasObj);
        var playArea = playAreaObj.AddComponent<PlayArea>();
        playArea.canvas = canvas;
        playArea.Height = CanvasHeight;
        playArea.MaxWidth = PlayAreaMaxWidth;
        playArea.MinWidth = PlayAreaMinWidth;
        playArea.FreeBelow = FreeBelow;
        checker.playArea = playArea;
        var area = playAreaObj.Transform;

        // ---- The game panel: everything that shakes together ------------------------------------
        var panel = Fill(world, "GamePanel", playAreaObj);

        // The score display spans the board's width, so the best score at its left edge stays on screen.
        var score = AcrossWithMargins(world, "ScoreDisplay", panel, new Vector2(0, 700), 220f, Bottom);

        // The board: a square of the canvas width less two margins, its 64 cells laid out by a grid,
        // over a backdrop that copies the board's size (a sibling, so the grid does not place it).
        var boardBack = Rect(world, "BoardBackdrop", panel, Centre, new Vector2(0f, BoardCentreY), new Vector2(960, 960));
        AddImage(boardBack, art.BoardBackdrop, kind: ImageKind.Sliced);
        var board = world.CreateObject("Board", panel);
        board.Transform.AnchorMin = new Vector2(0f, 0.5f);
        board.Transform.AnchorMax = new Vector2(1f, 0.5f);
        board.Transform.Pivot = Centre;
        board.Transform.SizeDelta = new Vector2(-2f * SideMargin, 960f);
        board.Transform.AnchoredPosition = new Vector2(0f, BoardCentreY);
        var grid = board.AddComponent<GridLayout>();
        grid.FixedColumns = 8;
        // A narrow margin inside the board's edge, where the backdrop shows around the cells.
        grid.PaddingLeft = grid.PaddingRight = grid.PaddingTop = grid.PaddingBottom = BoardInset;
        var cells = BuildCells(world, board, art);

        var tempPanel = Fill(world, "TempPanel", panel);
        var intro = Fill(world, "Intro", panel);
        keyboard.cursor = BuildKeyCursor(world, panel, art);

        // The tray spans the board's width too; its three slots share it equally, each a square
        // centred on its third (320 units on a 1080-wide play area).
        var tray = AcrossWithMargins(world, "Tray", panel, new Vector2(0, -380), SlotSize, Top);
        var blockDrop = world.CreateObject("BlockDrop", tray);
        blockDrop.Transform.AnchorMin = new Vector2(0f, 0.5f);
        blockDrop.Transform.AnchorMax = new Vector2(1f, 0.5f);
        blockDrop.Transform.SizeDelta = new Vector2(40f, 300f);
        blockDrop.Transform.AnchoredPosition = new Vector2(0f, -10f);
        AddImage(blockDrop, art.BlockDrop);
        var slots = new BlockContainer[3];
        for (int i = 0; i < 3; i++)
        {
            var slot = Rect(world, $"Slot {i}", tray, new Vector2((2 * i + 1) / 6f, 0.5f), Vector2.Zero, new Vector2(SlotSize, SlotSize), Centre);
            // Transparent, but it takes the hit test: the slot is the topmost element under its figure.
            AddImage(slot, null, hitTestable: true).Color = Color.Clear;
            slots[i] = slot.AddComponent<BlockContainer>();
        }

        // The board's layout measures the play area where a phone measures the whole canvas; on a
        // portrait window the two are as wide.
        var autoHeight = board.AddComponent<AutoHeight>();
        autoHeight.canvas = area;
        autoHeight.scoreTransform = score.Transform;
        autoHeight.dragTransform = tray.Transform;
        autoHeight.paddingLeft = autoHeight.paddingRight = SideMargin;
        boardBack.AddComponent<AutoCopy>().target = autoHeight;
        var divider = tray.AddComponent<ControlsDivider>();
        divider.canvas = area;
        divider.transforms = slots.Select(s => s.Transform).ToArray();
        divider.padding = SideMargin;

        // ---- Effects above the game panel --------------------------------------------------------
        var effects = Fill(world, "Effects", playAreaObj);
        var glows = new ParticleEffect[4];
        for (int i = 0; i < glows.Length; i++)
        {
            var g = Rect(world, $"Glow {i}", effects, Centre, Vector2.Zero, new Vector2(10, 10));
            glows[i] = g.AddComponent<ParticleEffect>();
            ParticleLooks.Apply(glows[i], art.TrayGlowEffect, art.TrayGlow);
            g.SetActive(false);
        }

        BuildScoring(world, art, canvasObj, panel, score, effects, hub);

        // The touch particle follows the pointer in canvas units measured from the bottom-left.
        var touchLayer = Fill(world, "Touch", canvasObj);
        var touch = Rect(world, "TouchParticle", touchLayer, Vector2.Zero, Vector2.Zero, new Vector2(10, 10));
        var clicker = touch.AddComponent<ParticleEffect>();
        ParticleLooks.Apply(clicker, art.TouchEffect, art.TouchParticle);

        // ---- Input: the pointer's drag and the touch particle, handed the pointer by the input router ----
        world.CreateObject("MovementController", managers).AddComponent<MovementController>();
        world.CreateObject("PlayerController", managers).AddComponent<PlayerController>().clicker = clicker;

        // ---- Sound: one manager for the whole run; a later copy hands over and goes ----------------
        BuildSound(world);

        // ---- Templates ---------------------------------------------------------------------------
        var tile = Template("Tile", new Vector2(120, 120));
        AddImage(tile, art.Tiles[0]);
        var tileBlock = tile.AddComponent<Block>();
        var figure = Template("Figure", Vector2.Zero);
        var figureGroup = figure.AddComponent<BlockGroup>();

        // ---- The board manager and the intro -------------------------------------------------------
        var bm = world.CreateObject("BlockManager", managers).AddComponent<BlockManager>();
        bm.blockPrefab = tileBlock;
        bm.groupPrefab = figureGroup;
        bm.canvas = canvas;
        bm.blocks = cells;
        bm.containers = slots;
        bm.blockShadow = art.TileShadow;
        bm.shadowOffset = new Vector2(6f, -12f);
        bm.alpha = 0.5f;
        bm.TempPanel = tempPanel;
        bm.glowParticles = glows;
        bm.helpBlocks = HelpBlocks;
        hub.BlockManager = bm;
        hub.blockDrop = blockDrop;

        BuildTutorial(world, art, tutorial, effects, tileBlock);

        var introManager = intro.AddComponent<IntroManager>();
        introManager.blockPrefab = tileBlock;
        hub.IntroManager = introManager;

        BuildPanels(world, art, playAreaObj, panel, score, settings, access);
    }

    /// <summary>
    /// A band across the play area less the side margins, anchored at its middle height, with the
    /// given height and pivot: its width follows the play area's.
    /// </summary>
    private static SceneObject AcrossWithMargins(World world, string name, SceneObject parent, Vector2 position, float height, Vector2 pivot)
    {
        var o = world.CreateObject(name, parent);
        var t = o.Transform;
        t.AnchorMin = new Vector2(0f, 0.5f);
        t.AnchorMax = new Vector2(1f, 0.5f);
        t.Pivot = pivot;
        t.SizeDelta = new Vector2(-2f * SideMargin, height);
        t.AnchoredPosition = position;
        return o;
    }

    /// <summary>
    /// The 64 cells. The grid lays its children out from the top-left, so the top row (Y 7) is made
    /// first; the board order (the order of the returned array) is row by row from the bottom,
    /// X growing within a row: (0, 0), (1, 0), ..., (7, 0), (0, 1), ..., (7, 7), so a stored
    /// board begins with the cells (0, 0) and (1, 0). X grows to the right and Y upward, as in
    /// figure shapes.
    /// </summary>
    private static BlockKeeper[] BuildCells(World world, SceneObject board, GameArt art)
    {
        var cells = new BlockKeeper[64];
        for (int y = 7; y >= 0; y--)
            for (int x = 0; x < 8; x++)
            {
                var p = new Point(x, y);
                var cell = world.CreateObject($"Cell {p}", board);
                cell.Layer = SceneObject.UiLayer;
                // A cell's position is its top-left corner: placed tiles and intro tiles are pinned
                // there by their own top-left corners.
                cell.Transform.Pivot = TopLeft;
                AddImage(cell, art.BoardCell, hitTestable: true);
                var keeper = cell.AddComponent<BlockKeeper>();
                keeper.location = p;
                cells[y * 8 + x] = keeper;
            }
        return cells;
    }

    private static void BuildSound(World world)
    {
        var sounds = GameAssets.Sounds;
        var root = world.CreateObject("SoundManager");
        var music = root.AddComponent<AudioSource>();
        music.Clip = sounds.Music;
        music.Loop = true;
        music.Volume = 0.55f;
        AudioSource Player(string name)
        {
            var source = world.CreateObject(name, root).AddComponent<AudioSource>();
            source.Volume = 0.9f;
            return source;
        }
        var manager = root.AddComponent<SoundManager>();
        manager.soundPlayer = Player("Effects");
        manager.losePlayer = Player("GameOverPlayer");
        manager.coinPlayer = Player("CoinPlayer");
        manager.ids = Enumerable.Range(0, AudioIds.Count).Select(id => new AudioID(id, sounds[id])).ToArray();
    }

    /// <summary>Three small figures that fit almost anywhere, dealt after a revive.</summary>
    public static readonly BlockData[] HelpBlocks =
    {
        new() { name = "help single", blockLocations = new[] { new Point(0, 0) }, category = 0 },
        new() { name = "help pair across", blockLocations = new[] { new Point(0, 0), new Point(1, 0) }, category = 0 },
        new() { name = "help pair up", blockLocations = new[] { new Point(0, 0), new Point(0, 1) }, category = 0 },
    };
}
