using System.Numerics;
using Octile.Game;

namespace Octile.Tests.Game;

/// <summary>Scripted pointer drags of tray figures onto the board, the way a player makes them.</summary>
internal static class Drags
{
    /// <summary>Replaces the figure of a slot with one of the given shape and colour, resting in the tray.</summary>
    public static BlockGroup Deal(GameHarness g, int slot, Mark mark, params (int X, int Y)[] cells)
    {
        var s = g.Slots[slot];
        if (s.Group is not null) g.World.Destroy(s.Group.Owner);
        s.Group = null;
        var data = new BlockData { name = $"test {slot}", blockLocations = cells.Select(c => new Point(c.X, c.Y)).ToArray(), category = 0 };
        var f = g.Board.GenerateGroup(s, data, mark, slot);
        g.Host.RunSeconds(0.4f);
        return f;
    }

    /// <summary>Empties a slot.</summary>
    public static void Clear(GameHarness g, int slot)
    {
        var s = g.Slots[slot];
        if (s.Group is not null) g.World.Destroy(s.Group.Owner);
        s.Group = null;
    }

    /// <summary>
    /// Presses on the slot, moves the pointer so that tile <paramref name="tile"/> of its figure comes
    /// to rest over cell (x, y), holds until the figure has arrived, and optionally releases.
    /// </summary>
    public static void DragTo(GameHarness g, int slot, int tile, int x, int y, bool release = true)
    {
        var figure = g.Slots[slot].Group!;
        var mc = g.Hub.MovementController!;
        float pixelsPerUnit = 1f / g.Hub.scaler;
        var tileOffset = figure.blocks[tile].Transform.AnchoredPosition * pixelsPerUnit;
        var target = g.CellCentre(x, y) - tileOffset - mc.HoldOffset(touch: false);
        g.Host.Press(g.Slots[slot].Transform.WorldRect.Center);
        g.Host.MoveTo(target, 20);
        // Hold still until the figure has closed in on its target.
        for (int i = 0; i < 400 && Vector2.Distance(Tile(figure, tile), g.CellCentre(x, y)) > 0.5f; i++) g.Host.MoveTo(target, 1);
        if (release) g.Host.Release();
    }

    private static Vector2 Tile(BlockGroup f, int tile)
    {
        var p = f.blocks[tile].Transform.Position;
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Fills cells with loose tiles, the way a restored board does.</summary>
    public static void Fill(GameHarness g, Mark mark, params (int X, int Y)[] cells)
    {
        foreach (var (x, y) in cells) BoardPlacementTests.Occupy(g, x, y, true, mark);
    }

    public static (int, int)[] Row(int y, params int[] skipX) =>
        Enumerable.Range(0, 8).Where(x => !skipX.Contains(x)).Select(x => (x, y)).ToArray();

    public static (int, int)[] Column(int x, params int[] skipY) =>
        Enumerable.Range(0, 8).Where(y => !skipY.Contains(y)).Select(y => (x, y)).ToArray();
}
