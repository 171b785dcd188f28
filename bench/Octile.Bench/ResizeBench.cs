using System.Diagnostics;
using Octile.Game;
using Octile.Platform.Hosting;

namespace Octile.Bench;

/// <summary>
/// What a window resize costs the game scene: a frame that adapts the whole layout to a new window
/// size (board, copies, tray slots, unit conversion, the three tray figures rebuilt, the tiles on the
/// board put back on their cells), next to an idle frame of the same scene, which only compares the
/// window's size with the one it last adapted to. Prints `name: value unit` lines.
/// </summary>
public static class ResizeBench
{
    public static void Run(int frames = 2000)
    {
        using var host = GameSceneHost.Start();
        host.RunUntil(() => GameEngine.Engine?.BlockManager?.containers.All(c => c.HasGroup) == true, 10f);
        // Past the checker's first three checks, so the idle frames are steady ones.
        host.RunSeconds(16f);
        var world = host.World;

        var idle = Measure(frames, host.RunFrame);
        int i = 0;
        var resize = Measure(frames, () =>
        {
            // Every frame a window of another shape: 540x960 and 400x1000 in turn.
            if (i++ % 2 == 0) world.SetScreenSize(400, 1000);
            else world.SetScreenSize(540, 960);
            host.RunFrame();
        });

        Console.WriteLine($"resize_idle_frame_us: {idle.Micros:0.00} us");
        Console.WriteLine($"resize_frame_us: {resize.Micros:0.00} us");
        Console.WriteLine($"resize_vs_idle_ratio: {resize.Micros / idle.Micros:0.00} x");
        Console.WriteLine($"resize_idle_alloc_bytes_per_frame: {idle.Bytes:0.##} bytes");
        Console.WriteLine($"resize_alloc_bytes_per_frame: {resize.Bytes:0} bytes");
    }

    private static (double Micros, double Bytes) Measure(int frames, Action frame)
    {
        for (int i = 0; i < 200; i++) frame();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) frame();
        sw.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
        return (sw.Elapsed.TotalMilliseconds * 1000.0 / frames, (double)allocated / frames);
    }
}
