/*
 * Checks how a RectTransform turns anchors, pivot, anchored position, size delta and scale into a
 * world rectangle, and how the same sums run backwards. One table of hand-worked cases feeds three
 * theories: forward to the rectangle, back from a world position, and a round trip of points. The
 * other tests cover what a table row can't hold: nested scales, a canvas fitted to the screen, a
 * parent of scale zero, reparenting and seeded random trees. Each test makes its own world through
 * Make.World, so they share only the table and the helpers at the ends of the class.
 */
using System.Numerics;
using Octile.Platform;
using Octile.Platform.Scene;
using Octile.Platform.UI;

namespace Octile.Tests.Engine;

public class RectTransformTests
{
    /// <summary>
    /// World coordinates compared with this stay below 2000, where neighbouring floats are at most
    /// about 1.2e-4 apart, so it forgives rounding over several steps but still catches a real
    /// offset.
    /// </summary>
    private const float Eps = 1e-3f;

    /// <summary>A root rectangle 400x300 with its lower-left corner (its pivot) at world (100, 200).</summary>
    private static SceneObject Parent(World world, float scale)
    {
        // A pivot of zero makes scaling grow the rectangle up and to the right from a fixed
        // corner: at scale 2 it spans 800x600 from (100, 200).
        var p = world.CreateObject("parent");
        var t = p.Transform;
        t.Pivot = Vector2.Zero;
        t.SizeDelta = new Vector2(400, 300);
        t.AnchoredPosition = new Vector2(100, 200);
        t.LocalScale = new Vector3(scale, scale, 1);
        return p;
    }

    /// <summary>
    /// To work a row by hand, take the anchor point in the parent's units, add the anchored
    /// position to get the pivot, step back by pivot times size, then scale and add (100, 200).
    /// Second row: (200, 150) + (10, 20) = (210, 170), less (25, 20) is (185, 150), so the corner
    /// lies at (285, 350). Where the anchors differ, the size is their span plus the size delta, as
    /// in 400 - 40 = 360, and the anchor point lies at the pivot's fraction of that span.
    /// </summary>
    public static TheoryData<float, Vector2, Vector2, Vector2, Vector2, Vector2, RectF> Cases => new()
    {
        // parent scale, anchor min, anchor max, pivot, anchored position, size delta -> world rectangle
        { 1, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 0), new(10, 20), new(50, 40), new RectF(310, 370, 50, 40) },
        { 1, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(10, 20), new(50, 40), new RectF(285, 350, 50, 40) },
        { 1, new(0.5f, 0.5f), new(0.5f, 0.5f), new(1, 1), new(10, 20), new(50, 40), new RectF(260, 330, 50, 40) },
        { 1, new(0, 0), new(0, 0), new(0, 0), new(0, 0), new(50, 40), new RectF(100, 200, 50, 40) },
        { 1, new(1, 1), new(1, 1), new(1, 1), new(0, 0), new(50, 40), new RectF(450, 460, 50, 40) },
        // stretched: insets left 10, bottom 20, right 30, top 40
        { 1, new(0, 0), new(1, 1), new(0.5f, 0.5f), new(-10, -10), new(-40, -60), new RectF(110, 220, 360, 240) },
        // a strip along the top, 5 below the edge, 50 high, 10 in from each side
        { 1, new(0, 1), new(1, 1), new(0.5f, 1), new(0, -5), new(-20, 50), new RectF(110, 445, 380, 50) },
        // the parent doubled: offsets and sizes double around the parent's pivot
        { 2, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(10, 20), new(50, 40), new RectF(470, 500, 100, 80) },
        { 2, new(0, 0), new(1, 1), new(0.5f, 0.5f), new(-10, -10), new(-40, -60), new RectF(120, 240, 720, 480) },
        { 0.5f, new(1, 0), new(1, 0), new(0, 0), new(-100, 40), new(60, 60), new RectF(250, 220, 30, 30) },
    };

    /// <summary>
    /// The child's own scale is left at 1, so the parent's scale alone decides how many world units
    /// one of its units covers.
    /// </summary>
    private static RectTransform Child(World world, float parentScale, Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        var parent = Parent(world, parentScale);
        var t = world.CreateObject("child", parent).Transform;
        t.AnchorMin = aMin;
        t.AnchorMax = aMax;
        t.Pivot = pivot;
        t.AnchoredPosition = pos;
        t.SizeDelta = size;
        return t;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Anchors_and_pivot_give_the_world_rectangle(float parentScale, Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size, RectF expected)
    {
        var t = Child(Make.World(), parentScale, aMin, aMax, pivot, pos, size);
        AssertRect(expected, t.WorldRect);
        // the pivot is the point the world position names
        var pivotWorld = new Vector2(expected.X + pivot.X * expected.Width, expected.Y + pivot.Y * expected.Height);
        // On the third row, with pivot (1, 1), this is the upper-right corner (260 + 50, 330 + 40)
        // = (310, 370). The first two rows give the same point, since changing the pivot shifts
        // the rectangle and not the position.
        AssertNear(pivotWorld, new Vector2(t.Position.X, t.Position.Y));
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Setting_the_world_position_gives_back_the_anchored_position(float parentScale, Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size, RectF expected)
    {
        // The child starts at an anchored position that no row expects, so the assertions pass
        // only if the setter works out a new one.
        var t = Child(Make.World(), parentScale, aMin, aMax, pivot, new Vector2(777, -333), size);
        var pivotWorld = new Vector3(expected.X + pivot.X * expected.Width, expected.Y + pivot.Y * expected.Height, 0);

        // The setter has to run the sums backwards. On the first doubled row the target is (520,
        // 540): less (100, 200) and halved gives (210, 170), and less the anchor point (200, 150)
        // leaves (10, 20).
        t.Position = pivotWorld;

        AssertNear(pos, t.AnchoredPosition);
        AssertRect(expected, t.WorldRect);
        AssertNear(new Vector2(pivotWorld.X, pivotWorld.Y), new Vector2(t.Position.X, t.Position.Y));
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void InverseTransformPoint_undoes_TransformPoint(float parentScale, Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size, RectF expected)
    {
        var t = Child(Make.World(), parentScale, aMin, aMax, pivot, pos, size);
        // The last point lies outside the rectangle in each row, so the round trip also shows that
        // neither call clamps to the bounds.
        foreach (var p in new[] { Vector2.Zero, new Vector2(12.5f, -7), new Vector2(-300, 900) })
            AssertNear(p, t.InverseTransformPoint(t.TransformPoint(p)));
        // the local rectangle's corners land on the world rectangle's corners
        var r = t.Rect;
        AssertNear(new Vector2(expected.X, expected.Y), t.TransformPoint(new Vector2(r.X, r.Y)));
        AssertNear(new Vector2(expected.XMax, expected.YMax), t.TransformPoint(new Vector2(r.XMax, r.YMax)));
    }

    /// <summary>
    /// Scales multiply down the tree: 2 at the parent times 0.25 at mid gives 0.5, and leaf's own
    /// scale of 1 leaves it there. In height mid runs from 220 to 270, so leaf's top edge is at 270
    /// and its 40 units cover 20, which puts its lower edge at 250.
    /// </summary>
    [Fact]
    public void A_grandchild_follows_both_scales()
    {
        var world = Make.World();
        var parent = Parent(world, 2);
        var mid = world.CreateObject("mid", parent).Transform;
        mid.AnchorAt(0, 0);
        mid.AnchoredPosition = new Vector2(10, 10);   // world (120, 220)
        mid.LocalScale = new Vector3(0.25f, 0.25f, 1); // lossy 0.5
        mid.SizeDelta = new Vector2(100, 100);
        var leaf = world.CreateObject("leaf", mid.Owner).Transform;
        leaf.AnchorAt(1, 1);                           // mid's top-right corner, pivot at its own top-right
        leaf.AnchoredPosition = new Vector2(-20, 0);
        leaf.SizeDelta = new Vector2(40, 40);

        Assert.Equal(new Vector3(0.5f, 0.5f, 1), leaf.LossyScale);
        // mid spans world 120..170 (100 units at 0.5); leaf's top-right is 20 units (10 px) left of mid's
        AssertRect(new RectF(140, 250, 20, 20), leaf.WorldRect);
    }

    /// <summary>
    /// The canvas is 1920 units high whatever the screen, so units per pixel is 1920 divided by the
    /// screen height: 1920 / 960 = 2 and 1920 / 640 = 3.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 2f)]
    [InlineData(1080, 1920, 1f)]
    [InlineData(1920, 960, 2f)]     // landscape: the height still decides
    [InlineData(480, 640, 3f)]
    public void The_canvas_covers_the_screen_and_scales_canvas_units_to_pixels(int w, int h, float unitsPerPixel)
    {
        var world = Make.World(w, h);
        Canvas? canvas = null;
        RectTransform? corner = null, full = null;
        world.Build(() =>
        {
            var root = world.CreateObject("canvas");
            canvas = root.AddComponent<Canvas>();
            corner = world.CreateObject("corner", root).Transform;
            corner.AnchorAt(0, 0);
            corner.AnchoredPosition = new Vector2(100, 200);
            corner.SizeDelta = new Vector2(60, 30);
            full = world.CreateObject("full", root).Transform;
            full.Stretch();
        });
        // Layout is run directly, so the rectangles below are checked without a frame having
        // passed.
        world.RunLayout();

        Assert.Equal(unitsPerPixel, canvas!.UnitsPerPixel, 4);
        Assert.Same(canvas, world.MainCanvas);
        Assert.Equal(1920f, canvas.Transform.Size.Y, 3);
        AssertRect(new RectF(0, 0, w, h), canvas.Transform.WorldRect);
        AssertRect(new RectF(0, 0, w, h), full!.WorldRect);
        // Pixels per canvas unit, the inverse of the row's ratio. At 2 units per pixel the corner
        // box (100, 200, 60, 30) becomes (50, 100, 30, 15).
        float k = 1f / unitsPerPixel;
        AssertRect(new RectF(100 * k, 200 * k, 60 * k, 30 * k), corner!.WorldRect);
        // One pixel inside the lower-left corner. The box is at least 20 by 10 pixels in these
        // rows, so the point can't slip out on the far side.
        Assert.True(corner.ContainsScreenPoint(new Vector2(100 * k + 1, 200 * k + 1)));
    }

    /// <summary>
    /// No layout pass or frame follows the size change, so the new scale must already hold when it
    /// is read: 1920 / 500 = 3.84.
    /// </summary>
    [Fact]
    public void The_canvas_refits_when_the_screen_changes()
    {
        var world = Make.World();
        Canvas? canvas = null;
        world.Build(() => canvas = world.CreateObject("canvas").AddComponent<Canvas>());
        world.SetScreenSize(1000, 500);
        Assert.Equal(1920f / 500f, canvas!.UnitsPerPixel, 4);
        AssertRect(new RectF(0, 0, 1000, 500), canvas.Transform.WorldRect);
    }

    /// <summary>
    /// Under a scale of zero all local points land on one world spot, so going back from world to
    /// local would divide by zero. No local value could be the right one, which is why only
    /// finiteness is checked.
    /// </summary>
    [Fact]
    public void A_zero_scale_parent_gives_no_NaN()
    {
        var world = Make.World();
        var parent = Parent(world, 0);
        var child = world.CreateObject("child", parent).Transform;
        child.AnchoredPosition = new Vector2(5, 5);

        child.Position = new Vector3(50, 60, 0);
        var loose = world.CreateObject("loose");
        loose.Transform.AnchoredPosition = new Vector2(30, 30);
        // Keeping the world position means working out a local position against the zero scale.
        loose.SetParent(parent, keepWorldPosition: true);
        child.LossyScale = Vector3.One;

        foreach (var t in new[] { child, loose.Transform })
        {
            AssertFinite(t.AnchoredPosition);
            AssertFinite(new Vector2(t.LocalScale.X, t.LocalScale.Y));
            AssertFinite(new Vector2(t.Position.X, t.Position.Y));
            AssertFinite(t.InverseTransformPoint(new Vector2(1, 2)));
            var r = t.WorldRect;
            AssertFinite(new Vector2(r.X, r.Y));
            AssertFinite(new Vector2(r.Width, r.Height));
            // The conversion must report success here and still hand back a finite point.
            Assert.True(t.ScreenPointToLocal(new Vector2(3, 4), out var local));
            AssertFinite(local);
        }
    }

    [Fact]
    public void Reparenting_keeps_the_world_rectangle_when_asked()
    {
        var world = Make.World();
        var a = Parent(world, 2);
        var b = world.CreateObject("b");
        b.Transform.AnchoredPosition = new Vector2(300, 300);
        b.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        var child = world.CreateObject("child", a).Transform;
        child.AnchoredPosition = new Vector2(10, 10);
        child.SizeDelta = new Vector2(20, 20);
        var before = child.WorldRect;

        child.Owner.SetParent(b, keepWorldPosition: true);
        AssertRect(before, child.WorldRect);

        Assert.Equal(new Vector3(4, 4, 1), child.LocalScale);  // 2 under a, so 4 under b's 0.5

        var local = child.AnchoredPosition;
        // The local scale of 4 goes along unchanged, so under a's 2 the lossy scale becomes 8 and
        // the world rectangle is not kept.
        child.Owner.SetParent(a, keepWorldPosition: false);   // local values kept, world ones follow a
        Assert.Equal(local, child.AnchoredPosition);
        Assert.Equal(new Vector3(8, 8, 1), child.LossyScale);
    }

    /// <summary>
    /// The fixed seed repeats the same trees, so a failure can be reproduced. Properties are
    /// compared with one another, because random input has no worked-out answers.
    /// </summary>
    [Fact]
    public void Random_nested_rectangles_agree_with_their_world_positions()
    {
        var rng = new Random(20261222);
        float R(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
        for (int tree = 0; tree < 200; tree++)
        {
            var world = Make.World();
            SceneObject? parent = null;
            RectTransform? t = null;
            for (int depth = 0; depth < 4; depth++)
            {
                t = world.CreateObject($"n{depth}", parent).Transform;
                var a = new Vector2(R(0, 1), R(0, 1));
                t.AnchorMin = a;
                // On each axis the anchors coincide about half the time and otherwise span a
                // range, with the maximum not below the minimum. Together with a size delta of at
                // least 10, this keeps sizes positive.
                t.AnchorMax = new Vector2(rng.Next(2) == 0 ? a.X : R(a.X, 1), rng.Next(2) == 0 ? a.Y : R(a.Y, 1));
                t.Pivot = new Vector2(R(0, 1), R(0, 1));
                t.AnchoredPosition = new Vector2(R(-200, 200), R(-200, 200));
                t.SizeDelta = new Vector2(R(10, 300), R(10, 300));
                // Scales stay away from zero because going from world to local divides by them.
                // Over four levels they multiply to between about 0.004 and 81.
                t.LocalScale = new Vector3(R(0.25f, 3), R(0.25f, 3), 1);
                parent = t.Owner;
            }

            var rect = t!.WorldRect;
            var pos = t.Position;
            var pivot = t.Pivot;
            // the pivot lies at its fraction of the world rectangle
            Near(rect.X + pivot.X * rect.Width, pos.X);
            Near(rect.Y + pivot.Y * rect.Height, pos.Y);
            // the world size is the local size times the scales above
            Near(t.Size.X * t.LossyScale.X, rect.Width);
            // moving the pivot in world space and back
            var target = new Vector3(R(-500, 500), R(-500, 500), 0);
            var before = t.AnchoredPosition;
            t.Position = target;
            Near(target.X, t.Position.X);
            Near(target.Y, t.Position.Y);
            // Going back must restore the anchored position. The bound is looser than Eps because
            // small scales above magnify rounding: three levels of 0.25 make a world error 64
            // times larger in local units.
            t.Position = pos;
            Assert.True(Vector2.Distance(before, t.AnchoredPosition) < 0.01f, $"tree {tree}: {before} became {t.AnchoredPosition}");
        }
    }

    /// <summary>
    /// The allowance grows with the value, as float spacing does: 0.01 near zero, 0.02 at 1000.
    /// Nested scales can push coordinates well past the range Eps suits.
    /// </summary>
    private static void Near(float expected, float actual) =>
        Assert.True(MathF.Abs(expected - actual) <= 0.01f + 1e-5f * MathF.Abs(expected), $"expected {expected}, got {actual}");

    private static void AssertFinite(Vector2 v) => Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y), $"not finite: {v}");

    /// <summary>
    /// A NaN in either vector makes the comparison false, so it fails the test and can't slip
    /// through.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.True(Vector2.Distance(expected, actual) < Eps, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Each of the four numbers has its own tolerance, unlike AssertNear, which measures one
    /// distance between points.
    /// </summary>
    private static void AssertRect(RectF expected, RectF actual)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) < Eps && MathF.Abs(expected.Y - actual.Y) < Eps
                    && MathF.Abs(expected.Width - actual.Width) < Eps && MathF.Abs(expected.Height - actual.Height) < Eps,
            $"expected {expected}, got {actual}");
    }
}

