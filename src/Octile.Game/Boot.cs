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

    /// <summary>
    /// The game starting on a daily challenge (refused, the ordinary game: the refusal is logged) or
    /// on a replay played back at <paramref name="speed"/>.
    /// </summary>
    public static void Start(World world, DateOnly? daily, Replay? replay, double speed)
    {
        var session = GameSession.Of(world);
        if (replay is not null) session.StartPlayback(world, replay, speed);
        else if (daily is DateOnly d) session.TryStartDaily(world, d, out _);
        Start(world);
    }
}
