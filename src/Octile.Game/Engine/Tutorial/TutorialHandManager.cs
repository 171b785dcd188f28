using System.Numerics;
using Octile.Platform.Scene;
using Octile.Platform.Tweens;
using Octile.Platform.UI;

namespace Octile.Game;

/// <summary>
/// The hand hint of the first two tutorial steps: a translucent copy of the step's figure carries a
/// pointing hand from the middle slot to the target cell in 3 s, again and again, until the player
/// starts a drag.
/// </summary>
public sealed class TutorialHandManager : Component
{
    /// <summary>The pointing-hand image; its fingertip is at its pivot.</summary>
    public RectTransform? hand;
    private BlockGroup? _group;
    public Tween? current;
    public bool showing;
    public bool show = true;

    /// <summary>The translucent copy now carrying the hand, if any.</summary>
    public BlockGroup? Copy => _group;

    protected override void OnFirstFrame() => BlockContainer.OnClick = OnClick;

    /// <summary>Schedules the hint: 0.4 s from now once the intro has ended, else 1.2 s.</summary>
    public void Show()
    {
        showing = true;
        show = true;
        // One hint at a time: a call still waiting from an earlier step would start a second glide.
        CancelInvoke(nameof(ShowHand));
        Invoke(nameof(ShowHand), GameEngine.Engine!.IntroShowed ? 0.4f : 1.2f);
    }

    /// <summary>Makes the copy at the middle slot, puts the hand on it and glides it to the centre of the target cell.</summary>
    public void ShowHand()
    {
        if (!show) return;
        var hub = GameEngine.Engine!;
        var board = hub.BlockManager!;
        var tutorial = TutorialBlockManager.Tutorial;
        var source = board.containers.Length > 1 ? board.containers[1].Group : null;
        var layer = hub.ScoreManager?.scoreEffects;
        if (tutorial is null || source is null || source.IsDestroyed || layer is null || hand is null) return;
        if (!board.Keepers.TryGetValue(tutorial.GetTargetLocation(), out var cell)) return;
        if (_group is not null) Hide();
        showing = true;

        var copy = World.Instantiate(source, layer.Owner);
        _group = copy;
        var rect = copy.Transform;
        rect.LocalScale = Vector3.One;
        rect.Position = cell.Transform.Position;
        var p = rect.AnchoredPosition;
        rect.Position = board.containers[1].Transform.Position;
        copy.ApplyColor(0.6f);

        hand.Owner.SetParent(copy.Owner, keepWorldPosition: true);
        hand.LocalScale = Vector3.One;
        hand.Owner.SetActive(true);
        hand.AnchoredPosition = Vector2.Zero;

        var size = AutoHeight.CellSize;
        current = World.Tweens.AnchoredMove(rect, new Vector2(p.X + size.X / 2f, p.Y - size.Y / 2f), 3f, snapping: false)
            .SetEase(Ease.OutCubic)
            .OnComplete(() =>
            {
                Hide();
                ShowHand();
            });
    }

    /// <summary>Stops the glide, parks the hand beside the board manager and removes the copy.</summary>
    public void Hide()
    {
        current?.Kill();
        current = null;
        if (hand is not null && !hand.IsDestroyed)
        {
            var park = GameEngine.Engine?.BlockManager?.Owner.Parent;
            hand.Owner.SetParent(park, keepWorldPosition: true);
            hand.Owner.SetActive(false);
        }
        if (_group is not null && SceneObject.Exists(_group.Owner)) World.Destroy(_group.Owner);
        _group = null;
        showing = false;
    }

    /// <summary>At every drag start: the hint goes and does not come back this step; the pulse and the glow stop.</summary>
    public void OnClick()
    {
        if (showing) Hide();
        var tutorial = TutorialBlockManager.Tutorial;
        if (tutorial is not null)
        {
            tutorial.growing?.Kill();
            tutorial.growing = null;
            if (tutorial.showedParticle)
            {
                var glows = GameEngine.Engine?.BlockManager?.glowParticles;
                if (glows is { Length: > 3 })
                {
                    glows[3].Stop();
                    glows[3].Owner.SetActive(false);
                }
                tutorial.showedParticle = false;
            }
        }
        show = false;
    }
}
