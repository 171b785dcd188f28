using System.Numerics;
using Octile.Platform.Graphics;
using Octile.Platform.Scene;

namespace Octile.Platform.Particles;

/// <summary>One live particle, in the effect's local space (canvas units, relative to its pivot).</summary>
public struct Particle
{
    public Vector2 Position;
    public Vector2 Velocity;
    public float Size;
    public float Rotation;
    public Color Color;
    public float Age;
    public float Lifetime;
}

/// <summary>A particle effect drawn in the interface layer. (Simulation is filled in by its own file.)</summary>
public sealed partial class ParticleEffect : Component
{
    public Sprite? Texture;
    internal Particle[] particles = new Particle[64];
    internal int count;

    public int ParticleCount => count;

    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);
}
