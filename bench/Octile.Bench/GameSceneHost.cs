using Octile.Game;
using Octile.Platform.Hosting;
using Octile.Tools.Bench;

namespace Octile.Bench;

/// <summary>The headless benches' game: a taught player's game scene, loaded straight, with the given seed.</summary>
public static class GameSceneHost
{
    public static HeadlessHost Start(int seed = 3)
    {
        var host = new HeadlessHost(new HeadlessOptions { Seed = seed });
        host.Preferences.SetInt("tutorial", 3); // a taught player: the intro deals a random tray
        GameScenes.Register(host.World);
        host.World.LoadScene(SceneIndex.Game);
        return host;
    }

    /// <summary>One frame with the bench script's pointer, through the host's own pointer calls.</summary>
    public static void Step(HeadlessHost host, BenchScript script)
    {
        var (pos, held) = script.Next(host.World);
        if (held && !host.PointerHeld) host.Press(pos);
        else if (held) host.MoveTo(pos, 1);
        else if (host.PointerHeld) host.Release();
        else host.RunFrame();
    }
}
