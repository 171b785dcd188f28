/*
 * Compares rectangles that were read before a change with those of a second tree that gets the
 * same change without being read first. Tree builds both alike, Apply makes the named change, and
 * the results must match exactly. No frame runs between a change and the next read, so a held
 * value has to be renewed by the read itself. The last test asks the same of World.HitTest.
 */
using System.Numerics;
using Octile.Platform;
using Octile.Platform.Scene;
using Octile.Platform.UI;

namespace Octile.Tests.Engine;

/// <summary>
/// Rectangles keep their size, scale and world position until anything in their world changes. A
/// change anywhere up the chain (or a move to another parent) must show in the very next read, exactly
/// as a tree built fresh in that final shape gives it.
/// </summary>
public sealed class RectCacheTests
{
    /// <summary>root (stretched over a canvas-like root) / a / b / leaf, plus a second branch "other".</summary>
    private static (World World, SceneObject Root, SceneObject A, SceneObject B, SceneObject Leaf, SceneObject Other) Tree()
    {
        var world = new World(new WorldOptions { ScreenWidth = 540, ScreenHeight = 960 });
        var root = world.CreateObject("root");
        // With its pivot at zero and the size of the screen, root gives the branches below a plain
        // frame to sit in.
        root.Transform.Pivot = Vector2.Zero;
        root.Transform.SizeDelta = new Vector2(540, 960);
        var a = world.CreateObject("a", root);
        a.Transform.AnchoredPosition = new Vector2(30, -40);
        a.Transform.SizeDelta = new Vector2(300, 200);
        // A scale other than 1 makes the leaf's world size and place depend on a, not just on
        // offsets.
        a.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1f);
        var b = world.CreateObject("b", a);
        b.Transform.Stretch(10, 20, 30, 40);
        var leaf = world.CreateObject("leaf", b);
        // The anchors span the middle half of b's width, so the leaf's width follows b, while its
        // height stays 16.
        leaf.Transform.AnchorMin = new Vector2(0.25f, 0.5f);
        leaf.Transform.AnchorMax = new Vector2(0.75f, 0.5f);
        leaf.Transform.SizeDelta = new Vector2(0, 16);
        leaf.Transform.AnchoredPosition = new Vector2(5, 7);
        var other = world.CreateObject("other", root);
        other.Transform.AnchoredPosition = new Vector2(-100, 150);
        // Uneven scale and another place make a move to this branch show in both position and
        // scale.
        other.Transform.LocalScale = new Vector3(0.5f, 2f, 1f);
        return (world, root, a, b, leaf, other);
    }

    /// <summary>
    /// These names are the keys of the switch in Apply, so a new one needs a case there too.
    /// </summary>
    public static TheoryData<string> Changes() =>
    [
        "root resized", "a moved", "a scaled", "a re-anchored", "b's insets changed", "leaf's pivot changed",
        "leaf moved to another parent", "b moved to another parent", "a moved keeping its world place",
    ];

    private static void Apply(string change, SceneObject root, SceneObject a, SceneObject b, SceneObject leaf, SceneObject other)
    {
        switch (change)
        {
            case "root resized": root.Transform.SizeDelta = new Vector2(600, 800); break;
            case "a moved": a.Transform.AnchoredPosition += new Vector2(11, 3); break;
            case "a scaled": a.Transform.LocalScale = new Vector3(0.75f, 1.25f, 1f); break;
            // Both anchors go to one point, so a moves but keeps its size.
            case "a re-anchored": a.Transform.AnchorMin = a.Transform.AnchorMax = new Vector2(0.1f, 0.9f); break;
            case "b's insets changed": b.Transform.Stretch(1, 2, 3, 4); break;
            case "leaf's pivot changed": leaf.Transform.Pivot = new Vector2(0f, 1f); break;
            case "leaf moved to another parent": leaf.SetParent(other); break;
            case "b moved to another parent": b.SetParent(other); break;
            case "a moved keeping its world place": a.SetParent(other, keepWorldPosition: true); break;
        }
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_up_the_chain_shows_in_the_next_read_as_in_a_fresh_tree(string change)
    {
        var t = Tree();
        // Read everything once so each rectangle holds its values.
        var before = t.Leaf.Transform.WorldRect;
        // The values are thrown away; reading them is what matters, for every object in the chain
        // and not just the leaf.
        foreach (var o in new[] { t.Root, t.A, t.B, t.Leaf, t.Other }) _ = (o.Transform.WorldRect, o.Transform.Position, o.Transform.LossyScale);

        Apply(change, t.Root, t.A, t.B, t.Leaf, t.Other);
        var after = t.Leaf.Transform.WorldRect;

        var fresh = Tree();
        Apply(change, fresh.Root, fresh.A, fresh.B, fresh.Leaf, fresh.Other);
        // Moved keeping its world place, a's subtree stays where it was; every other change moves the leaf.
        if (change != "a moved keeping its world place") Assert.NotEqual(before, after);
        else Assert.Equal(before, after);
        // Compared without tolerance, so a rectangle read earlier must come out equal to the last
        // bit with one worked out afresh.
        Assert.Equal(fresh.Leaf.Transform.WorldRect, after);
        Assert.Equal(fresh.Leaf.Transform.Position, t.Leaf.Transform.Position);
        Assert.Equal(fresh.Leaf.Transform.LossyScale, t.Leaf.Transform.LossyScale);
        // Checks a rectangle in the middle of the chain too, as b takes its size from its parent.
        Assert.Equal(fresh.B.Transform.Size, t.B.Transform.Size);
    }

    [Fact]
    public void A_hit_test_after_a_move_finds_the_element_at_its_new_place()
    {
        var t = Tree();
        t.Leaf.AddComponent<Image>();
        var centre = t.Leaf.Transform.WorldRect.Center;
        var hits = new List<UiHit>();
        t.World.HitTest(centre, hits);
        Assert.Contains(hits, h => h.Object == t.Leaf);

        // The leaf is 16 * 1.5 = 24 high in the world, so a shift of 300 takes it well clear of
        // its old centre.
        t.A.Transform.AnchoredPosition += new Vector2(0, 300);
        t.World.HitTest(centre, hits);
        Assert.DoesNotContain(hits, h => h.Object == t.Leaf);
        // Asks at the centre read after the move, so the rectangle and the hit test must agree on
        // the new place.
        t.World.HitTest(t.Leaf.Transform.WorldRect.Center, hits);
        Assert.Contains(hits, h => h.Object == t.Leaf);
    }
}
