using System.Numerics;
using Octile.Game;
using Octile.Platform;
using Octile.Platform.Audio;
using Octile.Platform.Graphics;
using Octile.Platform.Hosting;
using Octile.Platform.Particles;
using Octile.Platform.Scene;
using Octile.Platform.UI;
using Octile.Tests.Game;

namespace Octile.Tests.Scoring;

/// <summary>
/// A small scene with just what the score keeper and the combo engine use: the canvas, the game
/// panel, the two counters, the badge, the effects parent, the templates (sprites with known names
/// and widths), the heartbeat effects and a sound manager whose clip for id n is named "sfx n".
/// The window is 540 by 960 pixels, so the canvas is 1080 by 1920 units at a scale of 0.5 and
/// <c>halfScreen</c> is 1080 / 2 - 80 = 460.
/// </summary>
public sealed class ScoringScene : IDisposable
{
    public const float HalfScreen = 460f;
    public const float CanvasScale = 0.5f;

    // The scene's world is the running one for the test's code between frames, as in GameHarness.
    private readonly World.RunningScope _running;

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public GameEngine Hub { get; private set; } = null!;
    public ScoreManager Scores { get; private set; } = null!;
    public ComboEngine Combo { get; private set; } = null!;
    public CounterText Running { get; private set; } = null!;
    public CounterText Best { get; private set; } = null!;
    public SceneObject Badge { get; private set; } = null!;
    public SceneObject Effects { get; private set; } = null!;
    public SceneObject Panel { get; private set; } = null!;
    public ParticleEffect HeartLoop { get; private set; } = null!;
    public ParticleEffect HeartPulse { get; private set; } = null!;

    /// <summary>Widths: normal digit d is 40 + 2d wide, the plus sign 50, special digit d 52 + 2d.</summary>
    public static float NormalWidth(int d) => 40 + 2 * d;
    /// <summary>
    /// Within a set each digit has its own width, so a wrong digit changes a row's total: without
    /// gaps, 15 in normal digits is 42 + 50 = 92 wide, and +15 in special digits is 50 + 54 + 62 =
    /// 166.
    /// </summary>
    public static float SpecialWidth(int d) => 52 + 2 * d;
    public const float PlusWidth = 50f, LabelWidth = 300f, BurstWidth = 120f;

    public static readonly string[] Set1 = { "good", "nice" }, Set2 = { "great", "super" }, Set3 = { "amazing" };

    public ScoringScene(Action<HeadlessHost>? beforeLoad = null, Action<ScoringScene>? configure = null, float inscriptionWidth = 200f)
    {
        Host = new HeadlessHost(new HeadlessOptions { Seed = 3 });
        _running = World.Enter();
        try
        {
            beforeLoad?.Invoke(Host);
            World.RegisterScene(1, w => Build(w, inscriptionWidth));
            World.LoadScene(1);
            configure?.Invoke(this);
            Host.RunFrame(); // first frames: the managers publish themselves and read the store
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>
    /// Four bytes a pixel, all left at zero, since only the name and size matter here: 180 by 60
    /// takes 43,200 bytes. The casts drop any fraction of a size.
    /// </summary>
    public static Sprite MakeSprite(string name, float width, float height) =>
        new(name, (int)width, (int)height, new byte[(int)width * (int)height * 4]);

    /// <summary>
    /// Made with new SceneObject and not through the world, so a template is not put under the
    /// effects parent, where Holders and Leftovers would count it.
    /// </summary>
    private static Image ImageTemplate(string name, float width, float height)
    {
        var o = new SceneObject(name);
        o.Transform.SizeDelta = new Vector2(width, height);
        var img = o.AddComponent<Image>();
        img.Sprite = MakeSprite(name, width, height);
        img.HitTestable = false;
        return img;
    }

    private static Sprite[] Sprites(string[] names) => names.Select(n => MakeSprite(n, 180, 60)).ToArray();

    private static SceneObject Fill(World world, string name, SceneObject parent)
    {
        var o = world.CreateObject(name, parent);
        o.Transform.Stretch();
        return o;
    }

    private static CounterText Counter(World world, string name, SceneObject parent)
    {
        var o = world.CreateObject(name, parent);
        var label = world.CreateObject("Number", o).AddComponent<TextLabel>();
        var blur = world.CreateObject("Blur", o).AddComponent<TextLabel>();
        var c = o.AddComponent<CounterText>();
        c.scoreGui = label;
        c.scoreGuiBlur = blur;
        return c;
    }

    private void Build(World world, float inscriptionWidth)
    {
        var canvasObj = world.CreateObject("Canvas");
        canvasObj.AddComponent<Canvas>();
        var managers = world.CreateObject("Managers", canvasObj);
        Hub = world.CreateObject("GameEngine", managers).AddComponent<GameEngine>();
        Hub.canvas = canvasObj.Transform;
        BuildSound(world);

        Panel = Fill(world, "GamePanel", canvasObj);
        Best = Counter(world, "Best", Panel);
        Running = Counter(world, "Score", Panel);
        // The score keeper sits on the same object as the running counter; the best score's
        // counter is handed to it below as lastScore.
        Scores = Running.Owner.AddComponent<ScoreManager>();
        Badge = world.CreateObject("NewBest", Panel);
        Badge.AddComponent<Image>();
        Badge.SetActive(false);
        Effects = Fill(world, "Effects", canvasObj);

        Scores.lastScore = Best;
        Scores.gamePanel = Panel.Transform;
        Scores.normalDigits = Enumerable.Range(0, 10).Select(d => ImageTemplate($"n{d}", NormalWidth(d), 70)).ToArray();
        // The plus sign takes index 0 and moves the digits up by one: special digit d is at d + 1,
        // so 7 is at 8 and the array has 11 entries.
        Scores.specialDigits = new[] { ImageTemplate("plus", PlusWidth, 70) }
            .Concat(Enumerable.Range(0, 10).Select(d => ImageTemplate($"s{d}", SpecialWidth(d), 70))).ToArray();
        Scores.scoreEffects = Effects.Transform;
        Scores.inscriptionPrefab = ImageTemplate("frame", inscriptionWidth, 50);
        Scores.inscriptionPrefab2 = ImageTemplate("frameLarge", inscriptionWidth + 100, 80);
        Scores.Canvas = canvasObj.GetComponent<Canvas>();
        Scores.highScore = Badge;

        // Neither heartbeat plays on creation, and the looping one also starts inactive, so a
        // heartbeat that a test sees was started by the code under test.
        var loopObj = world.CreateObject("HeartbeatLoop", Effects);
        HeartLoop = loopObj.AddComponent<ParticleEffect>();
        HeartLoop.PlayOnCreate = false;
        HeartLoop.Looping = true;
        loopObj.SetActive(false);
        HeartPulse = world.CreateObject("HeartbeatPulse", Effects).AddComponent<ParticleEffect>();
        HeartPulse.PlayOnCreate = false;

        Combo = world.CreateObject("ComboEngine", managers).AddComponent<ComboEngine>();
        Combo.comboImagePrefab = ImageTemplate("combo", LabelWidth, 80);
        Combo.comboExplosion = ImageTemplate("burst", BurstWidth, 120);
        Combo.inscriptions1 = Sprites(Set1);
        Combo.inscriptions2 = Sprites(Set2);
        Combo.inscriptions3 = Sprites(Set3);
        Combo.comboParticle = Enumerable.Range(0, 9).Select(BeamTemplate).ToArray();
        Combo.heartBeatLoop = HeartLoop;
        Combo.heartBeatPulse = HeartPulse;
    }

    /// <summary>
    /// The mark only goes into the root's name here. Root and child each get a particle effect that
    /// does not play on creation, and the controller is added once both exist.
    /// </summary>
    private static BeamController BeamTemplate(int mark)
    {
        var root = new SceneObject($"Beam {(Mark)mark}");
        root.Transform.SizeDelta = new Vector2(10, 10);
        root.AddComponent<ParticleEffect>().PlayOnCreate = false;
        var main = new SceneObject("StretchedOut", root);
        main.AddComponent<ParticleEffect>().PlayOnCreate = false;
        return root.AddComponent<BeamController>();
    }

    private static void BuildSound(World world)
    {
        var root = world.CreateObject("SoundManager");
        root.AddComponent<AudioSource>();
        // The object's name is what the audio record gives as the source, so Played("Effects") and
        // Played("CoinPlayer") tell the players apart.
        AudioSource Player(string name) => world.CreateObject(name, root).AddComponent<AudioSource>();
        var manager = root.AddComponent<SoundManager>();
        manager.soundPlayer = Player("Effects");
        manager.losePlayer = Player("GameOverPlayer");
        manager.coinPlayer = Player("CoinPlayer");
        manager.ids = Enumerable.Range(0, AudioIds.Count)
            .Select(id => new AudioID(id, new AudioClip(ClipName(id), new short[4410]))).ToArray();
    }

    /// <summary>
    /// Played cuts the same prefix off and parses the rest, so "sfx 12" gives back 12. The two must
    /// change together, or the parse no longer finds a number.
    /// </summary>
    public static string ClipName(int id) => $"sfx {id}";

    /// <summary>The ids of the clips started since the last <see cref="HeadlessAudioDevice.Clear"/>, in order, on one player.</summary>
    public List<int> Played(string source = "Effects") =>
        Host.Audio.Plays.Where(e => e.Source == source).Select(e => int.Parse(e.Clip["sfx ".Length..])).ToList();

    /// <summary>The pop-up holders (score or combo) now under the effects parent.</summary>
    public List<SceneObject> Holders(string name) => Effects.Children.Where(c => c.Name == name && c.IsAlive).ToList();

    /// <summary>Children of the effects parent other than the two heartbeat effects.</summary>
    public List<SceneObject> Leftovers() =>
        Effects.Children.Where(c => c.IsAlive && c != HeartLoop.Owner && c != HeartPulse.Owner).ToList();

    /// <summary>A world point (pixels) whose anchored position under the effects parent is <paramref name="anchored"/>.</summary>
    public Vector3 WorldAt(Vector2 anchored) => Effects.Transform.TransformPoint(new Vector3(anchored, 0f));

    public void Dispose()
    {
        _running.Dispose();
        Host.Dispose();
    }
}
