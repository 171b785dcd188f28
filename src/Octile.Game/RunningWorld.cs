using Octile.Platform;

namespace Octile.Game;

/// <summary>
/// The registry of the world whose frame or call is running: where the game's shared names
/// (<see cref="GameEngine.Engine"/>, <see cref="SoundManager.Manager"/> and the others) are read.
/// Throws <see cref="InvalidOperationException"/> when no world's frame or call is running.
/// </summary>
internal static class RunningWorld
{
    public static WorldRegistry Registry => World.Running.Registry;
}
