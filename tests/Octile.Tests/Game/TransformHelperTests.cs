/*
 * Tests the helper's child walks, edge readings and rectangle overlap on small hand-built scenes,
 * without the game harness. The walk tests record the visited names in a list, so both the order
 * and the set of visited objects are checked. The overlap test places its rectangles in one World
 * through Box.
 */
using System.Numerics;
using Octile.Game;
using Octile.Platform;
using Octile.Platform.Scene;
using Octile.Platform.UI;

namespace Octile.Tests.Game;

public class TransformHelperTests
{
    [Fact]
    public void The_breadth_first_walk_visits_level_by_level_in_child_order()
    {
        var root = new SceneObject("root");
        var a = new SceneObject("a", root);
        var b = new SceneObject("b", root);
        _ = new SceneObject("a1", a);
        _ = new SceneObject("b1", b);
        var seen = new List<string>();
        TransformHelper.ApplyToAllChildren(new Queue<SceneObject>(new[] { root }), o => seen.Add(o.Name));
        Assert.Equal(new[] { "root", "a", "b", "a1", "b1" }, seen);

        seen.Clear();
        // An empty queue and an object without children are both valid input and call the action
        // zero times.
        TransformHelper.ApplyToAllChildren(new Queue<SceneObject>(), o => seen.Add(o.Name));
        TransformHelper.ApplyToChildren(new SceneObject("leaf"), o => seen.Add(o.Name));
        Assert.Empty(seen);
        // Unlike the queue walk, this one leaves out the starting object and stops at its direct
        // children.
        TransformHelper.ApplyToChildren(root, o => seen.Add(o.Name));
        Assert.Equal(new[] { "a", "b" }, seen);
    }

    [Fact]
    public void A_child_added_by_the_action_is_visited_too()
    {
        var root = new SceneObject("root");
        var seen = new List<string>();
        TransformHelper.ApplyToAllChildren(new Queue<SceneObject>(new[] { root }), o =>
        {
            seen.Add(o.Name);
            // The child is created while its parent is being visited, so the walk must read the
            // children after running the action, or "added" would be missed.
            if (o == root) _ = new SceneObject("added", root);
        });
        Assert.Equal(new[] { "root", "added" }, seen);
    }

    [Fact]
    public void Edges_read_the_anchored_x_and_the_size_setting()
    {
        var r = new SceneObject("r").Transform;
        r.AnchoredPosition = new Vector2(100, 0);
        r.SizeDelta = new Vector2(50, 10);
        // With x = 100 and width 50, Right and Left move by the full width (150 and 50), Right2
        // and Left2 by half of it (125 and 75).
        Assert.Equal(150f, TransformHelper.Right(r));
        Assert.Equal(125f, TransformHelper.Right2(r));
        Assert.Equal(50f, TransformHelper.Left(r));
        Assert.Equal(75f, TransformHelper.Left2(r));
    }

    private static RectTransform Box(World world, float x, float y, float w, float h, float scaleX = 1f)
    {
        var o = world.CreateObject("box");
        o.Transform.AnchorAt(0.5f, 0.5f);
        o.Transform.AnchoredPosition = new Vector2(x, y);
        o.Transform.SizeDelta = new Vector2(w, h);
        o.Transform.LocalScale = new Vector3(scaleX, 1, 1);
        return o.Transform;
    }

    [Fact]
    public void Rectangles_that_share_an_edge_do_not_overlap_and_mirrored_ones_need_allow_inverse()
    {
        var world = new World();
        var a = Box(world, 0, 0, 100, 100);
        // Its offset equals the shared width of 100, so the two boxes meet in one edge and have no
        // common area.
        var touching = Box(world, 100, 0, 100, 100);
        var inside = Box(world, 10, 10, 20, 20);
        Assert.False(TransformHelper.Overlaps(a, touching));
        Assert.True(TransformHelper.Overlaps(a, inside));

        // A scale of -1 swaps the left and right edges, which makes the width negative; the
        // overlap test then finds nothing unless allowInverse is set.
        var mirrored = Box(world, 0, 0, 200, 200, scaleX: -1f);
        Assert.True(TransformHelper.WorldRect(mirrored).Width < 0);
        Assert.False(TransformHelper.Overlaps(mirrored, inside, allowInverse: false));
        Assert.True(TransformHelper.Overlaps(mirrored, inside, allowInverse: true));
        Assert.Equal(TransformHelper.Overlaps(a, inside), TransformHelper.Overlaps(a, inside, false));
    }
}
