/*
 * Translates one set of art settings into engine effect values, turning each value and its jitter
 * into a range, without starting the effect.
 */
using Octile.Game.Art;
using Octile.Platform.Graphics;
using Octile.Platform.Particles;

namespace Octile.Game;

/// <summary>Configures an engine particle effect from the art's plain particle settings.</summary>
public static class ParticleLooks
{
    public static void Apply(ParticleEffect fx, ParticleSettings s, Sprite texture)
    {
        fx.Texture = texture;
        fx.PlayOnCreate = false; // the game starts every effect itself
        fx.Looping = s.Looping;
        fx.Duration = s.Duration;
        // The floor keeps a large jitter from giving a zero or negative lifetime: 0.3 with jitter
        // 0.3 gives 0.05 to 0.6.
        fx.StartLifetime = (MathF.Max(0.05f, s.Lifetime - s.LifetimeJitter), s.Lifetime + s.LifetimeJitter);
        fx.StartSpeed = (MathF.Max(0f, s.Speed - s.SpeedJitter), s.Speed + s.SpeedJitter);
        fx.StartSize = (s.StartSize, s.StartSize);
        fx.Stretch = s.Stretch;
        // Relative to the start size: 20 shrinking to 5 ends at 0.25. A zero start size would
        // divide by zero, so it keeps 1.
        fx.SizeOverLifetime = (1f, s.StartSize > 0f ? s.EndSize / s.StartSize : 1f);
        fx.Bursts = s.Count > 0 ? new[] { (0f, s.Count) } : Array.Empty<(float, int)>();
        fx.RateOverTime = s.Rate;
        fx.DirectionMode = s.SpreadDegrees >= 180f ? ParticleDirection.Random : ParticleDirection.Up;
        fx.Gravity = new System.Numerics.Vector2(0f, s.Gravity);
        fx.StartColor = s.StartColor;
        fx.EndColor = s.EndColor;
        fx.FadeIn = 0.1f;
        fx.FadeOut = 0.5f;
        // Room for the burst plus all steadily emitted particles alive together: rate 10, longest
        // life 1.5 and no burst give 15 + 4 = 19.
        fx.MaxParticles = Math.Max(8, s.Count + (int)MathF.Ceiling(s.Rate * (s.Lifetime + s.LifetimeJitter)) + 4);
    }
}
