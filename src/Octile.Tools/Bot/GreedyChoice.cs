using Octile.Game;

namespace Octile.Tools.Bot;

/// <summary>How the bot chooses: the greedy rule, or any placement that fits, drawn at random (short, varied games).</summary>
public enum BotStyle { Greedy, Random }

/// <summary>A placement the bot has chosen: which slot, and the board cell its first tile goes to.</summary>
public readonly record struct Placement(int Slot, int X, int Y, int Lines, int Room);

/// <summary>
/// The bot's rule for choosing a placement, on a plain 8 by 8 picture of the board: the placement
/// that clears the most lines; among those the one that leaves the most room, counted as the places
/// the other tray figures (or, with none left, every figure of the catalogue's small set) would then
/// have; ties go to a seeded draw, so that two bots with the same seed play the same game.
/// </summary>
public sealed class GreedyChoice
{
    private const int N = 8;
    private readonly Random _random;
    private readonly bool[] _board = new bool[N * N];
    private readonly bool[] _after = new bool[N * N];

    public GreedyChoice(int seed) => _random = new Random(seed);

    public BotStyle Style { get; init; }

    /// <summary>
    /// Shapes that stand for an unknown next tray when the tray's last figure is being placed: a
    /// square of three, a bar of five each way and a large corner, the figures a board most often
    /// has no room for.
    /// </summary>
    private static readonly Point[][] Probes =
    {
        Cells((0, 0), (1, 0), (2, 0), (0, 1), (1, 1), (2, 1), (0, 2), (1, 2), (2, 2)),
        Cells((0, 0), (1, 0), (2, 0), (3, 0), (4, 0)),
        Cells((0, 0), (0, 1), (0, 2), (0, 3), (0, 4)),
        Cells((0, 0), (1, 0), (2, 0), (0, 1), (0, 2)),
    };

    private static Point[] Cells(params (int X, int Y)[] c) => c.Select(p => new Point(p.X, p.Y)).ToArray();

    /// <summary>
    /// The best placement for the tray <paramref name="shapes"/> (null for an empty slot) on a board
    /// whose occupied cells are <paramref name="occupied"/> (index x + 8 y); null when none fits.
    /// </summary>
    public Placement? Choose(IReadOnlyList<bool> occupied, IReadOnlyList<Point[]?> shapes)
    {
        for (int i = 0; i < N * N; i++) _board[i] = occupied[i];
        Placement? best = null;
        int ties = 0;
        for (int s = 0; s < shapes.Count; s++)
        {
            var shape = shapes[s];
            if (shape is null || shape.Length == 0) continue;
            for (int y = 0; y < N; y++)
                for (int x = 0; x < N; x++)
                {
                    if (!Fits(_board, shape, x, y)) continue;
                    if (Style == BotStyle.Random)
                    {
                        if (_random.Next(++ties) == 0) best = new Placement(s, x, y, 0, 0);
                        continue;
                    }
                    int lines = Apply(_board, shape, x, y, _after);
                    int room = 0;
                    bool others = false;
                    for (int o = 0; o < shapes.Count; o++)
                    {
                        if (o == s || shapes[o] is not { Length: > 0 } other) continue;
                        others = true;
                        int places = Places(_after, other);
                        // A figure left with nowhere to go is the worst outcome there is.
                        room += places == 0 ? -1000 : places;
                    }
                    if (!others) foreach (var probe in Probes) room += Places(_after, probe);
                    var candidate = new Placement(s, x, y, lines, room);
                    if (best is not { } b || lines > b.Lines || (lines == b.Lines && room > b.Room))
                    {
                        best = candidate;
                        ties = 1;
                    }
                    else if (lines == b.Lines && room == b.Room && _random.Next(++ties) == 0)
                    {
                        best = candidate;
                    }
                }
        }
        return best;
    }

    /// <summary>Whether the shape fits with its first tile on (x, y).</summary>
    public static bool Fits(bool[] board, Point[] shape, int x, int y)
    {
        var o = shape[0];
        foreach (var p in shape)
        {
            int cx = x + p.X - o.X, cy = y + p.Y - o.Y;
            if (cx < 0 || cy < 0 || cx >= N || cy >= N || board[cx + N * cy]) return false;
        }
        return true;
    }

    private static int Places(bool[] board, Point[] shape)
    {
        int n = 0;
        for (int y = 0; y < N; y++)
            for (int x = 0; x < N; x++)
                if (Fits(board, shape, x, y)) n++;
        return n;
    }

    /// <summary>
    /// Lays the shape with its first tile on (x, y) over a copy of <paramref name="board"/> in
    /// <paramref name="after"/>, clears the full rows and columns, and returns how many there were.
    /// </summary>
    public static int Apply(IReadOnlyList<bool> board, Point[] shape, int x, int y, bool[] after)
    {
        for (int i = 0; i < N * N; i++) after[i] = board[i];
        var o = shape[0];
        foreach (var p in shape) after[x + p.X - o.X + N * (y + p.Y - o.Y)] = true;
        Span<bool> fullRow = stackalloc bool[N], fullCol = stackalloc bool[N];
        int lines = 0;
        for (int i = 0; i < N; i++)
        {
            bool row = true, col = true;
            for (int j = 0; j < N; j++)
            {
                row &= after[j + N * i];
                col &= after[i + N * j];
            }
            fullRow[i] = row;
            fullCol[i] = col;
            if (row) lines++;
            if (col) lines++;
        }
        if (lines == 0) return 0;
        for (int i = 0; i < N; i++)
            for (int j = 0; j < N; j++)
            {
                if (fullRow[i]) after[j + N * i] = false;
                if (fullCol[i]) after[i + N * j] = false;
            }
        return lines;
    }
}
