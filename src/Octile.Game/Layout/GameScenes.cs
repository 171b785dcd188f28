using Octile.Platform;

namespace Octile.Game;

/// <summary>Registers the game's scenes with a world.</summary>
public static class GameScenes
{
    public static void Register(World world)
    {
        world.RegisterScene(SceneIndex.First, FirstSceneLayout.Build);
        world.RegisterScene(SceneIndex.Game, GameSceneLayout.Build);
    }
}
