using System.Numerics;

namespace Octile.Platform.Input;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public readonly record struct Touch(int FingerId, TouchPhase Phase, Vector2 Position, Vector2 DeltaPosition);

/// <summary>
/// What the pointers did this frame: the touches with their phases, and the mouse buttons and
/// position. The host fills it before each frame; components read it. Positions are screen pixels,
/// origin bottom-left.
/// </summary>
public sealed class PointerSnapshot
{
    public const int MaxTouches = 10;
    private readonly Touch[] _touches = new Touch[MaxTouches];
    private readonly bool[] _held = new bool[3];
    private readonly bool[] _down = new bool[3];
    private readonly bool[] _up = new bool[3];

    public int TouchCount { get; private set; }
    public Vector2 MousePosition { get; private set; }

    public Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)TouchCount) throw new ArgumentOutOfRangeException(nameof(index), "No touch with that index this frame.");
        return _touches[index];
    }

    /// <summary>The button is held this frame (0 left, 1 right, 2 middle).</summary>
    public bool GetMouseButton(int button) => (uint)button < 3 && _held[button];

    /// <summary>The button went down since the last frame.</summary>
    public bool GetMouseButtonDown(int button) => (uint)button < 3 && _down[button];

    /// <summary>The button went up since the last frame.</summary>
    public bool GetMouseButtonUp(int button) => (uint)button < 3 && _up[button];

    // Host side.

    /// <summary>Starts a new frame's snapshot: the down/up edges and the touches of the last frame go.</summary>
    public void BeginFrame()
    {
        Array.Clear(_down);
        Array.Clear(_up);
        TouchCount = 0;
    }

    public void SetMouse(Vector2 position, bool left, bool right = false, bool middle = false)
    {
        MousePosition = position;
        SetButton(0, left);
        SetButton(1, right);
        SetButton(2, middle);
    }

    private void SetButton(int b, bool held)
    {
        if (held && !_held[b]) _down[b] = true;
        if (!held && _held[b]) _up[b] = true;
        _held[b] = held;
    }

    public void AddTouch(Touch touch)
    {
        if (TouchCount < MaxTouches) _touches[TouchCount++] = touch;
    }

    /// <summary>
    /// The primary pointer for interface events: the first touch when there is one, else the left
    /// mouse button. Returns the position and the edges of this frame.
    /// </summary>
    public void GetPrimary(out Vector2 position, out bool pressed, out bool held, out bool released)
    {
        if (TouchCount > 0)
        {
            var t = _touches[0];
            position = t.Position;
            pressed = t.Phase == TouchPhase.Began;
            released = t.Phase is TouchPhase.Ended or TouchPhase.Canceled;
            held = !released;
            return;
        }
        position = MousePosition;
        pressed = _down[0];
        held = _held[0];
        released = _up[0];
    }
}
