using System.Collections;
using System.Numerics;
using Octile.Platform;
using Octile.Platform.Hosting;
using Octile.Platform.Scene;
using Octile.Platform.UI;

namespace Octile.Tests.Engine;

/// <summary>A component that throws from the callback it is told to.</summary>
public sealed class Thrower : Component, IRectSizeListener, IPointerDownHandler
{
    public string Kind = "";
    public int Calls;

    public void Boom()
    {
        Calls++;
        throw new InvalidOperationException("boom from " + Kind);
    }

    protected internal override void OnFirstFrame() { if (Kind == "first frame") Boom(); }
    protected internal override void OnFrame() { if (Kind == "frame") Boom(); }
    public void Later() => Boom();

    public IEnumerator Body()
    {
        yield return null;
        Boom();
    }

    public void OnRectSizeChanged() { if (Kind == "layout") Boom(); }
    public void OnPointerDown(PointerEventData e) { if (Kind == "pointer event") Boom(); }
}

public class CallbackFaultTests
{
    public static TheoryData<string> Kinds() => new() { "first frame", "frame", "delayed call", "routine", "tween callback", "layout", "pointer event" };

    private sealed class Scene
    {
        public Thrower Thrower = null!;
        public FrameProbe After = null!;
        public SizeProbe Sized = null!;
        public int TweenSteps;
    }

    /// <summary>A thrower, then a component made after it, a tween and a size listener that must all carry on.</summary>
    private static Scene Build(World world, string kind)
    {
        var s = new Scene();
        var log = new Trace();
        world.Build(() =>
        {
            var obj = Make.Rect(world, "thrower", 100, 100, 50, 50);
            obj.AddComponent<Image>();
            s.Thrower = obj.AddComponent<Thrower>();
            s.Thrower.Kind = kind;
            s.After = world.CreateObject("after").Add<FrameProbe>(log, "a");
            s.Sized = Make.Rect(world, "sized", 300, 300, 10, 10).Add<SizeProbe>(log, "s");
        });
        switch (kind)
        {
            case "delayed call": s.Thrower.Invoke(nameof(Thrower.Later), 0f); break;
            case "routine": s.Thrower.StartRoutine(s.Thrower.Body()); break;
            case "tween callback": world.Tweens.Value(0f, 1f, 1f, _ => s.Thrower.Boom()); break;
        }
        world.Tweens.Value(0f, 1f, 1f, _ => s.TweenSteps++);
        s.Thrower.Transform.SizeDelta = new Vector2(60, 60);
        s.Sized.Transform.SizeDelta = new Vector2(20, 20);
        return s;
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void In_the_window_a_throwing_callback_is_logged_once_and_the_frame_goes_on(string kind)
    {
        var world = new World(new WorldOptions { Seed = 1, CallbackFaults = CallbackFaultPolicy.LogAndContinue });
        var s = Build(world, kind);
        world.Pointer.SetMouse(new Vector2(120, 120), kind == "pointer event"); // a press on the thrower
        for (int i = 0; i < 3; i++) world.RunFrame(0.01f);

        Assert.True(s.Thrower.Calls >= 1, "the thrower was never called");
        Assert.Equal(s.Thrower.Calls, world.CallbackFaultCount);
        // The rest of every frame ran: the component after it, the other tween, the layout.
        Assert.Equal(3, s.After.Log!.Lines.Count(l => l == "a:frame"));
        Assert.Equal(3, s.TweenSteps);
        Assert.Equal(1, s.Sized.Changes);
        // One line for the error however often it was thrown, naming the callback, the component and the stack.
        var errors = world.Log.Lines.Where(l => l.Level == Octile.Platform.Logging.LogLevel.Error).ToList();
        var line = Assert.Single(errors).Text;
        Assert.Contains(kind, line);
        Assert.Contains("Thrower", line);
        Assert.Contains("boom from " + kind, line);
        Assert.Contains("Thrower.Boom", line); // the stack
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_headless_host_lets_a_throwing_callback_fail_the_frame(string kind)
    {
        using var host = new HeadlessHost(new HeadlessOptions { Seed = 1 });
        var world = host.World;
        var s = Build(world, kind);
        var e = Assert.Throws<InvalidOperationException>(() =>
        {
            // The host fills the pointer itself each frame: its press is the one that reaches the thrower.
            if (kind == "pointer event") host.Press(new Vector2(120, 120));
            for (int i = 0; i < 3; i++) host.RunFrame();
        });
        Assert.Equal("boom from " + kind, e.Message);
        Assert.Equal(0, world.CallbackFaultCount);
    }
}
