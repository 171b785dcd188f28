namespace Octile.Platform.Input;

/// <summary>The keys the game and its hosts read. Hosts map their own key codes onto these.</summary>
public enum Key
{
    None,
    Digit1, Digit2, Digit3,
    Tab, Enter, Space, Escape,
    Left, Right, Up, Down,
    F11,
    LeftShift, RightShift, LeftAlt, RightAlt, LeftControl, RightControl,

    // The rest of the keys a player may bind an action to (KeyNames names each).
    Digit0, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F12,
    Backspace, Insert, Delete, Home, End, PageUp, PageDown,
    OemComma, OemPeriod, OemMinus, OemPlus, OemSemicolon, OemQuotes, OemQuestion,
    OemOpenBrackets, OemCloseBrackets, OemPipe, OemTilde,
}

/// <summary>The modifier keys held at some moment.</summary>
[Flags]
public enum KeyModifiers { None = 0, Shift = 1, Alt = 2, Control = 4 }

/// <summary>
/// What the keyboard did this frame, the keyboard's side of <see cref="PointerSnapshot"/>: which keys
/// are held, which went down or up since the last frame. The host fills it before each frame from
/// the key events it received, so a key pressed and released between two frames is still seen as
/// pressed once. A key press can be taken by the first reader that acts on it (<see cref="Take"/>), so
/// that one press does one thing: the component that owns the situation takes it, the others see it
/// taken.
/// </summary>
public sealed class KeyboardSnapshot
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private readonly bool[] _held = new bool[KeyCount];
    private readonly bool[] _down = new bool[KeyCount];
    private readonly bool[] _up = new bool[KeyCount];
    private readonly bool[] _taken = new bool[KeyCount];
    private readonly KeyModifiers[] _pressModifiers = new KeyModifiers[KeyCount];
    private readonly int[] _presses = new int[KeyCount];

    /// <summary>The key is held at the end of this frame's events.</summary>
    public bool IsHeld(Key key) => Valid(key) && _held[(int)key];

    /// <summary>The key went down since the last frame (it may have come up again already).</summary>
    public bool WasPressed(Key key) => Valid(key) && _down[(int)key];

    /// <summary>
    /// How many times the key went down since the last frame: quick taps on a slow frame (three
    /// arrow taps within one frame) are each a step of their own.
    /// </summary>
    public int PressCount(Key key) => Valid(key) ? _presses[(int)key] : 0;

    /// <summary>The key went up since the last frame.</summary>
    public bool WasReleased(Key key) => Valid(key) && _up[(int)key];

    /// <summary>The key went down this frame and nobody has taken the press yet.</summary>
    public bool IsPressFree(Key key) => WasPressed(key) && !_taken[(int)key];

    /// <summary>
    /// Takes this frame's press of the key: true for the first caller after the key went down, false
    /// for every later caller in the same frame and when the key did not go down.
    /// </summary>
    public bool Take(Key key)
    {
        if (!IsPressFree(key)) return false;
        _taken[(int)key] = true;
        return true;
    }

    /// <summary>Takes every press of this frame: nothing after the caller sees one.</summary>
    public void TakeAll()
    {
        for (int i = 1; i < KeyCount; i++) _taken[i] = _down[i];
    }

    public bool Shift => IsHeld(Key.LeftShift) || IsHeld(Key.RightShift);
    public bool Alt => IsHeld(Key.LeftAlt) || IsHeld(Key.RightAlt);
    public bool Control => IsHeld(Key.LeftControl) || IsHeld(Key.RightControl);

    /// <summary>
    /// The modifiers that were held when the key went down this frame. A quick Alt+Enter may come
    /// and go between two frames, so that Alt is no longer held when the frame reads the Enter.
    /// </summary>
    public KeyModifiers PressModifiers(Key key) => WasPressed(key) ? _pressModifiers[(int)key] : KeyModifiers.None;

    /// <summary>Any key went down this frame.</summary>
    public bool AnyPressed { get; private set; }

    private static bool Valid(Key key) => key > Key.None && (int)key < KeyCount;

    // Host side.

    /// <summary>Starts a new frame's snapshot: the edges and the taken presses of the last frame go, held keys stay.</summary>
    public void BeginFrame()
    {
        Array.Clear(_down);
        Array.Clear(_up);
        Array.Clear(_taken);
        Array.Clear(_presses);
        AnyPressed = false;
    }

    /// <summary>A key went down. A repeat of a held key (the system's auto-repeat) is not a new press.</summary>
    public void KeyDown(Key key)
    {
        if (!Valid(key) || _held[(int)key]) return;
        _pressModifiers[(int)key] = (Shift ? KeyModifiers.Shift : 0) | (Alt ? KeyModifiers.Alt : 0) | (Control ? KeyModifiers.Control : 0);
        _held[(int)key] = true;
        _down[(int)key] = true;
        _presses[(int)key]++;
        AnyPressed = true;
    }

    public void KeyUp(Key key)
    {
        if (!Valid(key) || !_held[(int)key]) return;
        _held[(int)key] = false;
        _up[(int)key] = true;
    }

    /// <summary>Lets go of every held key, e.g. when the window loses the focus and the key-ups will not come.</summary>
    public void ReleaseAll()
    {
        for (int i = 1; i < KeyCount; i++) KeyUp((Key)i);
    }
}
