using System.Numerics;
using Octile.Game;
using Octile.Platform;

namespace Octile.Tools.Bench;

/// <summary>What a scripted run of the game scene does once the first tray is dealt.</summary>
public enum BenchPlay
{
    /// <summary>Nothing: the board and the tray stand still.</summary>
    Idle,

    /// <summary>A nine-tile figure held over the board and moved a little every frame.</summary>
    Drag,

    /// <summary>One turn after another, each placing a nine-tile figure that clears two rows.</summary>
    Clear,
}

/// <summary>
/// Plays the game scene by itself for the benchmarks, the same in the window and in the headless
/// host: the host asks <see cref="Next"/> for the pointer of each frame before it runs the frame.
/// The scripted part starts once the first tray is dealt and its glow has gone; from then on
/// <see cref="Ready"/> is true, and a clear run repeats a turn of <see cref="TurnFrames"/> frames.
/// </summary>
public sealed class BenchScript(BenchPlay play)
{
    /// <summary>Frames of one scripted turn: set up, press, carry the figure over, drop, let the effects play.</summary>
    public const int TurnFrames = 240;

    private const int SettleFrames = 140;     // after the first tray: its glow hides after 1.2 s
    private const int PressFrame = 40;        // the fresh figure has grown in by then
    private const int CarryFrames = 20;
    private const int DropFrame = 150;        // the figure has caught up with the pointer by then

    private int _settled = -1;
    private int _frame;
    private Vector2 _pointer;
    private bool _held;
    private Vector2 _target;

    public BenchPlay Play { get; } = play;

    /// <summary>True once the scripted part runs (a drag: once the figure is held over the board).</summary>
    public bool Ready { get; private set; }

    /// <summary>Turns dropped so far (a clear run).</summary>
    public int Turns { get; private set; }

    /// <summary>
    /// Bytes the calling thread allocated inside <see cref="Next"/> so far: the script's own set-up of
    /// a turn (its tiles and its square, made afresh each turn, as the rows they fill are cleared),
    /// which a player's game does not do. A count of the game's own bytes leaves these out.
    /// </summary>
    public long OwnBytes { get; private set; }

    /// <summary>The pointer for the next frame, in screen pixels with y up; also sets up the board when a turn starts.</summary>
    public (Vector2 Position, bool Held) Next(World world)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Between the world's frames: the figures and tiles it sets up read the world's names.
        using var running = world.Enter();
        var next = Step(world);
        OwnBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        return next;
    }

    private (Vector2 Position, bool Held) Step(World world)
    {
        var hub = world.Registry.Get<GameEngine>();
        var bm = hub?.BlockManager;
        var mc = hub?.MovementController;
        if (bm is null || mc is null || bm.Keepers.Count < 64) return (_pointer, false);
        if (_settled < 0)
        {
            if (bm.containers.Length > 0 && bm.containers.All(c => c.HasGroup)) _settled = 0;
            return (_pointer, false);
        }
        if (_settled < SettleFrames)
        {
            _settled++;
            if (_settled == SettleFrames && Play == BenchPlay.Idle) Ready = true;
            return (_pointer, false);
        }
        switch (Play)
        {
            case BenchPlay.Drag: DragStep(world, bm, mc); break;
            case BenchPlay.Clear: ClearStep(world, bm, mc); break;
        }
        _frame++;
        return (_pointer, _held);
    }

    private void DragStep(World world, BlockManager bm, MovementController mc)
    {
        if (_frame == 0)
        {
            // Tiles along the top row and the left column, so both line scans have cells to walk.
            for (int i = 0; i < 7; i++)
            {
                Occupy(world, bm, i, 7);
                Occupy(world, bm, 0, i);
            }
            NewSquare(bm);
            _target = CellCentre(bm, 4, 3) - mc.HoldOffset(touch: false);
        }
        else if (_frame < PressFrame) { }
        else if (_frame == PressFrame) Press(bm);
        else if (_frame <= PressFrame + CarryFrames) Carry(_frame - PressFrame);
        else
        {
            if (_frame >= DropFrame) Ready = true;
            // Small moves back and forth keep the figure moving over valid cells.
            _pointer += new Vector2(_frame % 40 < 20 ? 2f : -2f, 0f);
        }
    }

    private void ClearStep(World world, BlockManager bm, MovementController mc)
    {
        int f = _frame % TurnFrames;
        if (f == 0)
        {
            Ready = true;
            // An empty board but for two rows short of the three cells the square fills in.
            foreach (var cell in bm.blocks)
            {
                if (cell.tmp is not null) world.Destroy(cell.tmp);
                cell.tmp = null;
                cell.isFree = true;
            }
            for (int x = 3; x < 8; x++)
            {
                Occupy(world, bm, x, 0);
                Occupy(world, bm, x, 1);
            }
            NewSquare(bm);
            _target = CellCentre(bm, 1, 1) - mc.HoldOffset(touch: false);
        }
        else if (f == PressFrame) Press(bm);
        else if (f > PressFrame && f <= PressFrame + CarryFrames) Carry(f - PressFrame);
        else if (f == DropFrame)
        {
            _held = false;
            Turns++;
        }
    }

    private void Press(BlockManager bm)
    {
        _pointer = bm.containers[0].Transform.WorldRect.Center;
        _held = true;
        _start = _pointer;
    }

    private Vector2 _start;

    private void Carry(int step) => _pointer = Vector2.Lerp(_start, _target, (float)step / CarryFrames);

    private static Vector2 CellCentre(BlockManager bm, int x, int y) => bm.Keepers[new Point(x, y)].Transform.WorldRect.Center;

    /// <summary>Puts a three-by-three square in the first slot, in place of what it holds.</summary>
    private static void NewSquare(BlockManager bm)
    {
        var slot = bm.containers[0];
        if (slot.Group is not null) slot.World.Destroy(slot.Group.Owner);
        slot.Group = null;
        var square = bm.datas.First(d => d.blockLocations.Length == 9);
        bm.GenerateGroup(slot, square, Mark.Blue, 0);
    }

    private static void Occupy(World world, BlockManager bm, int x, int y)
    {
        var cell = bm.Keepers[new Point(x, y)];
        if (!cell.isFree) return;
        var tile = world.Instantiate(bm.blockPrefab!, bm.TempPanel);
        tile.mark = Mark.Gray;
        tile.ApplyMark(Mark.Gray);
        tile.Transform.SizeDelta = AutoHeight.CellSize;
        tile.Transform.Position = new Vector3(cell.Transform.WorldRect.Center, 0f);
        cell.isFree = false;
        cell.tmp = tile.Owner;
    }
}
