using Octile.Platform.Hosting;
using Octile.Platform.Input;
using Octile.Platform.Scene;
using Octile.Platform.UI;

namespace Octile.Tests.Engine;

/// <summary>The pad's snapshot and its source of actions: the stick's dead zone, the table, plugging in and out, the device used last.</summary>
public sealed class GamepadSourceTests
{
    /// <summary>Notes, each frame, the actions held and pressed (the router's view of every device at once).</summary>
    private sealed class ActionProbe : Component
    {
        public readonly List<(string Held, string Pressed)> Frames = new();

        protected internal override void OnFrame()
        {
            var a = World.Input.Actions;
            var held = Enum.GetValues<InputAction>().Where(x => a.IsHeld(x)).Select(x => x.ToString());
            var pressed = Enum.GetValues<InputAction>().Where(x => a.WasPressed(x)).Select(x => $"{x}x{a.PressCount(x)}");
            Frames.Add((string.Join(",", held), string.Join(",", pressed)));
        }
    }

    private static (HeadlessHost Host, ActionProbe Probe) Host()
    {
        var host = new HeadlessHost();
        var probe = host.World.CreateObject("probe").AddComponent<ActionProbe>();
        host.RunFrame();
        probe.Frames.Clear();
        return (host, probe);
    }

    /// <summary>
    /// The stick walked through a path, each step one frame: which directions are held after it. A
    /// push inside the dead zone (0.3) is none; a direction comes on past 0.5 of its axis and goes off
    /// under 0.35, so a thumb resting near the edge does not chatter; a diagonal holds both.
    /// </summary>
    [Theory]
    [InlineData("0.2,0 0.29,0.1", " ")]                             // inside the dead zone
    [InlineData("0.45,0 0.6,0", " Right")]                         // not yet on at 0.45, on past 0.5
    [InlineData("0.6,0 0.4,0 0.36,0 0.34,0", "Right Right Right ")] // held down to 0.35, off under it
    [InlineData("0.6,0 0.2,0.1", "Right ")]                        // back into the dead zone lets go at once
    [InlineData("-0.9,0.1 -0.9,-0.7", "Left Left,Down")]            // a small push across is no second direction; a real one is
    [InlineData("0.7,0.7 0,0", "Right,Up ")]                        // a diagonal holds both, the middle neither
    [InlineData("0.3,0.3 0,1 0,-1", " Up Down")]                    // outside the dead zone yet under 0.5 on each axis: none
    public void The_left_stick_is_no_direction_in_its_dead_zone_and_holds_its_directions_with_a_margin(string path, string expected)
    {
        var (host, probe) = Host();
        using var _ = host;
        host.ConnectPad();
        probe.Frames.Clear();
        foreach (var step in path.Split(' '))
        {
            var xy = step.Split(',').Select(v => float.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
            host.SetStick(xy[0], xy[1]);
        }
        Assert.Equal(expected.Split(' '), probe.Frames.Select(f => f.Held).ToArray());
    }

    /// <summary>Every button of the table, tapped: the action it stands for is pressed once, and nothing else.</summary>
    [Theory]
    [InlineData(PadButton.DPadLeft, InputAction.Left)]
    [InlineData(PadButton.DPadRight, InputAction.Right)]
    [InlineData(PadButton.DPadUp, InputAction.Up)]
    [InlineData(PadButton.DPadDown, InputAction.Down)]
    [InlineData(PadButton.LeftShoulder, InputAction.PreviousFigure)]
    [InlineData(PadButton.RightShoulder, InputAction.NextFigure)]
    [InlineData(PadButton.A, InputAction.Confirm)]
    [InlineData(PadButton.B, InputAction.Back)]
    [InlineData(PadButton.Start, InputAction.Menu)]
    [InlineData(PadButton.X, InputAction.None)]
    [InlineData(PadButton.Y, InputAction.None)]
    public void Each_button_stands_for_its_action(PadButton button, InputAction action)
    {
        var (host, probe) = Host();
        using var _ = host;
        host.ConnectPad();
        host.TapPad(button);
        host.PadDown(button);
        var frames = probe.Frames.Skip(1).ToArray();
        string press = action == InputAction.None ? "" : action + "x1";
        string held = action == InputAction.None ? "" : action.ToString();
        Assert.Equal(("", press), frames[0]);     // a tap: pressed, no longer held
        Assert.Equal((held, press), frames[1]);   // down: pressed and held
    }

    [Fact]
    public void A_pad_pulled_out_lets_go_of_what_it_held_and_says_so_and_one_plugged_in_is_named()
    {
        var (host, probe) = Host();
        using var _ = host;
        host.ConnectPad("Pad one");
        host.PadDown(PadButton.DPadRight);
        host.SetStick(0f, 0.9f);
        Assert.Equal("Right,Up", probe.Frames[^1].Held);
        host.DisconnectPad();
        host.RunFrame();
        Assert.Equal(("", ""), probe.Frames[^1]);
        Assert.Equal(("", ""), probe.Frames[^2]);
        Assert.False(host.World.Input.Pad.IsConnected);
        // A pulled-out pad's buttons press nothing.
        host.TapPad(PadButton.A);
        Assert.Equal(("", ""), probe.Frames[^1]);

        host.ConnectPad("Pad two");
        host.TapPad(PadButton.A);
        Assert.Equal(("", "Confirmx1"), probe.Frames[^1]);
        Assert.Equal(new[] { "Gamepad: connected Pad one", "Gamepad: disconnected", "Gamepad: connected Pad two" },
                     host.Log.Lines.Where(l => l.Text.StartsWith("Gamepad:", StringComparison.Ordinal)).Select(l => l.Text).ToArray());
    }

    /// <summary>The device of the last press, whichever came last: the pad's buttons and stick, a key, the pointer.</summary>
    [Fact]
    public void The_last_device_is_that_of_the_last_press()
    {
        var (host, _) = Host();
        using var h = host;
        var input = host.World.Input;
        Assert.Equal(InputDevice.None, input.LastDevice);
        Assert.False(input.PadSeen);
        host.ConnectPad();
        Assert.True(input.PadSeen);
        Assert.Equal(InputDevice.None, input.LastDevice);   // plugged in is no press
        var steps = new (Action Do, InputDevice Then)[]
        {
            (() => host.TapPad(PadButton.B), InputDevice.Gamepad),
            (() => host.TapKey(Key.Enter), InputDevice.Keyboard),
            (() => host.SetStick(0.9f, 0f), InputDevice.Gamepad),
            (() => host.Click(new System.Numerics.Vector2(10, 10)), InputDevice.Pointer),
            (() => host.RunFrames(3), InputDevice.Pointer),   // a held stick presses nothing more
            (() => host.TapKey(Key.Left), InputDevice.Keyboard),
            (() => host.DisconnectPad(), InputDevice.Keyboard),
        };
        foreach (var (act, then) in steps)
        {
            act();
            Assert.Equal(then, input.LastDevice);
        }
        Assert.True(input.PadSeen);
    }

    /// <summary>A hint names the buttons of the device used last, only once a pad has been seen, and not after the pointer.</summary>
    [Fact]
    public void A_device_hint_names_the_pads_buttons_or_the_keys_as_the_last_device_changes()
    {
        var (host, _) = Host();
        using var h = host;
        var o = host.World.CreateObject("hint");
        var hint = o.AddComponent<DeviceHint>();
        hint.label = o.AddComponent<TextLabel>();
        hint.parts = new[] { (InputAction.Confirm, "revive"), (InputAction.Back, "no thanks"), (InputAction.Menu, "settings") };
        bool offered = true;
        hint.when = () => offered;

        const string Pad = "A: revive    B: no thanks    Start: settings";
        const string Keys = "Enter: revive    Esc: no thanks";   // no key opens the settings alone
        var steps = new (Action Do, string Shown)[]
        {
            (() => host.TapKey(Key.Enter), ""),             // no pad seen yet: the screen as it always was
            (() => host.ConnectPad(), Keys),                 // a pad is there; the keys were used last
            (() => host.TapPad(PadButton.A), Pad),
            (() => host.TapKey(Key.Space), Keys),
            (() => host.SetStick(0f, -1f), Pad),
            (() => { offered = false; host.RunFrame(); }, ""),
            (() => { offered = true; host.RunFrame(); }, Pad),
            (() => host.Click(new System.Numerics.Vector2(5, 5)), ""),
            (() => host.DisconnectPad(), ""),
            (() => host.TapKey(Key.Escape), Keys),           // a pad was seen in this run: its player gets the keys named
        };
        for (int i = 0; i < steps.Length; i++)
        {
            steps[i].Do();
            Assert.True(steps[i].Shown == hint.Shown, $"step {i}: shown \"{hint.Shown}\", expected \"{steps[i].Shown}\"");
        }
    }

    /// <summary>
    /// A button polled down from the frame the pad is plugged in counts only once it has come up: a
    /// pad plugged in with a thumb on A drops nothing. Each step is one frame's polled state of A
    /// (1 down, 0 up); expected, the frames on which Confirm was pressed.
    /// </summary>
    [Theory]
    [InlineData("1 1 0 1 1 0 1", "- - - P - - P")]   // down at the plug-in: waits for its release
    [InlineData("0 1 1 0 1", "- P - - P")]           // up at the plug-in: its first press counts
    public void A_button_down_as_the_pad_is_plugged_in_waits_for_its_release(string states, string presses)
    {
        var (host, probe) = Host();
        using var _ = host;
        var steps = states.Split(' ');
        var got = new List<string>();
        for (int i = 0; i < steps.Length; i++)
        {
            // The plug-in and the first poll come in the same frame, as in the window.
            if (i == 0) host.ConnectPad("Polled pad", PadButton.A, steps[0] == "1");
            else host.PadPolled(PadButton.A, steps[i] == "1");
            got.Add(probe.Frames[^1].Pressed.Contains("Confirm", StringComparison.Ordinal) ? "P" : "-");
        }
        Assert.Equal(presses, string.Join(" ", got));
    }
}
