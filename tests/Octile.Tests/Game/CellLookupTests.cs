using System.Numerics;
using Octile.Game;
using Octile.Platform;
using Octile.Platform.Scene;
using Octile.Platform.UI;
using static Octile.Tests.Game.Drags;

namespace Octile.Tests.Game;

/// <summary>
/// The placement pass finds the cell under each tile among the board's cells as they stood when the
/// pass began. It must give the very cells a hit test of the whole scene gives: the topmost cell
/// under the point that the pass has not yet handed out, edges included, none in a gap or off the board.
/// </summary>
public class CellLookupTests
{
    /// <summary>The cells as found by hit tests of the whole scene, one per point, none given twice.</summary>
    private static SceneObject?[] ByHitTest(World world, IReadOnlyList<Vector2> points)
    {
        var given = new List<SceneObject>();
        var hits = new List<UiHit>();
        var found = new SceneObject?[points.Count];
        for (int i = 0; i < points.Count; i++)
        {
            world.HitTest(points[i], hits);
            foreach (var hit in hits)
            {
                var obj = hit.Object;
                if (obj.Layer != SceneObject.UiLayer || !obj.Name.Contains("X:", StringComparison.Ordinal) || given.Contains(obj)) continue;
                given.Add(obj);
                found[i] = obj;
                break;
            }
        }
        return found;
    }

    /// <summary>
    /// Passes of points around cells in the corners and the middle of the board: centres, the four
    /// edges and corners exactly and a hair outside them, the middle of the gap to the next cell, the
    /// same point three times over, off the board, and a three-by-three square of centres.
    /// </summary>
    private static List<Vector2[]> Passes(GameHarness g)
    {
        var passes = new List<Vector2[]>();
        const float hair = 0.01f;
        foreach (var (x, y) in new[] { (0, 0), (7, 7), (0, 7), (3, 4), (6, 1) })
        {
            var r = g.Cell(x, y).Transform.WorldRect;
            var c = r.Center;
            passes.Add([c, c, c]);
            passes.Add([new(r.X, c.Y), new(r.XMax, c.Y), new(c.X, r.Y), new(c.X, r.YMax)]);
            passes.Add([new(r.X, r.Y), new(r.XMax, r.YMax), new(r.X, r.YMax), new(r.XMax, r.Y), new(r.XMax, r.Y)]);
            passes.Add([new(r.X - hair, c.Y), new(r.XMax + hair, c.Y), new(c.X, r.Y - hair), new(c.X, r.YMax + hair)]);
            if (x < 7)
            {
                var next = g.Cell(x + 1, y).Transform.WorldRect;
                passes.Add([new((r.XMax + next.X) / 2f, c.Y), new((r.XMax + next.X) / 2f, r.YMax)]);
            }
            if (y < 7)
            {
                var above = g.Cell(x, y + 1).Transform.WorldRect;
                passes.Add([new(c.X, (r.YMax + above.Y) / 2f)]);
            }
        }
        var board = g.Cell(0, 0).Transform.WorldRect;
        passes.Add([board.Min - new Vector2(40, 40), new(-1e6f, 5), new(float.NaN, 0)]);
        passes.Add([.. from dy in Enumerable.Range(2, 3) from dx in Enumerable.Range(2, 3) select g.CellCentre(dx, dy)]);
        return passes;
    }

    private static void AgreeEverywhere(GameHarness g, string when)
    {
        foreach (var points in Passes(g))
        {
            var expected = ByHitTest(g.World, points);
            var actual = g.Board.CellsForPoints(points, "block 0:0");
            Assert.True(expected.SequenceEqual(actual),
                $"{when}: at {string.Join(", ", points)} the pass gave [{string.Join(", ", actual.Select(o => o?.Name ?? "none"))}], "
                + $"the hit test [{string.Join(", ", expected.Select(o => o?.Name ?? "none"))}]");
        }
    }

    [Fact]
    public void The_pass_gives_the_cells_a_hit_test_gives_on_a_board_in_play_with_a_figure_held_and_after_resizes()
    {
        using var g = GameHarness.Started();
        // The cells can be found at all: a centre gives its own cell.
        Assert.Same(g.Cell(3, 4).Owner, g.Board.CellsForPoints([g.CellCentre(3, 4)])[0]);
        AgreeEverywhere(g, "an empty board");

        Fill(g, Mark.Gray, Row(3, 4));
        Deal(g, 0, Mark.Pink, (0, 0), (0, 1));
        DragTo(g, 0, 0, 4, 3, release: false);
        Assert.True(g.Board.tempGroup!.Owner.ActiveSelf, "the ghost shows over the board");
        AgreeEverywhere(g, "tiles on the board and a figure held over it");
        g.Host.Release();

        foreach (var (w, h) in new[] { (1280, 720), (400, 1000), (1600, 500) })
        {
            g.World.SetScreenSize(w, h);
            g.Host.RunFrame();
            AgreeEverywhere(g, $"after a resize to {w}x{h}");
        }
    }

    /// <summary>
    /// Each pass measures the cells as they stand when it begins: a move of the board, of an ancestor
    /// or of one cell between passes, or a cell shown again after such a move, is found where it now is.
    /// </summary>
    [Fact]
    public void After_the_board_an_ancestor_or_one_cell_moves_the_pass_still_gives_the_hit_tests_cells()
    {
        using var g = GameHarness.Started();
        var board = g.Cell(0, 0).Owner.Parent!;
        AgreeEverywhere(g, "before any change");
        board.Transform.AnchoredPosition += new Vector2(37, -21);
        AgreeEverywhere(g, "the board moved");
        board.Parent!.Transform.LocalScale = new Vector3(0.8f, 0.8f, 1f);
        AgreeEverywhere(g, "the board's parent scaled");
        g.Cell(3, 4).Transform.SizeDelta += new Vector2(30, 30);
        AgreeEverywhere(g, "one cell grown over its neighbours");

        var hidden = g.Cell(6, 1);
        hidden.Owner.SetActive(false);
        AgreeEverywhere(g, "a cell hidden");
        board.Transform.AnchoredPosition += new Vector2(-50, 12);
        AgreeEverywhere(g, "the board moved with a cell hidden");
        hidden.Owner.SetActive(true);
        AgreeEverywhere(g, "the hidden cell shown again where the board now is");
        Assert.Same(hidden.Owner, g.Board.CellsForPoints([g.CellCentre(6, 1)])[0]);
    }

    [Fact]
    public void A_hidden_cell_or_one_whose_picture_takes_no_hits_is_passed_over_as_by_a_hit_test()
    {
        using var g = GameHarness.Started();
        var hidden = g.Cell(2, 2);
        var untouchable = g.Cell(5, 5);
        hidden.Owner.SetActive(false);
        untouchable.Owner.GetComponent<Image>()!.HitTestable = false;
        Assert.Null(g.Board.CellsForPoints([g.CellCentre(2, 2)])[0]);
        Assert.Null(g.Board.CellsForPoints([g.CellCentre(5, 5)])[0]);
        AgreeEverywhere(g, "a cell hidden and one without hits");
        hidden.Owner.SetActive(true);
        untouchable.Owner.GetComponent<Image>()!.HitTestable = true;
        Assert.Same(hidden.Owner, g.Board.CellsForPoints([g.CellCentre(2, 2)])[0]);
    }
}
