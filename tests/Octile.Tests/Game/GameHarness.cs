using System.Numerics;
using Octile.Game;
using Octile.Platform;
using Octile.Platform.Ads;
using Octile.Platform.Hosting;

namespace Octile.Tests.Game;

/// <summary>
/// The real game scene in the headless host. Its world keeps what the game publishes; the harness
/// makes that world the running one for the test's own code between frames (until it is disposed),
/// so the game's names the test reads (<see cref="GameEngine.Engine"/> and the others) are its own.
/// </summary>
public sealed class GameHarness : IDisposable
{
    private readonly World.RunningScope _running;

    public HeadlessHost Host { get; }
    public World World => Host.World;

    /// <summary>
    /// The game scene on a fresh data folder. Unless <paramref name="tutorial"/> is set, the store
    /// says the tutorial is finished (the "tutorial" step 3), so the game starts as for a player who
    /// has been taught: the intro ends by dealing a random tray.
    /// </summary>
    /// <param name="ads">The advertising network; advertising is off without one.</param>
    /// <param name="dataDir">The user data folder; a fresh temporary one when null.</param>
    public GameHarness(int seed = 7, Action<HeadlessHost>? beforeLoad = null, string? contentRoot = null,
                       Func<World, IAdNetwork>? ads = null, string? dataDir = null, bool tutorial = false,
                       Action<HeadlessOptions>? options = null)
    {
        var o = new HeadlessOptions { Seed = seed, ContentRoot = contentRoot ?? AppContext.BaseDirectory, Ads = ads, DataDir = dataDir };
        options?.Invoke(o);
        Host = new HeadlessHost(o);
        _running = World.Enter();
        try
        {
            if (!tutorial) Host.Preferences.SetInt("tutorial", 3);
            beforeLoad?.Invoke(Host);
            GameScenes.Register(World);
            // As in the window: the first scene's advertising manager starts the network (off here)
            // and loads the game scene from its ready callback, a couple of frames later.
            World.LoadScene(SceneIndex.First);
            Assert.True(Host.RunUntil(() => World.CurrentScene == SceneIndex.Game, 5f), "the first scene did not hand over");
        }
        catch
        {
            // No test will dispose a harness that was never made: its world stops running here.
            Dispose();
            throw;
        }
    }

    /// <summary>A game whose first tray has been dealt and has grown into the slots.</summary>
    public static GameHarness Started(int seed = 7)
    {
        var g = new GameHarness(seed);
        try
        {
            g.RunToFirstTray();
            g.Host.RunSeconds(0.5f);
            return g;
        }
        catch
        {
            g.Dispose();
            throw;
        }
    }

    public GameEngine Hub => World.Registry.Get<GameEngine>()!;
    public BlockManager Board => Hub.BlockManager!;
    public BlockContainer[] Slots => Board.containers;

    /// <summary>Runs until the first tray has been dealt.</summary>
    public void RunToFirstTray(float maxSeconds = 10f) =>
        Assert.True(Host.RunUntil(() => Slots.All(s => s.HasGroup), maxSeconds), "no tray was dealt");

    /// <summary>Runs frames until the game time reaches <paramref name="t"/>.</summary>
    public void RunTo(double t)
    {
        while (World.Time.Now < t - 1e-6) Host.RunFrame();
    }

    /// <summary>Runs the scene's first frame (the layout checker's first) and gives its game time and the checker.</summary>
    public AdaptivityChecker CheckerFromFirstFrame(out double start)
    {
        Host.RunFrame();
        start = World.Time.Now;
        return Checker();
    }

    /// <summary>The game scene's layout checker.</summary>
    public AdaptivityChecker Checker() =>
        World.Roots.SelectMany(Descendants).Select(o => o.GetComponent<AdaptivityChecker>()).Single(c => c is not null)!;

    /// <summary>An object and everything below it, the object first.</summary>
    public static IEnumerable<Octile.Platform.Scene.SceneObject> Descendants(Octile.Platform.Scene.SceneObject o) =>
        o.Children.SelectMany(Descendants).Prepend(o);

    public BlockKeeper Cell(int x, int y) => Board.Keepers[new Point(x, y)];

    /// <summary>The screen point (pixels) at the centre of a cell.</summary>
    public Vector2 CellCentre(int x, int y) => Cell(x, y).Transform.WorldRect.Center;

    public void Dispose()
    {
        _running.Dispose();
        Host.Dispose();
    }
}
