using System.Numerics;
using Octile.Platform.Graphics;
using Octile.Platform.Input;
using Octile.Platform.Scene;
using Octile.Platform.UI;

namespace Octile.Game;

/// <summary>
/// The controls of one panel that the focus walks, in the order Tab takes them, and whether the
/// panel is the one on screen now. <see cref="ConfirmShowsFocus"/>: Enter (or Space) before any
/// arrow has shown the focus shows it; a panel that has an Enter of its own (the lose panel's
/// restart, the revive offer's yes) leaves that press to it instead.
/// </summary>
public sealed class FocusGroup
{
    public FocusGroup(string name, Func<bool> isOpen, bool confirmShowsFocus = true)
    {
        Name = name;
        IsOpen = isOpen;
        ConfirmShowsFocus = confirmShowsFocus;
    }

    public string Name { get; }
    public Func<bool> IsOpen { get; }
    public bool ConfirmShowsFocus { get; }
    public List<SceneObject> Controls { get; } = new();

    /// <summary>The control focused last in this panel: the focus comes back to it.</summary>
    public int Index;

    public FocusGroup Add(params SceneObject[] controls)
    {
        Controls.AddRange(controls);
        return this;
    }
}

/// <summary>
/// A focus for the panels, driven by actions so that any device the input router feeds moves it:
/// Left, Right, Up and Down move it to the nearest control that way, NextFigure and PreviousFigure
/// (Tab, Shift+Tab) to the next or the previous control, round; Confirm or Drop (Enter, Space) acts
/// on the focused control as a click would (a switch flips). Back is the panels' own (it closes or
/// declines, as before). The focus is drawn as a frame round its control, and shows only once the
/// player steers it, so a panel used with the pointer looks as it always did; a press of the
/// pointer hides it again. The panel on screen is the first open one of <see cref="Groups"/>.
/// </summary>
public sealed class PanelFocus : Component
{
    /// <summary>Before the board's keys and the panels: while a panel is up, the focus takes its presses first.</summary>
    protected override UpdatePhase Phase => UpdatePhase.Controls;

    /// <summary>The frame drawn round the focused control.</summary>
    public Image? frame;

    /// <summary>How far the frame stands out round its control, in canvas units.</summary>
    public float margin = 14f;

    private readonly List<FocusGroup> _groups = new();
    private FocusGroup? _open;

    public static PanelFocus? Find(Octile.Platform.World world) => world.Registry.Get<PanelFocus>();

    /// <summary>The panels, the topmost first.</summary>
    public IReadOnlyList<FocusGroup> Groups => _groups;

    /// <summary>The panel the focus is in, or null on the game screen.</summary>
    public FocusGroup? Open => _open;

    /// <summary>Some panel is on screen now (asked afresh: a panel may have closed since this component's turn): the board's keys leave the tray alone.</summary>
    public bool PanelUp => FindOpen() is not null;

    /// <summary>The frame is shown (the player has steered the focus).</summary>
    public bool Shown { get; private set; }

    /// <summary>The focused control, shown or not; null without a panel.</summary>
    public SceneObject? Focused => _open is { } g && Usable(g, g.Index) ? g.Controls[g.Index] : null;

    public void Add(FocusGroup group) => _groups.Add(group);

    protected override void OnCreated() => World.Registry.Set(this);

    protected override void OnDestroyed() => World.Registry.Remove(this);

    protected override void OnFrame()
    {
        var g = FindOpen();
        _open = g;
        if (g is null)
        {
            Shown = false;
            return;
        }
        if (!Usable(g, g.Index)) g.Index = Step(g, g.Index, 1);
        if (World.Pointer.GetMouseButtonDown(0) || World.Pointer.TouchCount > 0) Shown = false;
        var actions = World.Input.Actions;
        if (actions.AnyPressed) Steer(g, actions);
    }

    /// <summary>
    /// Puts the frame where the focus is once every panel has had its frame (a Back that closed one, a
    /// press that opened another), so it is never drawn over a panel that has just gone.
    /// </summary>
    internal void PlaceFrameLate()
    {
        var now = FindOpen();
        _open = now;
        if (now is null) Shown = false;
        else if (!Usable(now, now.Index)) now.Index = Step(now, now.Index, 1);
        PlaceFrame(now);
    }

    private FocusGroup? FindOpen()
    {
        for (int i = 0; i < _groups.Count; i++)
            if (_groups[i].IsOpen()) return _groups[i];
        return null;
    }

    private void Steer(FocusGroup g, ActionSnapshot actions)
    {
        Arrow(g, actions, InputAction.Left, -1, 0);
        Arrow(g, actions, InputAction.Right, 1, 0);
        Arrow(g, actions, InputAction.Up, 0, 1);
        Arrow(g, actions, InputAction.Down, 0, -1);
        if (actions.Take(InputAction.NextFigure)) Walk(g, 1);
        if (actions.Take(InputAction.PreviousFigure)) Walk(g, -1);
        bool confirm = actions.IsPressFree(InputAction.Confirm) || actions.IsPressFree(InputAction.Drop);
        if (!confirm) return;
        if (Shown)
        {
            actions.Take(InputAction.Confirm);
            actions.Take(InputAction.Drop);
            if (Focused is { } control) Act(control);
        }
        else if (g.ConfirmShowsFocus)
        {
            actions.Take(InputAction.Confirm);
            actions.Take(InputAction.Drop);
            Shown = true;
        }
    }

    private void Arrow(FocusGroup g, ActionSnapshot actions, InputAction action, int dx, int dy)
    {
        int presses = actions.PressCount(action);
        if (!actions.Take(action)) return;
        for (int i = 0; i < presses; i++) Move(g, dx, dy);
    }

    /// <summary>Tab's way: the next control in the panel's order, round; the first press only shows the focus.</summary>
    private void Walk(FocusGroup g, int direction)
    {
        if (!Shown)
        {
            Shown = true;
            return;
        }
        g.Index = Step(g, g.Index, direction);
    }

    /// <summary>An arrow's way: the nearest control whose centre lies that way; none there, the focus stays.</summary>
    private void Move(FocusGroup g, int dx, int dy)
    {
        if (!Shown)
        {
            Shown = true;
            return;
        }
        if (!Usable(g, g.Index)) return;
        var here = g.Controls[g.Index].Transform.WorldRect;
        var from = here.Center;
        int best = -1;
        float bestScore = float.MaxValue;
        for (int i = 0; i < g.Controls.Count; i++)
        {
            if (i == g.Index || !Usable(g, i)) continue;
            var there = g.Controls[i].Transform.WorldRect;
            var d = there.Center - from;
            float along = dx != 0 ? d.X * dx : d.Y * dy;
            if (along <= 1f) continue;
            // Sideways, what counts is the gap between the two controls (none when one lies straight
            // beyond the other), then how far their centres are apart: down from a switch is the wide
            // control under it, not a button further down that happens to sit under its centre.
            float gap = dx != 0
                ? MathF.Max(0f, MathF.Max(there.Y - here.YMax, here.Y - there.YMax))
                : MathF.Max(0f, MathF.Max(there.X - here.XMax, here.X - there.XMax));
            float across = MathF.Abs(dx != 0 ? d.Y : d.X);
            float score = along + 2f * gap + 0.01f * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = i;
            }
        }
        if (best >= 0) g.Index = best;
    }

    private static int Step(FocusGroup g, int from, int direction)
    {
        int n = g.Controls.Count;
        for (int k = 1; k <= n; k++)
        {
            int i = (((from + direction * k) % n) + n) % n;
            if (Usable(g, i)) return i;
        }
        return Math.Clamp(from, 0, Math.Max(0, n - 1));
    }

    private static bool Usable(FocusGroup g, int i) =>
        (uint)i < (uint)g.Controls.Count && g.Controls[i] is { IsDestroyed: false, ActiveInHierarchy: true };

    /// <summary>What a click on the control does: a switch flips (its value stored as a tap stores it), a button runs.</summary>
    public static void Act(SceneObject control)
    {
        if (control.GetComponent<ToggleSwitch>() is { } sw && sw.OnOff is { } toggle)
        {
            bool on = !toggle.IsOn;
            toggle.IsOn = on;
            sw.Toggle(on);
            return;
        }
        if (control.GetComponent<Button>() is { Interactable: true } button) button.Click();
    }

    private void PlaceFrame(FocusGroup? g)
    {
        if (frame is null || frame.IsDestroyed) return;
        if (g is null || !Shown || !Usable(g, g.Index))
        {
            ShowFrame(false);
            return;
        }
        var box = g.Controls[g.Index].Transform.WorldRect;
        var rect = frame.Transform;
        var parentScale = rect.ParentRect?.LossyScale ?? Vector3.One;
        float grow = margin * MathF.Abs(parentScale.Y);
        rect.Position = new Vector3(box.Center, 0f);
        rect.SetSize(new Vector2((box.Width + 2 * grow) / parentScale.X, (box.Height + 2 * grow) / parentScale.Y));
        ShowFrame(true);
    }

    private void ShowFrame(bool show)
    {
        if (frame is not null && !frame.IsDestroyed && frame.Owner.ActiveSelf != show) frame.Owner.SetActive(show);
    }

    /// <summary>The frame's colour: the keyboard cursor's white.</summary>
    public static readonly Color FrameColour = new(255, 255, 255, 235);
}

/// <summary>Places the focus frame after the panels' and the pointer's frame: see <see cref="PanelFocus.PlaceFrameLate"/>.</summary>
public sealed class FocusFramePlacer : Component
{
    protected override UpdatePhase Phase => UpdatePhase.Pointer;

    public PanelFocus? focus;

    protected override void OnFrame() => focus?.PlaceFrameLate();
}
