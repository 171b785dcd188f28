using System.Diagnostics;
using System.Numerics;

namespace Octile.Platform.Randomness;

/// <summary>
/// The one random source of the game. Every draw goes through it, so a seed replays a whole game.
/// </summary>
/// <remarks>
/// The generator is xoshiro128** (32-bit state words, 32-bit outputs), seeded through splitmix64.
/// It is written here rather than taken from <see cref="Random"/> because the framework's generator is
/// free to change between .NET versions, and a recorded seed must replay the same game everywhere.
/// Integer draws exclude their upper bound; float draws include both bounds.
/// </remarks>
public sealed class GameRandom
{
    /// <summary>Float draws pick one of 2^24 + 1 evenly spaced points, the precision of a float in [0, 1].</summary>
    internal const int FloatSteps = 1 << 24;

    private uint _s0, _s1, _s2, _s3;

    public GameRandom(int seed)
    {
        Seed = seed;
        ulong x = unchecked((ulong)(uint)seed);
        ulong a = SplitMix64(ref x), b = SplitMix64(ref x);
        _s0 = (uint)a;
        _s1 = (uint)(a >> 32);
        _s2 = (uint)b;
        _s3 = (uint)(b >> 32);
        // splitmix64 never yields four zero words from one seed in practice, but an all-zero state
        // would make xoshiro emit zeros forever, so rule it out.
        if ((_s0 | _s1 | _s2 | _s3) == 0) _s0 = 0x9E3779B9u;
    }

    /// <summary>A source seeded from the clock; <see cref="Seed"/> tells which seed it took.</summary>
    public GameRandom() : this(ClockSeed())
    {
    }

    /// <summary>Sets the raw generator state, to check the generator against known output.</summary>
    internal GameRandom(uint s0, uint s1, uint s2, uint s3)
    {
        if ((s0 | s1 | s2 | s3) == 0) throw new ArgumentException("The state must not be all zero.");
        (_s0, _s1, _s2, _s3) = (s0, s1, s2, s3);
    }

    public int Seed { get; }

    /// <summary>
    /// The generator's whole state as 32 hexadecimal digits: what a recorded game keeps to deal the
    /// same figures again from the moment it was read (<see cref="Restore"/>).
    /// </summary>
    public string State => Current.ToString();

    /// <summary>The generator's whole state as a value (noting it makes no garbage).</summary>
    public RandomState Current => new(_s0, _s1, _s2, _s3);

    /// <summary>Takes up a state <see cref="Current"/> gave; false (and the source unchanged) for the all-zero state.</summary>
    public bool Restore(RandomState state)
    {
        if (state.IsZero) return false;
        (_s0, _s1, _s2, _s3) = (state.S0, state.S1, state.S2, state.S3);
        return true;
    }

    /// <summary>The state of a fresh source seeded with <paramref name="seed"/>, without making one.</summary>
    public static string StateOf(int seed) => new GameRandom(seed).State;

    /// <summary>
    /// Takes up a state <see cref="State"/> gave; false (and the source unchanged) when the text is not
    /// 32 hexadecimal digits or is all zero.
    /// </summary>
    public bool Restore(string? state) => RandomState.TryParse(state, out var s) && Restore(s);

    /// <summary>A uniform integer in [<paramref name="minInclusive"/>, <paramref name="maxExclusive"/>);
    /// <paramref name="minInclusive"/> when the range is empty.</summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        uint span = (uint)((long)maxExclusive - minInclusive);
        return unchecked((int)((long)minInclusive + Below(span)));
    }

    /// <summary>A uniform float in [<paramref name="minInclusive"/>, <paramref name="maxInclusive"/>], both bounds
    /// reachable.</summary>
    public float Range(float minInclusive, float maxInclusive) =>
        MapStep(minInclusive, maxInclusive, (int)Below(FloatSteps + 1));

    /// <summary>A uniform float in [0, 1], both bounds reachable.</summary>
    public float Value => Range(0f, 1f);

    /// <summary>A uniform non-negative integer below <see cref="int.MaxValue"/>.</summary>
    public int Next() => Range(0, int.MaxValue);

    /// <summary>The raw 32-bit output of the generator.</summary>
    public uint NextUInt()
    {
        uint result = BitOperations.RotateLeft(_s1 * 5, 7) * 9;
        uint t = _s1 << 9;
        _s2 ^= _s0;
        _s3 ^= _s1;
        _s1 ^= _s2;
        _s0 ^= _s3;
        _s2 ^= t;
        _s3 = BitOperations.RotateLeft(_s3, 11);
        return result;
    }

    /// <summary>Maps step <paramref name="k"/> of [0, 2^24] onto [min, max]: min + (max − min)·k / 2^24, with the
    /// last step giving exactly max (the formula alone can miss it by a rounding).</summary>
    internal static float MapStep(float min, float max, int k)
    {
        if (k <= 0) return min;
        if (k >= FloatSteps) return max;
        return (float)(min + ((double)max - min) * k / FloatSteps);
    }

    /// <summary>A uniform integer in [0, span) for span ≥ 1, without modulo bias (Lemire's multiply-and-reject).</summary>
    private uint Below(uint span)
    {
        ulong m = (ulong)NextUInt() * span;
        uint low = (uint)m;
        if (low < span)
        {
            uint threshold = unchecked(0u - span) % span;
            while (low < threshold)
            {
                m = (ulong)NextUInt() * span;
                low = (uint)m;
            }
        }
        return (uint)(m >> 32);
    }

    private static ulong SplitMix64(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15ul;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9ul;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBul;
        return z ^ (z >> 31);
    }

    private static int ClockSeed()
    {
        long t = Stopwatch.GetTimestamp() ^ DateTime.UtcNow.Ticks;
        return unchecked((int)t ^ (int)(t >> 32));
    }
}
