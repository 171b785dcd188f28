using Octile.Platform.Graphics;
using Octile.Platform.Particles;
using Octile.Platform.Scene;
using Octile.Platform.UI;

namespace Octile.Platform.Rendering;

/// <summary>What a host draws with.</summary>
public interface IRenderSink
{
    /// <summary>An image over its rectangle in window pixels (origin bottom-left), tinted by <paramref name="color"/>.</summary>
    void DrawImage(Image image, RectF worldRect, Color color);

    /// <summary>A label in its rectangle; <paramref name="pixelsPerUnit"/> turns its font size into pixels.</summary>
    void DrawText(TextLabel label, RectF worldRect, float pixelsPerUnit, Color color);

    /// <summary>The live particles of an effect.</summary>
    void DrawParticles(ParticleEffect effect);
}

/// <summary>How a host measures a label: the size of its drawn text in window pixels (zero when nothing is drawn).</summary>
public interface ITextMeasure
{
    System.Numerics.Vector2 Measure(TextLabel label, float pixelsPerUnit);
}

/// <summary>
/// Walks the scene tree in draw order (roots in order, each object before its children, children
/// in order) and hands every visible element to the sink. Allocates nothing.
/// </summary>
public static class SceneRenderer
{
    public static void Render(World world, IRenderSink sink)
    {
        var roots = world.Roots;
        for (int i = 0; i < roots.Count; i++) Visit(roots[i], sink);
    }

    private static void Visit(SceneObject obj, IRenderSink sink)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled) continue;
            switch (c)
            {
                case Image img when img.Color.A > 0 && (img.Kind != ImageKind.RadialFill || img.FillAmount > 0f):
                    sink.DrawImage(img, obj.Transform.WorldRect, img.Color);
                    break;
                case TextLabel label when label.Color.A > 0 && label.Text.Length > 0:
                    var s = obj.Transform.LossyScale;
                    sink.DrawText(label, obj.Transform.WorldRect, MathF.Abs(s.Y), label.Color);
                    break;
                case ParticleEffect fx when fx.ParticleCount > 0:
                    sink.DrawParticles(fx);
                    break;
            }
        }
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i], sink);
    }
}

/// <summary>A sink that only counts, for the headless host and the benchmarks.</summary>
public sealed class CountingRenderSink : IRenderSink
{
    public int Images, Texts, ParticleDraws;

    public void Reset() => Images = Texts = ParticleDraws = 0;
    public void DrawImage(Image image, RectF worldRect, Color color) => Images++;
    public void DrawText(TextLabel label, RectF worldRect, float pixelsPerUnit, Color color) => Texts++;
    public void DrawParticles(ParticleEffect effect) => ParticleDraws++;
}
