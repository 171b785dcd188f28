namespace Octile.Platform.Tweens;

/// <summary>
/// A small seeded random stream (xorshift32) for visual noise: shakes and particle effects draw from
/// their own streams, never from the world's, so the game's replayable sequence of draws stays the
/// same however many effects play.
/// </summary>
internal struct PrivateRandom
{
    private uint _state;

    public PrivateRandom(int seed)
    {
        // Spread small consecutive seeds apart; a zero state would stick at zero.
        uint s = unchecked((uint)seed * 0x9E3779B9u) ^ 0x6D2B79F5u;
        s ^= s >> 16;
        s = unchecked(s * 0x85EBCA6Bu);
        s ^= s >> 13;
        _state = s == 0 ? 0x1234567u : s;
    }

    public uint NextUInt()
    {
        uint x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return x;
    }

    /// <summary>A float in [0, 1).</summary>
    public float Next01() => (NextUInt() >> 8) * (1f / 16777216f);

    /// <summary>A float between the two values (either order).</summary>
    public float Range(float a, float b) => a + (b - a) * Next01();
}
