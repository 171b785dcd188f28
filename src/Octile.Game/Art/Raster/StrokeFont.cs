namespace Octile.Game.Art;

/// <summary>
/// Our own font: every glyph is a few centre lines (polylines and elliptic arcs) in a box one unit
/// tall, y down from the cap line (0) to the base line (1). Drawn as thick round strokes they give a
/// bold, rounded, friendly letter that looks the same on every machine.
/// </summary>
public static class StrokeFont
{
    private sealed record Glyph(float Width, (float X, float Y)[][] Strokes);

    private static readonly Dictionary<char, Glyph> s_glyphs = Build();

    public static bool Has(char c) => s_glyphs.ContainsKey(char.ToUpperInvariant(c));

    private static (float, float)[] L(params float[] xy)
    {
        var p = new (float, float)[xy.Length / 2];
        for (int i = 0; i < p.Length; i++) p[i] = (xy[2 * i], xy[2 * i + 1]);
        return p;
    }

    // Arc in glyph units; angles as on paper (0 right, 90 up).
    private static (float, float)[] A(float cx, float cy, float rx, float ry, float a0, float a1) =>
        Stroke.Arc(cx, cy, rx, ry, a0, a1, Math.Max(8, (int)(MathF.Abs(a1 - a0) / 9f)));

    private static (float, float)[] Cat(params (float, float)[][] parts) => parts.SelectMany(p => p).ToArray();

    private static Dictionary<char, Glyph> Build()
    {
        var g = new Dictionary<char, Glyph>
        {
            ['0'] = new(0.62f, [A(0.31f, 0.5f, 0.31f, 0.5f, 90, 450)]),
            ['1'] = new(0.28f, [L(0f, 0.2f, 0.24f, 0f, 0.24f, 1f)]),
            ['2'] = new(0.62f, [Cat(A(0.3f, 0.29f, 0.29f, 0.29f, 165, -25), L(0.04f, 1f, 0.62f, 1f))]),
            ['3'] = new(0.6f, [A(0.29f, 0.26f, 0.27f, 0.26f, 160, -90), A(0.29f, 0.74f, 0.31f, 0.26f, 90, -160)]),
            ['4'] = new(0.66f, [L(0.5f, 1f, 0.5f, 0f, 0f, 0.7f, 0.66f, 0.7f)]),
            ['5'] = new(0.6f, [Cat(L(0.58f, 0f, 0.1f, 0f, 0.04f, 0.45f), A(0.3f, 0.69f, 0.3f, 0.31f, 130, -155))]),
            ['6'] = new(0.62f, [A(0.31f, 0.69f, 0.31f, 0.31f, 0, 360), L(0.52f, 0f, 0.05f, 0.58f)]),
            ['7'] = new(0.6f, [L(0f, 0f, 0.6f, 0f, 0.16f, 1f)]),
            ['8'] = new(0.62f, [A(0.31f, 0.25f, 0.25f, 0.25f, 0, 360), A(0.31f, 0.75f, 0.31f, 0.25f, 0, 360)]),
            ['9'] = new(0.62f, [A(0.31f, 0.31f, 0.31f, 0.31f, 0, 360), L(0.57f, 0.42f, 0.1f, 1f)]),
            ['+'] = new(0.6f, [L(0f, 0.55f, 0.6f, 0.55f), L(0.3f, 0.25f, 0.3f, 0.85f)]),
            ['x'] = new(0.5f, [L(0f, 0.4f, 0.5f, 1f), L(0.5f, 0.4f, 0f, 1f)]),
            ['!'] = new(0f, [L(0f, 0f, 0f, 0.62f), L(0f, 1f)]),
            ['A'] = new(0.72f, [L(0f, 1f, 0.36f, 0f, 0.72f, 1f), L(0.14f, 0.64f, 0.58f, 0.64f)]),
            ['B'] = new(0.62f, [Cat(L(0.3f, 0.5f, 0f, 0.5f, 0f, 0f, 0.32f, 0f), A(0.32f, 0.25f, 0.25f, 0.25f, 90, -90),
                                    L(0.36f, 0.5f), A(0.36f, 0.75f, 0.26f, 0.25f, 90, -90), L(0f, 1f, 0f, 0.5f))]),
            ['C'] = new(0.68f, [A(0.38f, 0.5f, 0.38f, 0.5f, 48, 312)]),
            ['D'] = new(0.68f, [Cat(L(0f, 0f, 0.22f, 0f), A(0.22f, 0.5f, 0.46f, 0.5f, 90, -90), L(0f, 1f, 0f, 0f))]),
            ['E'] = new(0.56f, [L(0.56f, 0f, 0f, 0f, 0f, 1f, 0.56f, 1f), L(0f, 0.5f, 0.46f, 0.5f)]),
            ['F'] = new(0.54f, [L(0.54f, 0f, 0f, 0f, 0f, 1f), L(0f, 0.5f, 0.44f, 0.5f)]),
            ['G'] = new(0.72f, [Cat(A(0.38f, 0.5f, 0.36f, 0.5f, 50, 350), L(0.74f, 0.56f, 0.42f, 0.56f))]),
            ['H'] = new(0.64f, [L(0f, 0f, 0f, 1f), L(0.64f, 0f, 0.64f, 1f), L(0f, 0.5f, 0.64f, 0.5f)]),
            ['I'] = new(0f, [L(0f, 0f, 0f, 1f)]),
            ['J'] = new(0.54f, [Cat(L(0.54f, 0f, 0.54f, 0.7f), A(0.28f, 0.7f, 0.26f, 0.3f, 0, -180))]),
            ['K'] = new(0.62f, [L(0f, 0f, 0f, 1f), L(0.6f, 0f, 0f, 0.62f), L(0.2f, 0.46f, 0.64f, 1f)]),
            ['L'] = new(0.54f, [L(0f, 0f, 0f, 1f, 0.54f, 1f)]),
            ['M'] = new(0.82f, [L(0f, 1f, 0f, 0f, 0.41f, 0.66f, 0.82f, 0f, 0.82f, 1f)]),
            ['N'] = new(0.66f, [L(0f, 1f, 0f, 0f, 0.66f, 1f, 0.66f, 0f)]),
            ['O'] = new(0.8f, [A(0.4f, 0.5f, 0.4f, 0.5f, 90, 450)]),
            ['P'] = new(0.6f, [Cat(L(0f, 1f, 0f, 0f, 0.32f, 0f), A(0.32f, 0.27f, 0.28f, 0.27f, 90, -90), L(0f, 0.54f))]),
            ['Q'] = new(0.82f, [A(0.4f, 0.5f, 0.4f, 0.5f, 90, 450), L(0.52f, 0.72f, 0.82f, 1.04f)]),
            ['R'] = new(0.64f, [Cat(L(0f, 1f, 0f, 0f, 0.32f, 0f), A(0.32f, 0.27f, 0.28f, 0.27f, 90, -90), L(0f, 0.54f)),
                                L(0.3f, 0.54f, 0.64f, 1f)]),
            ['S'] = new(0.66f, [Cat(A(0.33f, 0.26f, 0.31f, 0.26f, 38, 270), A(0.33f, 0.76f, 0.33f, 0.24f, 90, -142))]),
            ['T'] = new(0.66f, [L(0f, 0f, 0.66f, 0f), L(0.33f, 0f, 0.33f, 1f)]),
            ['U'] = new(0.64f, [Cat(L(0f, 0f, 0f, 0.64f), A(0.32f, 0.64f, 0.32f, 0.36f, 180, 360), L(0.64f, 0f))]),
            ['V'] = new(0.7f, [L(0f, 0f, 0.35f, 1f, 0.7f, 0f)]),
            ['W'] = new(0.96f, [L(0f, 0f, 0.22f, 1f, 0.48f, 0.28f, 0.74f, 1f, 0.96f, 0f)]),
            ['X'] = new(0.66f, [L(0f, 0f, 0.66f, 1f), L(0.66f, 0f, 0f, 1f)]),
            ['Y'] = new(0.7f, [L(0f, 0f, 0.35f, 0.52f, 0.7f, 0f), L(0.35f, 0.52f, 0.35f, 1f)]),
            ['Z'] = new(0.62f, [L(0.02f, 0f, 0.62f, 0f, 0f, 1f, 0.64f, 1f)]),
            [' '] = new(0.3f, []),
            ['.'] = new(0f, [L(0f, 1f)]),
            ['-'] = new(0.4f, [L(0f, 0.55f, 0.4f, 0.55f)]),
            ['_'] = new(0.5f, [L(0f, 1f, 0.5f, 1f)]),
            ['/'] = new(0.45f, [L(0.45f, 0f, 0f, 1f)]),
            ['?'] = new(0.56f, [Cat(A(0.28f, 0.27f, 0.28f, 0.27f, 160, -60), L(0.28f, 0.62f)), L(0.28f, 1f)]),
            [':'] = new(0f, [L(0f, 0.35f), L(0f, 1f)]),
        };
        return g;
    }

    /// <summary>Layout of a text in pixels, to draw with <see cref="Shape"/> operations.</summary>
    /// <param name="height">Cap height in pixels (from the top of the strokes' centre lines to the base line).</param>
    /// <param name="weight">Half the stroke width, in pixels.</param>
    /// <param name="tracking">Extra gap between glyphs, in pixels.</param>
    /// <param name="slant">Horizontal shear (x shift per pixel of height above the base line), 0 for upright.</param>
    public static TextLayout Layout(string text, float height, float weight, float tracking = 0f, float slant = 0f)
    {
        var strokes = new List<(float X, float Y)[]>();
        var glyphStarts = new List<int>();
        float x = weight; // the ink of the first glyph starts at x = 0
        float inner = height;
        foreach (char raw in text)
        {
            char ch = s_glyphs.ContainsKey(raw) ? raw : char.ToUpperInvariant(raw);
            if (!s_glyphs.TryGetValue(ch, out var glyph)) throw new ArgumentException($"No glyph for '{raw}'.", nameof(text));
            glyphStarts.Add(strokes.Count);
            foreach (var s in glyph.Strokes)
                strokes.Add(s.Select(p => (x + p.X * inner + (1f - p.Y) * inner * slant, weight + p.Y * inner)).ToArray());
            x += glyph.Width * inner + 2 * weight + tracking + height * 0.06f;
        }
        float inkWidth = x - tracking - height * 0.06f - weight;
        return new TextLayout(strokes, glyphStarts, weight, inkWidth + MathF.Abs(slant) * height, height + 2 * weight);
    }
}

/// <summary>A laid-out text: its strokes, its ink size (top-left at 0,0), and a shape maker.</summary>
public sealed class TextLayout
{
    private readonly List<(float X, float Y)[]> _strokes;
    private readonly List<int> _glyphStarts;

    internal TextLayout(List<(float X, float Y)[]> strokes, List<int> glyphStarts, float weight, float width, float height)
    {
        _strokes = strokes;
        _glyphStarts = glyphStarts;
        Weight = weight;
        Width = width;
        Height = height;
    }

    public float Weight { get; }
    public float Width { get; }
    public float Height { get; }

    /// <summary>The text as a shape with its ink box's top-left at (x, y).</summary>
    /// <param name="blend">
    /// When positive, neighbouring letters are joined with a smooth union of this radius: an outline
    /// drawn around the result has no slivers where two letters almost touch.
    /// </param>
    public Shape ShapeAt(float x, float y, float blend = 0f)
    {
        var glyphs = new List<Shape>();
        for (int g = 0; g < _glyphStarts.Count; g++)
        {
            int end = g + 1 < _glyphStarts.Count ? _glyphStarts[g + 1] : _strokes.Count;
            var parts = new List<Shape>();
            for (int i = _glyphStarts[g]; i < end; i++)
                parts.Add(new Capsules(new[] { _strokes[i].Select(p => (p.X + x, p.Y + y)).ToArray() }, Weight));
            if (parts.Count > 0) glyphs.Add(parts.Count == 1 ? parts[0] : Shape.Union(parts.ToArray()));
        }
        if (glyphs.Count == 0) return Shape.Circle(x, y, 0f).Grow(-1f);
        if (glyphs.Count == 1) return glyphs[0];
        return blend > 0 ? Shape.SmoothUnion(blend, glyphs.ToArray()) : Shape.Union(glyphs.ToArray());
    }
}
