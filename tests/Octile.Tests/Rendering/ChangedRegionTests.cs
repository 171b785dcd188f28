/*
 * Checks that the regions a FrameRecord reports between two frames cover every pixel that changed,
 * without covering much more. Scene.Snap keeps the picture and record before a change, Apply makes
 * the change, and the test repaints a copy of the old picture inside the regions and compares it
 * with a full painting. Painter and Record share one text measure, so labels are painted at the
 * size the record works with. The remaining tests fix the edge cases: a resize, more changes than
 * rectangles, invisible images and unmeasured text.
 */
using System.Numerics;
using Octile.Platform;
using Octile.Platform.Graphics;
using Octile.Platform.Particles;
using Octile.Platform.Rendering;
using Octile.Platform.Scene;
using Octile.Platform.UI;

namespace Octile.Tests.Rendering;

/// <summary>
/// The window draws again only the regions where a frame's record differs from the last drawn one.
/// Each case paints the scene before a change, repaints only the regions the records give with the
/// scene after it, and expects exactly the picture of the scene after the change painted whole: a
/// pixel left out of the regions that should have changed stays stale and fails it. The painter is a
/// grid of values, one per pixel, each draw overwriting the pixels whose centres it covers with a
/// value of everything it draws with, so any change of a draw changes its pixels.
/// </summary>
public sealed class ChangedRegionTests
{
    /// <summary>
    /// 32,000 pixels in all, which the shares in Changes are fractions of: a 20 by 20 tile is 400
    /// pixels, or 1.25%.
    /// </summary>
    private const int W = 200, H = 160;

    /// <summary>A background, a board with four tiles, a label and a particle effect, all placed in window pixels.</summary>
    private sealed class Scene
    {
        public readonly World World = new(new WorldOptions { ScreenWidth = W, ScreenHeight = H });
        public readonly SceneObject Root, Board, Far;
        public readonly SceneObject[] Tiles = new SceneObject[4];
        public readonly TextLabel Label;
        public readonly ParticleEffect Sparks;
        public readonly Sprite Red = Solid("red"), Blue = Solid("blue");

        public Scene()
        {
            Root = World.CreateObject("root");
            Root.Transform.Pivot = Vector2.Zero;
            Root.Transform.SizeDelta = new Vector2(W, H);
            Box("background", Root, 0, 0, W, H).AddComponent<Image>().Color = new Color(10, 10, 40);
            Board = Box("board", Root, 20, 20, 100, 100);
            Board.AddComponent<Image>().Color = new Color(30, 30, 60);
            // Tiles stand 22 apart and are 20 wide, so they leave gaps of 2 and don't overlap
            // until a case moves them.
            for (int i = 0; i < Tiles.Length; i++)
            {
                Tiles[i] = Box("tile " + i, Board, 10 + 22 * i, 10, 20, 20);
                Tiles[i].AddComponent<Image>().Sprite = Red;
            }
            var label = Box("label", Root, 130, 120, 60, 20);
            Label = label.AddComponent<TextLabel>();
            Label.Text = "120";
            Label.FontSize = 16f;
            Far = Box("far corner", Root, 180, 0, 20, 10);
            Far.AddComponent<Image>().Color = new Color(200, 200, 0);
            var fx = Box("sparks", Root, 150, 40, 10, 10);
            Sparks = fx.AddComponent<ParticleEffect>();
            // No particle exists until a case calls Emit, and the fixed seed makes the ones
            // emitted the same in each run.
            Sparks.PlayOnCreate = false;
            Sparks.StartSize = (6f, 6f);
            Sparks.StartSpeed = (40f, 40f);
            Sparks.StartLifetime = (5f, 5f);
            Sparks.RandomSeed = 7;
            // One frame runs so that the first picture and record are of a scene that has been
            // through an update.
            World.RunFrame(1f / 60f);
        }

        /// <summary>The picture and the record of the scene now: the frame before the change.</summary>
        public (int[] Picture, FrameRecord Record)? Taken;

        /// <summary>
        /// Picture and record are taken with no frame between them, so they describe the same
        /// state. Calling it again replaces the earlier pair, which two of the cases in Apply use.
        /// </summary>
        public void Snap() => Taken = (Painter.Paint(World, null), Record(World));

        public SceneObject Box(string name, SceneObject parent, float x, float y, float w, float h)
        {
            var o = World.CreateObject(name, parent);
            // With anchors and pivot at zero, x and y are the offset of the box's lower left
            // corner from its parent's. Tile 0, at (10, 10) on a board at (20, 20), is at (30, 30)
            // in the window.
            o.Transform.AnchorMin = o.Transform.AnchorMax = Vector2.Zero;
            o.Transform.Pivot = Vector2.Zero;
            o.Transform.AnchoredPosition = new Vector2(x, y);
            o.Transform.SizeDelta = new Vector2(w, h);
            return o;
        }

        /// <summary>
        /// Four bytes for each of 2 × 2 pixels. The painter tells sprites apart as objects and
        /// doesn't read their pixels.
        /// </summary>
        private static Sprite Solid(string name) => new(name, 2, 2, new byte[16]);
    }

    /// <summary>
    /// Each name must match a case in Apply exactly; one without a case changes nothing and fails
    /// for want of a region, except "nothing", which is meant to. The shares leave some room: the
    /// tile moved by (3, 2) needs 23 × 22 = 506 pixels for both places, about 1.6% against the 5%
    /// allowed.
    /// </summary>
    public static TheoryData<string, float> Changes() => new()
    {
        // change, the most of the window the regions may cover (the changes are small and local)
        { "a tile moved", 0.05f },
        { "a tile moved far", 0.10f },
        { "a tile recoloured", 0.02f },
        { "a tile's sprite changed", 0.02f },
        { "a tile switched off", 0.02f },
        { "a tile destroyed", 0.02f },
        { "a tile added", 0.02f },
        { "a tile destroyed and the next one recoloured", 0.03f },
        { "a tile added in front of the others and the last one moved", 0.05f },
        { "two tiles swapped in draw order, overlapping", 0.03f },
        { "the board moved (all its tiles with it)", 0.60f },
        { "the label's text changed", 0.05f },
        { "the label got longer than its rectangle", 0.15f },
        { "the label aligned to its top left", 0.06f },
        { "the label switched off", 0.04f },
        { "sparks emitted", 0.02f },
        { "sparks flew on", 0.05f },
        { "a tile moved and the far corner recoloured", 0.05f },
        { "every tile and the far corner and the label changed", 0.30f },
        { "a tile scaled up by a tween-like step", 0.03f },
        { "nothing", 0f },
    };

    /// <summary>
    /// Changes the scene but leaves the frame after it to the caller. Cases that need a different
    /// starting picture run a frame and call Snap themselves first.
    /// </summary>
    private static void Apply(Scene s, string change)
    {
        var t = s.Tiles;
        switch (change)
        {
            case "a tile moved": t[1].Transform.AnchoredPosition += new Vector2(3f, 2f); break;
            case "a tile moved far": t[0].Transform.AnchoredPosition = new Vector2(70f, 75f); break;
            case "a tile recoloured": t[2].GetComponent<Image>()!.Color = new Color(255, 255, 255, 128); break;
            case "a tile's sprite changed": t[3].GetComponent<Image>()!.Sprite = s.Blue; break;
            case "a tile switched off": t[2].SetActive(false); break;
            case "a tile destroyed": s.World.Destroy(t[1]); break;
            case "a tile added": s.Box("new tile", s.Board, 10, 60, 20, 20).AddComponent<Image>().Sprite = s.Blue; break;
            case "a tile destroyed and the next one recoloured":
                // Once a tile is gone, those after it move up one place in the draw order. A
                // comparison by place alone would set the next tile against the destroyed one.
                s.World.Destroy(t[1]);
                t[2].GetComponent<Image>()!.Color = new Color(0, 255, 0);
                break;
            case "a tile added in front of the others and the last one moved":
                {
                    var added = s.Box("new tile", s.Board, 10, 60, 20, 20);
                    added.AddComponent<Image>().Sprite = s.Blue;
                    // Put first among the board's children, the new tile shifts the others by one
                    // in the draw order while two of them keep exactly their pixels.
                    added.SetSiblingIndex(0);
                    t[3].Transform.AnchoredPosition += new Vector2(0f, 5f);
                    break;
                }
            case "two tiles swapped in draw order, overlapping":
                // Tile 1 now overlaps tile 0 by 10 × 16 pixels. Snapping here makes the overlap
                // part of the old picture, so that the change in order is all that differs.
                t[1].Transform.AnchoredPosition = new Vector2(20f, 14f);
                s.World.RunFrame(1f / 60f);
                s.Snap();
                t[1].SetSiblingIndex(0);
                break;
            case "the board moved (all its tiles with it)": s.Board.Transform.AnchoredPosition += new Vector2(5f, -3f); break;
            case "the label's text changed": s.Label.Text = "125"; break;
            case "the label got longer than its rectangle": s.Label.Text = "1234567890123"; break;
            case "the label aligned to its top left": s.Label.Align = TextAlign.TopLeft; break;
            case "the label switched off": s.Label.Owner.SetActive(false); break;
            case "sparks emitted": s.Sparks.Emit(3); break;
            case "sparks flew on":
                // The sparks are already in flight in the picture snapped, so the caller's next
                // frame shows movement and not their appearance.
                s.Sparks.Emit(3);
                s.World.RunFrame(1f / 60f);
                s.Snap();
                break;
            case "a tile moved and the far corner recoloured":
                t[1].Transform.AnchoredPosition += new Vector2(0f, 4f);
                s.Far.GetComponent<Image>()!.Color = new Color(0, 200, 0);
                break;
            case "every tile and the far corner and the label changed":
                foreach (var tile in t) tile.Transform.AnchoredPosition += new Vector2(1f, 30f);
                s.Far.GetComponent<Image>()!.Color = new Color(0, 200, 0);
                s.Label.Text = "7";
                break;
            case "a tile scaled up by a tween-like step": t[0].Transform.LocalScale = new Vector3(1.2f, 1.2f, 1f); break;
        }
    }

    /// <summary>
    /// Two failures are looked for: a stale pixel, when the regions miss part of the change, and
    /// too large a share, when they cover more than it needs.
    /// </summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void Repainting_only_the_changed_regions_gives_the_whole_new_picture(string change, float maxShare)
    {
        var s = new Scene();
        s.Snap();
        Apply(s, change);
        s.World.RunFrame(1f / 60f);
        // Read after Apply, because some cases replace the first snapshot.
        var (before, oldRecord) = s.Taken!.Value;
        var after = Painter.Paint(s.World, null);
        var newRecord = Record(s.World);

        var regions = new RectF[4];
        int n = newRecord.ChangedRegions(oldRecord, regions);
        // A negative count would mean that the whole window changed, which none of these cases
        // should cause.
        Assert.InRange(n, 0, regions.Length);
        // The copy keeps the old picture intact; the repaint then writes into it only inside the
        // regions, background included.
        var patched = (int[])before.Clone();
        Painter.Paint(s.World, regions.AsSpan(0, n).ToArray(), patched);
        int stale = Enumerable.Range(0, after.Length).Count(i => patched[i] != after[i]);
        Assert.True(stale == 0, $"{change}: {stale} pixels outside the regions {string.Join(", ", regions.Take(n))} changed");

        // A region's sides are capped at the window's, and overlapping regions are counted twice,
        // so the share errs on the high side.
        float share = regions.Take(n).Sum(r => Math.Min(r.Width, W) * Math.Min(r.Height, H)) / (W * H);
        Assert.True(share <= maxShare, $"{change}: the regions cover {share:P0} of the window, more than {maxShare:P0}");
        if (change == "nothing") Assert.Equal(0, n);
        else Assert.True(n > 0, $"{change}: no region");
    }

    [Fact]
    public void A_resize_changes_all_of_it()
    {
        var s = new Scene();
        var old = Record(s.World);
        s.World.SetScreenSize(W + 1, H);
        s.World.RunFrame(1f / 60f);
        // With another window size the records can't be compared by region: the count is -1, and
        // the single-rectangle form returns false rather than a rectangle.
        Assert.Equal(-1, Record(s.World).ChangedRegions(old, new RectF[4]));
        Assert.False(Record(s.World).ChangedRegion(old, out _));
    }

    [Fact]
    public void Far_apart_changes_stay_apart_and_more_of_them_than_rectangles_are_joined()
    {
        var s = new Scene();
        var old = Record(s.World);
        // Six dots of 10 × 10, four of them in the window's corners, so the one rectangle round
        // them all is the window itself.
        var corners = new[] { (0f, 0f), (190f, 0f), (0f, 150f), (190f, 150f), (95f, 75f), (60f, 140f) };
        foreach (var (x, y) in corners) s.Box("dot", s.Root, x, y, 10, 10).AddComponent<Image>();
        s.World.RunFrame(1f / 60f);
        var now = Record(s.World);

        var two = new RectF[2];
        // With room for two, the six changes are joined until they fit and none is dropped; with
        // room for eight, each keeps its own rectangle.
        Assert.Equal(2, now.ChangedRegions(old, two));
        var eight = new RectF[8];
        Assert.Equal(corners.Length, now.ChangedRegions(old, eight));
        // An area of exactly 100 shows that a lone dot's region is neither padded nor joined to
        // another.
        foreach (var r in eight.Take(corners.Length)) Assert.Equal(100f, r.Width * r.Height);
        // Every dot lies inside the two joined rectangles.
        foreach (var (x, y) in corners)
            Assert.Contains(two, r => r.X <= x && r.Y <= y && r.XMax >= x + 10 && r.YMax >= y + 10);
        Assert.True(now.ChangedRegion(old, out var one));
        Assert.Equal(RectF.FromCorners(0, 0, 200, 160), one);
    }

    /// <summary>
    /// Goes from invisible, to invisible elsewhere, to barely visible, comparing each record with
    /// the one just before it.
    /// </summary>
    [Fact]
    public void A_fully_transparent_image_is_no_change_wherever_it_goes_until_it_shows()
    {
        var s = new Scene();
        var tile = s.Tiles[1];
        tile.GetComponent<Image>()!.Color = new Color(255, 255, 255, 0);
        s.World.RunFrame(1f / 60f);
        var old = Record(s.World);
        // Moved while it draws nothing (an intro tile faded out, left on the board): no pixel changes.
        tile.Transform.AnchoredPosition += new Vector2(30f, 40f);
        s.World.RunFrame(1f / 60f);
        var moved = Record(s.World);
        Assert.Equal(0, moved.ChangedRegions(old, new RectF[4]));
        // The least alpha shows it: its place changes.
        tile.GetComponent<Image>()!.Color = new Color(255, 255, 255, 1);
        s.World.RunFrame(1f / 60f);
        var shown = new RectF[4];
        // One region is enough: the tile drew nothing at its old place, so only the new one has to
        // be repainted.
        Assert.Equal(1, Record(s.World).ChangedRegions(moved, shown));
        var at = tile.Transform.WorldRect;
        Assert.True(shown[0].X <= at.X && shown[0].Y <= at.Y && shown[0].XMax >= at.XMax && shown[0].YMax >= at.YMax,
                    $"the region {shown[0]} does not cover the tile at {at}");
    }

    /// <summary>
    /// A label's text can run past its rectangle, so without a measure its extent is unknown and
    /// the only region sure to hold it is the whole window.
    /// </summary>
    [Fact]
    public void Without_a_measure_a_label_covers_the_whole_screen()
    {
        var s = new Scene();
        var old = Record(s.World, measure: false);
        s.Label.Text = "121";
        var now = Record(s.World, measure: false);
        Assert.True(now.ChangedRegion(old, out var r));
        Assert.Equal(new RectF(0, 0, W, H), r);
    }

    /// <summary>
    /// Uses the painter's own measure by default. With a different one the regions would not match
    /// the pixels the painter gives a label, and the comparison would mean nothing.
    /// </summary>
    private static FrameRecord Record(World world, bool measure = true)
    {
        var r = new FrameRecord { TextMeasure = measure ? Painter.Measure : null };
        r.Record(world);
        return r;
    }

    /// <summary>Paints what a scene draws into a grid of per-pixel values, optionally only inside some rectangles.</summary>
    private sealed class Painter : IRenderSink
    {
        public static readonly ITextMeasure Measure = new TextSize();

        /// <summary>
        /// Row by row: pixel (x, y) is at y × W + x.
        /// </summary>
        private readonly int[] _grid;
        /// <summary>
        /// Null lets every pixel be painted.
        /// </summary>
        private readonly RectF[]? _only;

        private Painter(int[] grid, RectF[]? only)
        {
            _grid = grid;
            _only = only;
        }

        /// <summary>The picture: the background value everywhere (or inside <paramref name="only"/>), then every draw in order.</summary>
        public static int[] Paint(World world, RectF[]? only, int[]? into = null)
        {
            // A grid passed in is painted in place and returned, so pixels outside the regions
            // keep their old values.
            var grid = into ?? new int[W * H];
            var p = new Painter(grid, only);
            p.Fill(new RectF(0, 0, W, H), -1);
            SceneRenderer.Render(world, p);
            return grid;
        }

        /// <summary>
        /// Going over the window's pixels clips the rectangle to the window. Later calls overwrite
        /// earlier ones, which makes the draw order visible in the grid.
        /// </summary>
        private void Fill(RectF r, int value)
        {
            for (int y = 0; y < H; y++)
                for (int x = 0; x < W; x++)
                {
                    var c = new Vector2(x + 0.5f, y + 0.5f);
                    if (!Inside(r, c)) continue;
                    if (_only is not null && !_only.Any(o => Inside(o, c))) continue;
                    _grid[y * W + x] = value;
                }
        }

        /// <summary>
        /// The far edges are left out, so rectangles that touch never share a pixel: one from 10
        /// with width 20 takes pixels 10 to 29.
        /// </summary>
        private static bool Inside(RectF r, Vector2 c) => c.X >= r.X && c.X < r.XMax && c.Y >= r.Y && c.Y < r.YMax;

        /// <summary>
        /// The rectangle is part of the value, so two tiles with the same sprite and colour still
        /// differ, as the swapped order case needs. These hashes are seeded per process and can be
        /// compared only within one run.
        /// </summary>
        public void Draw(in ImageDraw d) =>
            Fill(d.Rect, HashCode.Combine(d.Source, d.Sprite, d.Color, d.FillAmount, d.Rect));

        public void Draw(in TextDraw d)
        {
            var size = Measure.Measure(in d);
            var worldRect = d.Rect;
            // Top left hangs the text from the upper edge, as y grows upwards; any other alignment
            // is centred. At one pixel per unit, "120" at size 16 is 24 × 16, centred on (160,
            // 130), so it starts at (148, 122).
            float x = d.Align == TextAlign.TopLeft ? worldRect.X : worldRect.Center.X - size.X / 2;
            float y = d.Align == TextAlign.TopLeft ? worldRect.YMax - size.Y : worldRect.Center.Y - size.Y / 2;
            Fill(new RectF(x, y, size.X, size.Y), HashCode.Combine(d.Source, d.Text, d.Color, d.FontSize));
        }

        public void Draw(in ParticlesDraw d)
        {
            // Each particle is a square centred on its position, with a value of its own, so one
            // that moves changes the grid.
            foreach (var p in d.Particles.Span)
                Fill(new RectF(p.Position.X - p.Size / 2, p.Position.Y - p.Size / 2, p.Size, p.Size), HashCode.Combine(d.Source, p.Position, p.Color));
        }

        /// <summary>Half the font size wide per character, the font size high.</summary>
        private sealed class TextSize : ITextMeasure
        {
            /// <summary>
            /// Depends on the length and font size alone, so no font is needed. Thirteen characters
            /// at size 16 come to 104 pixels, wider than the label's 60, which is what the longer
            /// text case relies on.
            /// </summary>
            public Vector2 Measure(TextLabel label, float pixelsPerUnit) =>
                new(label.Text.Length * label.FontSize * pixelsPerUnit * 0.5f, label.FontSize * pixelsPerUnit);
        }
    }
}
