using Octile.Platform.Randomness;

namespace Octile.Game;

/// <summary>
/// The random source the game's static helpers draw from: the world's one seedable source, set
/// when the game's scenes are registered, so that a seed replays a whole game.
/// </summary>
public static class Rng
{
    private static GameRandom? s_source;

    public static GameRandom Source
    {
        get => s_source ??= new GameRandom();
        set => s_source = value;
    }
}
