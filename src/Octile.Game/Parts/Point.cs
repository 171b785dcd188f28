using System.Numerics;

namespace Octile.Game;

/// <summary>An integer grid coordinate: a board cell, a tile's offset in a shape, a stored tile.</summary>
/// <remarks>The public fields X and Y are the names under which points are written in stored text.</remarks>
public struct Point : IEquatable<Point>
{
    public int X;
    public int Y;

    public Point(int x, int y)
    {
        X = x;
        Y = y;
    }

    /// <summary>Coordinate by axis number: 0 is X, 1 is Y.</summary>
    public int this[int index]
    {
        readonly get => index switch
        {
            0 => X,
            1 => Y,
            _ => throw new IndexOutOfRangeException("Available just 0 or 1"),
        };
        set
        {
            switch (index)
            {
                case 0: X = value; break;
                case 1: Y = value; break;
                default: throw new IndexOutOfRangeException("Available just 0 or 1");
            }
        }
    }

    public readonly Vector2 ToVector2() => new(X, Y);

    public readonly Vector3 ToVector3() => new(X, Y, 0f);

    /// <summary>The three directions (-1, 1), (0, 1), (1, 1), in that order.</summary>
    public static Point[] GetDirections() => new[] { new Point(-1, 1), new Point(0, 1), new Point(1, 1) };

    public static Point operator +(Point a, Point b) => new(a.X + b.X, a.Y + b.Y);
    public static Point operator -(Point a, Point b) => new(a.X - b.X, a.Y - b.Y);
    public static bool operator ==(Point a, Point b) => a.X == b.X && a.Y == b.Y;
    public static bool operator !=(Point a, Point b) => !(a == b);

    public readonly bool Equals(Point other) => this == other;
    public override readonly bool Equals(object? obj) => obj is Point p && this == p;
    public override readonly int GetHashCode() => HashCode.Combine(X, Y);

    public override readonly string ToString() => string.Format(System.Globalization.CultureInfo.InvariantCulture, "X:{0}, Y:{1}", X, Y);
}
