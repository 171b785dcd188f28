/*
 * Pins down what happens to objects, components and their pending work when a scene is loaded or
 * something is destroyed. Most load tests start from Scenes, which registers two small scenes
 * whose probes write their life events to a shared Trace; the tests then compare that log, line by
 * line, with the expected order. A load takes effect at once when asked for between frames or
 * while a scene wakes, but waits for the end of the frame when asked for inside one. The destroy
 * tests build their own worlds and check delays, immediate removal and changes made in the middle
 * of a frame.
 */
using Octile.Platform;
using Octile.Platform.Scene;

namespace Octile.Tests.Engine;

public class SceneAndDestroyTests
{
    /// <summary>
    /// Holds a value that a freshly made component would not have, which shows that a survivor is
    /// the same component and not a copy.
    /// </summary>
    private sealed class Counter : Probe
    {
        public int Count;
    }

    /// <summary>
    /// Scene 0: a root "hub" with a frame probe and a child "panel"; a "music" object that asks to
    /// survive loads, made only when none exists yet. Scene 1: one root "other".
    /// </summary>
    private static (World World, Trace Log) Scenes()
    {
        var world = Make.World();
        var log = new Trace();
        world.RegisterScene(0, w =>
        {
            var hub = w.CreateObject("hub");
            hub.Add<FrameProbe>(log, "hub");
            w.CreateObject("panel", hub).Add<Probe>(log, "panel");
            // This builder runs again on each load of scene 0. Without the check a reload would
            // add a second "music" next to the survivor, and Root would throw on the duplicate
            // name.
            if (!w.Roots.Any(r => r.Name == "music"))
            {
                var music = w.CreateObject("music");
                music.Add<Counter>(log, "music");
                w.KeepAcrossLoads(music);
            }
        });
        world.RegisterScene(1, w => w.CreateObject("other").Add<Probe>(log, "other"));
        return (world, log);
    }

    /// <summary>
    /// Single throws when the name is missing or occurs twice, so each lookup also checks that
    /// there is exactly one such root.
    /// </summary>
    private static SceneObject Root(World world, string name) => world.Roots.Single(r => r.Name == name);

    [Fact]
    public void Reload_recreates_the_scene_and_keeps_the_survivors()
    {
        var (world, log) = Scenes();
        world.LoadScene(0);
        // Lets the first-frame events pass, so that the log after the reload belongs to the new
        // objects alone.
        world.RunFrame(0.01f);
        var hub = Root(world, "hub");
        var panel = hub.GetChild(0);
        var music = Root(world, "music");
        music.GetComponent<Counter>()!.Count = 5;
        log.Clear();

        world.ReloadScene();

        Assert.Equal(0, world.CurrentScene);
        Assert.True(hub.IsDestroyed);
        Assert.True(panel.IsDestroyed);
        var newHub = Root(world, "hub");
        Assert.NotSame(hub, newHub);
        Assert.True(newHub.IsAlive);
        Assert.Same(music, Root(world, "music"));
        Assert.True(music.IsAlive);
        Assert.Equal(5, music.GetComponent<Counter>()!.Count);
        Assert.Equal(new[] { "hub", "music" }, world.Roots.Select(r => r.Name).OrderBy(n => n));
        // The old scene is taken down completely before the new one is made. "music" has no lines,
        // since surviving neither disables nor enables it again.
        Assert.Equal(new[]
        {
            "hub:disabled", "hub:destroyed", "panel:disabled", "panel:destroyed",
            "hub:created", "hub:enabled", "panel:created", "panel:enabled",
        }, log.Lines);

        log.Clear();
        world.RunFrame(0.01f);
        Assert.Equal(new[] { "hub:first", "panel:first", "hub:frame" }, log.Lines);   // the old hub runs no more
    }

    /// <summary>
    /// Objects due later in the frame must still get their turn in the old scene, so the load is
    /// put off and CurrentScene stays 0 until the frame is over.
    /// </summary>
    [Fact]
    public void A_load_asked_for_during_a_frame_happens_when_the_frame_ends()
    {
        var (world, log) = Scenes();
        world.LoadScene(0);
        world.RunFrame(0.01f);
        var hubProbe = Root(world, "hub").GetComponent<FrameProbe>()!;
        FrameProbe? later = null;
        world.Build(() => later = world.CreateObject("later").Add<FrameProbe>(log, "later"));
        // Uses up the first frame of "later", so that the frame under test logs only its frame
        // line.
        world.RunFrame(0.01f);
        hubProbe.EachFrame = () =>
        {
            world.LoadScene(1);
            Assert.Equal(0, world.CurrentScene);
        };
        log.Clear();

        world.RunFrame(0.01f);

        Assert.Equal(1, world.CurrentScene);
        var lines = log.Lines;
        Assert.Equal(new[] { "hub:frame", "later:frame" }, lines.Take(2));   // the frame finishes first
        // The lines are sorted because the test does not fix the order in which the roots are
        // taken down, only that all six lines come before the new scene's.
        Assert.Equal(new[] { "hub:destroyed", "hub:disabled", "later:destroyed", "later:disabled", "panel:destroyed", "panel:disabled" },
                     lines.Skip(2).Take(6).OrderBy(l => l, StringComparer.Ordinal));
        // The new scene wakes in the same RunFrame, but its first-frame call is not made yet:
        // there is no "other:first" here.
        Assert.Equal(new[] { "other:created", "other:enabled" }, lines.Skip(8));
        Assert.Equal(new[] { "music", "other" }, world.Roots.Select(r => r.Name).OrderBy(n => n));
    }

    /// <summary>Loads a scene from its creation callback, the way a start-up scene hands over at once.</summary>
    private sealed class Loader : Probe
    {
        public int Next;

        protected internal override void OnCreated()
        {
            base.OnCreated();
            // The loader has to be marked before it asks for the load, which would otherwise
            // destroy it along with the rest of its scene.
            World.KeepAcrossLoads(Owner);
            World.LoadScene(Next);
        }
    }

    /// <summary>
    /// The load runs nested inside the loader's creation callback. That is why "other" is created
    /// and enabled before "loader:enabled", which is logged only once the callback has returned.
    /// </summary>
    [Fact]
    public void A_load_asked_for_while_a_scene_wakes_replaces_it_at_once()
    {
        var (world, log) = Scenes();
        world.RegisterScene(5, w =>
        {
            // Next is set after Add returns, which works because creation callbacks wait until the
            // builder has finished.
            w.CreateObject("loader").Add<Loader>(log, "loader").Next = 1;
            w.CreateObject("left-behind").Add<Probe>(log, "left");
        });

        world.LoadScene(5);
        world.RunFrame(0.01f);

        Assert.Equal(1, world.CurrentScene);
        Assert.Equal(new[] { "loader", "other" }, world.Roots.Select(r => r.Name).OrderBy(n => n, StringComparer.Ordinal));
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("left:"));   // destroyed before it woke
        // first frames follow the order in which the components finished waking
        Assert.Equal(new[] { "loader:created", "other:created", "other:enabled", "loader:enabled", "other:first", "loader:first" }, log.Lines);
    }

    /// <summary>
    /// Scene 2 leaves a delayed call and a routine pending, and scene 1 replaces it before a frame
    /// has run. The ten frames cover 1 s, well past the 0.5 s delay, so a leftover call would show
    /// up.
    /// </summary>
    [Fact]
    public void Delayed_work_of_destroyed_objects_does_not_outlive_a_load()
    {
        var (world, log) = Scenes();
        world.RegisterScene(2, w =>
        {
            var p = w.CreateObject("calls").Add<CallProbe>(log, "c");
            p.Invoke(nameof(CallProbe.Ping), 0.5f);
            p.StartRoutine(p.Steps(new object?[] { null, null }));
        });
        world.LoadScene(2);
        world.LoadScene(1);
        log.Clear();
        for (int i = 0; i < 10; i++) world.RunFrame(0.1f);
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("c:"));
        Assert.Equal(0, world.Scheduler.Count);
        Assert.Equal(0, world.Routines.Count);
    }

    [Fact]
    public void A_survivors_delayed_calls_and_routines_go_on_across_a_load()
    {
        var (world, log) = Scenes();
        world.LoadScene(0);
        var keeper = world.CreateObject("keeper");
        var p = keeper.Add<CallProbe>(log, "k");
        world.KeepAcrossLoads(keeper);
        p.InvokeRepeating(nameof(CallProbe.Ping), 0.1f, 0.1f);
        // Step 0 runs at once and one more step in each frame. The three frames below therefore
        // reach step 3, with step 4 and the end still to come, so the routine is still running.
        var r = p.StartRoutine(p.Steps(new object?[] { null, null, null, null, null }));
        world.RunFrame(0.1f);
        int pings = p.Pings;

        world.ReloadScene();
        world.RunFrame(0.1f);
        world.RunFrame(0.1f);

        // One ping for each of the two frames after the reload: the period neither restarts nor
        // skips.
        Assert.Equal(pings + 2, p.Pings);
        Assert.True(r.IsRunning);
        Assert.Contains("k:step3", log.Lines);
    }

    /// <summary>
    /// Only roots can outlive their scene, so keeping a child detaches it from "hub", which the
    /// load then destroys. Its world position must not change when the parent goes.
    /// </summary>
    [Fact]
    public void Keeping_a_child_across_loads_makes_it_a_root()
    {
        var (world, _) = Scenes();
        world.LoadScene(0);
        var panel = Root(world, "hub").GetChild(0);
        panel.Transform.AnchoredPosition = new System.Numerics.Vector2(40, 50);
        var before = panel.Transform.Position;
        world.KeepAcrossLoads(panel);
        world.LoadScene(1);

        Assert.True(panel.IsAlive);
        Assert.Null(panel.Parent);
        Assert.Equal(before, panel.Transform.Position);
    }

    /// <summary>
    /// The id is checked in the call itself; no frame has to run before the exception comes.
    /// </summary>
    [Fact]
    public void Loading_an_unknown_scene_throws()
    {
        var (world, _) = Scenes();
        Assert.Throws<ArgumentOutOfRangeException>(() => world.LoadScene(7));
    }

    // ---- Destroy ---------------------------------------------------------------------------------

    [Theory]
    [InlineData(1f, 0.1f, 10)]
    [InlineData(1f, 1f / 90f, 90)]
    [InlineData(0.3f, 0.1f, 3)]
    [InlineData(0.25f, 0.1f, 3)]
    public void Destroy_after_a_delay_happens_in_the_first_frame_at_or_after_it(float delay, float step, int frame)
    {
        var world = Make.World();
        var log = new Trace();
        SceneObject? o = null;
        world.Build(() =>
        {
            o = world.CreateObject("o");
            o.Add<Probe>(log, "o");
            world.CreateObject("child", o);
        });
        world.Destroy(o, delay);

        for (int i = 1; i < frame; i++)
        {
            world.RunFrame(step);
            Assert.True(o!.IsAlive, $"gone at frame {i}");
        }
        world.RunFrame(step);
        Assert.True(o!.IsDestroyed);
        // A destroyed object still gives access to its children, which were destroyed with it.
        Assert.True(o.GetChild(0).IsDestroyed);
        Assert.Empty(world.Roots);
        Assert.Single(log.Lines, "o:destroyed");
    }

    [Fact]
    public void Destroy_now_removes_the_object_from_its_parent_at_once()
    {
        var world = Make.World();
        var parent = world.CreateObject("p");
        var a = world.CreateObject("a", parent);
        var b = world.CreateObject("b", parent);

        world.Destroy(a);

        Assert.Equal(new[] { b }, parent.Children);
        Assert.True(a.IsDestroyed);
        Assert.False(SceneObject.Exists(a));
        world.Destroy(a);   // twice is harmless
    }

    /// <summary>
    /// The frame loop must cope with its own list changing. Neither "b" nor "d" gets a frame once
    /// destroyed, and "c" is not skipped although two objects before it are gone.
    /// </summary>
    [Fact]
    public void Destroying_during_OnFrame_does_not_break_the_frame_loop()
    {
        var world = Make.World();
        var log = new Trace();
        FrameProbe? a = null, b = null, c = null, d = null;
        world.Build(() =>
        {
            a = world.CreateObject("a").Add<FrameProbe>(log, "a");
            b = world.CreateObject("b").Add<FrameProbe>(log, "b");
            c = world.CreateObject("c").Add<FrameProbe>(log, "c");
            d = world.CreateObject("d").Add<FrameProbe>(log, "d");
        });
        world.RunFrame(0.01f);
        a!.EachFrame = () =>
        {
            world.Destroy(b!.Owner);                // a later one
            world.Destroy(a.Owner);                 // itself
            world.Build(() => world.CreateObject("e").Add<FrameProbe>(log, "e"));
        };
        c!.EachFrame = () => world.Destroy(d!);     // a component of a later object
        log.Clear();

        world.RunFrame(0.01f);
        // "e" is created and enabled at once inside the callback, but has to wait for the next
        // frame to run.
        Assert.Equal(new[]
        {
            "a:frame", "b:disabled", "b:destroyed", "a:disabled", "a:destroyed", "e:created", "e:enabled",
            "c:frame", "d:disabled", "d:destroyed",
        }, log.Lines);

        log.Clear();
        world.RunFrame(0.01f);
        // The callback of "c" destroys the same component again here, which leaves no trace in the
        // log.
        Assert.Equal(new[] { "e:first", "c:frame", "e:frame" }, log.Lines);
        Assert.True(d!.Owner.IsAlive);
        // Destroying a component takes it off its object and leaves the object alive.
        Assert.Null(d.Owner.GetComponent<FrameProbe>());
    }
}
