using System.Numerics;
using Octile.Game;
using Octile.Platform;
using Octile.Platform.Hosting;

namespace Octile.Tests.Game;

/// <summary>
/// The real game scene in the headless host. The game publishes its managers in static fields,
/// so each harness clears them first; tests run one at a time.
/// </summary>
public sealed class GameHarness : IDisposable
{
    public HeadlessHost Host { get; }
    public World World => Host.World;

    /// <summary>
    /// The game scene on a fresh data folder. Unless <paramref name="tutorial"/> is set, the store
    /// says the tutorial is finished (the "tutorial" step 3), so the game starts as for a player who
    /// has been taught: the intro ends by dealing a random tray.
    /// </summary>
    public GameHarness(int seed = 7, Action<HeadlessHost>? beforeLoad = null, string? contentRoot = null, bool tutorial = false, string? dataDir = null)
    {
        ResetStatics();
        Host = new HeadlessHost(new HeadlessOptions { Seed = seed, ContentRoot = contentRoot ?? AppContext.BaseDirectory, DataDir = dataDir });
        if (!tutorial) Host.Preferences.SetInt("tutorial", 3);
        beforeLoad?.Invoke(Host);
        GameScenes.Register(World);
        World.LoadScene(SceneIndex.Game);
    }

    /// <summary>A game whose first tray has been dealt and has grown into the slots.</summary>
    public static GameHarness Started(int seed = 7)
    {
        var g = new GameHarness(seed);
        g.RunToFirstTray();
        g.Host.RunSeconds(0.5f);
        return g;
    }

    public static void ResetStatics()
    {
        GameEngine.Engine = null;
        BlockImageContainer.Container = null;
        TutorialBlockManager.Tutorial = null;
        SoundManager.Manager = null;
        Settings.Preferences = null;
        BlockContainer.OnClick = static () => { };
        AdaptivityChecker.AdaptToScreenSize = static () => { };
        AdaptivityChecker.ScreenSizeCopiers = static () => { };
        AutoHeight.CellSize = Vector2.Zero;
    }

    public GameEngine Hub => GameEngine.Engine!;
    public BlockManager Board => Hub.BlockManager!;
    public BlockContainer[] Slots => Board.containers;

    /// <summary>Runs until the first tray has been dealt.</summary>
    public void RunToFirstTray(float maxSeconds = 10f) =>
        Assert.True(Host.RunUntil(() => Slots.All(s => s.HasGroup), maxSeconds), "no tray was dealt");

    public BlockKeeper Cell(int x, int y) => Board.Keepers[new Point(x, y)];

    /// <summary>The screen point (pixels) at the centre of a cell.</summary>
    public Vector2 CellCentre(int x, int y) => Cell(x, y).Transform.WorldRect.Center;

    public void Dispose()
    {
        Host.Dispose();
        ResetStatics();
    }
}
