using System.Collections;
using System.Numerics;
using Octile.Platform;
using Octile.Platform.Scene;
using Octile.Platform.Scheduling;
using Octile.Platform.UI;

namespace Octile.Tests.Engine;

/// <summary>A list of what happened, in order, that several components write into.</summary>
public sealed class Trace
{
    public readonly List<string> Lines = new();
    public void Add(string line) => Lines.Add(line);
    public void Clear() => Lines.Clear();
    public override string ToString() => string.Join(", ", Lines);
}

/// <summary>Writes every life-cycle callback into its trace as "tag:callback".</summary>
public class Probe : Component
{
    public Trace? Log;
    public string Tag = "";

    /// <summary>Whether the life-cycle callbacks are noted; off for probes that only trace their own steps.</summary>
    public bool LifeNotes = true;

    protected void Note(string what) => Log?.Add($"{Tag}:{what}");

    private void Life(string what)
    {
        if (LifeNotes) Note(what);
    }

    protected internal override void OnCreated() => Life("created");
    protected internal override void OnEnabled() => Life("enabled");
    protected internal override void OnDisabled() => Life("disabled");
    protected internal override void OnFirstFrame() => Life("first");
    protected internal override void OnDestroyed() => Life("destroyed");
}

/// <summary>A probe that also notes every frame.</summary>
public class FrameProbe : Probe
{
    public Action? EachFrame;

    protected internal override void OnFrame()
    {
        Note("frame");
        EachFrame?.Invoke();
    }
}

/// <summary>A probe with methods for delayed calls and a routine body.</summary>
public sealed class CallProbe : Probe
{
    public int Pings;

    public CallProbe() => LifeNotes = false;

    public void Ping()
    {
        Pings++;
        Note("ping");
    }

    private void Hidden() => Note("hidden");

    public void CallHiddenLater(float delay) => Invoke(nameof(Hidden), delay);

    public IEnumerator Steps(IEnumerable<object?> waits)
    {
        int i = 0;
        foreach (var w in waits)
        {
            Note($"step{i++}");
            yield return w;
        }
        Note("end");
    }
}

/// <summary>Notes the layout step.</summary>
public sealed class SizeProbe : Probe, IRectSizeListener
{
    public int Changes;

    public void OnRectSizeChanged()
    {
        Changes++;
        Note("layout");
    }
}

/// <summary>Records the pointer events that reach its object.</summary>
public sealed class PointerProbe : Probe, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public void OnPointerDown(PointerEventData e) => Note("down");
    public void OnPointerUp(PointerEventData e) => Note("up");
    public void OnPointerClick(PointerEventData e) => Note("click");
}

public static class Make
{
    /// <summary>A world of 540x960 pixels with nothing in it.</summary>
    public static World World(int width = 540, int height = 960) =>
        new(new WorldOptions { ScreenWidth = width, ScreenHeight = height, Seed = 1 });

    /// <summary>A root object with a point-anchored rectangle at world (x, y) of the given size.</summary>
    public static SceneObject Rect(World world, string name, float x, float y, float w, float h, SceneObject? parent = null)
    {
        var o = world.CreateObject(name, parent);
        var t = o.Transform;
        t.AnchorMin = t.AnchorMax = Vector2.Zero;
        t.Pivot = Vector2.Zero;
        t.SizeDelta = new Vector2(w, h);
        t.AnchoredPosition = Vector2.Zero;
        t.Position = new Vector3(x, y, 0);
        return o;
    }

    public static T Add<T>(this SceneObject o, Trace log, string tag) where T : Probe, new()
    {
        var p = o.AddComponent<T>();
        p.Log = log;
        p.Tag = tag;
        return p;
    }
}
