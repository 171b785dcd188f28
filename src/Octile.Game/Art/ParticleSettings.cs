using Octile.Platform.Graphics;

namespace Octile.Game.Art;

/// <summary>
/// Plain data for one particle effect: what it draws and how its particles live. The engine's UI
/// particle effect is configured from it; nothing here runs.
/// </summary>
/// <param name="Texture">Name of the sprite each particle shows.</param>
/// <param name="Lifetime">Seconds a particle lives (± <paramref name="LifetimeJitter"/>).</param>
/// <param name="Speed">Start speed in canvas units per second (± <paramref name="SpeedJitter"/>).</param>
/// <param name="StartSize">Size at birth in canvas units; <paramref name="EndSize"/> at death.</param>
/// <param name="Count">Particles emitted at once when the effect plays (a burst).</param>
/// <param name="Rate">Particles per second while a looping effect runs.</param>
/// <param name="SpreadDegrees">Cone of start directions around "up"; 360 is every direction.</param>
/// <param name="Stretch">Length over width of a particle drawn along its motion (1: not stretched).</param>
public sealed record ParticleSettings(
    string Texture,
    float Lifetime,
    float LifetimeJitter,
    float Speed,
    float SpeedJitter,
    float StartSize,
    float EndSize,
    int Count,
    float Rate,
    bool Looping,
    float Duration,
    float SpreadDegrees,
    float Gravity,
    float Stretch,
    Color StartColor,
    Color EndColor);
