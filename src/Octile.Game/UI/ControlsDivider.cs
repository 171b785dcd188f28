using System.Numerics;
using Octile.Platform.Scene;
using Octile.Platform.UI;

namespace Octile.Game;

/// <summary>
/// Gives each of a row of controls an equal square share of the canvas width less a margin at
/// each side, each sitting at its own anchor. Also redone when its own rectangle changes size,
/// which a window being resized does: the tray's slots follow the window at once.
/// </summary>
public sealed class ControlsDivider : Component, IRectSizeListener
{
    public RectTransform? canvas;
    public RectTransform[]? transforms;
    public int padding = 60;

    protected override void OnFirstFrame() => Change();

    protected override void OnEnabled() => Change();

    public void OnRectSizeChanged() => Change();

    private void Change()
    {
        if (IsDestroyed || transforms is null || transforms.Length == 0 || canvas is null) return;
        float x = UIHelper.GetRealWidth(canvas, padding, padding);
        int n = transforms.Length;
        var size = new Vector2(x / n, x / n);
        foreach (var t in transforms)
        {
            if (t is null || t.IsDestroyed) continue;
            t.SizeDelta = size;
            t.AnchoredPosition = Vector2.Zero;
        }
    }
}
