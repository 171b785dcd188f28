/*
 * Drives StartupSteps by hand, with no window open, and checks what it asks of a plan. The nested
 * Plan records its hook calls in Ran, while a test flips its two flags to play the part of
 * loading.
 */
using Octile.Desktop;
using Octile.Platform;
using Octile.Platform.Graphics;
using Octile.Platform.Hosting;

namespace Octile.Tests.Desktop;

/// <summary>The window follows a start-up plan's steps in their order, each once.</summary>
public sealed class StartupStepsTests
{
    private sealed class Plan : IStartupPlan
    {
        public readonly List<string> Ran = [];
        /// <summary>
        /// Settable behind the interface's getters, so a test can change the answer between two
        /// calls.
        /// </summary>
        public bool Ready, AllLoaded;

        public void BeforeWindow() => Ran.Add("before");
        public IEnumerable<Sprite> FirstScreen() => [];
        public void Boot(World world) => Ran.Add("boot");
        public bool FirstScreenReady => Ready;
        public void AfterFirstScreen() => Ran.Add("after first screen");
        public bool Loaded => AllLoaded;
        public Sprite? Icon => null;
        public void AfterLoaded() => Ran.Add("after loaded");
    }

    [Fact]
    public void The_world_waits_for_the_first_screen_and_everything_made_is_taken_once()
    {
        var plan = new Plan();
        var steps = new StartupSteps(plan);
        steps.WindowOpened();

        // The second draw must leave Ran at one entry.
        steps.ScreenDrawn();
        steps.ScreenDrawn();
        Assert.Equal(["after first screen"], plan.Ran);
        // Drawn, but what it shows is not made yet: no frame of the world.
        Assert.False(steps.WorldMayRun());
        plan.Ready = true;
        Assert.True(steps.WorldMayRun());
        plan.Ready = false; // once started, the world runs on
        Assert.True(steps.WorldMayRun());

        Assert.False(steps.JustLoaded());
        plan.AllLoaded = true;
        Assert.True(steps.JustLoaded());
        steps.GiveBack();
        // AllLoaded is still true here, so the false shows that loading is reported once, not for
        // as long as it holds.
        Assert.False(steps.JustLoaded());
        // No "before" or "boot" entry: none of the calls above runs BeforeWindow or Boot.
        Assert.Equal(["after first screen", "after loaded"], plan.Ran);
    }

    [Fact]
    public void Without_a_plan_every_step_is_done_at_once()
    {
        var steps = new StartupSteps(null);
        steps.WindowOpened();
        steps.ScreenDrawn();

        Assert.True(steps.WorldMayRun());
        // True on the first ask only, even with no GiveBack between the two.
        Assert.True(steps.JustLoaded());
        Assert.False(steps.JustLoaded());
        Assert.Null(steps.Icon);
    }
}
