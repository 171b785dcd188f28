/*
 * Pins down the order in which a world wakes, enables, disables, destroys and updates its
 * components. Probes write each callback into one shared Trace, and a test compares the whole
 * list, so an extra, missing or misplaced callback fails it. A typical test builds its objects in
 * one batch, clears the trace of set-up notes where they would be in the way, then acts and
 * compares. Some changes take effect inside the call that makes them, while others wait for
 * RunFrame, and the expected lists depend on which.
 */
using System.Numerics;
using Octile.Platform;
using Octile.Platform.Scene;
using Octile.Platform.UI;

namespace Octile.Tests.Engine;

/// <summary>
/// The nested probes act from within their own callbacks, to check that the world copes with
/// changes made while it is still walking its components.
/// </summary>
public class FrameOrderTests
{
    [Fact]
    public void One_frame_runs_its_steps_in_the_fixed_order()
    {
        var world = Make.World();
        var log = new Trace();
        PointerProbe? press = null;
        FrameProbe? x = null, y = null;
        CallProbe? calls = null;
        SizeProbe? sizer = null;
        world.Build(() =>
        {
            var button = Make.Rect(world, "button", 100, 100, 50, 50);
            button.AddComponent<Image>();
            press = button.Add<PointerProbe>(log, "p");
            // x is made before y, but y's object is moved in front of x's: frame callbacks follow creation.
            x = world.CreateObject("x").Add<FrameProbe>(log, "x");
            var yObj = world.CreateObject("y");
            y = yObj.Add<FrameProbe>(log, "y");
            yObj.SetSiblingIndex(0);
            calls = world.CreateObject("calls").Add<CallProbe>(log, "c");
            sizer = world.CreateObject("sized").Add<SizeProbe>(log, "s");
        });
        // Uses up the first-frame callbacks and the first layout of the objects above, so the
        // measured frame shows them only for what is new or changed.
        world.RunFrame(0.01f);

        FrameProbe? late = null;
        world.Build(() => late = world.CreateObject("late").Add<FrameProbe>(log, "n"));
        // The routine runs to its first yield at once, so step0 is noted here and cleared below.
        // The second null keeps it waiting after step1, so "end" stays out of the measured frame.
        calls!.StartRoutine(calls.Steps(new object?[] { null, null }));
        // A zero delay still waits for the next frame; a call made at once would be lost in the
        // Clear below.
        calls.Invoke(nameof(CallProbe.Ping), 0f);
        bool resized = false;
        // Resizes from within a frame callback, to show that the layout step at the end of the
        // same frame picks the change up.
        x!.EachFrame = () =>
        {
            if (resized) return;
            resized = true;
            sizer!.Transform.SizeDelta = new Vector2(300, 300);
        };
        world.Tweens.Value(0f, 1f, 10f, _ => log.Add("tween"));
        log.Clear();
        world.Pointer.BeginFrame();
        // Pressed inside the button, which covers 100 to 150 both ways. The button is held, so
        // there is a down but no up or click.
        world.Pointer.SetMouse(new Vector2(120, 120), true);

        world.RunFrame(0.01f);

        // n:first comes before x:frame although n is the newest: pending first-frame callbacks run
        // ahead of the frame callbacks, which then go in creation order.
        Assert.Equal(new[] { "p:down", "n:first", "x:frame", "y:frame", "n:frame", "c:step1", "c:ping", "tween", "s:layout" }, log.Lines);
    }

    [Fact]
    public void A_built_batch_wakes_after_every_field_is_set_in_creation_order()
    {
        var world = Make.World();
        var log = new Trace();
        world.Build(() =>
        {
            // Add sets the log and tag only after AddComponent returns. A component that woke at
            // once would have no log to write to, and its lines would be missing from the final
            // list.
            var a = world.CreateObject("a").Add<Probe>(log, "a");
            var bObj = world.CreateObject("b");
            var b = bObj.Add<Probe>(log, "b");
            b.Enabled = false;                       // set before the batch ends: must not wake b early
            var c = world.CreateObject("c", bObj).Add<Probe>(log, "c");
            bObj.SetActive(false);
            bObj.SetActive(true);                    // an activation inside the batch must not wake it early either
            Assert.Empty(log.Lines);
        });

        // Each component gets created and enabled together before the next one wakes. b is
        // disabled, so it is created but not enabled; that does not hold back c on the child
        // object, which only needs bObj active.
        Assert.Equal(new[] { "a:created", "a:enabled", "b:created", "c:created", "c:enabled" }, log.Lines);
    }

    /// <summary>Makes a helper object with a probe while it wakes, and notes whether a later member of its batch woke already.</summary>
    private sealed class Spawner : Probe
    {
        /// <summary>
        /// Must be set inside the batch, before this component wakes; left null, LaterWokeEarly
        /// would stay false whatever happened.
        /// </summary>
        public Probe? Later;
        public bool LaterWokeEarly;

        protected internal override void OnCreated()
        {
            base.OnCreated();
            // Made while the batch is waking, this helper wakes inside AddComponent, before its
            // log is set, which is why the expected trace has no helper line.
            var helper = World.CreateObject("helper").AddComponent<Probe>();
            // set after the helper exists: a batch member that woke meanwhile would have seen none of it
            LaterWokeEarly = Later is not null && Log!.Lines.Contains("later:created");
            helper.Log = Log;
            helper.Tag = "helper";
            Note("spawned");
        }
    }

    [Fact]
    public void Objects_made_while_a_batch_wakes_do_not_wake_the_rest_of_the_batch_early()
    {
        var world = Make.World();
        var log = new Trace();
        Spawner? spawner = null;
        world.Build(() =>
        {
            spawner = world.CreateObject("spawner").Add<Spawner>(log, "spawner");
            spawner.Later = world.CreateObject("later").Add<Probe>(log, "later");
        });

        Assert.False(spawner!.LaterWokeEarly);
        Assert.Equal(new[] { "spawner:created", "spawner:spawned", "spawner:enabled", "later:created", "later:enabled" }, log.Lines);
        // The spawner, the later object and the helper, which was made without a parent.
        Assert.Equal(3, world.Roots.Count);
    }

    [Fact]
    public void A_component_on_an_inactive_object_wakes_when_first_activated()
    {
        var world = Make.World();
        var log = new Trace();
        SceneObject? obj = null;
        world.Build(() =>
        {
            obj = world.CreateObject("sleeper");
            obj.Add<FrameProbe>(log, "s");
            obj.SetActive(false);
        });
        world.RunFrame(0.01f);
        world.RunFrame(0.01f);
        Assert.Empty(log.Lines);

        // Waking happens inside SetActive, before any frame runs; the first-frame callback still
        // waits for the next RunFrame and comes just ahead of the frame callback.
        obj!.SetActive(true);
        Assert.Equal(new[] { "s:created", "s:enabled" }, log.Lines);
        log.Clear();
        world.RunFrame(0.01f);
        Assert.Equal(new[] { "s:first", "s:frame" }, log.Lines);
    }

    /// <summary>
    /// Steps on a component c on object o under parent p, all on at first, each step with what it
    /// must add to the trace. "o-" deactivates o, "c+" enables c, and so on.
    /// </summary>
    [Theory]
    [InlineData("o-", "disabled")]
    [InlineData("o- o-", "disabled")]
    [InlineData("o- o+", "disabled enabled")]
    [InlineData("o+ c+", "")]
    [InlineData("c- c- c+", "disabled enabled")]
    [InlineData("c- o- o+", "disabled")]
    [InlineData("p- o- p+", "disabled")]
    [InlineData("p- o- p+ o+", "disabled enabled")]
    [InlineData("o- c- o+ c+", "disabled enabled")]
    [InlineData("p- c- p+", "disabled")]
    public void Enable_and_disable_callbacks_fire_only_on_real_changes(string steps, string expected)
    {
        var world = Make.World();
        var log = new Trace();
        SceneObject? p = null, o = null;
        Probe? c = null;
        world.Build(() =>
        {
            p = world.CreateObject("p");
            o = world.CreateObject("o", p);
            c = o.Add<Probe>(log, "c");
        });
        world.RunFrame(0.01f);
        log.Clear();

        // c counts as on only while c is enabled and both o and p are active, and a callback fires
        // when that result flips. In "p- o- p+", p- turns it off, o- changes nothing more, and p+
        // leaves it off because o is now inactive: one "disabled".
        foreach (var step in steps.Split(' '))
        {
            bool on = step[1] == '+';
            switch (step[0])
            {
                case 'p': p!.SetActive(on); break;
                case 'o': o!.SetActive(on); break;
                case 'c': c!.Enabled = on; break;
            }
        }

        // Splitting an empty string gives one empty entry, which would become the line "c:", so
        // the case of no callbacks is built apart.
        var want = expected.Length == 0 ? Array.Empty<string>() : expected.Split(' ').Select(e => "c:" + e).ToArray();
        Assert.Equal(want, log.Lines);
    }

    /// <summary>Destroys its own object, or only itself, when disabled.</summary>
    private sealed class GoesOnDisable : Probe
    {
        public bool WholeObject;

        protected internal override void OnDisabled()
        {
            // Noted before destroying, because Destroy calls OnDestroyed before it returns and the
            // trace expects disabled ahead of destroyed.
            base.OnDisabled();
            if (WholeObject) World.Destroy(Owner);
            else World.Destroy(this);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_disable_callback_that_destroys_does_not_hide_the_others_from_the_change(bool wholeObject)
    {
        var world = Make.World();
        var log = new Trace();
        SceneObject? p = null;
        world.Build(() =>
        {
            p = world.CreateObject("p");
            var a = world.CreateObject("a", p);
            a.Add<GoesOnDisable>(log, "a").WholeObject = wholeObject;
            a.Add<Probe>(log, "a2");
            world.CreateObject("b", p).Add<Probe>(log, "b");
            world.CreateObject("c", p).Add<Probe>(log, "c");
        });
        // Drops the notes of waking. No frame is run in this test, so no first-frame lines can
        // appear.
        log.Clear();

        p!.SetActive(false);
        p.SetActive(true);

        // Destroying the whole object disables and destroys a2 from within a's callback, and a2
        // must not be disabled a second time. Destroying only the component leaves a2 to be
        // disabled in its turn and enabled again later. Either way b and c must see both changes.
        var want = wholeObject
            ? new[] { "a:disabled", "a:destroyed", "a2:disabled", "a2:destroyed", "b:disabled", "c:disabled", "b:enabled", "c:enabled" }
            : new[] { "a:disabled", "a:destroyed", "a2:disabled", "b:disabled", "c:disabled", "a2:enabled", "b:enabled", "c:enabled" };
        Assert.Equal(want, log.Lines);
    }

    [Fact]
    public void First_frame_runs_once_and_waits_for_a_disabled_component()
    {
        var world = Make.World();
        var log = new Trace();
        FrameProbe? c = null;
        world.Build(() =>
        {
            c = world.CreateObject("o").Add<FrameProbe>(log, "c");
            // Unlike an inactive object, a disabled component is still created when the batch
            // ends; only its enabled, first-frame and frame callbacks are held back.
            c.Enabled = false;
        });
        world.RunFrame(0.01f);
        Assert.Equal(new[] { "c:created" }, log.Lines);

        log.Clear();
        c!.Enabled = true;
        world.RunFrame(0.01f);
        // Off and on again between frames gives both callbacks at once, but the next frame brings
        // no second "first".
        c.Enabled = false;
        c.Enabled = true;
        world.RunFrame(0.01f);
        Assert.Equal(new[] { "c:enabled", "c:first", "c:frame", "c:disabled", "c:enabled", "c:frame" }, log.Lines);
    }
}
