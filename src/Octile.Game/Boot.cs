using Octile.Platform;

namespace Octile.Game;

/// <summary>What the window shows: the scenes, and the first one loaded.</summary>
public static class Boot
{
    public static void Start(World world)
    {
        world.RegisterScene(0, Demo.DemoScene.Build);
        world.LoadScene(0);
    }
}
