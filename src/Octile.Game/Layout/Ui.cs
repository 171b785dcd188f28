using System.Numerics;
using Octile.Platform;
using Octile.Platform.Graphics;
using Octile.Platform.Scene;
using Octile.Platform.UI;

namespace Octile.Game;

/// <summary>Small builders for interface elements, so layouts read as a description of the screen.</summary>
public static class Ui
{
    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 TopLeft = new(0f, 1f);

    /// <summary>A rectangle anchored at one point of its parent, its pivot at the same point unless given.</summary>
    public static SceneObject Rect(World world, string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var o = world.CreateObject(name, parent);
        var t = o.Transform;
        t.AnchorMin = t.AnchorMax = anchor;
        t.Pivot = pivot ?? anchor;
        t.AnchoredPosition = position;
        t.SizeDelta = size;
        return o;
    }

    /// <summary>A rectangle filling its parent.</summary>
    public static SceneObject Fill(World world, string name, SceneObject parent)
    {
        var o = world.CreateObject(name, parent);
        o.Transform.Stretch();
        return o;
    }

    public static Image AddImage(SceneObject o, Sprite? sprite, bool hitTestable = false, ImageKind kind = ImageKind.Simple)
    {
        var img = o.AddComponent<Image>();
        img.Sprite = sprite;
        img.HitTestable = hitTestable;
        img.Kind = kind;
        return img;
    }

    public static TextLabel AddText(SceneObject o, string text, float size, Color color, TextAlign align = TextAlign.Center)
    {
        var t = o.AddComponent<TextLabel>();
        t.Text = text;
        t.FontSize = size;
        t.Color = color;
        t.Align = align;
        return t;
    }

    /// <summary>A template: an object outside the scene, only ever copied.</summary>
    public static SceneObject Template(string name, Vector2 size)
    {
        var o = new SceneObject(name);
        o.Transform.SizeDelta = size;
        return o;
    }
}
