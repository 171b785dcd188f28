using System.Numerics;
using Octile.Platform;
using Octile.Platform.Graphics;
using Octile.Platform.Rendering;
using Octile.Platform.Scene;
using Octile.Platform.UI;

namespace Octile.Tests.Rendering;

/// <summary>
/// The window keeps the draws that stay the same in a layer, drawn once, and draws the others over
/// it; where one drawn over it would lie over a later draw of the layer (a tangle), it draws
/// everything again. Each case chooses a layer from a scene that has stood still, changes the scene
/// and, where the layer still fits, builds the picture as the window does (the layer's own picture,
/// the draws it does not hold over it, the tangles drawn whole) and expects exactly the picture of
/// the scene drawn whole. The painter is a grid of values, one per pixel, each draw overwriting the
/// pixels whose centres it covers with a value of everything it draws with, so a draw put in the
/// wrong order, or left out, leaves pixels that differ.
/// </summary>
public sealed class StillLayerTests
{
    private const int W = 200, H = 200;

    /// <summary>
    /// A background; a score label at the top whose glow reaches a little into the board; the board
    /// with two cells; a glow between the cells and the tiles; a tile on the glow and one far from it.
    /// </summary>
    private sealed class Scene
    {
        public readonly World World = new(new WorldOptions { ScreenWidth = W, ScreenHeight = H });
        public readonly SceneObject Root, Board, Score, Glow, TileOnGlow, FarTile;
        public readonly SceneObject[] Cells = new SceneObject[2];
        public readonly TextLabel Label;

        public Scene()
        {
            Root = World.CreateObject("root");
            Root.Transform.Pivot = Vector2.Zero;
            Root.Transform.SizeDelta = new Vector2(W, H);
            Box("background", Root, 0, 0, W, H).AddComponent<Image>().Color = new Color(10, 10, 40);
            Score = Box("score glow", Root, 60, 150, 80, 40);
            Score.AddComponent<Image>().Color = new Color(90, 90, 200);
            var label = Box("score", Root, 70, 160, 60, 20);
            Label = label.AddComponent<TextLabel>();
            Label.Text = "10";
            Label.FontSize = 16f;
            Board = Box("board", Root, 20, 20, 160, 140);
            Board.AddComponent<Image>().Color = new Color(30, 30, 60);
            for (int i = 0; i < Cells.Length; i++)
                (Cells[i] = Box("cell " + i, Board, 10 + 80 * i, 10, 60, 60)).AddComponent<Image>().Color = new Color(40, 40, (byte)(80 + i));
            Glow = Box("glow", Root, 30, 30, 60, 60);
            Glow.AddComponent<Image>().Color = new Color(255, 80, 160, 120);
            TileOnGlow = Box("tile on the glow", Root, 40, 40, 20, 20);
            TileOnGlow.AddComponent<Image>().Color = new Color(0, 0, 255);
            FarTile = Box("far tile", Root, 150, 100, 20, 20);
            FarTile.AddComponent<Image>().Color = new Color(0, 255, 0);
            World.RunFrame(1f / 60f);
        }

        public SceneObject Box(string name, SceneObject parent, float x, float y, float w, float h)
        {
            var o = World.CreateObject(name, parent);
            o.Transform.AnchorMin = o.Transform.AnchorMax = Vector2.Zero;
            o.Transform.Pivot = Vector2.Zero;
            o.Transform.AnchoredPosition = new Vector2(x, y);
            o.Transform.SizeDelta = new Vector2(w, h);
            return o;
        }

        public void GrowGlow(float by)
        {
            Glow.Transform.SizeDelta += new Vector2(by, by);
            Glow.Transform.AnchoredPosition -= new Vector2(by / 2f, by / 2f);
        }
    }

    /// <summary>Frames drawn one after another, each tracked as the window tracks them.</summary>
    private sealed class Frames(Scene scene)
    {
        public readonly StillLayer Layer = new();
        private FrameRecord _last = new(), _now = new();
        private bool _any;

        public FrameRecord Now => _now;

        /// <summary>Records the scene as it is now and tracks it against the frame before.</summary>
        public FrameRecord Next(Action? change = null)
        {
            change?.Invoke();
            scene.World.RunFrame(1f / 60f);
            (_last, _now) = (_now, _last);
            _now.TextMeasure = Painter.Measure;
            _now.Record(scene.World);
            Layer.Track(_now, _any ? _last : null);
            _any = true;
            return _now;
        }
    }

    public static TheoryData<string, bool> Changes() => new()
    {
        // change, whether the layer chosen before it still stands for its draws
        { "nothing", true },
        { "the score counts (its label reaches into the board)", true },
        { "the score's glow, in the layer, grows down over the board", false },
        { "the glow under the tiles grows", true },
        { "the glow and the score change together", true },
        { "a tile is added over the board", true },
        { "a cell of the layer changes colour", false },
        { "a cell of the layer is switched off", false },
        { "the far tile moves onto the glow", false },
        { "the board moves", false },
    };

    private static void Apply(Scene s, string change)
    {
        switch (change)
        {
            case "the score counts (its label reaches into the board)":
                s.Label.Text = "12345678";
                s.Label.Owner.Transform.AnchoredPosition -= new Vector2(0f, 14f);
                break;
            case "the score's glow, in the layer, grows down over the board":
                s.Score.Transform.SizeDelta += new Vector2(0f, 120f);
                s.Score.Transform.AnchoredPosition -= new Vector2(0f, 120f);
                break;
            case "the glow under the tiles grows": s.GrowGlow(12f); break;
            case "the glow and the score change together":
                s.GrowGlow(6f);
                s.Label.Text = "99";
                break;
            case "a tile is added over the board": s.Box("new tile", s.Root, 120, 60, 20, 20).AddComponent<Image>().Color = new Color(255, 255, 0); break;
            case "a cell of the layer changes colour": s.Cells[1].GetComponent<Image>()!.Color = new Color(200, 0, 0); break;
            case "a cell of the layer is switched off": s.Cells[0].SetActive(false); break;
            case "the far tile moves onto the glow": s.FarTile.Transform.AnchoredPosition = new Vector2(60f, 60f); break;
            case "the board moves": s.Board.Transform.AnchoredPosition += new Vector2(3f, 0f); break;
        }
    }

    /// <summary>A scene that has stood still, then a score and a glow that change every frame: the layer chosen then.</summary>
    private static (Scene Scene, Frames Frames, int Chosen) Settled()
    {
        var s = new Scene();
        var f = new Frames(s);
        for (int i = 0; i < StillLayer.MinStill + 2; i++)
        {
            int k = i;
            f.Next(() =>
            {
                s.Label.Text = (10 + k).ToString(System.Globalization.CultureInfo.InvariantCulture);
                s.GrowGlow(2f);
            });
        }
        return (s, f, f.Layer.Choose(f.Now));
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void The_layer_with_what_is_drawn_over_it_and_its_tangles_gives_the_whole_picture(string change, bool fits)
    {
        var (s, f, chosen) = Settled();
        Assert.True(chosen > 0);
        var layerPicture = Painter.PaintLayer(f.Layer);

        var now = f.Next(() => Apply(s, change));
        bool fitted = f.Layer.Fits(now);
        Assert.True(fitted == fits, $"{change}: the layer {(fitted ? "fits" : "does not fit")}");
        if (!fitted) return;

        var whole = Painter.Paint(now, null, null);
        var composed = (int[])layerPicture.Clone();
        Painter.Paint(now, f.Layer, composed);
        foreach (var t in f.Layer.Tangles)
            Painter.Paint(now, null, composed, Grown(t, 2f));
        int wrong = Enumerable.Range(0, whole.Length).Count(i => composed[i] != whole[i]);
        Assert.True(wrong == 0, $"{change}: {wrong} pixels differ from the whole picture; tangles {string.Join(", ", f.Layer.Tangles.ToArray())}");
    }

    [Fact]
    public void The_board_joins_the_layer_while_the_score_above_it_counts_and_a_tile_on_a_changing_glow_stays_out()
    {
        var (s, f, _) = Settled();
        var holds = HeldNames(f);
        Assert.Contains("board", holds);
        Assert.Contains("cell 0", holds);
        Assert.Contains("cell 1", holds);
        Assert.Contains("far tile", holds);
        Assert.DoesNotContain("score", holds);
        Assert.DoesNotContain("glow", holds);
        Assert.DoesNotContain("tile on the glow", holds);
        // The score's label reaches into the board's top: the layer cannot stand for the board there alone.
        Assert.NotEqual(0, f.Layer.Tangles.Length);
        Assert.True(f.Layer.Tangles.ToArray().Sum(t => t.Width * t.Height) < 0.1f * W * H);
        _ = s;
    }

    [Fact]
    public void A_draw_that_changed_in_the_last_few_frames_is_not_taken()
    {
        var s = new Scene();
        var f = new Frames(s);
        for (int i = 0; i < StillLayer.MinStill + 2; i++) f.Next();
        // The far tile moved a frame ago and has stood still since: too short a while to be kept.
        f.Next(() => s.FarTile.Transform.AnchoredPosition += new Vector2(1f, 0f));
        f.Next();
        f.Layer.Choose(f.Now);
        var holds = HeldNames(f);
        Assert.Contains("board", holds);
        Assert.DoesNotContain("far tile", holds);
        for (int i = 0; i < StillLayer.MinStill; i++) f.Next();
        f.Layer.Choose(f.Now);
        Assert.Contains("far tile", HeldNames(f));
    }

    private static List<string> HeldNames(Frames f)
    {
        var names = new List<string>();
        for (int i = 0; i < f.Now.Count; i++)
            if (f.Layer.Holds(i)) names.Add(f.Now.SourceOf(i).Name);
        return names;
    }

    private static RectF Grown(RectF r, float by) => new(r.X - by, r.Y - by, r.Width + 2f * by, r.Height + 2f * by);

    /// <summary>Paints draws into a grid of per-pixel values.</summary>
    private sealed class Painter : IRenderSink
    {
        public static readonly ITextMeasure Measure = new TextSize();

        private readonly int[] _grid;
        private readonly RectF? _only;

        private Painter(int[] grid, RectF? only)
        {
            _grid = grid;
            _only = only;
        }

        /// <summary>The layer's own picture: the background value, then the layer's draws.</summary>
        public static int[] PaintLayer(StillLayer layer)
        {
            var grid = new int[W * H];
            var p = new Painter(grid, null);
            p.Fill(new RectF(0, 0, W, H), -1);
            layer.Draws.Replay(0, layer.Count, p);
            return grid;
        }

        /// <summary>
        /// A frame's draws: all of them over the background value (into a new grid), or, over a given
        /// grid, those the layer does not hold; within <paramref name="only"/>, from the background up.
        /// </summary>
        public static int[] Paint(FrameRecord frame, StillLayer? over, int[]? into, RectF? only = null)
        {
            var grid = into ?? new int[W * H];
            var p = new Painter(grid, only);
            if (over is null) p.Fill(new RectF(0, 0, W, H), -1);
            if (over is not null) frame.ReplayOver(over, p);
            else frame.Replay(0, frame.Count, p);
            return grid;
        }

        private void Fill(RectF r, int value)
        {
            for (int y = 0; y < H; y++)
                for (int x = 0; x < W; x++)
                {
                    var c = new Vector2(x + 0.5f, y + 0.5f);
                    if (!Inside(r, c)) continue;
                    if (_only is { } o && !Inside(o, c)) continue;
                    _grid[y * W + x] = value;
                }
        }

        private static bool Inside(RectF r, Vector2 c) => c.X >= r.X && c.X < r.XMax && c.Y >= r.Y && c.Y < r.YMax;

        public void Draw(in ImageDraw d) => Fill(d.Rect, HashCode.Combine(d.Source, d.Sprite, d.Color, d.Rect));

        public void Draw(in TextDraw d)
        {
            var size = Measure.Measure(in d);
            var r = d.Rect;
            Fill(new RectF(r.Center.X - size.X / 2, r.Center.Y - size.Y / 2, size.X, size.Y), HashCode.Combine(d.Source, d.Text, d.Rect));
        }

        public void Draw(in ParticlesDraw d)
        {
            foreach (var p in d.Particles.Span)
                Fill(new RectF(p.Position.X - p.Size / 2, p.Position.Y - p.Size / 2, p.Size, p.Size), HashCode.Combine(d.Source, p.Position, p.Color));
        }

        /// <summary>Half the font size wide per character, the font size high.</summary>
        private sealed class TextSize : ITextMeasure
        {
            public Vector2 Measure(TextLabel label, float pixelsPerUnit) =>
                new(label.Text.Length * label.FontSize * pixelsPerUnit * 0.5f, label.FontSize * pixelsPerUnit);
        }
    }
}
