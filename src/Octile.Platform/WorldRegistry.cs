namespace Octile.Platform;

/// <summary>
/// What one world's game publishes for its parts to find: its managers, and the small shared
/// state beside them (layout steps, hooks, buffers kept from move to move), one entry a type.
/// Nothing here is shared between worlds. It is read and written on the thread running the world.
/// </summary>
public sealed class WorldRegistry
{
    private object?[] _entries = new object?[16];

    /// <summary>The entry of type <typeparamref name="T"/>, or null when there is none.</summary>
    public T? Get<T>() where T : class
    {
        int i = Key<T>.Index;
        var entries = _entries;
        return i < entries.Length ? (T?)entries[i] : null;
    }

    /// <summary>Makes <paramref name="value"/> the entry of type <typeparamref name="T"/>; null removes it.</summary>
    public void Set<T>(T? value) where T : class
    {
        int i = Key<T>.Index;
        if (i >= _entries.Length)
        {
            if (value is null) return;
            Array.Resize(ref _entries, Math.Max(i + 1, _entries.Length * 2));
        }
        _entries[i] = value;
    }

    /// <summary>Removes the entry of type <typeparamref name="T"/> if it is <paramref name="value"/>
    /// (a part going away leaves a newer one in place); true when it was.</summary>
    public bool Remove<T>(T value) where T : class
    {
        if (!ReferenceEquals(Get<T>(), value)) return false;
        _entries[Key<T>.Index] = null;
        return true;
    }

    /// <summary>The entry of type <typeparamref name="T"/>, made the first time it is asked for.</summary>
    public T GetOrAdd<T>() where T : class, new()
    {
        if (Get<T>() is { } found) return found;
        var made = new T();
        Set(made);
        return made;
    }

    private static int s_keys;

    /// <summary>Each type's place in every registry's entries, given out once a process.</summary>
    private static class Key<T>
    {
        public static readonly int Index = Interlocked.Increment(ref s_keys) - 1;
    }
}
