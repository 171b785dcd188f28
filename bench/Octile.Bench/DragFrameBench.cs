using System.Diagnostics;
using Octile.Game;
using Octile.Platform.Hosting;
using Octile.Tools.Bench;

namespace Octile.Bench;

/// <summary>
/// The update cost of a frame in which a figure is dragged over the board (the placement test's
/// hit tests, the ghost snap and both line scans run every frame), next to an idle frame of the
/// same scene, and the bytes each allocates. Prints `name: value unit` lines.
/// </summary>
public static class DragFrameBench
{
    public static void Run(int frames = 20000)
    {
        StartUp();
        using var host = GameSceneHost.Start();
        // The bench reads the game's names between frames: this world's.
        using var running = host.World.Enter();
        // The bench script's drag: tiles along the top row and the left column, so both line scans
        // have cells to walk, and a nine-tile square held over the board, moving a little each frame.
        var script = new BenchScript(BenchPlay.Drag);
        while (!script.Ready) GameSceneHost.Step(host, script);
        var bm = GameEngine.Engine!.BlockManager!;

        var drag = Measure(host, frames, _ => GameSceneHost.Step(host, script));
        bool ghostShown = bm.tempGroup is not null && bm.tempGroup.Owner.ActiveSelf;
        host.Release();
        host.RunSeconds(1f);
        var idle = Measure(host, frames, _ => host.RunFrame());

        // A figure held by keys, stepped a cell left and right: the same preview pass every frame,
        // at the cells the keys chose, while the figure glides there.
        host.RunSeconds(1f);
        host.TapKey(Octile.Platform.Input.Key.Digit2);
        host.RunFrames(120);
        var keys = Measure(host, frames, i =>
        {
            if (i % 20 == 0) host.TapKey(i % 40 == 0 ? Octile.Platform.Input.Key.Left : Octile.Platform.Input.Key.Right);
            else host.RunFrame();
        });
        bool keyHeld = GameEngine.Engine.MovementController!.IsKeyDrag;
        host.TapKey(Octile.Platform.Input.Key.Escape);

        Console.WriteLine($"drag_ghost_shown: {(ghostShown ? 1 : 0)} flag");
        Console.WriteLine($"idle_frame_us: {idle.Micros:0.00} us");
        Console.WriteLine($"drag_frame_us: {drag.Micros:0.00} us");
        Console.WriteLine($"drag_update_9_tiles_us: {drag.Micros - idle.Micros:0.00} us");
        Console.WriteLine($"drag_vs_idle_ratio: {drag.Micros / idle.Micros:0.00} x");
        Console.WriteLine($"idle_alloc_bytes_per_frame: {idle.Bytes:0.##} bytes");
        Console.WriteLine($"drag_alloc_bytes_per_frame: {drag.Bytes:0.##} bytes");
        Console.WriteLine($"key_hold_shown: {(keyHeld ? 1 : 0)} flag");
        Console.WriteLine($"key_hold_frame_us: {keys.Micros:0.00} us");
        Console.WriteLine($"key_hold_vs_drag_ratio: {keys.Micros / drag.Micros:0.00} x");
        Console.WriteLine($"key_hold_alloc_bytes_per_frame: {keys.Bytes:0.##} bytes");
    }

    /// <summary>Game time from the board manager's first frame to the first dealt tray, in the headless host.</summary>
    private static void StartUp()
    {
        using var host = new HeadlessHost(new HeadlessOptions { Seed = 1 });
        host.Preferences.SetInt("tutorial", 3);
        Boot.Start(host.World);
        double boardStart = -1;
        host.RunUntil(() =>
        {
            if (boardStart < 0 && GameEngine.Engine?.BlockManager?.Keepers.Count == 64) boardStart = host.World.Time.Now;
            return GameEngine.Engine?.BlockManager?.containers.All(c => c.HasGroup) == true;
        }, 20f);
        Console.WriteLine($"board_start_to_first_tray_s: {host.World.Time.Now - boardStart:0.000} s");
    }

    private static (double Micros, double Bytes) Measure(HeadlessHost host, int frames, Action<int> step)
    {
        for (int i = 0; i < 500; i++) step(i);
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) step(i);
        sw.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
        return (sw.Elapsed.TotalMilliseconds * 1000.0 / frames, (double)allocated / frames);
    }
}
