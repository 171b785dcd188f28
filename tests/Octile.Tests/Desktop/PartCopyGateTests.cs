using Octile.Desktop;

namespace Octile.Tests.Desktop;

/// <summary>
/// The window's choice, frame by frame, between drawing only the changed regions and putting them on
/// screen by part copies, and drawing whole frames and swapping; played as the presenter asks it,
/// with the X server's idea of the window's size given by the test.
/// </summary>
public sealed class PartCopyGateTests
{
    /// <summary>
    /// The presenter's calls, with Mesa's software driver as the fake: its buffers take the window's
    /// size (as the X server has it) at its first drawing after a swap, and a copy or a swap puts
    /// the buffers on screen as they are sized. With <paramref name="buffersFollowAtOnce"/>, a driver
    /// whose buffers always have the size drawn.
    /// </summary>
    private sealed class Window(PartCopyGate gate, bool buffersFollowAtOnce = false)
    {
        public (int, int)? ServerSize = (540, 960);
        private (int, int) _buffers = (540, 960);
        private bool _swapped;

        /// <summary>The size of the picture last put on screen, and of the frame it was drawn for.</summary>
        public (int, int) Shown, ShownFor;

        public int Swaps, Copies, Skipped;

        /// <summary>One frame of the presenter at the back buffer's size; <paramref name="changed"/>: it differs from the last one.</summary>
        public (bool Drawn, bool Regions, bool Copied) Frame(int width, int height, bool changed = true)
        {
            if (!gate.BeginFrame() && !changed)
            {
                Skipped++;
                return (false, false, false);
            }
            bool regions = gate.DrawRegions(width, height);
            if (buffersFollowAtOnce) _buffers = (width, height);
            else if (_swapped && ServerSize is { } server) _buffers = server;
            _swapped = false;
            bool copied = gate.MayCopy(false, () => ServerSize) && regions;
            if (copied)
            {
                Copies++;
                Assert.True(_buffers == (width, height), $"a part of {width}x{height} was copied from buffers of {_buffers}");
            }
            else
            {
                Swaps++;
                _swapped = true;
            }
            (Shown, ShownFor) = (_buffers, (width, height));
            return (true, regions, copied);
        }

        /// <summary>The window at rest shows a picture drawn at its size, from buffers of that size.</summary>
        public void ShowsItsSize(int width, int height)
        {
            Assert.Equal((width, height), ShownFor);
            Assert.Equal((width, height), Shown);
        }
    }

    // How many frames after the window has its new size at the X server the presenter may take to
    // draw regions again: the frame that swaps with the window at that size, the frame drawn into the
    // buffers sized to it (put on screen whole), then the first one drawn in part (at 90 frames a
    // second, far within a second).
    private const int FramesToRegions = 3;

    [Theory]
    [InlineData(600, 960, 0)]   // the X server has the new size as the window learns of it
    [InlineData(600, 960, 3)]   // or only some frames later (a window manager granting the size)
    [InlineData(400, 1000, 1)]
    public void After_a_resize_a_drag_draws_regions_again_once_the_drivers_buffers_follow(int width, int height, int serverLag)
    {
        var w = new Window(new PartCopyGate(available: true, buffersFollowAtSwap: true));
        for (int i = 0; i < 10; i++) Assert.True(w.Frame(540, 960).Copied);

        // The resize: the back buffer has the new size; the X server gives it to the window after serverLag frames.
        int frame = 0, firstCopy = -1, sizedAt = -1;
        for (; frame < 200 && firstCopy < 0; frame++)
        {
            if (frame == serverLag) { w.ServerSize = (width, height); sizedAt = frame; }
            var f = w.Frame(width, height);
            if (f.Copied) firstCopy = frame;
            // No part copy while the driver's buffers may still have the old size.
            else Assert.False(frame > sizedAt + FramesToRegions && sizedAt >= 0, $"frame {frame}: still swapping");
            if (sizedAt < 0 || frame == sizedAt) Assert.False(f.Copied, $"frame {frame} copied a part before a swap at the window's size");
        }
        Assert.True(firstCopy > sizedAt && firstCopy <= sizedAt + FramesToRegions,
                    $"regions came back at frame {firstCopy} after the resize; the X server had the size at frame {sizedAt}");
        // And they stay: the drag goes on drawn in part.
        for (int i = 0; i < 100; i++) Assert.True(w.Frame(width, height).Copied, $"frame {i} after regions came back was swapped");
        w.ShowsItsSize(width, height);

        // Back to the first size: the same again.
        w.ServerSize = (540, 960);
        Assert.False(w.Frame(540, 960).Copied);
        Assert.True(w.Frame(540, 960).Copied);
        w.ShowsItsSize(540, 960);
    }

    [Fact]
    public void A_resized_window_at_rest_draws_its_frames_until_the_buffers_follow_then_skips_them_again()
    {
        var w = new Window(new PartCopyGate(available: true, buffersFollowAtSwap: true));
        w.Frame(540, 960);
        Assert.False(w.Frame(540, 960, changed: false).Drawn);

        // Nothing moves after the resize, but only a swap brings the driver's buffers to the new size.
        w.ServerSize = null;   // not known yet
        var first = w.Frame(600, 960);
        Assert.True(first.Drawn && !first.Copied);
        Assert.True(w.Frame(600, 960, changed: false).Drawn, "an unchanged frame after the resize was not drawn and swapped");
        w.ServerSize = (600, 960);
        Assert.True(w.Frame(600, 960, changed: false).Drawn);
        // That swap sized the buffers: the next frame is drawn into them and shown, though unchanged.
        Assert.True(w.Frame(600, 960, changed: false).Copied, "the first frame drawn into the buffers at the new size was not shown");
        // The buffers have followed: unchanged frames are skipped, a changed one is drawn in part.
        int skipped = w.Skipped;
        for (int i = 0; i < 5; i++) Assert.False(w.Frame(600, 960, changed: false).Drawn);
        Assert.Equal(skipped + 5, w.Skipped);
        w.ShowsItsSize(600, 960);
        Assert.True(w.Frame(600, 960).Copied);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void A_window_resized_at_rest_ends_up_showing_a_picture_of_its_size(int serverLag)
    {
        var w = new Window(new PartCopyGate(available: true, buffersFollowAtSwap: true));
        for (int i = 0; i < 5; i++) w.Frame(540, 960);
        w.Frame(540, 960, changed: false);
        // One frame changes (the layout for the new size), then nothing moves.
        for (int i = 0; i < 100; i++)
        {
            if (i == serverLag) w.ServerSize = (1280, 720);
            w.Frame(1280, 720, changed: i == 0);
        }
        w.ShowsItsSize(1280, 720);
    }

    [Fact]
    public void A_window_whose_size_the_server_never_confirms_swaps_but_stops_drawing_unchanged_frames()
    {
        var w = new Window(new PartCopyGate(available: true, buffersFollowAtSwap: true));
        w.Frame(540, 960);
        w.ServerSize = null;
        for (int i = 0; i < PartCopyGate.DrawAfterResize + 1; i++) w.Frame(600, 960, changed: false);
        Assert.False(w.Frame(600, 960, changed: false).Drawn);
        Assert.False(w.Frame(600, 960).Copied);
    }

    [Fact]
    public void A_driver_whose_buffers_follow_the_window_at_once_draws_regions_right_after_a_resize()
    {
        var w = new Window(new PartCopyGate(available: true, buffersFollowAtSwap: false), buffersFollowAtOnce: true);
        w.Frame(540, 960);
        w.ServerSize = null;   // never asked
        Assert.True(w.Frame(600, 960).Copied);
        // Nor are its unchanged frames drawn again.
        Assert.False(w.Frame(600, 960, changed: false).Drawn);
    }

    [Fact]
    public void A_copy_the_server_refused_swaps_for_a_while_then_copies_again()
    {
        var gate = new PartCopyGate(available: true, buffersFollowAtSwap: true);
        gate.BeginFrame();
        Assert.True(gate.DrawRegions(540, 960));
        Assert.False(gate.MayCopy(copyFailed: true, () => (540, 960)));
        int swapped = 1;
        for (; swapped < 100; swapped++)
        {
            gate.BeginFrame();
            gate.DrawRegions(540, 960);
            if (gate.MayCopy(false, () => (540, 960))) break;
        }
        Assert.Equal(PartCopyGate.SwapAfterFailure, swapped);
    }

    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("AMD Radeon RX 580 Series (polaris10, LLVM 15.0.6, DRM 3.49, 6.1.0-13-amd64)", false)]
    [InlineData("NVIDIA GeForce GTX 1060 6GB/PCIe/SSE2", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void The_renderers_that_size_their_buffers_at_a_swap_are_mesas_software_ones(string? renderer, bool follows) =>
        Assert.Equal(follows, GlxSubBuffer.BuffersFollowWindowAtSwap(renderer));
}
