/*
 * Turns the primary pointer's press and release into down, up and click callbacks on scene
 * objects. A press hit-tests the point, walks up from the first hit to find the receiving objects
 * and remembers them in fields; the release, often frames later, reads those fields back. RunFrame
 * does this before its first-frame and frame callbacks, so they already see what the handlers
 * changed.
 */
using Octile.Platform.Scene;
using Octile.Platform.UI;

namespace Octile.Platform;

public sealed partial class World
{
    private readonly List<UiHit> _eventHits = new();
    private readonly PointerEventData _pointerEvent = new();
    private SceneObject? _downTarget;
    private SceneObject? _clickTarget;

    // ---- Interface events ------------------------------------------------------------------

    private void DispatchPointerEvents()
    {
        Pointer.GetPrimary(out var pos, out bool pressed, out _, out bool released);
        var e = _pointerEvent;
        e.Position = pos;
        if (pressed)
        {
            e.PressPosition = pos;
            _downTarget = null;
            _clickTarget = null;
            HitTest(pos, _eventHits);
            if (_eventHits.Count > 0)
            {
                var top = _eventHits[0].Object;
                // The two searches are separate: a child may take the down while its parent takes
                // the click. Up goes to the down target, so an up handler is reached only on an
                // object that also had a down handler.
                _downTarget = FindHandler<IPointerDownHandler>(top);
                _clickTarget = FindHandler<IPointerClickHandler>(top);
                e.PressTarget = _downTarget ?? _clickTarget;
                if (_downTarget is not null) Deliver(_downTarget, e, PointerEventKind.Down);
            }
        }
        // Not an else: a press and release in one frame give down, up, then click.
        if (released)
        {
            // Copied and cleared before any handler runs, so one that throws leaves no stale
            // target behind.
            var down = _downTarget;
            var click = _clickTarget;
            _downTarget = null;
            _clickTarget = null;
            if (down is not null && down.IsAlive) Deliver(down, e, PointerEventKind.Up);
            if (click is not null && click.IsAlive)
            {
                // Tested again because the pointer or the scene may have changed since the press.
                // Pressing one child of a button and releasing over another still clicks, as both
                // lead up to the same object.
                HitTest(pos, _eventHits);
                if (_eventHits.Count > 0 && FindHandler<IPointerClickHandler>(_eventHits[0].Object) == click)
                    Deliver(click, e, PointerEventKind.Click);
            }
            e.PressTarget = null;
        }
    }

    private enum PointerEventKind { Down, Up, Click }

    /// <summary>Hands an event to every handler on the object. A handler may add or destroy components
    /// of that object meanwhile, so the walk goes by index and keeps its place.</summary>
    private static void Deliver(SceneObject target, PointerEventData e, PointerEventKind kind)
    {
        var comps = target.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.destroyed && c.Enabled)
            {
                try
                {
                    switch (kind)
                    {
                        case PointerEventKind.Down when c is IPointerDownHandler h: h.OnPointerDown(e); break;
                        case PointerEventKind.Up when c is IPointerUpHandler h: h.OnPointerUp(e); break;
                        case PointerEventKind.Click when c is IPointerClickHandler h: h.OnPointerClick(e); break;
                    }
                }
                catch (Exception ex) when (target.World?.KeepsRunningAfterFaults == true) { target.World.ReportFault(ex, c, "pointer event"); }
            }
            i = IndexAfterChange(comps, c, i);
        }
    }

    /// <summary>
    /// Nearest object, from itself upwards, with a live, enabled T; null if the root is passed.
    /// </summary>
    private static SceneObject? FindHandler<T>(SceneObject from) where T : class
    {
        for (var o = from; o is not null; o = o.Parent)
            foreach (var c in o.ComponentList)
                if (c is T && !c.destroyed && c.Enabled) return o;
        return null;
    }
}
