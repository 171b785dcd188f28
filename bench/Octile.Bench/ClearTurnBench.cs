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
        while (!script.Ready) GameSceneHost.Step(host, script);
        for (int i = 0; i < 3 * BenchScript.TurnFrames; i++) GameSceneHost.Step(host, script);

        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long own = script.OwnBytes;
        int before = script.Turns;
        for (int i = 0; i < turns * BenchScript.TurnFrames; i++) GameSceneHost.Step(host, script);
        long scriptBytes = script.OwnBytes - own;
        long gameBytes = GC.GetAllocatedBytesForCurrentThread() - bytes - scriptBytes;
        int done = script.Turns - before;

        Console.WriteLine($"clear_turn_alloc_bytes: {(double)gameBytes / done:0} bytes");
        Console.WriteLine($"clear_turn_script_alloc_bytes: {(double)scriptBytes / done:0} bytes");
    }
}
