using Octile.Game;
using Octile.Platform;
using Octile.Platform.Ads;
using Octile.Platform.Hosting;
using Octile.Tests.Game;

namespace Octile.Tests.Ads;

/// <summary>
/// The game's first scene in the headless host over a given advertising network: the advertising
/// manager starts it and, once it is ready, loads the game scene.
/// </summary>
public sealed class AdsHarness : IDisposable
{
    // The harness's world is the running one for the test's code between frames, as in GameHarness.
    private readonly World.RunningScope _running;

    public HeadlessHost Host { get; }
    public World World => Host.World;

    public AdsHarness(Func<World, IAdNetwork> ads, float step = 1f / 90f, int seed = 7)
    {
        Host = new HeadlessHost(new HeadlessOptions { Seed = seed, Step = step, Ads = ads });
        _running = World.Enter();
        try
        {
            Host.Preferences.SetInt("tutorial", 3); // a taught player: the intro deals a random tray
            GameScenes.Register(World);
            World.LoadScene(SceneIndex.First);
            Host.RunFrame(); // the manager's first frame: it starts the network
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>Over a scripted network that the test drives by hand.</summary>
    public static AdsHarness Scripted(out ScriptedAdNetwork network, float step = 1f / 90f)
    {
        var n = new ScriptedAdNetwork();
        network = n;
        return new AdsHarness(_ => n, step);
    }

    public GoogleAdsManager Ads => World.Registry.Get<GoogleAdsManager>()!;

    public bool InGameScene => World.CurrentScene == SceneIndex.Game;

    /// <summary>Runs until the game scene has loaded and its first tray is dealt.</summary>
    public void RunToFirstTray()
    {
        Assert.True(Host.RunUntil(() => InGameScene && GameEngine.Engine?.BlockManager?.containers.All(s => s.HasGroup) == true, 10f), "no tray was dealt");
    }

    public void Dispose()
    {
        _running.Dispose();
        Host.Dispose();
    }
}
