namespace Octile.Platform.Tweens;

/// <summary>
/// A small seeded random stream (a 32-bit counter run through a mixing hash) for visual noise:
/// shakes and particle effects draw from their own streams, never from the world's, so the game's
/// replayable sequence of draws stays the same however many effects play.
/// </summary>
internal struct PrivateRandom
{
    private uint _state;

    public PrivateRandom(int seed) => _state = unchecked((uint)seed * 0x9E3779B9u);

    public uint NextUInt()
    {
        uint z = unchecked(_state += 0x9E3779B9u);
        z = unchecked((z ^ (z >> 16)) * 0x85EBCA6Bu);
        z = unchecked((z ^ (z >> 13)) * 0xC2B2AE35u);
        return z ^ (z >> 16);
    }

    /// <summary>A float in [0, 1).</summary>
    public float Next01() => (NextUInt() >> 8) * (1f / 16777216f);

    /// <summary>A float between the two values (either order).</summary>
    public float Range(float a, float b) => a + (b - a) * Next01();
}
