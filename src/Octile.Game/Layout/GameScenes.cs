using Octile.Platform;

namespace Octile.Game;

/// <summary>Registers the game's scenes with a world, and reads the player's key table for it.</summary>
public static class GameScenes
{
    public static void Register(World world)
    {
        // The player's keys, once a run: the keys page changes them in the running table as well as in the store.
        world.Input.Keyboard.Load(world.Preferences, world.Log);
        world.RegisterScene(SceneIndex.First, FirstSceneLayout.Build);
        world.RegisterScene(SceneIndex.Game, GameSceneLayout.Build);
    }
}
