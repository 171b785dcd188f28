using System.Numerics;
using Octile.Platform.Scene;
using Octile.Platform.UI;

namespace Octile.Game;

/// <summary>
/// Turns the pointer's drags (the first touch, or the mouse, as the input router hands them out) into
/// drags of tray figures: a press on a slot with a figure lifts it, every following frame pulls it
/// toward the pointer plus <see cref="Offset"/> (so it floats above the finger) and updates the
/// placement preview, and the release places it or sends it back. It hears every press, wherever it
/// lands, and tests itself what lies under it (<see cref="IScreenPointerHandler"/>).
/// </summary>
public sealed class MovementController : Component, IScreenPointerHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private BlockManager? _manager;
    private bool _dragging;
    private BlockContainer? _current;
    private RectTransform? _rect;
    private Vector2 _nextPosition;
    public Vector2 Offset = new(0f, 200f);
    public float lerpPower = 5f;
    public bool active;

    private readonly List<UiHit> _hits = new();
    private bool _frozen;

    // The drag is driven by the keyboard: the pointer neither moves nor ends it.
    private bool _keyDrag;

    // Whether the press that began the pointer drag was a touch: a touch holds the figure by
    // Offset, clear of the finger; a mouse holds it just above the cursor, which hides nothing.
    private bool _touchDrag;

    public bool IsDragging => _dragging;
    public bool IsKeyDrag => _dragging && _keyDrag;
    public BlockContainer? Current => _current;
    public bool IsFrozen => _frozen;

    /// <summary>
    /// After the panels: a panel a key opened this frame already covers the tray when the press is
    /// tested, and a resize has been adapted to (<see cref="AdaptivityChecker"/>) before the drag step.
    /// </summary>
    protected override UpdatePhase Phase => UpdatePhase.Pointer;

    /// <summary>How far above the cursor a mouse holds the figure's centre: half a board cell, in pixels.</summary>
    public float MouseLift = 0.5f;

    /// <summary>What is added to the pointer to place the dragged figure: <see cref="Offset"/> for a touch, half a cell up for a mouse.</summary>
    public Vector2 HoldOffset(bool touch)
    {
        if (touch) return Offset;
        _manager ??= GameEngine.Engine?.BlockManager;
        float cell = _manager is { blocks.Length: > 0 } ? _manager.blocks[0].Transform.WorldRect.Height : 0f;
        return new Vector2(0f, cell * MouseLift);
    }

    protected override void OnFirstFrame()
    {
        GameEngine.Engine!.MovementController = this;
        Invoke(nameof(Init), 0.2f);
    }

    /// <summary>True once <see cref="Init"/> has run: the board manager is known and the offset measured.</summary>
    public bool Initialised => _manager is not null;

    /// <summary>Takes the board manager and measures the lift offset; run again by the layout after a resize.</summary>
    internal void Init()
    {
        _manager = GameEngine.Engine!.BlockManager;
        Offset.Y = _manager!.defaultY - _manager.containers[0].Transform.Position.Y;
    }

    /// <summary>Stops taking drags (a lost game keeps its board and its tray as they are).</summary>
    public void Freeze() => _frozen = true;

    /// <summary>Takes drags again (a revived game plays on).</summary>
    public void Unfreeze() => _frozen = false;

    /// <summary>A press anywhere: on a slot with a figure, and with no drag running, the figure is taken up.</summary>
    public void OnBeginDrag(PointerEventData e)
    {
        if (_dragging || _frozen) return;
        World.Log.Info("Pressed");
        IsPointerOverUIObject(e.Position, out _current);
        if (_current is not null && _current.HasGroup)
        {
            _touchDrag = e.IsTouch;
            _keyDrag = false;
            BlockContainer.OnClick();
            StartDrag(e.Position);
        }
    }

    /// <summary>A held pointer's frame: the figure it holds follows it.</summary>
    public void OnDrag(PointerEventData e)
    {
        if (_dragging && !_keyDrag) StepDrag(e.Position);
    }

    /// <summary>
    /// The release: the drop is decided where the figure is headed under the pointer at the release. A
    /// touch the system took away was never let go: its figure goes back to the slot.
    /// </summary>
    public void OnEndDrag(PointerEventData e)
    {
        if (!_dragging || _keyDrag) return;
        if (e.Canceled)
        {
            SendBack();
            return;
        }
        _nextPosition = e.Position + HoldOffset(_touchDrag);
        FinishDrag();
    }

    // The press's log lines, made once per name (a handful of slots and panels).
    private readonly Dictionary<string, string> _foundLines = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _beginLines = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _backLines = new(StringComparer.Ordinal);

    private static string LogLine(Dictionary<string, string> lines, string prefix, string name)
    {
        if (lines.TryGetValue(name, out var line)) return line;
        line = prefix + name;
        if (lines.Count < 64) lines[name] = line;
        return line;
    }

    private bool IsPointerOverUIObject(Vector2 screenLocation, out BlockContainer? slot)
    {
        World.HitTest(screenLocation, _hits);
        for (int i = 0; i < _hits.Count; i++)
        {
            var obj = _hits[i].Object;
            if (obj.Layer != SceneObject.UiLayer) continue;
            World.Log.Info(LogLine(_foundLines, "Found: ", obj.Name));
            slot = obj.GetComponent<BlockContainer>();
            return true;
        }
        slot = null;
        return false;
    }

    private void StartDrag(Vector2 pointer)
    {
        var slot = _current!;
        var figure = slot.Group!;
        World.Log.Info(LogLine(_beginLines, "Begin: ", slot.Name));
        SoundManager.Manager?.PlaySound(AudioIds.Select);
        figure.HideShadows();
        slot.Owner.SetAsLastChild();
        _rect = figure.Transform;
        _manager ??= GameEngine.Engine!.BlockManager;
        _manager!.AddTemp(figure);
        // A figure caught on its way back starts from its slot, not from wherever the way back was.
        World.Tweens.KillAll(_rect, complete: true);
        World.Tweens.Scale(_rect, Vector3.One, 0.3f).Pooled();
        _nextPosition = pointer + HoldOffset(_touchDrag);
        _dragging = true;
    }

    private void StepDrag(Vector2 pointer)
    {
        _nextPosition = pointer + HoldOffset(_touchDrag);
        float t = Math.Clamp(lerpPower * World.Time.DeltaTime, 0f, 1f);
        var current = _rect!.Position;
        var next = new Vector3(current.X + (_nextPosition.X - current.X) * t, current.Y + (_nextPosition.Y - current.Y) * t, 0f);
        _rect.Position = next;
        // The ghost shows where the figure is headed, not where the easing has drawn it so far.
        var drawn = PutAtTarget();
        UpdatePreview();
        PutBack(drawn);
        _current!.Group!.UpdateShadowsPosition();
    }

    /// <summary>
    /// Puts the held figure where it comes to rest under a still pointer: at its target, at its
    /// board size (where the lift ends). The held figure eases toward its target for the look, so
    /// after a quick move it is drawn well behind it (a cell or more); the placement test, the ghost
    /// and the drop look at the target, so the figure lands where the player let go. Gives back
    /// where and at what scale the figure was drawn.
    /// </summary>
    private (Vector3 Position, Vector3 Scale) PutAtTarget()
    {
        var drawn = (_rect!.Position, _rect.LocalScale);
        _rect.Position = new Vector3(_nextPosition, 0f);
        _rect.LocalScale = Vector3.One;
        return drawn;
    }

    private void PutBack((Vector3 Position, Vector3 Scale) drawn)
    {
        _rect!.Position = drawn.Position;
        _rect.LocalScale = drawn.Scale;
    }

    /// <summary>The placement test at the figure's position, and the ghost and the line highlight that follow it.</summary>
    private void UpdatePreview()
    {
        var figure = _current!.Group!;
        if (_manager!.IsValid(figure))
        {
            if (!active)
            {
                _manager.ShowTemp(true);
                active = true;
            }
            _manager.MoveTemp(figure);
        }
        else if (active)
        {
            _manager.ShowTemp(false);
            _manager.ToOldColors();
            active = false;
        }
    }

    /// <summary>
    /// Ends the drag with the figure headed for <see cref="_nextPosition"/>: the placement test runs
    /// there, at the figure's board size, and the drop takes the cells it found (the last drag step
    /// looked before this frame's pointer and tweens moved on). A placed figure lands from there; one
    /// that does not fit goes back to its slot from where it is drawn.
    /// </summary>
    /// <remarks>
    /// A fault in the turn (a callback of the drop that throws) still ends the drag: the world logs
    /// the fault and goes on, and the hand must not stay dragging with the figure in the air. A
    /// figure the turn has not taken out of its slot goes back to it; one it took is on the board.
    /// </remarks>
    private void FinishDrag()
    {
        var slot = _current!;
        var figure = slot.Group!;
        var drawn = (_rect!.Position, _rect.LocalScale);
        bool settled = false;
        try
        {
            _manager!.DestroyTemp();
            drawn = PutAtTarget();
            var cells = _manager.FindPlace(figure);
            if (cells is not null && _manager.Move(slot, cells)) settled = true;
        }
        finally
        {
            if (!settled && slot.Group == figure && !figure.IsDestroyed && figure.Owner.Parent == slot.Owner)
            {
                PutBack(drawn);
                World.Log.Info(LogLine(_backLines, "Back: ", slot.Name));
                ReturnToSlot(figure);
            }
            EndState();
        }
    }

    /// <summary>The figure goes back to its resting place in the slot, at the scale it was dealt at, with its shadows.</summary>
    private void ReturnToSlot(BlockGroup figure)
    {
        figure.ShowShadows();
        var tweens = World.Tweens;
        // The lift ends before the way back starts, so two animations never pull at the figure.
        tweens.KillAll(figure.Transform, complete: true);
        var seq = tweens.Sequence();
        seq.Pause();
        float s = _manager!.TrayScale(figure.blockLocations);
        seq.Append(tweens.Scale(figure.Transform, new Vector3(s, s, s), 0.3f));
        seq.Join(tweens.AnchoredMove(figure.Transform, Vector2.Zero, 0.3f, snapping: false));
        // Marked with the figure, so a drag that takes the figure up again can stop it.
        seq.SetTarget(figure.Transform);
        seq.Play();
    }

    private void EndState()
    {
        _current = null;
        _rect = null;
        _dragging = false;
        _keyDrag = false;
        active = false;
    }

    // ---- Drags driven by the keyboard ----------------------------------------------------------

    /// <summary>
    /// Takes up the slot's figure as a press on the slot would (the hint hook, the sound, the lift,
    /// the ghost), for a drag the keyboard moves. False when a drag is already running, drags are
    /// stopped, or the slot is empty or covered (the press test: the slot must be the topmost
    /// interface element at its centre, as under a pointer).
    /// </summary>
    public bool BeginKeyDrag(BlockContainer slot)
    {
        if (_dragging || _frozen || !slot.HasGroup || !IsSlotTopmost(slot)) return false;
        _current = slot;
        _keyDrag = true;
        _touchDrag = false;
        BlockContainer.OnClick();
        StartDrag(World.Pointer.MousePosition);
        _nextPosition = new Vector2(_rect!.Position.X, _rect.Position.Y);
        return true;
    }

    /// <summary>
    /// The keyboard-held figure is headed for <paramref name="target"/>: the placement preview runs
    /// with the figure there, so the ghost and the lines show where a drop would land, then the
    /// figure is drawn at <paramref name="drawn"/>, on its way.
    /// </summary>
    public void HoldKeyDragAt(Vector2 target, Vector2 drawn)
    {
        if (!IsKeyDrag) return;
        _nextPosition = target;
        _rect!.Position = new Vector3(target, 0f);
        UpdatePreview();
        _rect.Position = new Vector3(drawn, 0f);
        _current!.Group!.UpdateShadowsPosition();
    }

    /// <summary>The slot is the topmost interface element at its centre: a press there would reach it.</summary>
    public bool IsSlotTopmost(BlockContainer slot)
    {
        World.HitTest(slot.Transform.WorldRect.Center, _hits);
        for (int i = 0; i < _hits.Count; i++)
        {
            var obj = _hits[i].Object;
            if (obj.Layer != SceneObject.UiLayer) continue;
            return obj.GetComponent<BlockContainer>() == slot;
        }
        return false;
    }

    /// <summary>
    /// Ends the keyboard drag as a release ends a pointer drag, with the figure at
    /// <paramref name="position"/>: a drop may come before the lift has grown the figure to its board
    /// size or before it has glided to where the keys put it, so both are finished first, the
    /// preview pass runs there, and then the placement test there places the figure or sends it back.
    /// </summary>
    public void DropKeyDrag(Vector2 position)
    {
        if (!IsKeyDrag) return;
        var figure = _current!.Group!;
        World.Tweens.KillAll(figure.Transform, complete: true);
        _nextPosition = position;
        _rect!.Position = new Vector3(position, 0f);
        figure.UpdateShadowsPosition();
        UpdatePreview();
        FinishDrag();
    }

    /// <summary>Sends the keyboard-held figure back to its slot wherever it is, restoring the highlighted tiles.</summary>
    public void CancelKeyDrag()
    {
        if (IsKeyDrag) SendBack();
    }

    /// <summary>Ends the drag with the held figure sent back to its slot wherever it is, restoring the highlighted tiles.</summary>
    private void SendBack()
    {
        _manager!.DestroyTemp();
        if (active) _manager.ToOldColors();
        World.Tweens.KillAll(_current!.Group!.Transform);
        ReturnToSlot(_current.Group!);
        EndState();
    }
}
