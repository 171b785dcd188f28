using System.Numerics;
using Octile.Platform;
using Octile.Platform.Scene;
using Octile.Platform.Tweens;
using Octile.Platform.UI;

namespace Octile.Tests.Tweens;

/// <summary>A bare world stepped at 90 frames a second, with helpers to make animated objects.</summary>
public sealed class TweenFixture
{
    public const float Step = 1f / 90f;

    public readonly World World = new(new WorldOptions { Seed = 7 });
    public readonly SceneObject Root;

    public TweenFixture() => Root = World.CreateObject("Root");

    public TweenRunner Tweens => World.Tweens;

    public float Now => (float)World.Time.Now;

    public RectTransform Rect(string name, Vector2 anchored = default)
    {
        var o = World.CreateObject(name, Root);
        o.Transform.AnchoredPosition = anchored;
        return o.Transform;
    }

    public Image Image(string name, float alpha = 1f)
    {
        var img = World.CreateObject(name, Root).AddComponent<Image>();
        img.Alpha = alpha;
        return img;
    }

    /// <summary>Runs frames until the world clock has reached <paramref name="seconds"/> (to the nearest frame).</summary>
    public void RunTo(float seconds)
    {
        while (World.Time.Now < seconds - Step * 0.5f) World.RunFrame(Step);
    }

    public void RunFor(float seconds) => RunTo(Now + seconds);
}
