using Octile.Platform;

namespace Octile.Game;

/// <summary>What the window shows: the game's scenes, starting with the first.</summary>
public static class Boot
{
    public static void Start(World world)
    {
        GameScenes.Register(world);
        world.LoadScene(SceneIndex.First);
    }
}
