namespace Octile.Game.Art;

public sealed partial class GameArt
{
    /// <summary>
    /// The keyboard cursor: a white rounded frame with a soft glow outside it and a transparent
    /// middle, 9-sliced so it stretches round any number of cells; tinted by its image's colour.
    /// </summary>
    private static PixelCanvas KeyCursorCanvas()
    {
        var c = new PixelCanvas(128, 128);
        var frame = Shape.RoundRect(14, 14, 100, 100, 26);
        c.FillBlurred(frame.Outline(5f), Rgba.White.WithA(0.55f), 6f);
        c.Fill(frame.Outline(4.5f), Rgba.White);
        return c;
    }
}
