/*
 * Tests sound playback, touch input and grid layout by running a small scene and reading back what
 * it recorded. The audio tests use a HeadlessHost with a 0.1 s step, so the number of frames run
 * decides which clips have ended, and its audio device keeps the list of plays and stops. The
 * touch and layout tests drive a bare world from Make and read a Trace or the children's world
 * rectangles. Objects are made inside Build, so their fields are set before their components wake.
 */
using System.Numerics;
using Octile.Platform;
using Octile.Platform.Audio;
using Octile.Platform.Hosting;
using Octile.Platform.Input;
using Octile.Platform.Scene;
using Octile.Platform.UI;

namespace Octile.Tests.Engine;

public class AudioAndLayoutTests
{
    /// <summary>
    /// Silence of an exact length: 0.25 s gives 11025 samples, and that count is what decides when
    /// a voice ends.
    /// </summary>
    private static AudioClip Clip(string name, float seconds) => new(name, new short[(int)(44100 * seconds)]);

    [Fact]
    public void An_audio_source_plays_stops_and_falls_silent_with_its_object()
    {
        using var host = new HeadlessHost(new HeadlessOptions { Step = 0.1f });
        var world = host.World;
        AudioSource? src = null;
        world.Build(() =>
        {
            src = world.CreateObject("music").AddComponent<AudioSource>();
            src.Clip = Clip("loop", 0.5f);
            src.Loop = true;
            src.Volume = 0.5f;
        });
        var blip = Clip("blip", 0.25f);

        // The one-shot's scale multiplies the source's volume: 0.5 * 0.5 gives the 0.25 expected
        // below. It plays beside the loop and does not replace it.
        src!.Play();
        src.PlayOneShot(blip, 0.5f);
        Assert.True(src.IsPlaying);
        Assert.Equal(new[] { ("loop", true, 0.5f), ("blip", false, 0.25f) },
                     host.Audio.Plays.Select(p => (p.Clip, p.Loop, p.Volume)));

        // Ten steps make 1 s, twice the loop's length and four times the blip's, so only looping
        // can keep the source playing.
        host.RunFrames(10);
        Assert.True(src.IsPlaying);          // the loop goes on
        src.Stop();
        Assert.False(src.IsPlaying);

        src.Play();
        src.Owner.SetActive(false);         // going inactive stops it
        Assert.False(src.IsPlaying);
        src.Play();                          // and an inactive source starts nothing
        src.Owner.SetActive(true);
        src.Enabled = false;
        src.PlayOneShot(blip);
        // The loop twice and the blip once. Play on the inactive object and PlayOneShot on the
        // disabled source add nothing, and reactivating the object does not resume the loop.
        Assert.Equal(3, host.Audio.Plays.Count());
        // The loop's two stops; the blip had ended long before its source was stopped, and a voice
        // that has ended is gone from the device, so stopping it records nothing.
        Assert.Equal(2, host.Audio.Events.Count(e => e.Kind == "stop"));
    }

    [Fact]
    public void A_one_shot_ends_with_its_clip()
    {
        using var host = new HeadlessHost(new HeadlessOptions { Step = 0.1f });
        AudioSource? src = null;
        host.World.Build(() => src = host.World.CreateObject("fx").AddComponent<AudioSource>());
        // The clip lasts 0.25 s: after two steps (0.2 s) it still sounds, after the third (0.3 s)
        // it has ended.
        src!.PlayOneShot(Clip("blip", 0.25f));
        host.RunFrames(2);
        Assert.True(src.IsPlaying);
        host.RunFrames(1);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void The_first_touch_is_the_primary_pointer()
    {
        var world = Make.World();
        var log = new Trace();
        world.Build(() =>
        {
            // The notes of waking are switched off inside the batch, before b wakes, so the trace
            // holds pointer events alone.
            var b = Make.Rect(world, "b", 0, 0, 100, 100);
            b.AddComponent<Image>();
            b.Add<PointerProbe>(log, "b").LifeNotes = false;
        });
        void Frame(TouchPhase phase, Vector2 at)
        {
            world.Pointer.BeginFrame();
            // The mouse rests unpressed outside b's 100 by 100 rectangle, so the events b gets can
            // only come from the touch.
            world.Pointer.SetMouse(new Vector2(500, 500), false);
            world.Pointer.AddTouch(new Touch(0, phase, at, Vector2.Zero));
            world.RunFrame(0.01f);
        }

        Frame(TouchPhase.Began, new Vector2(50, 50));
        Frame(TouchPhase.Moved, new Vector2(60, 60));
        Frame(TouchPhase.Ended, new Vector2(60, 60));
        Frame(TouchPhase.Began, new Vector2(50, 50));
        Frame(TouchPhase.Canceled, new Vector2(300, 300));

        // The move adds no line, as the probe has no handler for it. The touch that ends over b
        // gives up and click; the canceled one gives up without a click.
        Assert.Equal(new[] { "b:down", "b:up", "b:click", "b:down", "b:up" }, log.Lines);
    }

    /// <summary>Sizes its grid's cells to a quarter of its rectangle's width whenever that changes.</summary>
    private sealed class CellSizer : Component, IRectSizeListener
    {
        public void OnRectSizeChanged()
        {
            // Needs a GridLayout on the same object. It changes the grid from inside a layout
            // callback, so the grid must place its children after this value is set, or again
            // because of it.
            float cell = Transform.Size.X / 4f;
            Owner.GetComponent<GridLayout>()!.CellSize = new Vector2(cell, cell);
        }
    }

    [Fact]
    public void A_grid_follows_cell_sizes_that_a_size_listener_sets_in_the_same_frame()
    {
        var world = Make.World();
        SceneObject? board = null;
        world.Build(() =>
        {
            board = world.CreateObject("board");
            board.Transform.SizeDelta = new Vector2(400, 400);
            board.AddComponent<GridLayout>().FixedColumns = 4;
            board.AddComponent<CellSizer>();
            for (int i = 0; i < 8; i++) world.CreateObject($"c{i}", board);
        });
        // Settles the board at 400 with cells of 100, so that the next frame has a real size
        // change to report.
        world.RunFrame(0.01f);

        board!.Transform.SizeDelta = new Vector2(800, 800);   // a window resize would do this
        world.RunFrame(0.01f);

        // drawn right after this frame: the cells must already be 200 wide, in rows of four
        var last = board.GetChild(7).Transform.WorldRect;
        // 800 / 4 = 200, where stale cells would still be 100. Child 7 is the fourth in the second
        // row, so its right edge must meet the board's.
        Assert.Equal(200f, last.Width, 3);
        Assert.Equal(board.Transform.WorldRect.XMax, last.XMax, 3);
    }

    [Theory]
    [InlineData(0, 5, "10,-10 120,-10 230,-10 10,-120 120,-120")]    // 3 fit in 340 wide
    [InlineData(2, 3, "10,-10 120,-10 10,-120")]
    public void A_grid_places_its_active_children_in_rows_from_the_top_left(int columns, int children, string topLefts)
    {
        // Zero columns means as many as fit: 10 + 3 * 100 + 2 * 10 = 330 fits in 340, a fourth
        // cell would not. Columns and rows step by 110, cell plus spacing, and y runs negative
        // because the grid hangs down from the origin.
        var world = Make.World();
        SceneObject? grid = null;
        world.Build(() =>
        {
            grid = world.CreateObject("grid");
            grid.Transform.Pivot = new Vector2(0, 1);         // its top-left corner at the origin
            grid.Transform.SizeDelta = new Vector2(340, 400);
            var g = grid.AddComponent<GridLayout>();
            g.CellSize = new Vector2(100, 100);
            g.Spacing = new Vector2(10, 10);
            g.PaddingLeft = 10;
            g.PaddingTop = 10;
            g.FixedColumns = columns;
            // Made first on purpose: if the inactive child took a cell, c0 would start at x 120
            // instead of 10.
            var hidden = world.CreateObject("hidden", grid);
            hidden.SetActive(false);
            for (int i = 0; i < children; i++)
            {
                var c = world.CreateObject($"c{i}", grid);
                c.Transform.Pivot = new Vector2(i % 2, 0.5f);   // the pivot must not move the cell
            }
        });
        world.RunLayout();

        // The query is lazy, so the width check inside it runs only when string.Join walks the
        // result. YMax is the top edge, since y grows upwards.
        var got = grid!.Children.Where(c => c.ActiveSelf).Select(c =>
        {
            var r = c.Transform.WorldRect;
            Assert.Equal(100f, r.Width, 3);
            return $"{MathF.Round(r.X)},{MathF.Round(r.YMax)}";
        });
        Assert.Equal(topLefts, string.Join(" ", got));
    }
}
