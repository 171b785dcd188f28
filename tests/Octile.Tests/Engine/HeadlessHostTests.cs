/*
 * Runs whole scenes through a HeadlessHost, with no window, and checks what the frames did to
 * them. The tests build objects inside World.Build, drive the host with Press, MoveTo, Release and
 * the RunFrame family, then read the world, the renderer's counters or notes kept by small
 * components. The pointer calls run frames themselves, so the expected lists depend on how many
 * frames a call takes. The allocation test needs a warm-up before it measures, and the log test
 * looks at the open files of the process.
 */
using System.Collections;
using System.Numerics;
using Octile.Platform;
using Octile.Platform.Hosting;
using Octile.Platform.Scene;
using Octile.Platform.UI;

namespace Octile.Tests.Engine;

/// <summary>
/// xUnit runs the tests of one collection one after another. That matters for the log test, which
/// reads a list shared by the whole process.
/// </summary>
[Collection(ProcessWideCollection.Name)]
public class HeadlessHostTests
{
    /// <summary>Notes, each frame, what the pointer snapshot says: D down edge, U up edge, H held, - none.</summary>
    private sealed class PointerWatcher : Component
    {
        public readonly List<string> Seen = new();
        public readonly List<Vector2> Positions = new();

        protected internal override void OnFrame()
        {
            var p = World.Pointer;
            // Edges are tested before the held state, so a frame that reports both is noted by its
            // edge.
            string s = p.GetMouseButtonDown(0) ? "D" : p.GetMouseButtonUp(0) ? "U" : p.GetMouseButton(0) ? "H" : "-";
            Seen.Add(s);
            Positions.Add(p.MousePosition);
        }
    }

    [Fact]
    public void Press_move_and_release_reach_the_pointer_with_one_edge_each()
    {
        using var host = new HeadlessHost();
        PointerWatcher? w = null;
        host.World.Build(() => w = host.World.CreateObject("watch").AddComponent<PointerWatcher>());
        host.RunFrame();
        // Drops the notes of the start-up frame, so that index 0 is the frame of the press.
        w!.Seen.Clear();
        w.Positions.Clear();

        host.Press(new Vector2(10, 20));
        host.MoveTo(new Vector2(40, 80), 3);
        host.Release();
        host.RunFrames(2);

        // Press runs one frame, MoveTo three, Release one and RunFrames two, which makes the seven
        // notes.
        Assert.Equal(new[] { "D", "H", "H", "H", "U", "-", "-" }, w.Seen);
        // Three steps from (10, 20) to (40, 80) move by (10, 20) each; the release frame stays at
        // the last point.
        var want = new[] { new Vector2(10, 20), new Vector2(20, 40), new Vector2(30, 60), new Vector2(40, 80), new Vector2(40, 80) };
        // Makes sure that five positions exist before the loop indexes them.
        Assert.Equal(want.Length, w.Positions.Take(5).Count());
        for (int i = 0; i < want.Length; i++)
            Assert.True(Vector2.Distance(want[i], w.Positions[i]) < 1e-3f, $"frame {i}: {w.Positions[i]}");
        Assert.False(host.PointerHeld);
    }

    [Fact]
    public void Frames_advance_game_time_by_the_fixed_step()
    {
        using var host = new HeadlessHost(new HeadlessOptions { Step = 0.05f });
        host.RunFrames(4);
        Assert.Equal(4, host.World.Time.FrameCount);
        // Compared to six decimals, because 0.05f has no exact binary value and the sum carries
        // its error.
        Assert.Equal(0.2, host.World.Time.Now, 6);
        // 0.5 s at 0.05 s a frame is ten frames, on top of the four already run.
        host.RunSeconds(0.5f);
        Assert.Equal(14, host.World.Time.FrameCount);
        Assert.Equal(0.05f, host.World.Time.DeltaTime);
    }

    [Fact]
    public void Every_visible_element_is_walked_by_the_renderer()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        world.Build(() =>
        {
            var root = world.CreateObject("canvas");
            root.AddComponent<Canvas>();
            world.CreateObject("a", root).AddComponent<Image>();
            world.CreateObject("hidden", root).AddComponent<Image>().Alpha = 0f;
            var off = world.CreateObject("off", root);
            off.AddComponent<Image>();
            world.CreateObject("under-off", off).AddComponent<Image>();
            off.SetActive(false);
            world.CreateObject("text", root).AddComponent<TextLabel>().Text = "12";
            world.CreateObject("empty-text", root).AddComponent<TextLabel>();
        });
        host.RunFrame();
        // Just "a" counts: "hidden" has alpha 0, and the inactive "off" takes "under-off" with it.
        Assert.Equal(1, host.Renderer.Images);
        Assert.Equal(1, host.Renderer.Texts);
    }

    [Fact]
    public void Disposing_the_host_closes_its_log_file()
    {
        if (!Directory.Exists("/proc/self/fd")) return;   // the open-file list is read from Linux's proc folder
        var dir = Path.Combine(Path.GetTempPath(), "octile-host-" + Guid.NewGuid().ToString("N"));
        try
        {
            var host = new HeadlessHost(new HeadlessOptions { DataDir = dir });
            host.Log.Info("hello");
            var logFile = Path.Combine(dir, "octile.log");
            // Shows that an open log is found in the list; without this the check after Dispose
            // could pass for the wrong reason.
            Assert.Contains(logFile, OpenFiles());

            host.Dispose();

            Assert.DoesNotContain(logFile, OpenFiles());
            Assert.True(Directory.Exists(dir));            // a folder the caller gave stays
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static List<string> OpenFiles()
    {
        var list = new List<string>();
        foreach (var fd in Directory.GetFiles("/proc/self/fd"))
        {
            // A descriptor may close between the listing and this read, so an entry that cannot be
            // read is skipped.
            try
            {
                if (new FileInfo(fd).LinkTarget is { } target) list.Add(target);
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return list;
    }

    // ---- Allocation ------------------------------------------------------------------------------

    private sealed class Spinner : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public int Frames, Presses, Calls, Steps;
        public Image? Target;

        protected internal override void OnFirstFrame()
        {
            InvokeRepeating(nameof(Tick), 0.1f, 0.1f);
            StartRoutine(Loop());
        }

        protected internal override void OnFrame()
        {
            Frames++;
            var t = Transform;
            // Position and alpha change from frame to frame, so the measured frames have real
            // updates to handle.
            t.AnchoredPosition = new Vector2(Frames % 50, 0);
            if (Target is not null) Target.Alpha = (Frames % 10) / 10f;
        }

        private void Tick() => Calls++;

        private IEnumerator Loop()
        {
            while (true)
            {
                Steps++;
                // Hands control back until the next step; without it the loop would never return.
                yield return null;
            }
        }

        public void OnPointerDown(PointerEventData e) => Presses++;
        public void OnPointerUp(PointerEventData e) { }
        public void OnPointerClick(PointerEventData e) { }
    }

    [Fact]
    public void Steady_frames_allocate_nothing()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var spinners = new List<Spinner>();
        world.Build(() =>
        {
            var root = world.CreateObject("canvas");
            root.AddComponent<Canvas>();
            var board = world.CreateObject("board", root);
            board.Transform.SizeDelta = new Vector2(1000, 1000);
            var grid = board.AddComponent<GridLayout>();
            grid.CellSize = new Vector2(100, 100);
            for (int i = 0; i < 200; i++)
            {
                // Cells 0 to 63 go into the grid, the rest straight under the canvas. Spinners
                // land on cells 0, 40, 80, 120 and 160, labels on 0, 50, 100 and 150.
                var cell = world.CreateObject($"cell{i}", i < 64 ? board : root);
                var img = cell.AddComponent<Image>();
                if (i % 40 == 0)
                {
                    var s = cell.AddComponent<Spinner>();
                    s.Target = img;
                    spinners.Add(s);
                }
                if (i % 50 == 0) world.CreateObject($"label{i}", cell).AddComponent<TextLabel>().Text = "123";
            }
        });
        var moving = world.Roots[0].GetChild(0).GetChild(10).Transform;   // a board cell
        world.Tweens.Scale(moving, 2f, 1000f);
        // Child 0 of the canvas is the board, so child 70 is cell133, which has no Spinner writing
        // its position. The 1000 s length keeps both tweens running to the end.
        world.Tweens.AnchoredMove(world.Roots[0].GetChild(70).Transform, new Vector2(300, 300), 1000f);
        host.RunFrames(10);   // warm up: first frames, caches, delegates

        // This counter covers the calling thread alone, so what other threads allocate does not
        // disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++) host.RunFrame();
        long idle = GC.GetAllocatedBytesForCurrentThread() - before;

        var cellPos = spinners[0].Owner.Transform.WorldRect.Center;
        // A first drag, not measured, lets the pointer path do its one-time allocations.
        host.Press(cellPos);
        host.MoveTo(cellPos + new Vector2(50, 50), 5);
        host.Release();
        before = GC.GetAllocatedBytesForCurrentThread();
        host.Press(cellPos);
        // The long move brings the total to 10 + 300 + 7 + 102 = 419 frames, enough for the
        // counters checked below to pass 400.
        host.MoveTo(cellPos + new Vector2(50, 50), 100);
        host.Release();
        long dragging = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, idle);
        Assert.Equal(0, dragging);
        // the scene really did its work meanwhile
        Assert.All(spinners, s => Assert.True(s.Frames > 400 && s.Steps > 400 && s.Calls > 40));
        Assert.True(host.Renderer.Images >= 200);
        Assert.Equal(2, world.Tweens.ActiveCount);
        Assert.True(moving.LocalScale.X > 1.0001f);
        // One press from the warm-up drag and one from the measured drag.
        Assert.Equal(2, spinners[0].Presses);
    }
}
