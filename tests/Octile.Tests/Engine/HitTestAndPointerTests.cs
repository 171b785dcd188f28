/*
 * Checks which elements lie under a point and which of them receive the pointer's events. The hit
 * tests build a small scene, change one thing in it and compare the names that World.HitTest
 * lists, topmost first. The event tests click and drag through a HeadlessHost and compare the
 * lines that probes wrote to a shared Trace, or the state of a Toggle or Button. Since the host's
 * pointer calls run the frames that deliver the events, a test can assert straight after them.
 */
using System.Numerics;
using Octile.Platform;
using Octile.Platform.Hosting;
using Octile.Platform.Scene;
using Octile.Platform.UI;

namespace Octile.Tests.Engine;

public class HitTestAndPointerTests
{
    /// <summary>
    /// back: a root 200x200 at the origin; child: under back, 40x40 at the origin; front: a later
    /// root 100x100 at (50, 50); label: under front, a text over all of it (not hit-testable by default).
    /// </summary>
    private static (World World, Dictionary<string, SceneObject> Objects) Scene()
    {
        var world = Make.World();
        var objects = new Dictionary<string, SceneObject>();
        world.Build(() =>
        {
            var back = Make.Rect(world, "back", 0, 0, 200, 200);
            back.AddComponent<Image>();
            var child = Make.Rect(world, "child", 0, 0, 40, 40, back);
            child.AddComponent<Image>();
            var front = Make.Rect(world, "front", 50, 50, 100, 100);
            front.AddComponent<Image>();
            // Coordinates are world ones even under a parent: label gets the same 50, 50 as front
            // and covers it exactly.
            var label = Make.Rect(world, "label", 50, 50, 100, 100, front);
            label.AddComponent<TextLabel>().Text = "hello";
            foreach (var o in new[] { back, child, front, label }) objects[o.Name] = o;
        });
        return (world, objects);
    }

    [Theory]
    [InlineData("", 10, 10, "child back")]
    [InlineData("", 60, 60, "front back")]
    [InlineData("", 0, 0, "child back")]          // edges count
    [InlineData("", 40, 40, "child back")]
    [InlineData("", 150, 150, "front back")]
    [InlineData("", 200, 200, "back")]
    [InlineData("", 200.5f, 10, "")]
    [InlineData("front-flag", 60, 60, "back")]
    [InlineData("child-inactive", 10, 10, "back")]
    [InlineData("back-inactive", 10, 10, "")]     // the child goes with its parent
    [InlineData("back-graphic-off", 10, 10, "child")]
    [InlineData("front-destroyed", 60, 60, "back")]
    [InlineData("label-flag-on", 60, 60, "label front back")]
    [InlineData("front-first", 60, 60, "back front")]
    [InlineData("child-last", 10, 10, "child back")]
    public void Hit_test_lists_every_element_under_the_point_topmost_first(string change, float x, float y, string expected)
    {
        var (world, o) = Scene();
        // An empty change matches no case and leaves the scene as it was built.
        switch (change)
        {
            // Front drops out, and its label is not hit-testable either, so the point falls
            // through to back.
            case "front-flag": o["front"].GetComponent<Image>()!.HitTestable = false; break;
            case "child-inactive": o["child"].SetActive(false); break;
            case "back-inactive": o["back"].SetActive(false); break;
            // Turns off the graphic but not the object, so the child stays active and can still be
            // hit.
            case "back-graphic-off": o["back"].GetComponent<Image>()!.Enabled = false; break;
            case "front-destroyed": world.Destroy(o["front"]); break;
            case "label-flag-on": o["label"].GetComponent<TextLabel>()!.HitTestable = true; break;
            case "front-first": o["front"].SetAsFirstChild(); break;   // a root moved before back
            // The child has no siblings, so the order stays the same: a child lies above its
            // parent whatever its place among the children.
            case "child-last": o["child"].SetAsLastChild(); break;
        }
        var hits = new List<UiHit>();
        world.HitTest(new Vector2(x, y), hits);

        Assert.Equal(expected, string.Join(" ", hits.Select(h => h.Object.Name)));
        // Depth matches the place in the list, with 0 for the topmost element.
        for (int i = 0; i < hits.Count; i++) Assert.Equal(i, hits[i].Depth);
    }

    [Fact]
    public void Hit_test_reuses_the_list_it_is_given()
    {
        var (world, _) = Scene();
        var hits = new List<UiHit>();
        world.HitTest(new Vector2(60, 60), hits);
        // Nothing lies at (500, 500), so the list ends up empty only if HitTest clears the earlier
        // hits first.
        world.HitTest(new Vector2(500, 500), hits);
        Assert.Empty(hits);
    }

    // ---- Pointer events --------------------------------------------------------------------------

    /// <summary>A host with a handler probe on "button" (100x100 at (100, 100)) with a plain child "inner"
    /// (20x20 at (110, 110)), and a plain image "cover" over (300..400, 300..400).</summary>
    private static (HeadlessHost Host, Trace Log, SceneObject Button) PointerScene()
    {
        var host = new HeadlessHost();
        var world = host.World;
        var log = new Trace();
        SceneObject? button = null;
        world.Build(() =>
        {
            button = Make.Rect(world, "button", 100, 100, 100, 100);
            button.AddComponent<Image>();
            // Life notes are off so that the log holds pointer events alone, which the tests
            // compare line by line.
            button.Add<PointerProbe>(log, "b").LifeNotes = false;
            var inner = Make.Rect(world, "inner", 110, 110, 20, 20, button);
            // The image makes inner a hit target above the button, though it handles nothing
            // itself.
            inner.AddComponent<Image>();
            Make.Rect(world, "cover", 300, 300, 100, 100).AddComponent<Image>();
        });
        return (host, log, button!);
    }

    [Theory]
    [InlineData("150,150 150,150", "down up click")]
    [InlineData("150,150 160,170", "down up click")]
    [InlineData("150,150 250,250", "down up")]               // released elsewhere: no click
    [InlineData("150,150 250,250 150,150", "down up click")] // out and back in before the release
    [InlineData("250,250 150,150", "")]                      // pressed elsewhere
    [InlineData("115,115 115,115", "down up click")]         // on a child without handlers: its parent handles it
    [InlineData("350,350 350,350", "")]                      // an element without handlers takes the press
    public void Press_and_release_reach_the_pressed_element(string path, string expected)
    {
        var (host, log, _) = PointerScene();
        // A deconstructed variable cannot be declared with using, so a second one takes over
        // disposing the host.
        using var _h = host;
        // "150,150 160,170" becomes the points (150, 150) and (160, 170). Whole numbers keep the
        // parsing free of the culture's decimal sign.
        var points = path.Split(' ').Select(p => p.Split(',')).Select(a => new Vector2(float.Parse(a[0]), float.Parse(a[1]))).ToArray();

        host.Press(points[0]);
        foreach (var p in points.Skip(1)) host.MoveTo(p, 3);
        host.Release();
        host.RunFrames(2);

        // "down up" becomes "b:down", "b:up". The empty case is separate because splitting an
        // empty string gives one empty entry, which would turn into "b:".
        var want = expected.Length == 0 ? Array.Empty<string>() : expected.Split(' ').Select(e => "b:" + e).ToArray();
        Assert.Equal(want, log.Lines);
    }

    [Fact]
    public void An_element_drawn_over_a_button_takes_its_clicks()
    {
        var (host, log, button) = PointerScene();
        using var _h = host;
        // A later root is drawn above earlier ones, so this one covers the button. It has no
        // handlers and no parent to pass the press on to.
        var blocker = Make.Rect(host.World, "blocker", 0, 0, 540, 960);
        blocker.AddComponent<Image>();

        host.Click(new Vector2(150, 150));
        Assert.Empty(log.Lines);

        // The same click now gets through, which shows that the blocker alone had stopped it.
        blocker.SetActive(false);
        host.Click(new Vector2(150, 150));
        Assert.Equal(new[] { "b:down", "b:up", "b:click" }, log.Lines);
        Assert.True(button.IsAlive);
    }

    [Fact]
    public void Toggle_flips_on_click_and_raises_ValueChanged()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        Toggle? toggle = null;
        world.Build(() =>
        {
            var o = Make.Rect(world, "switch", 100, 100, 100, 50);
            o.AddComponent<Image>();
            toggle = o.AddComponent<Toggle>();
        });
        var seen = new List<bool>();
        toggle!.ValueChanged += v => seen.Add(v);

        host.Click(new Vector2(120, 120));
        Assert.True(toggle.IsOn);
        host.Click(new Vector2(120, 120));
        Assert.False(toggle.IsOn);
        // The press starts on the toggle but ends away from it, so there is no click and the value
        // stays false.
        host.Drag(new Vector2(120, 120), new Vector2(400, 400));   // released elsewhere
        Assert.False(toggle.IsOn);
        // Sets the value silently, so the next line assigns what is already there and must raise
        // nothing.
        toggle.SetIsOnWithoutNotify(true);
        toggle.IsOn = true;                                         // no change, no event
        toggle.Interactable = false;
        host.Click(new Vector2(120, 120));
        // Still on, because a click on a toggle that is not interactable does not flip it.
        Assert.True(toggle.IsOn);

        // The two plain clicks account for both entries; the drag, the silent set, the equal value
        // and the blocked click add none.
        Assert.Equal(new[] { true, false }, seen);
    }

    [Fact]
    public void Button_raises_clicked_only_while_it_can()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        Button? button = null;
        world.Build(() =>
        {
            var o = Make.Rect(world, "button", 100, 100, 100, 50);
            o.AddComponent<Image>();
            button = o.AddComponent<Button>();
        });
        int clicks = 0;
        button!.Clicked += () => clicks++;

        host.Click(new Vector2(150, 120));
        Assert.Equal(1, clicks);
        button.Enabled = false;
        host.Click(new Vector2(150, 120));
        // Enabled goes back on before Interactable goes off, so each switch is shown to block a
        // click by itself.
        button.Enabled = true;
        button.Interactable = false;
        host.Click(new Vector2(150, 120));
        Assert.Equal(1, clicks);
        button.Interactable = true;
        host.Click(new Vector2(150, 120));
        Assert.Equal(2, clicks);
    }

    /// <summary>Removes itself on a click and adds a component to its object on a press.</summary>
    private sealed class Restless : Probe, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public void OnPointerDown(PointerEventData e)
        {
            Note("down");
            // Grows the component list of the object while the press is being delivered. The new
            // image is not hit-testable, so it adds no target of its own.
            Owner.AddComponent<Image>().HitTestable = false;
        }

        public void OnPointerUp(PointerEventData e) => Note("up");

        public void OnPointerClick(PointerEventData e)
        {
            Note("click");
            // Removes this handler while the click is still on its way to the one after it.
            World.Destroy(this);
        }
    }

    [Fact]
    public void Handlers_may_change_their_objects_components_while_an_event_is_delivered()
    {
        var (host, log, button) = PointerScene();
        using var _h = host;
        // Restless is added between the probes "b" and "p", so a delivery upset by its changes
        // would show as a missing or repeated line of "p".
        var first = button.AddComponent<Restless>();
        first.Log = log;
        first.Tag = "r";
        first.LifeNotes = false;
        var last = button.Add<PointerProbe>(log, "p");
        last.LifeNotes = false;

        host.Click(new Vector2(150, 150));

        // Each event reaches the three handlers in the order they were added, and "p" still gets
        // its click after "r" destroyed itself.
        Assert.Equal(new[] { "b:down", "r:down", "p:down", "b:up", "r:up", "p:up", "b:click", "r:click", "p:click" }, log.Lines);
        Assert.Null(button.GetComponent<Restless>());
    }

    [Fact]
    public void A_pressed_element_destroyed_before_the_release_gets_no_events()
    {
        var (host, log, button) = PointerScene();
        using var _h = host;
        host.Press(new Vector2(150, 150));
        host.World.Destroy(button);
        host.Release();
        // Press ran a frame, so the down was delivered before the button went; the release then
        // brings neither up nor click.
        Assert.Equal(new[] { "b:down" }, log.Lines);
    }
}
