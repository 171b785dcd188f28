using System.Numerics;
using Octile.Platform.Scene;

namespace Octile.Platform.UI;

/// <summary>
/// The root of the interface. It keeps its rectangle at the screen's size in canvas units: a fixed
/// <see cref="ReferenceHeight"/>, and a width that follows the screen's aspect. Its scale turns
/// canvas units into pixels, and its pivot sits at the screen's centre.
/// </summary>
public sealed class Canvas : Component
{
    public float ReferenceHeight = 1920f;

    /// <summary>Canvas units per pixel: canvas height over screen height.</summary>
    public float UnitsPerPixel { get; private set; } = 1f;

    protected internal override void OnCreated() => Fit();

    internal void Fit()
    {
        var world = Owner.World;
        if (world is null) return;
        float sw = Math.Max(1, world.ScreenWidth), sh = Math.Max(1, world.ScreenHeight);
        UnitsPerPixel = ReferenceHeight / sh;
        var t = Transform;
        var size = new Vector2(sw * UnitsPerPixel, ReferenceHeight);
        var pos = new Vector2(sw * 0.5f, sh * 0.5f);
        var scale = new Vector3(1f / UnitsPerPixel, 1f / UnitsPerPixel, 1f / UnitsPerPixel);
        if (t.SizeDelta != size) t.SizeDelta = size;
        if (t.AnchoredPosition != pos) t.AnchoredPosition = pos;
        if (t.LocalScale != scale) t.LocalScale = scale;
        if (t.Pivot != new Vector2(0.5f, 0.5f)) t.Pivot = new Vector2(0.5f, 0.5f);
    }
}
