/*
 * Checks how key events turn into per-frame answers: pressed, held, released and taken. Two tests
 * go through a HeadlessHost, where a KeyProbe writes one short code a frame; the third feeds a
 * KeyboardSnapshot by hand. There BeginFrame must come before the key events of a frame, as it
 * ends the edges and counts of the frame before.
 */
using Octile.Platform.Hosting;
using Octile.Platform.Input;
using Octile.Platform.Scene;

namespace Octile.Tests.Engine;

public sealed class KeyboardSnapshotTests
{
    /// <summary>Notes, each frame, what the snapshot says about one key.</summary>
    private sealed class KeyProbe : Component
    {
        public Key Watched = Key.Enter;
        public readonly List<string> Frames = new();
        public bool TakeIt;

        protected internal override void OnFrame()
        {
            var k = World.Keys;
            // Take runs before the reads, so the note also shows that a taken press still reads as
            // pressed: "P-RT".
            bool took = TakeIt && k.Take(Watched);
            Frames.Add($"{(k.WasPressed(Watched) ? "P" : "-")}{(k.IsHeld(Watched) ? "H" : "-")}{(k.WasReleased(Watched) ? "R" : "-")}{(took ? "T" : "")}");
        }
    }

    private static (HeadlessHost Host, KeyProbe Probe) Host()
    {
        var host = new HeadlessHost();
        var probe = host.World.CreateObject("probe").AddComponent<KeyProbe>();
        host.RunFrame();
        // Forgets the start-up frame, so the notes begin with the test's own input.
        probe.Frames.Clear();
        return (host, probe);
    }

    [Fact]
    public void A_tap_between_two_frames_is_one_press_and_a_held_key_presses_only_on_its_first_frame()
    {
        var (host, probe) = Host();
        using var _ = host;
        host.TapKey(Key.Enter);
        host.RunFrame();
        host.KeyDown(Key.Enter);
        host.RunFrames(2);
        host.KeyUp(Key.Enter);
        host.RunFrame();
        // TapKey, KeyDown and KeyUp run one frame each, and the RunFrame calls add four, seven in
        // all. The tap reads "P-R" because the key was up again before the frame looked.
        Assert.Equal(["P-R", "---", "PH-", "-H-", "-H-", "--R", "---"], probe.Frames);
    }

    [Fact]
    public void The_first_reader_takes_a_press_and_later_readers_in_the_frame_see_it_taken()
    {
        var (host, first) = Host();
        using var _ = host;
        first.TakeIt = true;
        // Created later, so its OnFrame comes after the first probe's and finds the press taken.
        var second = host.World.CreateObject("second").AddComponent<KeyProbe>();
        second.TakeIt = true;
        host.RunFrame();
        first.Frames.Clear();
        second.Frames.Clear();

        host.TapKey(Key.Enter);
        host.TapKey(Key.Enter);
        // The second tap can be taken again, because taking lasts for one frame.
        Assert.Equal(["P-RT", "P-RT"], first.Frames);
        Assert.Equal(["P-R", "P-R"], second.Frames);
    }

    [Fact]
    public void An_auto_repeat_of_a_held_key_is_no_new_press_and_release_all_lets_every_key_go()
    {
        var keys = new KeyboardSnapshot();
        keys.BeginFrame();
        keys.KeyDown(Key.Left);
        keys.KeyDown(Key.LeftAlt);
        Assert.True(keys.WasPressed(Key.Left) && keys.Alt && keys.AnyPressed);

        keys.BeginFrame();
        keys.KeyDown(Key.Left);   // the system's repeat
        Assert.False(keys.WasPressed(Key.Left));
        Assert.False(keys.AnyPressed);
        Assert.True(keys.IsHeld(Key.Left));

        keys.BeginFrame();
        keys.ReleaseAll();
        // ReleaseAll gives the held keys a normal release edge, so readers see them go up.
        Assert.True(keys.WasReleased(Key.Left) && keys.WasReleased(Key.LeftAlt));
        Assert.False(keys.IsHeld(Key.Left) || keys.Alt);
        Assert.False(keys.WasReleased(Key.Enter));   // never held, so never released
        // A quick Alt+Enter that came and went between two frames: Alt is no longer held, but it was
        // when Enter went down.
        keys.BeginFrame();
        keys.KeyDown(Key.RightAlt);
        keys.KeyDown(Key.Enter);
        keys.KeyUp(Key.Enter);
        keys.KeyUp(Key.RightAlt);
        Assert.False(keys.Alt);
        // The modifiers are those held when the key went down, so letting Alt go later does not
        // change them.
        Assert.Equal(KeyModifiers.Alt, keys.PressModifiers(Key.Enter));
        // No other modifier was down before RightAlt, and its own press does not count itself.
        Assert.Equal(KeyModifiers.None, keys.PressModifiers(Key.RightAlt));
        keys.BeginFrame();
        Assert.Equal(KeyModifiers.None, keys.PressModifiers(Key.Enter));   // only for a press of this frame

        // Three quick taps within one frame: one press to act on, counted three times.
        keys.BeginFrame();
        for (int i = 0; i < 3; i++) { keys.KeyDown(Key.Left); keys.KeyUp(Key.Left); }
        Assert.Equal(3, keys.PressCount(Key.Left));
        Assert.True(keys.Take(Key.Left));
        // One Take uses up the whole frame's presses, even though three were counted.
        Assert.False(keys.Take(Key.Left));
        keys.BeginFrame();
        Assert.Equal(0, keys.PressCount(Key.Left));

        // Out-of-range values read as nothing held.
        Assert.False(keys.IsHeld(Key.None) || keys.IsHeld((Key)999) || keys.Take((Key)(-1)));
    }
}
