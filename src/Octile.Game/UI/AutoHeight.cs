using System.Numerics;
using Octile.Platform.Scene;
using Octile.Platform.UI;

namespace Octile.Game;

/// <summary>
/// Makes the board a square as wide as the canvas less two margins, splits it into 8 by 8 cells,
/// publishes the cell size, and puts the score display above the board and the tray below it.
/// </summary>
public sealed class AutoHeight : Component, IRectSizeListener
{
    /// <summary>Width and height of one board cell in canvas units; every tile is made at this size.
    /// One for the running world, zero until its board is laid out.</summary>
    public static Vector2 CellSize
    {
        get => RunningWorld.Registry.GetOrAdd<Cell>().Size;
        set => RunningWorld.Registry.GetOrAdd<Cell>().Size = value;
    }

    private sealed class Cell
    {
        public Vector2 Size;
    }

    public RectTransform? canvas;
    public RectTransform? scoreTransform;
    public RectTransform? dragTransform;
    public RectTransform? dragTransform2;
    public int paddingLeft = 60;
    public int paddingRight = 60;
    public int paddingScore = 60;
    public int paddingDrag = 50;
    public float RealWidth;
    public Action OnChange = static () => { };

    protected override void OnCreated()
    {
        AdaptivityChecker.AdaptToScreenSize = Change;
        Change();
        OnChange();
    }

    protected override void OnFirstFrame()
    {
        Change();
        OnChange();
    }

    protected override void OnEnabled() => Change();

    public void OnRectSizeChanged() => Change();

    /// <summary>Does nothing; kept for layouts that call it.</summary>
    public void UpdateSize() { }

    private void Change()
    {
        if (IsDestroyed || canvas is null || scoreTransform is null) return;
        var rect = Transform;
        float w = rect.SizeDelta.X;
        RealWidth = UIHelper.GetRealWidth(canvas, paddingLeft, paddingRight);
        rect.SizeDelta = new Vector2(w, RealWidth);
        var grid = Owner.GetComponent<GridLayout>();
        if (grid is not null)
        {
            grid.CellSize = new Vector2((RealWidth - (grid.PaddingLeft + grid.PaddingRight)) * 0.125f,
                                        (RealWidth - (grid.PaddingTop + grid.PaddingBottom)) * 0.125f);
            CellSize = grid.CellSize;
        }
        float y = rect.AnchoredPosition.Y, h = RealWidth;
        scoreTransform.AnchoredPosition = new Vector2(0f, y + paddingScore + h * 0.5f);
        if (dragTransform is not null)
        {
            var p = new Vector2(0f, y - paddingDrag - h * 0.5f);
            dragTransform.AnchoredPosition = p;
            if (dragTransform2 is not null) dragTransform2.AnchoredPosition = p;
        }
    }
}
