using Octile.Game;
using Octile.Platform.Hosting;
using Octile.Tools.Bench;

namespace Octile.Bench;

/// <summary>
/// The bytes of the bench script's clear turns in the headless host, after three turns to warm up:
/// what the game allocates in a turn, and apart from it what the script's own set-up of the turn
/// (its tiles and its square, made afresh each turn) allocates. Prints `name: value unit` lines.
/// </summary>
public static class ClearTurnBench
{
    public static void Run(int turns = 20)
    {
        using var host = GameSceneHost.Start();
        var script = new BenchScript(BenchPlay.Clear);
        while (!script.Ready) Step(host, script);
        for (int i = 0; i < 3 * BenchScript.TurnFrames; i++) Step(host, script);

        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long own = script.OwnBytes;
        int before = script.Turns;
        for (int i = 0; i < turns * BenchScript.TurnFrames; i++) Step(host, script);
        long scriptBytes = script.OwnBytes - own;
        long gameBytes = GC.GetAllocatedBytesForCurrentThread() - bytes - scriptBytes;
        int done = script.Turns - before;

        Console.WriteLine($"clear_turn_alloc_bytes: {(double)gameBytes / done:0} bytes");
        Console.WriteLine($"clear_turn_script_alloc_bytes: {(double)scriptBytes / done:0} bytes");
    }

    private static void Step(HeadlessHost host, BenchScript script)
    {
        var (pos, held) = script.Next(host.World);
        if (held && !host.PointerHeld) host.Press(pos);
        else if (held) host.MoveTo(pos, 1);
        else if (host.PointerHeld) host.Release();
        else host.RunFrame();
    }
}
