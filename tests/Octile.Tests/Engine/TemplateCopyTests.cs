/*
 * Tests World.Instantiate on small object trees. A reference to something inside the copied tree
 * must lead to its counterpart in the copy, while a reference to something outside must stay as it
 * is. Most tests build a template with the SceneObject constructor, which leaves it asleep outside
 * the world, then instantiate it and compare copy and template. Template() wires a Figure with
 * many kinds of reference; Checker, Pairs and Views each serve one narrower test. The lifecycle
 * tests compare the exact order of the lines that the probes write to a shared Trace.
 */
using System.Numerics;
using Octile.Platform;
using Octile.Platform.Scene;
using Octile.Platform.UI;

namespace Octile.Tests.Engine;

public class TemplateCopyTests
{
    /// <summary>
    /// Derives from FrameProbe, so a tile also logs a line per frame; Figure derives from Probe and
    /// logs none. The expected logs below depend on that difference.
    /// </summary>
    private sealed class Tile : FrameProbe
    {
        public Figure? Figure;
        public int Index;
    }

    private sealed class Figure : Probe
    {
        public List<Tile> Tiles = new();
        public Tile[] TileArray = Array.Empty<Tile>();
        /// <summary>
        /// Private and readonly, so the copy can get its own list here only if copying also reaches
        /// fields that ordinary code cannot assign.
        /// </summary>
        private readonly List<Tile> _fixedTiles = new();
        public Dictionary<string, Tile> ByName = new();
        public SceneObject? Shadow;
        public RectTransform? ShadowRect;
        public Figure? Self;
        public SceneObject? Outside;
        public Image? OutsideImage;
        /// <summary>
        /// Holds one object from inside the template and one from outside, so the choice between
        /// remapping and keeping must be made per element, not per list.
        /// </summary>
        public List<SceneObject> Mixed = new();
        private int _secret;
        private SceneObject? _privateChild;
        public string Label = "";

        public IReadOnlyList<Tile> FixedTiles => _fixedTiles;
        public int Secret => _secret;
        public SceneObject? PrivateChild => _privateChild;

        /// <summary>
        /// Sets the private fields, which the enclosing test class cannot reach itself. The tiles
        /// are appended, so a second call would add to the first.
        /// </summary>
        public void Fill(int secret, SceneObject privateChild, IEnumerable<Tile> tiles)
        {
            _secret = secret;
            _privateChild = privateChild;
            _fixedTiles.AddRange(tiles);
        }
    }

    /// <summary>A template figure of three tiles and a shadow child, that also points at a live object outside it.</summary>
    private static (SceneObject Template, Figure Figure, SceneObject Outside) Template(World world, Trace log)
    {
        // Made through the world, so this object is live, whereas the root below comes from the
        // constructor and stays asleep.
        var outside = world.CreateObject("outside");
        var outsideImage = outside.AddComponent<Image>();

        var root = new SceneObject("figure");
        root.Transform.AnchoredPosition = new Vector2(12, 34);
        root.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        var figure = root.Add<Figure>(log, "fig");
        // Created before the tiles, which puts it first among the children; the order check on the
        // copy expects shadow, tile0, tile1, tile2.
        var shadow = new SceneObject("shadow", root);
        shadow.SetActive(false);
        var tiles = new List<Tile>();
        for (int i = 0; i < 3; i++)
        {
            var t = new SceneObject($"tile{i}", root).Add<Tile>(log, $"tile{i}");
            t.Figure = figure;
            t.Index = i;
            tiles.Add(t);
        }
        figure.Tiles.AddRange(tiles);
        figure.TileArray = tiles.ToArray();
        // The comparer ignores case so that a later lookup of "TILE1" can tell whether the copied
        // dictionary kept it or fell back to the default one.
        figure.ByName = tiles.ToDictionary(t => t.Name, StringComparer.OrdinalIgnoreCase);
        figure.Shadow = shadow;
        figure.ShadowRect = shadow.Transform;
        figure.Self = figure;
        figure.Outside = outside;
        figure.OutsideImage = outsideImage;
        figure.Mixed = new List<SceneObject> { shadow, outside };
        figure.Label = "L";
        figure.Fill(42, shadow, tiles);
        return (root, figure, outside);
    }

    [Fact]
    public void Every_reference_into_the_template_points_into_the_copy()
    {
        var world = Make.World();
        var log = new Trace();
        var (template, tf, outside) = Template(world, log);
        var parent = world.CreateObject("tray");

        var copy = world.Instantiate(template, parent);
        var f = copy.GetComponent<Figure>()!;

        Assert.NotSame(tf, f);
        Assert.Same(parent, copy.Parent);
        // The expected objects are found by name through the copy's own tree, independently of the
        // fields under test.
        var tiles = Enumerable.Range(0, 3).Select(i => copy.FindChild($"tile{i}")!.GetComponent<Tile>()!).ToArray();
        var shadow = copy.FindChild("shadow")!;
        Assert.Equal(tiles, f.Tiles);
        Assert.Equal(tiles, f.TileArray);
        Assert.Equal(tiles, f.FixedTiles);                       // a read-only list field too
        // Sorted by Index because a dictionary promises no order for its values.
        Assert.Equal(tiles, f.ByName.Values.OrderBy(t => t.Index));
        Assert.Same(tiles[1], f.ByName["TILE1"]);               // the key comparer comes along
        Assert.All(tiles, t => Assert.Same(f, t.Figure));
        Assert.Equal(new[] { 0, 1, 2 }, tiles.Select(t => t.Index));
        Assert.Same(shadow, f.Shadow);
        Assert.Same(shadow.Transform, f.ShadowRect);
        Assert.Same(f, f.Self);
        Assert.Same(shadow, f.PrivateChild);
        Assert.Equal(42, f.Secret);
        Assert.Equal("L", f.Label);
        // what lies outside the template stays
        Assert.Same(outside, f.Outside);
        Assert.Same(outside.GetComponent<Image>(), f.OutsideImage);
        Assert.Equal(new[] { shadow, outside }, f.Mixed);
        // the template is untouched
        Assert.Same(template.FindChild("shadow"), tf.Shadow);
        Assert.Same(tf, tf.TileArray[0].Figure);
        // layout values and the inactive child are kept
        Assert.Equal(new Vector2(12, 34), copy.Transform.AnchoredPosition);
        Assert.Equal(new Vector3(0.5f, 0.5f, 1), copy.Transform.LocalScale);
        Assert.False(shadow.ActiveSelf);
        Assert.Equal(new[] { "shadow", "tile0", "tile1", "tile2" }, copy.Children.Select(c => c.Name));
    }

    [Fact]
    public void Copies_share_no_lists_or_arrays()
    {
        var world = Make.World();
        var log = new Trace();
        var (template, tf, _) = Template(world, log);

        var a = world.Instantiate(template).GetComponent<Figure>()!;
        var b = world.Instantiate(template).GetComponent<Figure>()!;

        // Three pairs are needed: two copies could share a list with each other and still both
        // differ from the template.
        foreach (var (x, y) in new[] { (a, b), (a, tf), (b, tf) })
        {
            Assert.NotSame(x.Tiles, y.Tiles);
            Assert.NotSame(x.TileArray, y.TileArray);
            Assert.NotSame(x.FixedTiles, y.FixedTiles);
            Assert.NotSame(x.ByName, y.ByName);
            Assert.NotSame(x.Mixed, y.Mixed);
        }
        // Shows the separation by effect as well: emptying one copy's list leaves three tiles in
        // the other copy and in the template.
        a.Tiles.Clear();
        Assert.Equal(3, b.Tiles.Count);
        Assert.Equal(3, tf.Tiles.Count);
    }

    [Fact]
    public void The_copys_callbacks_run_and_the_templates_never()
    {
        var world = Make.World();
        var log = new Trace();
        var (template, _, _) = Template(world, log);
        // A frame runs while only the template exists; the empty log shows that building it woke
        // nothing and that the world does not drive it.
        world.RunFrame(0.01f);
        Assert.Empty(log.Lines);

        var copy = world.Instantiate(template);
        // the whole copy is made before any of it wakes; then in creation order
        Assert.Equal(new[] { "fig:created", "fig:enabled", "tile0:created", "tile0:enabled", "tile1:created", "tile1:enabled", "tile2:created", "tile2:enabled" }, log.Lines);
        log.Clear();
        world.RunFrame(0.01f);
        // Every first-frame callback comes before any frame callback, rather than the two
        // alternating object by object.
        Assert.Equal(new[] { "fig:first", "tile0:first", "tile1:first", "tile2:first", "tile0:frame", "tile1:frame", "tile2:frame" }, log.Lines);

        log.Clear();
        world.Destroy(copy);
        // The log is read only after another frame, so the test does not depend on whether Destroy
        // calls back at once or during the frame.
        world.RunFrame(0.01f);
        Assert.Equal(new[] { "fig:disabled", "fig:destroyed", "tile0:disabled", "tile0:destroyed", "tile1:disabled", "tile1:destroyed", "tile2:disabled", "tile2:destroyed" }, log.Lines);
        // A template is in a third state, neither alive nor destroyed, and destroying its copy
        // must not change that.
        Assert.False(template.IsAlive);
        Assert.False(template.IsDestroyed);
    }

    [Fact]
    public void Fields_are_set_when_the_copy_wakes()
    {
        var world = Make.World();
        var template = new SceneObject("t");
        var checker = template.AddComponent<Checker>();
        checker.Value = 7;
        checker.Partner = new SceneObject("partner", template).AddComponent<Checker>();

        // Passing a component copies its whole object, children included, and returns the matching
        // component on the copy.
        var copy = world.Instantiate(checker);

        Assert.Equal(7, copy.SeenAtCreation);
        Assert.Same(copy.Owner.FindChild("partner")!.GetComponent<Checker>(), copy.PartnerAtCreation);
        Assert.Null(checker.PartnerAtCreation);   // the template never woke
    }

    /// <summary>
    /// Records what its fields hold while OnCreated runs. Reading Value and Partner after
    /// Instantiate would show only that they were set, not that they were set in time.
    /// </summary>
    private sealed class Checker : Component
    {
        public int Value;
        public Checker? Partner;
        /// <summary>
        /// Starts at -1, which differs both from the tested 7 and from 0, the value an unset Value
        /// would give. Neither a skipped callback nor one that ran too early can pass.
        /// </summary>
        public int SeenAtCreation = -1;
        public Checker? PartnerAtCreation;

        protected internal override void OnCreated()
        {
            SeenAtCreation = Value;
            PartnerAtCreation = Partner;
        }
    }

    /// <summary>
    /// A value type, so the array and list hold the slots themselves. Remapping Image means storing
    /// a changed slot back into its place; changing a temporary copy would have no effect.
    /// </summary>
    private struct Slot
    {
        public Image? Image;
        public int Number;
    }

    /// <summary>
    /// Places references in a struct field, an array, a list and a tuple. Plain has no reference
    /// and must simply arrive with its value.
    /// </summary>
    private sealed class Pairs : Component
    {
        public Slot Single;
        public Slot[] Slots = Array.Empty<Slot>();
        public List<Slot> SlotList = new();
        public (SceneObject? Child, string Name) Tuple;
        public Vector2 Plain;
    }

    [Fact]
    public void References_inside_structs_point_into_the_copy()
    {
        var world = Make.World();
        var outside = world.CreateObject("outside").AddComponent<Image>();
        var template = new SceneObject("t");
        var child = new SceneObject("child", template);
        var img = child.AddComponent<Image>();
        var pairs = template.AddComponent<Pairs>();
        pairs.Single = new Slot { Image = img, Number = 3 };
        // The first slot points inside the template and the second outside, so one array covers
        // both outcomes; Numbers 1 and 2 show that the order and the other fields survive.
        pairs.Slots = new[] { new Slot { Image = img, Number = 1 }, new Slot { Image = outside, Number = 2 } };
        pairs.SlotList = new List<Slot> { new Slot { Image = img, Number = 4 } };
        pairs.Tuple = (child, "child");
        pairs.Plain = new Vector2(5, 6);

        var copy = world.Instantiate(pairs);
        var copyImage = copy.Owner.FindChild("child")!.GetComponent<Image>();

        Assert.Same(copyImage, copy.Single.Image);
        Assert.Equal(3, copy.Single.Number);
        Assert.Same(copyImage, copy.Slots[0].Image);
        Assert.Same(outside, copy.Slots[1].Image);
        Assert.Equal(new[] { 1, 2 }, copy.Slots.Select(x => x.Number));
        Assert.Same(copyImage, copy.SlotList[0].Image);
        Assert.Same(copy.Owner.FindChild("child"), copy.Tuple.Child);
        Assert.Equal("child", copy.Tuple.Name);
        Assert.Equal(new Vector2(5, 6), copy.Plain);
        Assert.Same(img, pairs.Single.Image);   // the template keeps its own
        Assert.Same(img, pairs.Slots[0].Image);
    }

    /// <summary>
    /// The two interface-typed fields receive wrappers that have no public way to add or replace
    /// entries, so they cannot be rebuilt like a plain list.
    /// </summary>
    private sealed class Views : Component
    {
        public List<Image> Images = new();
        public IReadOnlyList<Image> View = Array.Empty<Image>();
        public IReadOnlyDictionary<string, Image> Names = new Dictionary<string, Image>();
    }

    [Fact]
    public void Read_only_wrappers_do_not_stop_a_copy()
    {
        var world = Make.World();
        var template = new SceneObject("t");
        var img = new SceneObject("child", template).AddComponent<Image>();
        var views = template.AddComponent<Views>();
        views.Images.Add(img);
        // AsReadOnly wraps the list without copying it, so in the template View shows whatever
        // Images holds.
        views.View = views.Images.AsReadOnly();
        views.Names = new System.Collections.ObjectModel.ReadOnlyDictionary<string, Image>(new Dictionary<string, Image> { ["a"] = img });

        var copy = world.Instantiate(views);

        Assert.Same(copy.Owner.FindChild("child")!.GetComponent<Image>(), copy.Images[0]);
        // For the wrappers only the entry count is checked; the remapped reference is asserted on
        // the plain Images list alone.
        Assert.Single(copy.View);
        Assert.Single(copy.Names);
    }

    [Fact]
    public void A_copy_of_a_live_object_is_a_fresh_live_object()
    {
        var world = Make.World();
        var log = new Trace();
        SceneObject? live = null;
        world.Build(() =>
        {
            live = world.CreateObject("live");
            live.Add<FrameProbe>(log, "live");
        });
        world.RunFrame(0.01f);
        // Drops the original's own wake and first frame, so the log then holds the copy's start
        // and one frame line from each object.
        log.Clear();

        var copy = world.Instantiate(live!);
        world.RunFrame(0.01f);

        Assert.True(copy.IsAlive);
        // the copy wakes and has its first frame; the original has no second first frame
        Assert.Equal(new[] { "live:created", "live:enabled", "live:first", "live:frame", "live:frame" }, log.Lines);
        // With no parent given, the copy becomes a root beside the original.
        Assert.Equal(2, world.Roots.Count);
    }
}
