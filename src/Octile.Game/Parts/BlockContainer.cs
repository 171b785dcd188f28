using System.Numerics;
using Octile.Platform.Scene;
using Octile.Platform.Tweens;
using Octile.Platform.UI;

namespace Octile.Game;

/// <summary>
/// A tray slot holding at most one figure (a child of the slot's object).
/// The slot's own begin/drag/end methods are kept for a wiring that wants them, but they are no
/// element drag handlers and the input router hands them nothing: every pointer drag of the game
/// goes from the router to <see cref="MovementController"/>, which hears every press.
/// </summary>
public sealed class BlockContainer : Component
{
    /// <summary>Runs at the start of every drag of a figure, before anything else of the drag. One for
    /// the running world, doing nothing until set.</summary>
    public static Action OnClick
    {
        get => RunningWorld.Registry.GetOrAdd<DragStart>().Run;
        set => RunningWorld.Registry.GetOrAdd<DragStart>().Run = value;
    }

    private sealed class DragStart
    {
        public Action Run = static () => { };
    }

    private BlockGroup? group;
    public bool HasGroup;
    private bool _dragging;
    private Sequence? _sequence;
    public Vector3 oldPosition;
    public Vector2 mouseOffset;
    public bool startedDragging;
    private RectTransform? _rectTransform;

    public BlockGroup? Group
    {
        get => group;
        set
        {
            group = value;
            HasGroup = value is not null;
            if (value is not null) oldPosition = value.Transform.LocalPosition;
        }
    }

    public bool Dragging
    {
        get => _dragging;
        set => _dragging = value;
    }

    public bool CanDrag() => HasGroup;

    public void OnBeginDrag(PointerEventData? e)
    {
        if (!HasGroup || group is null) return;
        OnClick();
        SoundManager.Manager?.PlaySound(AudioIds.Select);
        group.HideShadows();
        var bm = GameEngine.Engine!.BlockManager!;
        _rectTransform = group.Transform;
        bm.AddTemp(group);
        _dragging = true;
        startedDragging = true;
        Owner.SetAsLastChild();
        mouseOffset = World.Pointer.MousePosition;
        var tweens = World.Tweens;
        var seq = tweens.Sequence();
        seq.Pause();
        seq.Append(tweens.Scale(_rectTransform, Vector3.One, 0.3f));
        seq.Join(tweens.MoveY(_rectTransform, bm.defaultY, 0.2f, snapping: false));
        seq.OnComplete(() => _sequence = null);
        _sequence = seq;
        seq.Play();
    }

    public void OnDrag(PointerEventData? e)
    {
        if (!_dragging || !startedDragging) return;
        if (_sequence is not null && _sequence.IsPlaying)
        {
            if (Vector2.Distance(mouseOffset, World.Pointer.MousePosition) >= 100f)
            {
                _sequence.Complete();
                _sequence = null;
                startedDragging = false;
            }
        }
        else startedDragging = false;
    }

    public void OnEndDrag(PointerEventData? e)
    {
        if (!_dragging || !HasGroup || group is null) return;
        var bm = GameEngine.Engine!.BlockManager!;
        bm.DestroyTemp();
        _dragging = false;
        if (_sequence is not null)
        {
            _sequence.Kill();
            _sequence = null;
        }
        if (bm.FindPlace(group) is { } cells && bm.Move(this, cells)) return;
        group.ShowShadows();
        var tweens = World.Tweens;
        var rect = group.Transform;
        var seq = tweens.Sequence();
        seq.Pause();
        float s = bm.TrayScale(group.blockLocations);
        seq.Append(tweens.Scale(rect, new Vector3(s, s, s), 0.3f));
        seq.Join(tweens.LocalMove(rect, oldPosition, 0.3f, snapping: false));
        _sequence = seq;
        seq.Play();
    }
}
