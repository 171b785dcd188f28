using System.Numerics;

namespace Octile.Platform.Input;

/// <summary>
/// The buttons of a pad the game reads, laid out as on the common controllers (A below, B right,
/// the shoulders LB and RB). The four Stick entries are the left stick pushed past its dead zone,
/// kept by <see cref="GamepadSnapshot"/> as buttons of their own so the stick and the d-pad read alike.
/// </summary>
public enum PadButton
{
    None,
    DPadLeft, DPadRight, DPadUp, DPadDown,
    A, B, X, Y,
    LeftShoulder, RightShoulder,
    Start, Back,
    StickLeft, StickRight, StickUp, StickDown,
}

/// <summary>
/// What the first connected pad did this frame, the pad's side of <see cref="KeyboardSnapshot"/>: whether
/// one is connected (and its name), which buttons are held, which went down since the last frame, and
/// where the left stick stands. The host fills it before each frame, the window from the pad's polled
/// state, the headless host and the tests by hand. Pulling the pad out lets go of everything it held,
/// as if each of its buttons came up.
/// </summary>
public sealed class GamepadSnapshot
{
    private static readonly int ButtonCount = Enum.GetValues<PadButton>().Length;
    private readonly bool[] _held = new bool[ButtonCount];
    private readonly bool[] _down = new bool[ButtonCount];
    private readonly bool[] _up = new bool[ButtonCount];
    private readonly int[] _presses = new int[ButtonCount];
    private readonly bool[] _waitUp = new bool[ButtonCount];

    /// <summary>
    /// The stick's dead zone: a push shorter than this (a share of the full throw, 0 to 1) is no
    /// direction at all, so a worn stick resting off centre moves nothing.
    /// </summary>
    public float DeadZone { get; set; } = 0.3f;

    /// <summary>A direction of the stick comes on when its axis passes this share of the full throw...</summary>
    public float AxisOn { get; set; } = 0.5f;

    /// <summary>...and goes off only once it falls under this one, so a stick held near the edge does not chatter.</summary>
    public float AxisOff { get; set; } = 0.35f;

    /// <summary>A pad is connected.</summary>
    public bool IsConnected { get; private set; }

    /// <summary>The connected pad's name, as the system gives it; empty without one.</summary>
    public string Name { get; private set; } = string.Empty;

    /// <summary>The pad was plugged in since the last frame (it may have been pulled out again).</summary>
    public bool Connected { get; private set; }

    /// <summary>The pad was pulled out since the last frame.</summary>
    public bool Disconnected { get; private set; }

    /// <summary>Where the left stick stands, x to the right and y up, each from -1 to 1.</summary>
    public Vector2 LeftStick { get; private set; }

    /// <summary>The button is held at the end of this frame's events.</summary>
    public bool IsHeld(PadButton b) => Valid(b) && _held[(int)b];

    /// <summary>The button went down since the last frame (it may have come up again already).</summary>
    public bool WasPressed(PadButton b) => PressCount(b) > 0;

    /// <summary>How often the button went down since the last frame.</summary>
    public int PressCount(PadButton b) => Valid(b) ? _presses[(int)b] : 0;

    /// <summary>The button came up since the last frame.</summary>
    public bool WasReleased(PadButton b) => Valid(b) && _up[(int)b];

    /// <summary>Some button (or a direction of the stick) went down this frame.</summary>
    public bool AnyPressed { get; private set; }

    private static bool Valid(PadButton b) => b > PadButton.None && (int)b < ButtonCount;

    // Host side.

    /// <summary>Starts a new frame's snapshot: the edges of the last frame go, held buttons and the stick stay.</summary>
    public void BeginFrame()
    {
        Array.Clear(_down);
        Array.Clear(_up);
        Array.Clear(_presses);
        AnyPressed = false;
        Connected = false;
        Disconnected = false;
    }

    /// <summary>A pad was plugged in (or found at the start). A second call for the same pad changes nothing.</summary>
    public void Connect(string name)
    {
        name ??= string.Empty;
        if (IsConnected && name == Name) return;
        if (IsConnected) Disconnect();
        IsConnected = true;
        Name = name;
        Connected = true;
        // A polled button found down as the pad comes is no press until it has come up once.
        Array.Fill(_waitUp, true);
    }

    /// <summary>The pad was pulled out: every button it held comes up and the stick goes back to the middle.</summary>
    public void Disconnect()
    {
        if (!IsConnected) return;
        ReleaseAll();
        IsConnected = false;
        Name = string.Empty;
        Disconnected = true;
    }

    /// <summary>A button went down. One already held is no new press. Ignored while no pad is connected.</summary>
    public void ButtonDown(PadButton b)
    {
        if (!IsConnected || !Valid(b) || _held[(int)b]) return;
        _held[(int)b] = true;
        _down[(int)b] = true;
        _presses[(int)b]++;
        AnyPressed = true;
    }

    public void ButtonUp(PadButton b)
    {
        if (!Valid(b) || !_held[(int)b]) return;
        _held[(int)b] = false;
        _up[(int)b] = true;
    }

    /// <summary>
    /// Sets a button held or not, from a polled state: the edge is made when it changes. A button
    /// already down when the pad was plugged in counts only once it has come up, so a pad plugged in
    /// with a thumb on A drops nothing.
    /// </summary>
    public void SetButton(PadButton b, bool down)
    {
        if (!Valid(b)) return;
        if (!down) _waitUp[(int)b] = false;
        if (down && !_waitUp[(int)b]) ButtonDown(b);
        else if (!down) ButtonUp(b);
    }

    /// <summary>
    /// Moves the left stick (x to the right, y up, each -1 to 1, clamped). Inside the dead zone it is
    /// no direction; outside it each axis is a direction of its own (both on a diagonal), on past
    /// <see cref="AxisOn"/> and off again under <see cref="AxisOff"/>, and each direction that comes on
    /// is a press of its Stick button.
    /// </summary>
    public void SetLeftStick(float x, float y)
    {
        if (!IsConnected) return;
        x = float.IsFinite(x) ? Math.Clamp(x, -1f, 1f) : 0f;
        y = float.IsFinite(y) ? Math.Clamp(y, -1f, 1f) : 0f;
        LeftStick = new Vector2(x, y);
        bool outside = LeftStick.Length() >= DeadZone;
        Axis(outside ? x : 0f, PadButton.StickLeft, PadButton.StickRight);
        Axis(outside ? y : 0f, PadButton.StickDown, PadButton.StickUp);
    }

    private void Axis(float v, PadButton negative, PadButton positive)
    {
        Direction(negative, IsHeld(negative) ? v <= -AxisOff : v <= -AxisOn);
        Direction(positive, IsHeld(positive) ? v >= AxisOff : v >= AxisOn);
    }

    private void Direction(PadButton b, bool on)
    {
        if (on) ButtonDown(b);
        else ButtonUp(b);
    }

    /// <summary>Lets go of every held button and centres the stick.</summary>
    public void ReleaseAll()
    {
        for (int i = 1; i < ButtonCount; i++) ButtonUp((PadButton)i);
        LeftStick = Vector2.Zero;
    }
}
