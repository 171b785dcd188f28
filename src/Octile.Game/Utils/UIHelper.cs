using Octile.Platform.UI;

namespace Octile.Game;

public static class UIHelper
{
    /// <summary>The canvas width less the two margins.</summary>
    public static float GetRealWidth(RectTransform canvas, float left, float right) => canvas.SizeDelta.X - left - right;
}
