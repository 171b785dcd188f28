/*
 * Covers the shape of the object tree: sibling order, moving objects between parents, and finding
 * components up and down it. Objects without a parent are ordered among the world's roots by the
 * same rules as children, so the order test runs on both.
 */
using Octile.Platform;
using Octile.Platform.Scene;
using Octile.Platform.UI;

namespace Octile.Tests.Engine;

public class SceneTreeTests
{
    /// <summary>
    /// An object is taken out first and then put in at the index. "a 2" leaves b c d and inserts at
    /// 2, giving b c a d. Indexes out of range are clamped: 99 means last and -5 means first.
    /// </summary>
    [Theory]
    [InlineData("d first", "d a b c")]
    [InlineData("a last", "b c d a")]
    [InlineData("c 0", "c a b d")]
    [InlineData("a 2", "b c a d")]
    [InlineData("b 99", "a c d b")]
    [InlineData("b -5", "b a c d")]
    [InlineData("d first, a first", "a d b c")]
    public void Child_order_moves(string moves, string expected)
    {
        foreach (bool roots in new[] { false, true })
        {
            var world = Make.World();
            var parent = roots ? null : world.CreateObject("parent");
            // ToDictionary runs the lazy query once, which creates the four objects in the order a
            // b c d.
            var objs = "abcd".Select(ch => world.CreateObject(ch.ToString(), parent)).ToDictionary(o => o.Name);
            foreach (var move in moves.Split(", "))
            {
                var parts = move.Split(' ');
                var o = objs[parts[0]];
                if (parts[1] == "first") o.SetAsFirstChild();
                else if (parts[1] == "last") o.SetAsLastChild();
                else o.SetSiblingIndex(int.Parse(parts[1]));
            }
            IEnumerable<SceneObject> order = roots ? world.Roots : parent!.Children;
            Assert.Equal(expected, string.Join(" ", order.Select(c => c.Name)));
            Assert.All(order.Select((c, i) => (c, i)), p => Assert.Equal(p.i, p.c.SiblingIndex));
        }
    }

    [Fact]
    public void Reparenting_appends_and_refuses_loops()
    {
        var world = Make.World();
        var a = world.CreateObject("a");
        var b = world.CreateObject("b", a);
        var c = world.CreateObject("c", b);
        var d = world.CreateObject("d", a);

        c.SetParent(a);
        Assert.Equal(new[] { b, d, c }, a.Children);
        Assert.Empty(b.Children);
        // By now c is a child of a, so this would close a loop. The refused calls must leave the
        // tree as it was, which the roots below confirm.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(c));
        Assert.Throws<InvalidOperationException>(() => a.SetParent(a));
        d.SetParent(null);
        Assert.Equal(new[] { a, d }, world.Roots);
        Assert.Null(d.Parent);
    }

    /// <summary>
    /// The search visits an object, then its first child's whole branch, then the next child. So
    /// a1, deeper down, comes before b.
    /// </summary>
    [Fact]
    public void Component_lookups_walk_the_tree_depth_first()
    {
        var world = Make.World();
        var root = world.CreateObject("root");
        var a = world.CreateObject("a", root);
        var a1 = world.CreateObject("a1", a);
        var b = world.CreateObject("b", root);
        var imgA1 = a1.AddComponent<Image>();
        var imgB = b.AddComponent<Image>();
        var label = a.AddComponent<TextLabel>();

        Assert.Same(imgA1, root.GetComponentInChildren<Image>());
        Assert.Same(label, a1.GetComponentInParent<TextLabel>());
        var all = new List<Graphic>();
        root.GetComponentsInChildren(all);
        Assert.Equal(new Graphic[] { label, imgA1, imgB }, all);

        // Switching off a hides a1 below it too, so the default search moves on to b.
        a.SetActive(false);
        Assert.Same(imgB, root.GetComponentInChildren<Image>());
        Assert.Same(imgA1, root.GetComponentInChildren<Image>(includeInactive: true));
        all.Clear();
        root.GetComponentsInChildren(all, includeInactive: false);
        Assert.Equal(new Graphic[] { imgB }, all);

        world.Destroy(imgB);
        Assert.Null(b.GetComponent<Image>());
        Assert.Same(b.Transform, b.GetComponent<RectTransform>());
        // The transform is found like other components but can't be removed on its own, as the
        // object depends on it.
        Assert.Throws<InvalidOperationException>(() => world.Destroy(b.Transform));
    }
}
