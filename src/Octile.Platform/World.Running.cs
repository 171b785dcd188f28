namespace Octile.Platform;

public sealed partial class World
{
    // Which world's call the executing code is inside: set when a world's frame or call begins and
    // put back when it ends, on whatever thread drives the world. It names no state of its own;
    // everything the game publishes lives in the world's registry.
    private static readonly ThreadLocal<World?> s_running = new(trackAllValues: false);

    /// <summary>What the game publishes in this world: its managers and their shared state.</summary>
    public WorldRegistry Registry { get; } = new();

    /// <summary>
    /// The world whose frame or call is running on this thread. The game's shared names (its
    /// managers, its layout steps) resolve through it, so each world sees its own, from any thread.
    /// </summary>
    /// <exception cref="InvalidOperationException">No world's frame or call is running here.</exception>
    public static World Running => s_running.Value ?? throw new InvalidOperationException(
        "No world is running on this thread: the game's managers are found through the world whose frame or call is running. " +
        "Outside one, read them from that world's Registry, or run the code inside World.Call.");

    /// <summary>The world whose frame or call is running on this thread, or null outside any.</summary>
    public static World? RunningOrNull => s_running.Value;

    /// <summary>
    /// Makes this world the running one until the returned scope is disposed, which puts back the one
    /// before (none, or another world whose call led here). Every frame and call of the world does
    /// this itself; a host or a test calling the game's code directly wraps the call in it.
    /// </summary>
    public RunningScope Enter()
    {
        var previous = s_running.Value;
        if (ReferenceEquals(previous, this)) return default;
        s_running.Value = this;
        return new RunningScope(previous);
    }

    /// <summary>Runs <paramref name="call"/> with this world running.</summary>
    public void Call(Action call)
    {
        using var scope = Enter();
        call();
    }

    /// <summary>Runs <paramref name="call"/> with this world running and gives its result.</summary>
    public T Call<T>(Func<T> call)
    {
        using var scope = Enter();
        return call();
    }

    /// <summary>Puts back the world that was running before <see cref="Enter"/>.</summary>
    public readonly struct RunningScope : IDisposable
    {
        private readonly World? _previous;
        private readonly bool _entered;

        internal RunningScope(World? previous)
        {
            _previous = previous;
            _entered = true;
        }

        public void Dispose()
        {
            if (_entered) s_running.Value = _previous;
        }
    }
}
