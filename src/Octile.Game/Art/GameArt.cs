using System.Collections.Concurrent;
using Octile.Platform.Graphics;

namespace Octile.Game.Art;

/// <summary>
/// Every sprite of the game, drawn by code at start-up, at full canvas resolution unless asked for
/// smaller (one sprite pixel is one canvas unit at full size; a board cell is about 120 units). The
/// same code runs in the window and in the headless host, so sizes in units are identical in both;
/// a window that draws the game smaller has its art made at its own scale (<see cref="Scale"/>),
/// with fewer pixels and the same units.
/// </summary>
public sealed partial class GameArt
{
    public const int TileSize = 128;

    private readonly Dictionary<string, Sprite> _byName;

    private GameArt(Dictionary<string, Sprite> byName, float scale)
    {
        _byName = byName;
        Scale = scale;
        All = byName.Values.ToArray();
        Sprite[] Seq(string prefix, IEnumerable<string> keys) => keys.Select(k => byName[prefix + k]).ToArray();

        Tiles = Seq("Tile.", Palette.TileNames);
        TileShadow = byName["TileShadow"];
        BoardBackdrop = byName["BoardBackdrop"];
        BoardCell = byName["BoardCell"];
        BoardFrame = byName["BoardFrame"];
        NormalDigits = Seq("Digit.", Digits);
        SpecialDigits = Seq("Special.", ["Plus", .. Digits]);
        CountdownDigits = Seq("Countdown.", Digits.Take(6));
        InscriptionFrame = byName["InscriptionFrame"];
        InscriptionFrameLarge = byName["InscriptionFrameLarge"];
        Inscriptions1 = Seq("Praise1.", Praise1);
        Inscriptions2 = Seq("Praise2.", Praise2);
        Inscriptions3 = Seq("Praise3.", Praise3);
        ComboLabel = byName["ComboLabel"];
        ComboBurst = byName["ComboBurst"];
        NewBestBadge = byName["NewBestBadge"];
        Beams = Seq("Beam.", Palette.TileNames);
        TrayGlow = byName["TrayGlow"];
        TouchParticle = byName["TouchParticle"];
        HeartbeatLoop = byName["HeartbeatLoop"];
        HeartbeatPulse = byName["HeartbeatPulse"];
        TutorialHand = byName["TutorialHand"];
        NoSpace = byName["NoSpace"];
        ReviveBackdrop = byName["ReviveBackdrop"];
        ReviveCard = byName["ReviveCard"];
        ReviveRing = byName["ReviveRing"];
        ReviveRingTrack = byName["ReviveRingTrack"];
        ReviveButton = byName["ReviveButton"];
        LosePanel = byName["LosePanel"];
        GameOverTitle = byName["GameOverTitle"];
        ScoreLabel = byName["ScoreLabel"];
        BestLabel = byName["BestLabel"];
        RestartButton = byName["RestartButton"];
        CrownIcon = byName["CrownIcon"];
        ScoreGlow = byName["ScoreGlow"];
        BestGlow = byName["BestGlow"];
        SettingsButton = byName["SettingsButton"];
        SettingsPanel = byName["SettingsPanel"];
        SwitchTrack = byName["SwitchTrack"];
        SwitchOn = byName["SwitchOn"];
        SwitchKnob = byName["SwitchKnob"];
        SoundIcon = byName["SoundIcon"];
        MusicIcon = byName["MusicIcon"];
        BlockDrop = byName["BlockDrop"];
        Background = byName["Background"];
        Banner = byName["Banner"];
        AdPanel = byName["AdPanel"];
        AdClose = byName["AdClose"];
        AdCountdownRing = byName["AdCountdownRing"];
        WindowIcon = byName["WindowIcon"];
        KeyCursor = byName["KeyCursor"];
    }

    private static readonly string[] Digits = ["0", "1", "2", "3", "4", "5", "6", "7", "8", "9"];

    /// <summary>Words of praise, of rising strength: for 2-3 lines, for 4-5 lines, for 6 or more.</summary>
    public static readonly string[] Praise1 = ["GOOD", "NICE", "COOL"];
    public static readonly string[] Praise2 = ["GREAT", "SUPER", "AWESOME"];
    public static readonly string[] Praise3 = ["AMAZING", "FANTASTIC", "INCREDIBLE"];

    /// <summary>The pixels a unit the sprites were made at (1: full size); the window's icon is always made whole.</summary>
    public float Scale { get; }

    /// <summary>
    /// The scale the art is made at for a window drawing <paramref name="pixelsPerUnit"/> pixels a
    /// unit: rounded up to a quarter, at most 1 (full size), so a window a little larger than the
    /// last one made for needs no new art.
    /// </summary>
    public static float ScaleFor(float pixelsPerUnit)
    {
        if (!(pixelsPerUnit > 0f) || float.IsInfinity(pixelsPerUnit)) return 1f;
        return Math.Clamp(MathF.Ceiling(pixelsPerUnit * 4f - 1e-3f) / 4f, 0.25f, 1f);
    }

    /// <summary>Every sprite, in a fixed order (the order of the art sheet).</summary>
    public IReadOnlyList<Sprite> All { get; }

    public Sprite Get(string name) => _byName[name];

    /// <summary>The sprite of that name, or null where there is none.</summary>
    public Sprite? Find(string name) => _byName.GetValueOrDefault(name);

    /// <summary>Tile sprite per mark, index = mark (0 Red .. 8 Pink).</summary>
    public Sprite[] Tiles { get; }
    public Sprite TileShadow { get; }
    /// <summary>9-slice panel under the board.</summary>
    public Sprite BoardBackdrop { get; }
    public Sprite BoardCell { get; }
    /// <summary>9-slice frame around the board; its middle is transparent.</summary>
    public Sprite BoardFrame { get; }
    /// <summary>Digits 0..9 of ordinary pop-ups; one height, widths vary by glyph.</summary>
    public Sprite[] NormalDigits { get; }
    /// <summary>Index 0 the plus sign, then digits 0..9, for combo pop-ups.</summary>
    public Sprite[] SpecialDigits { get; }
    /// <summary>Large digits 0..5 for the revive countdown.</summary>
    public Sprite[] CountdownDigits { get; }
    /// <summary>Backing of the inscription for 2 to 5 lines.</summary>
    public Sprite InscriptionFrame { get; }
    /// <summary>Backing of the inscription for 6 lines or more.</summary>
    public Sprite InscriptionFrameLarge { get; }
    public Sprite[] Inscriptions1 { get; }
    public Sprite[] Inscriptions2 { get; }
    public Sprite[] Inscriptions3 { get; }
    public Sprite ComboLabel { get; }
    public Sprite ComboBurst { get; }
    public Sprite NewBestBadge { get; }
    /// <summary>Particle texture of a cleared line, per mark; a vertical streak, rotated for rows.</summary>
    public Sprite[] Beams { get; }
    public Sprite TrayGlow { get; }
    public Sprite TouchParticle { get; }
    public Sprite HeartbeatLoop { get; }
    public Sprite HeartbeatPulse { get; }
    /// <summary>The pointing hand; the fingertip is at the top centre of the sprite.</summary>
    public Sprite TutorialHand { get; }
    public Sprite NoSpace { get; }
    /// <summary>A small dark square to stretch over the screen behind the revive panel.</summary>
    public Sprite ReviveBackdrop { get; }
    public Sprite ReviveCard { get; }
    /// <summary>The countdown ring, drawn full; a radial fill empties it.</summary>
    public Sprite ReviveRing { get; }
    public Sprite ReviveRingTrack { get; }
    public Sprite ReviveButton { get; }
    public Sprite LosePanel { get; }
    public Sprite GameOverTitle { get; }
    public Sprite ScoreLabel { get; }
    public Sprite BestLabel { get; }
    public Sprite RestartButton { get; }
    public Sprite CrownIcon { get; }
    public Sprite ScoreGlow { get; }
    public Sprite BestGlow { get; }
    public Sprite SettingsButton { get; }
    public Sprite SettingsPanel { get; }
    public Sprite SwitchTrack { get; }
    public Sprite SwitchOn { get; }
    public Sprite SwitchKnob { get; }
    public Sprite SoundIcon { get; }
    public Sprite MusicIcon { get; }
    /// <summary>A soft glow under the tray that hints where figures come from.</summary>
    public Sprite BlockDrop { get; }
    /// <summary>The game screen's background, 1080 x 1920.</summary>
    public Sprite Background { get; }
    public Sprite Banner { get; }
    public Sprite AdPanel { get; }
    public Sprite AdClose { get; }
    public Sprite AdCountdownRing { get; }
    public Sprite WindowIcon { get; }

    /// <summary>The window's icon drawn at any size (the desktop's icon theme wants several).</summary>
    public static Sprite WindowIconAt(int size)
    {
        if (size < 8 || size > 1024) throw new ArgumentOutOfRangeException(nameof(size), size, "an icon is 8 to 1024 pixels square");
        return WindowIconCanvas(size).ToSprite("WindowIcon." + size);
    }
    /// <summary>9-slice frame round the cells the keyboard has chosen; white, tinted by its image.</summary>
    public Sprite KeyCursor { get; }

    /// <summary>Particle set-ups; beams take their colour per mark from <see cref="BeamColor"/>.</summary>
    public ParticleSettings BeamEffect { get; } = new("Beam", 0.55f, 0.1f, 0f, 0f, 110f, 30f, 3, 0f, false, 0.1f, 0f, 0f, 9f,
        Color.White, Color.White.WithAlpha(0f));
    public ParticleSettings TrayGlowEffect { get; } = new("TrayGlow", 0.6f, 0.05f, 0f, 0f, 300f, 420f, 1, 0f, false, 0.1f, 0f, 0f, 1f,
        new Color(255, 246, 214, 220), new Color(255, 246, 214, 0));
    public ParticleSettings TouchEffect { get; } = new("TouchParticle", 0.45f, 0.15f, 260f, 120f, 44f, 6f, 10, 0f, false, 0.1f, 360f, -300f, 1f,
        new Color(255, 240, 180), new Color(255, 160, 80, 0));
    public ParticleSettings HeartbeatLoopEffect { get; } = new("HeartbeatLoop", 0.9f, 0f, 0f, 0f, 1100f, 1250f, 1, 1.1f, true, 0.9f, 0f, 0f, 1f,
        new Color(255, 80, 160, 120), new Color(255, 80, 160, 0));
    public ParticleSettings HeartbeatPulseEffect { get; } = new("HeartbeatPulse", 0.5f, 0f, 0f, 0f, 120f, 240f, 1, 0f, false, 0.1f, 0f, 0f, 1f,
        new Color(255, 90, 150, 230), new Color(255, 90, 150, 0));

    /// <summary>The beam colour of a mark: its tile colour, a little lighter.</summary>
    public static Color BeamColor(int mark) => Palette.Tiles[mark].Shade(0.2f).ToColor();

    /// <summary>The game screen's background alone, the same sprite <see cref="Create"/> draws (the first screen shows it before the rest exists).</summary>
    public static Sprite CreateBackground(float scale = 1f)
    {
        using (PixelCanvas.AtScale(scale)) return BackgroundCanvas().ToSprite("Background");
    }

    /// <summary>
    /// Draws every sprite. Sprites are independent, so they are drawn in parallel; each is
    /// deterministic. With <paramref name="background"/>, the background is the sprite it gives
    /// (drawn by <see cref="CreateBackground"/>, perhaps already, perhaps on another thread now), or
    /// where it gives null one drawn here.
    /// </summary>
    public static GameArt Create(Func<Sprite?>? background = null, float scale = 1f)
    {
        if (!(scale > 0f) || scale > 1f) throw new ArgumentOutOfRangeException(nameof(scale), scale, "the art is made at a scale above 0 and at most 1");
        var jobs = Jobs();
        if (background is not null)
        {
            int b = jobs.FindIndex(j => j.Name == "Background");
            jobs[b] = jobs[b] with { Provide = background };
        }
        var sprites = new Sprite[jobs.Count];
        // The biggest drawings first, so that no long one starts last. A quarter of the cores: the
        // art is drawn while the window already holds its graphics memory, and each drawing in flight
        // holds large buffers, so fewer at once keep the peak memory of the process down.
        Parallel.ForEach(Partitioner.Create(Enumerable.Range(0, jobs.Count).OrderByDescending(i => jobs[i].Cost).ToArray(), loadBalance: true),
            new ParallelOptions { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount / 4) }, i =>
        {
            // The few big drawings may still spread their rows over idle threads; small ones stay on theirs.
            PixelCanvas.Sequential = jobs[i].Cost < 60;
            // The window's icon is handed to the desktop as pixels: always made whole.
            using var scope = PixelCanvas.AtScale(jobs[i].Name == "WindowIcon" ? 1f : scale);
            try { sprites[i] = jobs[i].Provide?.Invoke() ?? jobs[i].Make().ToSprite(jobs[i].Name, jobs[i].Border); }
            finally { PixelCanvas.Sequential = false; }
        });
        var byName = new Dictionary<string, Sprite>();
        foreach (var s in sprites) byName.Add(s.Name, s);
        return new GameArt(byName, scale);
    }

    private sealed record Job(string Name, Func<PixelCanvas> Make, SpriteBorder Border = default)
    {
        /// <summary>Where the sprite comes from when it is made elsewhere; <see cref="Make"/> is not run then.</summary>
        public Func<Sprite?>? Provide { get; init; }

        /// <summary>A rough weight for scheduling: the drawings with glows and the big ones cost most.</summary>
        public int Cost => Name.StartsWith("Praise3", StringComparison.Ordinal) ? 100 : Name switch
        {
            "NoSpace" or "InscriptionFrameLarge" or "GameOverTitle" or "Background" => 60,
            _ when Name.StartsWith("Praise", StringComparison.Ordinal) => 30,
            _ => 10,
        };
    }

    private static List<Job> Jobs()
    {
        var j = new List<Job>();
        for (int m = 0; m < Palette.Tiles.Length; m++)
        {
            int mark = m;
            j.Add(new Job("Tile." + Palette.TileNames[m], () => Tile(Palette.Tiles[mark], TileSize)));
        }
        j.Add(new("TileShadow", TileShadowCanvas));
        j.Add(new("BoardBackdrop", BoardBackdropCanvas, SpriteBorder.All(56)));
        j.Add(new("BoardCell", BoardCellCanvas));
        j.Add(new("BoardFrame", BoardFrameCanvas, SpriteBorder.All(60)));
        foreach (var d in Digits) j.Add(new("Digit." + d, () => ArtKit.Text(d, NormalDigitStyle)));
        j.Add(new("Special.Plus", () => ArtKit.Text("+", SpecialDigitStyle)));
        foreach (var d in Digits) j.Add(new("Special." + d, () => ArtKit.Text(d, SpecialDigitStyle)));
        foreach (var d in Digits.Take(6)) j.Add(new("Countdown." + d, () => ArtKit.Text(d, CountdownStyle)));
        j.Add(new("InscriptionFrame", () => InscriptionFrameCanvas(false)));
        j.Add(new("InscriptionFrameLarge", () => InscriptionFrameCanvas(true)));
        foreach (var w in Praise1) j.Add(new("Praise1." + w, () => ArtKit.Text(w, Praise1Style)));
        foreach (var w in Praise2) j.Add(new("Praise2." + w, () => ArtKit.Text(w, Praise2Style)));
        foreach (var w in Praise3) j.Add(new("Praise3." + w, () => Sparkled(ArtKit.Text(w, Praise3Style))));
        j.Add(new("ComboLabel", () => ArtKit.Text("COMBO", ComboStyle)));
        j.Add(new("ComboBurst", ComboBurstCanvas));
        j.Add(new("NewBestBadge", NewBestCanvas));
        for (int m = 0; m < Palette.Tiles.Length; m++)
        {
            int mark = m;
            j.Add(new("Beam." + Palette.TileNames[m], () => BeamCanvas(Palette.Tiles[mark])));
        }
        j.Add(new("TrayGlow", TrayGlowCanvas));
        j.Add(new("TouchParticle", TouchParticleCanvas));
        j.Add(new("HeartbeatLoop", HeartbeatLoopCanvas));
        j.Add(new("HeartbeatPulse", HeartbeatPulseCanvas));
        j.Add(new("TutorialHand", HandCanvas));
        j.Add(new("NoSpace", NoSpaceCanvas));
        j.Add(new("ReviveBackdrop", () => new PixelCanvas(16, 16).FillAll(Palette.Ink)));
        j.Add(new("ReviveCard", CardCanvas, SpriteBorder.All(72)));
        j.Add(new("ReviveRing", () => RingCanvas(300, 124, 16, true)));
        j.Add(new("ReviveRingTrack", () => RingCanvas(300, 124, 16, false)));
        j.Add(new("ReviveButton", () => LabelledButton("REVIVE", PlayIcon, Palette.Go, Palette.GoDeep)));
        j.Add(new("LosePanel", CardCanvas, SpriteBorder.All(72)));
        j.Add(new("GameOverTitle", () => ArtKit.Text("GAME OVER", TitleStyle)));
        j.Add(new("ScoreLabel", () => ArtKit.Text("SCORE", LabelStyle)));
        j.Add(new("BestLabel", () => ArtKit.Text("BEST", LabelStyle with { Top = Palette.GoldLight, Bottom = Palette.Gold })));
        j.Add(new("RestartButton", () => LabelledButton("RESTART", RestartIcon, Palette.Gold, Palette.GoldDeep)));
        j.Add(new("CrownIcon", CrownCanvas));
        j.Add(new("ScoreGlow", () => ScoreGlowCanvas(Palette.Sky)));
        j.Add(new("BestGlow", () => ScoreGlowCanvas(Palette.Gold)));
        j.Add(new("SettingsButton", SettingsButtonCanvas));
        j.Add(new("SettingsPanel", CardCanvas, SpriteBorder.All(72)));
        j.Add(new("SwitchTrack", () => SwitchCanvas(false)));
        j.Add(new("SwitchOn", () => SwitchCanvas(true)));
        j.Add(new("SwitchKnob", KnobCanvas));
        j.Add(new("SoundIcon", SoundIconCanvas));
        j.Add(new("MusicIcon", MusicIconCanvas));
        j.Add(new("BlockDrop", BlockDropCanvas));
        j.Add(new("Background", BackgroundCanvas));
        j.Add(new("Banner", BannerCanvas));
        j.Add(new("AdPanel", AdPanelCanvas, SpriteBorder.All(60)));
        j.Add(new("AdClose", AdCloseCanvas));
        j.Add(new("AdCountdownRing", () => RingCanvas(150, 60, 9, true)));
        j.Add(new("WindowIcon", WindowIconCanvas));
        j.Add(new("KeyCursor", KeyCursorCanvas, SpriteBorder.All(40)));
        return j;
    }
}
