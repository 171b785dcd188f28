using System.Numerics;
using Octile.Platform.Scene;
using Octile.Platform.UI;

namespace Octile.Game;

/// <summary>
/// A sliding on/off switch: a track (<see cref="Frame"/>) with a knob (<see cref="SlideButton"/>) that
/// slides from the left end (off) to the right end (on) while the on-state background
/// (<see cref="BGFading"/>) fades in. A tap flips it; a horizontal swipe past
/// <see cref="ActionDistance"/> sets it (the input router hands the switch the drag of a press begun
/// on it). The on/off <see cref="Platform.UI.Toggle"/> on the same
/// object carries the value the game listens to.
/// </summary>
public sealed class ToggleSwitch : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IDragHandler
{
    // Layout values.
    public Image? Frame;
    public Image? BGFading;
    public SceneObject? SlideButton;
    public float LerpDuration = 0.25f;
    public float LeftMargin;
    public float RightMargin;
    /// <summary>Screen pixels a press must travel sideways before it switches.</summary>
    public float ActionDistance = 20f;

    public RectTransform? FrameRect;
    public RectTransform? btRect;
    private Toggle? _toggle;
    private bool pointerDown;
    /// <summary>The track's left and right edges in world x, as of the last slide step.</summary>
    public (float Left, float Right) FrameXBoundary;
    private Vector2 touchPos;

    /// <summary>The logical state: 1 on, 0 off.</summary>
    public int SwitchState { get; private set; }

    /// <summary>1 resting on, 0 resting off, -1 sliding towards on, -2 sliding towards off.</summary>
    public int ButtonSwitchState;

    /// <summary>Progress of the slide in seconds: 0 at the off end, <see cref="LerpDuration"/> at the on end.</summary>
    public float timeElapsed;

    // A press that has travelled past the swipe distance does not also count as a tap when it is let
    // go over the switch: the swipe's result stands, and the toggle sees no click for that press.
    private bool _swiped;

    /// <summary>The on/off toggle on the same object.</summary>
    public Toggle? OnOff => _toggle ?? Owner.GetComponent<Toggle>();

    protected override void OnCreated()
    {
        FrameRect = Frame!.Transform;
        btRect = SlideButton!.Transform;
        _toggle = GetComponent<Toggle>();
        MeasureFrame();
    }

    /// <summary>
    /// The track's edges in world x. Taken when the switch is created and again at every slide step,
    /// because the window may have been resized (moving and scaling the track) since the last one.
    /// </summary>
    private void MeasureFrame()
    {
        float x = FrameRect!.Position.X;
        float w = FrameRect.Size.X * FrameRect.LossyScale.X;
        FrameXBoundary = (x - w * 0.5f, x + w * 0.5f);
    }

    private void SwitchOn()
    {
        if (SwitchState == 0) SwitchState = 1;
    }

    private void SwitchOff()
    {
        if (SwitchState == 1) SwitchState = 0;
    }

    public void Toggle(bool enable)
    {
        if (enable) SwitchOn();
        else SwitchOff();
    }

    public void InitialState(int _switchState)
    {
        if (_switchState == 1) SwitchOn();
        else SwitchOff();
    }

    public void OnPointerDown(PointerEventData e)
    {
        touchPos = e.Position;
        pointerDown = true;
        _swiped = false;
        if (_toggle is not null) _toggle.Interactable = true;
    }

    public void OnPointerUp(PointerEventData e) => pointerDown = false;

    public void OnPointerClick(PointerEventData e)
    {
        if (pointerDown || _swiped) return;
        SwitchState = SwitchState == 1 ? 0 : 1;
    }

    /// <summary>A held press begun on the switch: past the swipe distance sideways, it sets the switch.</summary>
    public void OnDrag(PointerEventData e)
    {
        if (pointerDown)
        {
            float d = e.Position.X - touchPos.X;
            if (MathF.Abs(d) > ActionDistance) Swiped();
            if (d > ActionDistance && SwitchState != 1)
            {
                _toggle!.IsOn = true;
                SwitchOn();
            }
            else if (d < -ActionDistance && SwitchState != 0)
            {
                _toggle!.IsOn = false;
                SwitchOff();
            }
        }
    }

    protected override void OnFrame()
    {
        if (SwitchState != ButtonSwitchState) SlideMotion(SwitchState);
    }

    /// <summary>
    /// The press has gone past the swipe distance: it is a swipe and no longer a tap, whether or not
    /// it switched (a swipe towards the state the switch already has does nothing). The toggle would
    /// otherwise take the release over the switch as a click of its own and flip.
    /// </summary>
    private void Swiped()
    {
        _swiped = true;
        if (_toggle is not null) _toggle.Interactable = false;
    }

    /// <summary>One step of the knob towards the end of <paramref name="_btstate"/>; the last step snaps it there.</summary>
    private void SlideMotion(int _btstate)
    {
        MeasureFrame();
        float k = btRect!.Size.X * btRect.LossyScale.X;
        float start = FrameXBoundary.Left + k * 0.5f + LeftMargin * FrameRect!.LossyScale.X;
        float end = FrameXBoundary.Right - k * 0.5f - RightMargin * FrameRect.LossyScale.X;
        float p = timeElapsed / LerpDuration;
        float dt = World.Time.DeltaTime;
        if (_btstate == 1)
        {
            ButtonSwitchState = -1;
            SetKnobX(start + (end - start) * Math.Clamp(p, 0f, 1f));
            BGFading!.Alpha = p;
            timeElapsed += dt;
            if (timeElapsed / LerpDuration >= 1f)
            {
                ButtonSwitchState = 1;
                SetKnobX(end);
                BGFading.Alpha = 1f;
            }
        }
        else
        {
            ButtonSwitchState = -2;
            SetKnobX(start + (end - start) * Math.Clamp(p, 0f, 1f));
            BGFading!.Alpha = p;
            timeElapsed -= dt;
            if (timeElapsed / LerpDuration <= 0f)
            {
                ButtonSwitchState = 0;
                SetKnobX(start);
                BGFading.Alpha = 0f;
            }
        }
    }

    private void SetKnobX(float x)
    {
        var p = btRect!.Position;
        btRect.Position = new Vector3(x, p.Y, p.Z);
    }
}
