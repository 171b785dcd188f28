/*
 * Attaches a looping particle effect to an object the caller has already placed, configures it in
 * one pass and returns it.
 */
using System.Numerics;
using Octile.Platform.Graphics;
using Octile.Platform.Particles;
using Octile.Platform.Scene;

namespace Octile.Tools.Demo;

/// <summary>The demo's particle fountain: warm soft dots rising, slowing, shrinking and fading.</summary>
internal static class DemoParticles
{
    public static ParticleEffect Add(SceneObject at, Sprite dot)
    {
        var fx = at.AddComponent<ParticleEffect>();
        fx.Texture = dot;
        fx.Looping = true;
        fx.Duration = 2f;
        fx.RateOverTime = 30f;
        // Leaves headroom: 30 dots a second, each living at most 1.8 s, make about 54 at once.
        fx.MaxParticles = 128;
        fx.StartLifetime = (1.2f, 1.8f);
        fx.StartSpeed = (380f, 560f);
        fx.StartSize = (70f, 130f);
        fx.StartColor = new Color(255, 210, 90);
        fx.StartColor2 = new Color(255, 120, 160);
        fx.EndColor = new Color(120, 200, 255);
        fx.Shape = ParticleShape.Circle;
        fx.ShapeRadius = 60f;
        fx.DirectionMode = ParticleDirection.Up;
        // Opposes the upward launch: even without drag, a dot starting at 380 stops rising after
        // 380 / 320, about 1.2 s.
        fx.Gravity = new Vector2(0f, -320f);
        fx.Drag = 0.4f;
        fx.SizeOverLifetime = (1f, 0.3f);
        fx.FadeIn = 0.1f;
        fx.FadeOut = 0.5f;
        fx.RandomSeed = 7;
        return fx;
    }
}
