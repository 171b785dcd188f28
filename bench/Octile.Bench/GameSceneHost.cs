using Octile.Game;
using Octile.Platform.Hosting;

namespace Octile.Bench;

/// <summary>The headless benches' game: a taught player's game scene, loaded straight, with the given seed.</summary>
public static class GameSceneHost
{
    public static HeadlessHost Start(int seed = 3)
    {
        GameEngine.Engine = null;
        SoundManager.Manager = null;
        var host = new HeadlessHost(new HeadlessOptions { Seed = seed });
        host.Preferences.SetInt("tutorial", 3); // a taught player: the intro deals a random tray
        GameScenes.Register(host.World);
        host.World.LoadScene(SceneIndex.Game);
        return host;
    }
}
