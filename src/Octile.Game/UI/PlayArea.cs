using System.Numerics;
using Octile.Platform.Scene;
using Octile.Platform.UI;

namespace Octile.Game;

/// <summary>
/// The portrait column the game is laid out in, centred in the root canvas. The canvas is always
/// <see cref="Height"/> units high and as wide as the window's shape makes it; the column takes
/// that width up to <see cref="MaxWidth"/>, so a landscape window shows a centred portrait game
/// with the background at its sides instead of a board wider than the window is high. The board's
/// layout measures this column's width where a phone measures the canvas, and on a portrait window
/// the two are the same.
/// Below <see cref="MinWidth"/> the column keeps that width and the whole game is scaled down to
/// fit, and a banner taller than the room left free under the tray lifts the column and, when it
/// has to, scales it down too: nothing is ever cut off or pushed off screen.
/// </summary>
public sealed class PlayArea : Component
{
    /// <summary>The banner's height in canvas units at the bottom of the window; 0 while none shows.
    /// One for the running world, giving 0 until the advertising manager sets it.</summary>
    public static Func<float> BannerHeight
    {
        get => RunningWorld.Registry.GetOrAdd<Banner>().Height;
        set => RunningWorld.Registry.GetOrAdd<Banner>().Height = value;
    }

    private sealed class Banner
    {
        public Func<float> Height = static () => 0f;
    }

    public RectTransform? canvas;

    /// <summary>The column's height in its own units: the canvas's reference height.</summary>
    public float Height = 1920f;

    /// <summary>The widest column: 9 by 16 of <see cref="Height"/>.</summary>
    public float MaxWidth = 1080f;

    /// <summary>The narrowest column laid out at full size; narrower windows scale the game down.</summary>
    public float MinWidth = 720f;

    /// <summary>Room at the bottom of the column, below everything it shows, that a banner may cover.</summary>
    public float FreeBelow = 240f;

    /// <summary>Units of the column per canvas unit on screen: 1 unless the game had to shrink.</summary>
    public float Scale { get; private set; } = 1f;

    protected override void OnCreated() => Fit();

    /// <summary>Sizes, scales and places the column for the canvas as it is now; true when anything changed.</summary>
    public bool Fit()
    {
        if (IsDestroyed || canvas is null || canvas.IsDestroyed) return false;
        var box = Compute(canvas.SizeDelta, Math.Max(0f, BannerHeight()), Height, MaxWidth, MinWidth, FreeBelow);
        var t = Transform;
        var centre = new Vector2(0.5f, 0.5f);
        var scale = new Vector3(box.Scale, box.Scale, 1f);
        bool changed = t.SizeDelta != box.Size || t.AnchoredPosition != box.Offset || t.LocalScale != scale
                       || t.AnchorMin != centre || t.AnchorMax != centre || t.Pivot != centre;
        if (!changed) return false;
        t.AnchorMin = t.AnchorMax = t.Pivot = centre;
        t.SizeDelta = box.Size;
        t.AnchoredPosition = box.Offset;
        t.LocalScale = scale;
        Scale = box.Scale;
        return true;
    }

    /// <summary>
    /// The column for a canvas of <paramref name="canvasSize"/> units with a banner of
    /// <paramref name="banner"/> units at its bottom: its size in its own units, its scale, and the
    /// offset of its centre from the canvas's centre.
    /// </summary>
    public static (Vector2 Size, float Scale, Vector2 Offset) Compute(Vector2 canvasSize, float banner, float height,
                                                                       float maxWidth, float minWidth, float freeBelow)
    {
        float cw = Math.Max(1f, canvasSize.X), ch = Math.Max(1f, canvasSize.Y);
        float half = height * 0.5f;
        // The part of the column that must stay clear of the banner: all of it but the free room below.
        float needed = height - freeBelow;
        float scale = MathF.Min(1f, MathF.Min(ch / height, cw / minWidth));
        if (banner > 0f) scale = MathF.Min(scale, (ch - banner) / needed);
        scale = MathF.Max(scale, 0.01f);
        float width = MathF.Min(maxWidth, cw / scale);
        // Centred when the banner leaves room for that; otherwise lifted just enough to clear it,
        // never so far that the top leaves the canvas.
        float y = 0f;
        float lowest = (-half + freeBelow) * scale;
        float bannerTop = -ch * 0.5f + banner;
        if (lowest < bannerTop) y = MathF.Min(bannerTop - lowest, ch * 0.5f - half * scale);
        return (new Vector2(width, height), scale, new Vector2(0f, y));
    }
}
