/*
 * Takes a scene object and a sprite and discards both, so a call changes neither.
 */
using Octile.Platform.Graphics;
using Octile.Platform.Scene;

namespace Octile.Game.Demo;

/// <summary>The demo's particle fountain.</summary>
internal static class DemoParticles
{
    public static void Add(SceneObject at, Sprite dot)
    {
        _ = at;
        _ = dot;
    }
}
