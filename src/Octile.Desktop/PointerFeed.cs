using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using Octile.Platform.Input;
using NVector2 = System.Numerics.Vector2;
using GameTouch = Octile.Platform.Input.Touch;
using GameTouchPhase = Octile.Platform.Input.TouchPhase;

namespace Octile.Desktop;

/// <summary>
/// Turns the window's mouse and touches into the world's pointer snapshot, once a frame: positions
/// flipped to y up, a click that came and went between two frames stretched over two, touch phases
/// worked out from the last frame's positions. The mouse's position is the one the window's own
/// motion events gave (see <see cref="SdlPointer"/>), so a pointer that was warped there is followed
/// as one that was moved.
/// </summary>
internal sealed class PointerFeed
{
    // Touch positions of the last frame per finger, to tell a stationary touch from a moving one.
    private readonly Dictionary<int, NVector2> _lastTouch = new();

    private bool _leftReported;
    private bool _releaseNext;

    /// <param name="window">The SDL window whose motion events place the mouse; without one, MonoGame's reading.</param>
    public void Fill(PointerSnapshot p, int height, IntPtr window = default)
    {
        p.BeginFrame();
        // Read whether or not the window has the focus: under a bare X server (no window manager,
        // as in the window tests) it may never get it, and scripted clicks must still arrive.
        var m = Mouse.GetState();
        bool held = m.LeftButton == ButtonState.Pressed;
        int presses = SdlClickWatch.TakePresses();
        bool left;
        if (_releaseNext)
        {
            // The second half of a click that came and went between two frames.
            left = false;
            _releaseNext = false;
        }
        else if (!held && !_leftReported && presses > 0)
        {
            // Pressed and released since the last frame: down now, up next frame.
            left = true;
            _releaseNext = true;
        }
        else left = held;
        _leftReported = left;
        if (!SdlPointer.TryWindowPosition(window, out int mx, out int my)) (mx, my) = (m.X, m.Y);
        p.SetMouse(new NVector2(mx, height - my), left,
                   m.RightButton == ButtonState.Pressed, m.MiddleButton == ButtonState.Pressed);

        var touches = TouchPanel.GetState();
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            var pos = new NVector2(t.Position.X, height - t.Position.Y);
            _lastTouch.TryGetValue(t.Id, out var last);
            GameTouchPhase phase;
            switch (t.State)
            {
                case TouchLocationState.Pressed: phase = GameTouchPhase.Began; last = pos; break;
                case TouchLocationState.Moved: phase = pos == last ? GameTouchPhase.Stationary : GameTouchPhase.Moved; break;
                case TouchLocationState.Released: phase = GameTouchPhase.Ended; break;
                default: phase = GameTouchPhase.Canceled; break;
            }
            p.AddTouch(new GameTouch(t.Id, phase, pos, pos - last));
            if (phase is GameTouchPhase.Ended or GameTouchPhase.Canceled) _lastTouch.Remove(t.Id);
            else _lastTouch[t.Id] = pos;
        }
        if (touches.Count == 0 && _lastTouch.Count > 0) _lastTouch.Clear();
    }
}
