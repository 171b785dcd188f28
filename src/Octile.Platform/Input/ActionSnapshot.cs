namespace Octile.Platform.Input;

/// <summary>
/// What the player asked for this frame, as <see cref="InputAction"/>s: which actions are held and how
/// often each was pressed since the last frame, whichever devices it came from. The input router fills
/// it at the start of the frame from its sources; components read it in their frame, in the declared
/// update order. A press is taken by the first reader that acts on it (<see cref="Take"/>), so one
/// press does one thing: the component that owns the situation takes it, the later ones see it taken.
/// </summary>
public sealed class ActionSnapshot
{
    private static readonly int ActionCount = Enum.GetValues<InputAction>().Length;
    private readonly bool[] _held = new bool[ActionCount];
    private readonly bool[] _taken = new bool[ActionCount];
    private readonly int[] _presses = new int[ActionCount];

    /// <summary>The action is held by some device at the start of this frame.</summary>
    public bool IsHeld(InputAction action) => Valid(action) && _held[(int)action];

    /// <summary>The action was pressed since the last frame (it may have been let go already).</summary>
    public bool WasPressed(InputAction action) => PressCount(action) > 0;

    /// <summary>How often the action was pressed since the last frame: quick taps on a slow frame each count.</summary>
    public int PressCount(InputAction action) => Valid(action) ? _presses[(int)action] : 0;

    /// <summary>The action was pressed this frame and nobody has taken the press yet.</summary>
    public bool IsPressFree(InputAction action) => WasPressed(action) && !_taken[(int)action];

    /// <summary>
    /// Takes this frame's press of the action: true for the first caller after it was pressed, false
    /// for every later caller in the same frame and when it was not pressed.
    /// </summary>
    public bool Take(InputAction action)
    {
        if (!IsPressFree(action)) return false;
        _taken[(int)action] = true;
        return true;
    }

    /// <summary>Takes every press of this frame: nothing after the caller sees one.</summary>
    public void TakeAll()
    {
        for (int i = 1; i < ActionCount; i++) _taken[i] = _presses[i] > 0;
    }

    /// <summary>Some action was pressed this frame.</summary>
    public bool AnyPressed { get; private set; }

    private static bool Valid(InputAction action) => action > InputAction.None && (int)action < ActionCount;

    // The router's side: each frame starts empty and every source adds what its device did.

    internal void BeginFrame()
    {
        Array.Clear(_held);
        Array.Clear(_taken);
        Array.Clear(_presses);
        AnyPressed = false;
    }

    /// <summary>A source reports <paramref name="count"/> presses of the action since the last frame.</summary>
    public void Press(InputAction action, int count = 1)
    {
        if (!Valid(action) || count <= 0) return;
        _presses[(int)action] += count;
        AnyPressed = true;
    }

    /// <summary>A source reports the action held (a key or a button kept down).</summary>
    public void Hold(InputAction action)
    {
        if (Valid(action)) _held[(int)action] = true;
    }
}
