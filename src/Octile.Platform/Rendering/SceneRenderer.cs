using Octile.Platform.Scene;
using Octile.Platform.UI;

namespace Octile.Platform.Rendering;

/// <summary>What a host draws with: one method a kind of draw command, each drawing from the command alone.</summary>
public interface IRenderSink
{
    /// <summary>An image over its rectangle in window pixels (origin bottom-left), tinted by its colour.</summary>
    void Draw(in ImageDraw image);

    /// <summary>A label's text in its rectangle.</summary>
    void Draw(in TextDraw text);

    /// <summary>The live particles of an effect.</summary>
    void Draw(in ParticlesDraw particles);
}

/// <summary>How a host measures a label: the size of its drawn text in window pixels (zero when nothing is drawn).</summary>
public interface ITextMeasure
{
    System.Numerics.Vector2 Measure(TextLabel label, float pixelsPerUnit);

    /// <summary>The same for a label's draw command (by default, the label measured as it is now, which is what it was recorded from).</summary>
    System.Numerics.Vector2 Measure(in TextDraw text) => Measure(text.Source, text.PixelsPerUnit);
}

/// <summary>
/// Walks the scene tree in draw order (roots in order, each object before its children, children
/// in order) and has every enabled drawable of an active object add its command. Allocates nothing.
/// </summary>
public static class SceneRenderer
{
    public static void Render(World world, IDrawList list)
    {
        var roots = world.Roots;
        for (int i = 0; i < roots.Count; i++) Visit(roots[i], list);
    }

    /// <summary>Hands the commands straight to a sink, in draw order, as they are made.</summary>
    public static void Render(World world, IRenderSink sink)
    {
        var direct = new DirectList(sink);
        Render(world, direct);
    }

    private static void Visit(SceneObject obj, IDrawList list)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is { Enabled: true } c && c is IDrawable d) d.Record(list);
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i], list);
    }

    private sealed class DirectList(IRenderSink sink) : IDrawList
    {
        private DrawnParticle[] _particles = new DrawnParticle[64];
        private int _used;

        public void Add<T>(in T command) where T : struct, IDrawCommand<T>
        {
            command.DrawTo(sink);
            _used = 0;
        }

        public Memory<DrawnParticle> Reserve(int count)
        {
            if (_used + count > _particles.Length) Array.Resize(ref _particles, Math.Max(_particles.Length * 2, _used + count));
            var m = _particles.AsMemory(_used, count);
            _used += count;
            return m;
        }
    }
}

/// <summary>A list that only counts the draws of each kind, for the headless host and the benchmarks.</summary>
public sealed class CountingRenderSink : IDrawList
{
    public int Images, Texts, ParticleDraws;
    private DrawnParticle[] _particles = new DrawnParticle[64];

    public void Reset() => Images = Texts = ParticleDraws = 0;

    public void Add<T>(in T command) where T : struct, IDrawCommand<T>
    {
        if (typeof(T) == typeof(ImageDraw)) Images++;
        else if (typeof(T) == typeof(TextDraw)) Texts++;
        else if (typeof(T) == typeof(ParticlesDraw)) ParticleDraws++;
    }

    public Memory<DrawnParticle> Reserve(int count)
    {
        if (count > _particles.Length) _particles = new DrawnParticle[Math.Max(count, _particles.Length * 2)];
        return _particles.AsMemory(0, count);
    }
}
