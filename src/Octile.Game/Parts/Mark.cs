using Octile.Platform.Graphics;
using Octile.Platform.Randomness;

namespace Octile.Game;

/// <summary>The colour of a tile or figure. <see cref="None"/> is an empty cell or slot in stored data.</summary>
public enum Mark
{
    Red = 0,
    Green = 1,
    Blue = 2,
    Yellow = 3,
    Orange = 4,
    Purple = 5,
    Cyan = 6,
    Gray = 7,
    Pink = 8,
    None = 9,
}

/// <summary>A mark with its tile sprite, for the sprite table of the tiles.</summary>
public struct MarkPair
{
    public Mark Mark;
    public Sprite Image;

    public MarkPair(Mark mark, Sprite image)
    {
        Mark = mark;
        Image = image;
    }
}

/// <summary>Fixed tables relating marks to colours and to the integers under which they are stored.</summary>
public static class MarkHelper
{
    public static readonly IReadOnlyDictionary<Mark, Color> Colors = new Dictionary<Mark, Color>
    {
        [Mark.Red] = new(220, 20, 60, 255),
        [Mark.Green] = new(0, 128, 0, 255),
        [Mark.Blue] = new(31, 63, 206, 255),
        [Mark.Yellow] = new(255, 215, 0, 255),
        [Mark.Orange] = new(255, 165, 0, 255),
        [Mark.Purple] = new(147, 112, 219, 255),
        [Mark.Cyan] = new(0, 191, 255, 255),
        [Mark.Gray] = new(211, 203, 214, 255),
        [Mark.Pink] = new(220, 0, 197, 255),
        [Mark.None] = new(0, 0, 0, 255),
    };

    public static readonly IReadOnlyDictionary<Mark, int> ColorIndex = Enumerable.Range(0, 10).ToDictionary(i => (Mark)i, i => i);

    public static readonly IReadOnlyDictionary<int, Mark> IndexColor = Enumerable.Range(0, 10).ToDictionary(i => i, i => (Mark)i);

    private static readonly Mark[] s_allColours =
        { Mark.Red, Mark.Green, Mark.Blue, Mark.Yellow, Mark.Orange, Mark.Purple, Mark.Cyan, Mark.Gray, Mark.Pink };

    public static int Int(Mark mark) => ColorIndex[mark];

    /// <summary>The mark stored under an integer; an integer outside 0..9 has no entry and throws.</summary>
    public static Mark ToMark(int i) => IndexColor[i];

    public static Color Color(Mark mark) => Colors[mark];

    /// <summary>The mark's colour with its alpha byte replaced by <paramref name="alpha"/> (0..255 scale), truncated to its low 8 bits.</summary>
    public static Color ColorA(Mark mark, float alpha)
    {
        var c = Colors[mark];
        return new Color(c.R, c.G, c.B, unchecked((byte)(int)alpha));
    }

    /// <summary>
    /// Draws a colour for a new figure that is not yet in <paramref name="usedMarks"/>, appends it
    /// and returns it. The tray passes one list per refill, so its figures differ in colour.
    /// </summary>
    public static Mark GetRandom(List<Mark> usedMarks, GameRandom random)
    {
        var candidates = new List<Mark>(s_allColours.Length);
        foreach (var m in s_allColours)
            if (!usedMarks.Contains(m)) candidates.Add(m);
        var mark = candidates[random.Range(0, candidates.Count)];
        usedMarks.Add(mark);
        return mark;
    }
}
