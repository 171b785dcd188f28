using System.Runtime.InteropServices;

namespace Octile.Game.Art.Audio;

/// <summary>
/// Float samples held outside the collector's heap, zeroed when made and given back to the system
/// as soon as they are disposed. The music renders in two such buffers of 11 MB each: made on the
/// collector's heap they stayed with the process, resident, until a full collection took them.
/// </summary>
internal sealed unsafe class NativeSamples : IDisposable
{
    private float* _samples;

    public NativeSamples(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        Length = length;
        _samples = (float*)NativeMemory.AllocZeroed((nuint)Math.Max(1, length), sizeof(float));
    }

    public int Length { get; }

    /// <summary>The samples; throws once disposed.</summary>
    public Span<float> Span => _samples is null
        ? throw new ObjectDisposedException(nameof(NativeSamples))
        : new Span<float>(_samples, Length);

    public void Dispose()
    {
        if (_samples is null) return;
        NativeMemory.Free(_samples);
        _samples = null;
    }
}
