using System.Diagnostics;
using Octile.Game;
using Octile.Platform.Hosting;

namespace Octile.Bench;

/// <summary>
/// What storing the game costs a move: <see cref="DataSaver.SaveBlocks"/> on a half-full board (the
/// two texts, the two scores and the flag, three synced writes of the preference file), against the
/// same texts built without the store, and the bytes of the stored texts. Prints `name: value unit` lines.
/// </summary>
public static class SaveBench
{
    public static void Run(int saves = 300)
    {
        using var host = GameSceneHost.Start();
        // The bench calls the game's saving between frames: with this world running.
        using var running = host.World.Enter();
        host.RunUntil(() => GameEngine.Engine?.BlockManager?.containers.All(c => c.HasGroup) == true, 10f);
        var bm = GameEngine.Engine!.BlockManager!;
        for (int i = 0; i < 64; i += 2)
        {
            var cell = bm.blocks[i];
            var tile = host.World.Instantiate(bm.blockPrefab!, bm.TempPanel);
            tile.mark = (Mark)(i % 9);
            cell.isFree = false;
            cell.tmp = tile.Owner;
        }
        DataSaver.SaveBlocks(); // warm-up

        var sw = Stopwatch.StartNew();
        for (int i = 0; i < saves; i++) DataSaver.SaveBlocks();
        double save = sw.Elapsed.TotalMicroseconds / saves;

        sw.Restart();
        int length = 0;
        for (int i = 0; i < saves; i++) length = DataSaver.BoardText(bm).Length + DataSaver.TrayText(bm).Length;
        double texts = sw.Elapsed.TotalMicroseconds / saves;

        Console.WriteLine($"save_blocks_us: {save:0} us");
        Console.WriteLine($"save_texts_only_us: {texts:0.0} us");
        Console.WriteLine($"save_vs_texts_ratio: {save / texts:0} x");
        Console.WriteLine($"stored_texts_chars: {length} chars");
    }
}
