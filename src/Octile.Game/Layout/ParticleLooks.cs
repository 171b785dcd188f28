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
    }
}
