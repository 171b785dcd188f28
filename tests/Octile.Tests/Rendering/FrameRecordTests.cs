/*
 * Checks the frame record against a real game started by the harness. A theory applies one named
 * change, runs a frame and expects the record to differ; another test recolours a single board
 * cell and checks where the common prefix ends and which layers still match; the last one lets
 * particles move for a frame. Drawn links an index in a record to the component behind it by
 * replaying that one command into a Probe.
 */
using System.Numerics;
using Octile.Game;
using Octile.Platform.Graphics;
using Octile.Platform.Particles;
using Octile.Platform.Rendering;
using Octile.Platform.UI;
using Octile.Tests.Game;

namespace Octile.Tests.Rendering;

/// <summary>
/// The window skips a frame whose record equals the last drawn one, and keeps the leading draws that
/// stay the same in a layer. So every change to the picture must change the record, in the frame
/// it happens, and the record must find where a frame first differs.
/// </summary>
public sealed class FrameRecordTests
{
    /// <summary>
    /// Each string must match a case in Apply exactly. The switch has no default, so a misspelt
    /// name changes nothing and the theory then fails with an unchanged record.
    /// </summary>
    public static TheoryData<string> Changes() =>
    [
        "a tween on a tray figure",
        "a label's text",
        "a label's number",
        "a label's colour",
        "a particle burst",
        "a resize",
        "an image's sprite",
        "an image's fill",
        "an object switched off",
        "a figure lifted and moved by the pointer",
    ];

    /// <summary>
    /// Makes the change but does not run a frame; the caller does that before recording. Slot 1
    /// must hold a figure at this point, since several cases use its blocks.
    /// </summary>
    private static void Apply(GameHarness g, string change)
    {
        var slot = g.Slots[1].Group!;
        switch (change)
        {
            case "a tween on a tray figure":
                // This just starts the tween. The scale moves in the frame the caller runs next,
                // so the record has to show a first step and not the finished 0.9.
                g.World.Tweens.Scale(slot.Transform, new Vector3(0.9f, 0.9f, 0.9f), 0.5f);
                break;
            case "a label's text":
                Label(g).Text = Label(g).Text + "1";
                break;
            case "a label's number":
                Label(g).SetNumber(Label(g).Number + 7);
                break;
            case "a label's colour":
                // Changes the alpha and leaves red, green and blue alone.
                Label(g).Color = Label(g).Color.WithAlphaByte(200);
                break;
            case "a particle burst":
                Touch(g).Play();
                break;
            case "a resize":
                g.World.SetScreenSize(g.World.ScreenWidth + 1, g.World.ScreenHeight);
                break;
            case "an image's sprite":
                slot.blocks[0].GetComponent<Image>()!.Sprite = GameAssets.Art.Tiles[(int)Mark.Pink];
                break;
            case "an image's fill":
                slot.blocks[0].GetComponent<Image>()!.FillAmount = 0.99f;
                break;
            case "an object switched off":
                slot.blocks[0].Owner.SetActive(false);
                break;
            case "a figure lifted and moved by the pointer":
                // Goes through the host's pointer input instead of setting a transform, so the
                // game's own dragging code produces the change.
                g.Host.Press(g.Slots[1].Transform.WorldRect.Center);
                g.Host.MoveTo(g.Slots[1].Transform.WorldRect.Center + new Vector2(0f, 3f), 1);
                break;
        }
    }

    /// <summary>
    /// Searches the roots in turn and takes the first match; First throws if no root contains the
    /// object.
    /// </summary>
    private static ParticleEffect Touch(GameHarness g) =>
        g.World.Roots.Select(r => Find(r, "TouchParticle")).First(o => o is not null)!.GetComponent<ParticleEffect>()!;

    /// <summary>
    /// Depth first, testing an object before its children, so a parent wins over a descendant of
    /// the same name. Returns null when nothing matches.
    /// </summary>
    private static Octile.Platform.Scene.SceneObject? Find(Octile.Platform.Scene.SceneObject o, string name)
    {
        if (o.Name == name) return o;
        foreach (var c in o.Children)
            if (Find(c, name) is { } found) return found;
        return null;
    }

    private static TextLabel Label(GameHarness g) => g.Hub.ScoreManager!.GetComponent<CounterText>()!.scoreGui!;

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_of_any_kind_changes_the_record_of_its_frame(string change)
    {
        using var g = GameHarness.Started();
        // Gives the opening time to settle; the idle-frame assertion below needs a picture that
        // has stopped moving.
        g.Host.RunSeconds(2f);
        var before = new FrameRecord();
        var after = new FrameRecord();
        before.Record(g.World);
        g.Host.RunFrame();
        after.Record(g.World);
        // The control for the whole theory: if idle frames already differed, the inequality after
        // the change would say nothing about the change.
        Assert.True(after.SameAs(before), "two idle frames of the game should draw the same");
        Assert.True(after.Count > 64, "the record should hold the board's cells at least");

        Apply(g, change);
        g.Host.RunFrame();
        after.Record(g.World);
        Assert.False(after.SameAs(before), $"{change} left the frame's record as it was");
        // Compared with the larger count because one record may be a prefix of the other: if the
        // last of 100 draws vanished, the prefix would be 99, equal to the shorter record but
        // still below 100.
        Assert.True(after.CommonPrefix(before) < Math.Max(after.Count, before.Count));
    }

    [Fact]
    public void The_common_prefix_ends_at_the_first_draw_that_differs_and_a_layer_of_it_still_matches()
    {
        using var g = GameHarness.Started();
        g.Host.RunSeconds(2f);
        var before = new FrameRecord();
        before.Record(g.World);
        // Index of the first draw that uses the board cell sprite. The recoloured cell cannot come
        // earlier, so this is a lower bound for the common prefix.
        int cell = Enumerable.Range(0, before.Count).First(i => Drawn(before, i) is Image { Sprite: var s } && s == GameAssets.Art.BoardCell);

        // Recolour one cell of the board: everything drawn before it stays.
        var img = g.Board.Keepers[new Point(5, 5)].GetComponent<Image>()!;
        img.Color = new Color(1, 2, 3);
        var after = new FrameRecord();
        // Recorded without running a frame in between, so the colour is the one thing that can
        // differ.
        after.Record(g.World);
        // The number of equal leading draws is also the index of the first differing one: a prefix
        // of 12 means draws 0 to 11 agree and draw 12 does not.
        int first = after.CommonPrefix(before);
        Assert.True(first >= cell, "a draw before the changed cell was reported as changed");
        Assert.Same(img, Drawn(after, first));

        var layer = new FrameRecord();
        layer.CopyPrefix(before, first);
        Assert.True(after.StartsWith(layer, first));
        // Asks for one draw more than the layer holds, which must be answered with false.
        Assert.False(after.StartsWith(layer, first + 1));
        // The layer now ends with the cell in its old colour, so its full length no longer
        // matches.
        layer.CopyPrefix(before, first + 1);
        Assert.False(after.StartsWith(layer, layer.Count));
    }

    [Fact]
    public void Particles_are_compared_one_by_one()
    {
        using var g = GameHarness.Started();
        var fx = Touch(g);
        fx.Play();
        // Lets the burst run for a few frames before the first recording, so there are particles
        // to compare.
        g.Host.RunFrames(3);
        var a = new FrameRecord();
        var b = new FrameRecord();
        a.Record(g.World);
        b.Record(g.World);
        Assert.True(a.SameAs(b));
        g.Host.RunFrame();
        // Records over b while a keeps the earlier moment, one frame behind.
        b.Record(g.World);
        Assert.False(a.SameAs(b), "the particles moved but the record stayed");
    }

    /// <summary>
    /// The replay range is half open, so index to index + 1 passes a single command to the probe.
    /// The index must be below the record's count.
    /// </summary>
    private static object Drawn(FrameRecord r, int index)
    {
        var probe = new Probe();
        r.Replay(index, index + 1, probe);
        return probe.Last!;
    }

    private sealed class Probe : IRenderSink
    {
        /// <summary>
        /// Overwritten by each Draw call, so it identifies a command reliably when just one is
        /// replayed.
        /// </summary>
        public object? Last;
        public void Draw(in ImageDraw image) => Last = image.Source;
        public void Draw(in TextDraw text) => Last = text.Source;
        public void Draw(in ParticlesDraw particles) => Last = particles.Source;
    }
}
