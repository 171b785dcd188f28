using System.Numerics;
using Octile.Platform.Scene;
using Octile.Platform.UI;

namespace Octile.Platform;

public sealed partial class World
{
    /// <summary>
    /// Every interface element under a screen point, topmost (last drawn) first. An element counts
    /// when its object is active, its graphic is enabled with the hit-test flag on, and the point lies
    /// in its world rectangle. Fills <paramref name="results"/> (cleared first) without allocating.
    /// </summary>
    public void HitTest(Vector2 screenPoint, List<UiHit> results)
    {
        results.Clear();
        int depth = 0;
        for (int i = _roots.Count - 1; i >= 0; i--) HitNode(_roots[i], screenPoint, results, ref depth);
    }

    private static void HitNode(SceneObject obj, Vector2 p, List<UiHit> results, ref int depth)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        var children = obj.ChildList;
        for (int i = children.Count - 1; i >= 0; i--) HitNode(children[i], p, results, ref depth);
        var comps = obj.ComponentList;
        for (int i = comps.Count - 1; i >= 0; i--)
        {
            if (comps[i] is Graphic g && g.HitTestable && g.Enabled && !g.destroyed && obj.Transform.ContainsScreenPoint(p))
            {
                results.Add(new UiHit(obj, g, p, depth++));
                break;
            }
        }
    }
}
