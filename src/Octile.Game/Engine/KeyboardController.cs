using System.Numerics;
using Octile.Platform.Graphics;
using Octile.Platform.Input;
using Octile.Platform.Scene;
using Octile.Platform.UI;

namespace Octile.Game;

/// <summary>
/// Plays the board from the keyboard, as actions (<see cref="InputAction"/>), so any device the input
/// router is fed with plays the same way. 1, 2, 3 take up the figure of that tray slot, Tab the next
/// one (Shift+Tab the one before); the arrow keys move it over the board a cell at a time (held,
/// they repeat); Enter or Space drops it, Escape puts it back (those are the defaults,
/// <see cref="KeyboardSource.Bindings"/>; the player may choose others). The drag itself is the movement
/// controller's, so a key drop goes through the same placement test, preview and turn as a
/// pointer drop, and a figure that fits nowhere can be taken up and moved but its drop is
/// refused and it goes back, as under the mouse. A frame round the chosen cells is the cursor:
/// white where the figure fits, red where it would be refused.
/// </summary>
public sealed class KeyboardController : Component
{
    /// <summary>Before the panels: while a figure is held by keys, Back, Confirm and Drop are taken here and a panel sees them taken.</summary>
    protected override UpdatePhase Phase => UpdatePhase.Controls;

    public Image? cursor;
    public Color cursorFits = new(255, 255, 255, 235);
    public Color cursorRefused = new(255, 96, 110, 235);

    /// <summary>How far above its cells the held figure hovers, in cells; the ghost shows below it.</summary>
    public float hover = 0.22f;

    /// <summary>How fast the figure glides to where the keys put it (share of the way per second).</summary>
    public float glidePower = 22f;

    public float repeatDelay = 0.32f;
    public float repeatInterval = 0.075f;

    /// <summary>The board cell under the lower-left corner of the held figure's box.</summary>
    public Point cell = new(-1, -1);

    private static readonly InputAction[] Arrows = { InputAction.Left, InputAction.Right, InputAction.Up, InputAction.Down };
    private readonly double[] _nextRepeat = new double[4];
    private int _lastSlot = -1;

    public bool IsHolding => GameEngine.Engine?.MovementController?.IsKeyDrag ?? false;

    protected override void OnFrame()
    {
        var hub = GameEngine.Engine;
        var mc = hub?.MovementController;
        var bm = hub?.BlockManager;
        if (mc is null || bm is null || bm.blocks.Length == 0 || bm.containers.Length == 0)
        {
            ShowCursor(false);
            return;
        }
        var keys = World.Input.Actions;
        if (mc.IsDragging && !mc.IsKeyDrag)
        {
            // The pointer has the figure; the keys wait.
            ShowCursor(false);
            return;
        }

        int pick = -1;
        // A panel over the game takes the keys that pick a figure (Tab walks its controls).
        bool panelUp = PanelFocus.Find(World) is { PanelUp: true };
        for (int i = 0; i < 3 && i < bm.containers.Length && !panelUp; i++)
            if (keys.IsPressFree(InputAction.Slot1 + i) && bm.containers[i].HasGroup) { keys.Take(InputAction.Slot1 + i); pick = i; }
        if (pick < 0 && !panelUp && keys.IsPressFree(InputAction.NextFigure))
        {
            pick = NextSlot(mc, bm, 1);
            if (pick >= 0) keys.Take(InputAction.NextFigure);
        }
        else if (pick < 0 && !panelUp && keys.IsPressFree(InputAction.PreviousFigure))
        {
            pick = NextSlot(mc, bm, -1);
            if (pick >= 0) keys.Take(InputAction.PreviousFigure);
        }
        if (pick >= 0) Pick(mc, bm, pick);

        if (!mc.IsKeyDrag)
        {
            ShowCursor(false);
            return;
        }
        var figure = mc.Current!.Group!;
        if (!SlotStillReachable(mc, bm) || keys.Take(InputAction.Back))
        {
            mc.CancelKeyDrag();
            ShowCursor(false);
            return;
        }

        var move = ArrowSteps(keys);
        if (move != default) cell = Clamp(figure, new Point(cell.X + move.X, cell.Y + move.Y));
        var target = FigurePosition(bm, figure, cell);
        if (keys.Take(InputAction.Confirm) | keys.Take(InputAction.Drop))
        {
            mc.DropKeyDrag(target);
            ShowCursor(false);
            return;
        }

        var now = figure.Transform.Position;
        float t = Math.Clamp(glidePower * World.Time.DeltaTime, 0f, 1f);
        var drawn = new Vector2(now.X, now.Y) + (target - new Vector2(now.X, now.Y)) * t;
        if (Vector2.Distance(drawn, target) < 0.5f) drawn = target;
        mc.HoldKeyDragAt(target, drawn);
        PlaceCursor(bm, figure, mc.active);
    }

    /// <summary>Takes up the slot's figure, putting back one held by keys before.</summary>
    private void Pick(MovementController mc, BlockManager bm, int slot)
    {
        if (mc.IsKeyDrag)
        {
            if (mc.Current == bm.containers[slot]) return;
            mc.CancelKeyDrag();
        }
        if (!mc.BeginKeyDrag(bm.containers[slot])) return;
        _lastSlot = slot;
        var figure = bm.containers[slot].Group!;
        // Where the last figure was, or the middle of the board; always with the whole figure on it.
        var (w, h) = Extent(figure);
        cell = cell.X < 0 ? new Point((8 - w) / 2, (8 - h) / 2) : cell;
        cell = Clamp(figure, cell);
        var now = figure.Transform.Position;
        mc.HoldKeyDragAt(FigurePosition(bm, figure, cell), new Vector2(now.X, now.Y));
    }

    /// <summary>The next slot with a figure after the one taken up last, going round; -1 when there is no other.</summary>
    private int NextSlot(MovementController mc, BlockManager bm, int direction)
    {
        int n = Math.Min(3, bm.containers.Length);
        int from = _lastSlot < 0 ? (direction > 0 ? -1 : n) : _lastSlot;
        for (int k = 1; k <= n; k++)
        {
            int i = ((from + direction * k) % n + n) % n;
            var slot = bm.containers[i];
            if (slot.HasGroup && !(mc.IsKeyDrag && mc.Current == slot)) return i;
        }
        return -1;
    }

    /// <summary>
    /// A panel opened over the game (by the pointer, say) covers the tray: the figure held by keys goes
    /// back, as no press could have taken it up under the panel.
    /// </summary>
    private static bool SlotStillReachable(MovementController mc, BlockManager bm) =>
        mc.Current is { } slot && mc.IsSlotTopmost(slot);

    /// <summary>Cells moved this frame: one per arrow press (several quick taps in one frame count each), then repeats while an arrow is held.</summary>
    private Point ArrowSteps(ActionSnapshot keys)
    {
        double now = World.Time.Now;
        int dx = 0, dy = 0;
        for (int i = 0; i < Arrows.Length; i++)
        {
            var key = Arrows[i];
            int steps = 0;
            if (keys.IsPressFree(key))
            {
                steps = keys.PressCount(key);
                keys.Take(key);
                _nextRepeat[i] = now + repeatDelay;
            }
            else if (keys.IsHeld(key) && now + 1e-6 >= _nextRepeat[i])
            {
                steps = 1;
                _nextRepeat[i] = Math.Max(_nextRepeat[i] + repeatInterval, now - repeatInterval);
            }
            switch (key)
            {
                case InputAction.Left: dx -= steps; break;
                case InputAction.Right: dx += steps; break;
                case InputAction.Up: dy += steps; break;
                case InputAction.Down: dy -= steps; break;
            }
        }
        return new Point(dx, dy);
    }

    /// <summary>Columns and rows the figure's shape spans.</summary>
    private static (int W, int H) Extent(BlockGroup figure)
    {
        var (minX, minY, maxX, maxY) = Bounds(figure);
        return (maxX - minX + 1, maxY - minY + 1);
    }

    private static (int MinX, int MinY, int MaxX, int MaxY) Bounds(BlockGroup figure)
    {
        int minX = int.MaxValue, minY = int.MaxValue, maxX = int.MinValue, maxY = int.MinValue;
        foreach (var p in figure.blockLocations)
        {
            minX = Math.Min(minX, p.X); minY = Math.Min(minY, p.Y);
            maxX = Math.Max(maxX, p.X); maxY = Math.Max(maxY, p.Y);
        }
        return figure.blockLocations.Length == 0 ? (0, 0, 0, 0) : (minX, minY, maxX, maxY);
    }

    /// <summary>The cell moved so that the whole figure lies on the board.</summary>
    private static Point Clamp(BlockGroup figure, Point c)
    {
        var (w, h) = Extent(figure);
        return new Point(Math.Clamp(c.X, 0, Math.Max(0, 8 - w)), Math.Clamp(c.Y, 0, Math.Max(0, 8 - h)));
    }

    /// <summary>
    /// Where the figure's own position goes so that each tile sits over its cell, the box's lower-left
    /// corner on <paramref name="c"/>, hovering a little: the figure lays its tiles out around the
    /// middle of its shape's box from 0, a cell apart (at the board size it has once lifted).
    /// </summary>
    private Vector2 FigurePosition(BlockManager bm, BlockGroup figure, Point c)
    {
        var (minX, minY, maxX, maxY) = Bounds(figure);
        var origin = CellCentre(bm, 0, 0);
        var pitch = new Vector2(CellCentre(bm, 1, 0).X - origin.X, CellCentre(bm, 0, 1).Y - origin.Y);
        float shapeX = c.X - minX + maxX * 0.5f;
        float shapeY = c.Y - minY + maxY * 0.5f + hover;
        return origin + new Vector2(shapeX * pitch.X, shapeY * pitch.Y);
    }

    private static Vector2 CellCentre(BlockManager bm, int x, int y) => bm.Keepers.TryGetValue(new Point(x, y), out var k)
        ? k.Transform.WorldRect.Center
        : bm.blocks[Math.Clamp(y * 8 + x, 0, bm.blocks.Length - 1)].Transform.WorldRect.Center;

    private void PlaceCursor(BlockManager bm, BlockGroup figure, bool fits)
    {
        if (cursor is null || !bm.Keepers.ContainsKey(cell)) return;
        var (w, h) = Extent(figure);
        var low = bm.Keepers[cell].Transform.WorldRect;
        var high = bm.Keepers.TryGetValue(new Point(cell.X + w - 1, cell.Y + h - 1), out var k) ? k.Transform.WorldRect : low;
        var box = RectF.FromCorners(low.X, low.Y, high.XMax, high.YMax);
        var rect = cursor.Transform;
        var parentScale = rect.ParentRect?.LossyScale ?? Vector3.One;
        // A little outside the cells, so the frame rings them rather than covering their edges.
        float grow = low.Width * 0.08f;
        rect.Position = new Vector3(box.Center, 0f);
        rect.SetSize(new Vector2((box.Width + 2 * grow) / parentScale.X, (box.Height + 2 * grow) / parentScale.Y));
        cursor.Color = fits ? cursorFits : cursorRefused;
        ShowCursor(true);
    }

    private void ShowCursor(bool show)
    {
        if (cursor is not null && !cursor.IsDestroyed && cursor.Owner.ActiveSelf != show) cursor.Owner.SetActive(show);
    }
}
