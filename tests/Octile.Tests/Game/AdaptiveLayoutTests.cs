using System.Numerics;
using Octile.Game;
using Octile.Platform;
using Octile.Platform.Scene;
using Octile.Platform.UI;
using Octile.Tests.Engine;

namespace Octile.Tests.Game;

/// <summary>The layout components on a small fixture: a canvas rectangle, a board with its grid, a score display, a tray.</summary>
public sealed class AdaptiveLayoutTests : IDisposable
{
    private readonly World _world = Make.World();

    // The fixture's world is the running one for the test's reads of the cell size and the layout steps.
    private readonly World.RunningScope _running;

    public AdaptiveLayoutTests() => _running = _world.Enter();

    public void Dispose() => _running.Dispose();

    private sealed record Fixture(RectTransform Canvas, AutoHeight Board, GridLayout? Grid, RectTransform Score, RectTransform Tray);

    private Fixture Build(float canvasWidth, (int L, int R, int T, int B)? gridPadding, Action<AutoHeight>? setUp = null)
    {
        Fixture? f = null;
        _world.Build(() =>
        {
            var canvas = _world.CreateObject("Canvas");
            canvas.Transform.SizeDelta = new Vector2(canvasWidth, 1920f);
            var score = _world.CreateObject("Score", canvas);
            var tray = _world.CreateObject("Tray", canvas);
            var board = _world.CreateObject("Board", canvas);
            board.Transform.AnchoredPosition = new Vector2(0f, 150f);
            board.Transform.SizeDelta = new Vector2(500f, 500f);
            GridLayout? grid = null;
            if (gridPadding is { } p)
            {
                grid = board.AddComponent<GridLayout>();
                (grid.PaddingLeft, grid.PaddingRight, grid.PaddingTop, grid.PaddingBottom) = p;
            }
            var auto = board.AddComponent<AutoHeight>();
            auto.canvas = canvas.Transform;
            auto.scoreTransform = score.Transform;
            auto.dragTransform = tray.Transform;
            setUp?.Invoke(auto);
            f = new Fixture(canvas.Transform, auto, grid, score.Transform, tray.Transform);
        });
        return f!;
    }

    public static TheoryData<float, int, int, int, int, float, float, float> BoardFigures => new()
    {
        // canvas width, grid padding left/right/top/bottom, real width, cell width, cell height
        { 1080f, 0, 0, 0, 0, 960f, 120f, 120f },
        { 1080f, 10, 10, 20, 20, 960f, 117.5f, 115f },
        { 768f, 0, 0, 0, 0, 648f, 81f, 81f },
    };

    [Theory]
    [MemberData(nameof(BoardFigures))]
    public void The_board_is_a_square_of_the_canvas_width_less_the_margins_cut_into_eighths(
        float canvasWidth, int left, int right, int top, int bottom, float realWidth, float cellW, float cellH)
    {
        var f = Build(canvasWidth, (left, right, top, bottom));

        Assert.Equal(realWidth, f.Board.RealWidth, 3);
        // The height becomes the real width; the width setting is left to the anchors.
        Assert.Equal(new Vector2(500f, realWidth), f.Board.Transform.SizeDelta);
        Assert.Equal(new Vector2(cellW, cellH), f.Grid!.CellSize);
        Assert.Equal(new Vector2(cellW, cellH), AutoHeight.CellSize);
        // The score display 60 above the board's top edge, the tray 50 below its bottom edge.
        Assert.Equal(new Vector2(0f, 150f + 60f + realWidth / 2f), f.Score.AnchoredPosition);
        Assert.Equal(new Vector2(0f, 150f - 50f - realWidth / 2f), f.Tray.AnchoredPosition);
    }

    [Fact]
    public void A_missing_canvas_or_score_display_or_grid_changes_nothing()
    {
        AutoHeight.CellSize = new Vector2(33f, 44f);
        var noCanvas = Build(1080f, (0, 0, 0, 0), a => a.canvas = null);
        Assert.Equal(new Vector2(500f, 500f), noCanvas.Board.Transform.SizeDelta);
        Assert.Equal(new Vector2(33f, 44f), AutoHeight.CellSize);

        var noScore = Build(1080f, (0, 0, 0, 0), a => a.scoreTransform = null);
        Assert.Equal(new Vector2(500f, 500f), noScore.Board.Transform.SizeDelta);

        // Without a grid the board is still sized and the displays placed, but the cell size stays.
        var noGrid = Build(1080f, null);
        Assert.Equal(960f, noGrid.Board.Transform.SizeDelta.Y);
        Assert.Equal(new Vector2(33f, 44f), AutoHeight.CellSize);
    }

    [Fact]
    public void The_board_follows_the_canvas_width_when_it_is_resized_and_copies_take_its_size()
    {
        AutoCopy? copy = null;
        Fixture? f = null;
        _world.Build(() =>
        {
            f = Build(1080f, (0, 0, 0, 0));
            var back = _world.CreateObject("Backdrop", f.Canvas.Owner);
            copy = back.AddComponent<AutoCopy>();
            copy.target = f.Board;
        });
        _world.RunFrame(0.01f);
        Assert.Equal(new Vector2(960f, 960f), copy!.Transform.SizeDelta);

        // The board is stretched across the canvas: a narrower canvas changes the board's size,
        // which redoes its layout; its copies follow when the checker runs them.
        _world.Build(() =>
        {
            var t = f!.Board.Transform;
            t.AnchorMin = new Vector2(0f, 0.5f);
            t.AnchorMax = new Vector2(1f, 0.5f);
        });
        f!.Canvas.SizeDelta = new Vector2(720f, 1920f);
        _world.RunFrame(0.01f);
        Assert.Equal(600f, f.Board.RealWidth);
        Assert.Equal(new Vector2(75f, 75f), AutoHeight.CellSize);
        AdaptivityChecker.ScreenSizeCopiers();
        Assert.Equal(new Vector2(600f, 600f), copy.Transform.SizeDelta);

        // A copy whose board has gone does nothing, though it is still in the checker's list.
        _world.Destroy(f.Board.Owner);
        copy.Transform.SizeDelta = new Vector2(1f, 1f);
        AdaptivityChecker.ScreenSizeCopiers();
        Assert.Equal(new Vector2(1f, 1f), copy.Transform.SizeDelta);
    }

    [Fact]
    public void Each_control_gets_an_equal_square_share_of_the_width_at_its_own_anchor_and_follows_a_resize()
    {
        ControlsDivider? divider = null;
        RectTransform[] controls = Array.Empty<RectTransform>();
        RectTransform? canvas = null;
        _world.Build(() =>
        {
            var c = _world.CreateObject("Canvas");
            c.Transform.SizeDelta = new Vector2(1080f, 1920f);
            canvas = c.Transform;
            var row = _world.CreateObject("Row", c);
            row.Transform.Stretch();
            controls = Enumerable.Range(0, 3).Select(i =>
            {
                var o = _world.CreateObject($"Control {i}", row);
                o.Transform.AnchoredPosition = new Vector2(i * 7f, 3f);
                return o.Transform;
            }).ToArray();
            divider = row.AddComponent<ControlsDivider>();
            divider.canvas = canvas;
            divider.transforms = controls;
        });
        _world.RunFrame(0.01f);
        Assert.All(controls, t =>
        {
            Assert.Equal(new Vector2(320f, 320f), t.SizeDelta);
            Assert.Equal(Vector2.Zero, t.AnchoredPosition);
        });

        canvas!.SizeDelta = new Vector2(720f, 1920f);
        _world.RunFrame(0.01f);
        Assert.All(controls, t => Assert.Equal(new Vector2(200f, 200f), t.SizeDelta));

        // No controls, or no canvas: nothing to size, and nothing fails.
        divider!.transforms = Array.Empty<RectTransform>();
        canvas.SizeDelta = new Vector2(900f, 1920f);
        _world.RunFrame(0.01f);
        divider.transforms = controls;
        divider.canvas = null;
        divider.Enabled = false;
        divider.Enabled = true;
        Assert.All(controls, t => Assert.Equal(new Vector2(200f, 200f), t.SizeDelta));
    }

    public static TheoryData<float, float, float, float, float> PlayAreas => new()
    {
        // canvas width, banner, column width, scale, lift
        { 1080f, 0f, 1080f, 1f, 0f },          // 9:16: the whole canvas
        { 3413.3f, 0f, 1080f, 1f, 0f },        // 1280x720: a centred portrait column
        { 900f, 0f, 900f, 1f, 0f },            // 450x960: narrower, at full size
        { 768f, 0f, 800f, 0.96f, 0f },         // 400x1000: a little too narrow, scaled down
        { 540f, 0f, 800f, 0.675f, 0f },        // 360x1280: scaled down further
        { 1080f, 150f, 1080f, 1f, 0f },        // a banner that fits in the room left under the tray
        { 1080f, 400f, 1080f, 1520f / 1680f, 400f - 960f + 720f * 1520f / 1680f },  // a tall banner
    };

    [Theory]
    [MemberData(nameof(PlayAreas))]
    public void The_play_area_is_a_portrait_column_that_stays_whole_above_the_banner(
        float canvasWidth, float banner, float width, float scale, float lift)
    {
        var (size, s, offset) = PlayArea.Compute(new Vector2(canvasWidth, 1920f), banner, GameSceneLayout.CanvasHeight,
                                                 GameSceneLayout.PlayAreaMaxWidth, GameSceneLayout.PlayAreaMinWidth, GameSceneLayout.FreeBelow);

        Assert.Equal(width, size.X, 2);
        Assert.Equal(1920f, size.Y);
        Assert.Equal(scale, s, 4);
        Assert.Equal(lift, offset.Y, 2);
        // On screen: no wider than the canvas, the top inside it, the part above the free room clear of the banner.
        Assert.True(size.X * s <= canvasWidth + 0.01f);
        Assert.True(offset.Y + 960f * s <= 960.01f);
        Assert.True(offset.Y + (-960f + 240f) * s >= -960f + banner - 0.01f);
    }
}
