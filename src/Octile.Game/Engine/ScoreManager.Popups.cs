using System.Collections;
using System.Globalization;
using System.Numerics;
using Octile.Platform.Scene;
using Octile.Platform.Scheduling;
using Octile.Platform.UI;

namespace Octile.Game;

// The score pop-ups: the points of a clearing turn drawn with digit images where the figure was
// dropped, with a word of praise for two lines or more. An ordinary pop-up fades its digits in
// and out; while a combo runs, a plus sign leads the digits and the whole group scales in and out.
public sealed partial class ScoreManager
{
    public const string HolderName = "ScoreNumbersHolder";

    /// <summary>
    /// The pop-up routine, run by the caller on one of its own components. It waits
    /// <see cref="delay"/> + <paramref name="addDelay"/>, then decides the kind of pop-up by whether a
    /// combo runs at that moment, not when it was asked for.
    /// </summary>
    public IEnumerator DisplayScore(Vector3 position, int score, int destroyedLines, float addDelay)
    {
        double due = World.Time.Now + delay + addDelay;
        if (due > _popupDue) _popupDue = due;
        yield return Wait.Seconds(delay + addDelay);
        var combo = GameEngine.Engine?.ComboEngine;
        bool additional = combo is not null && combo.comboX > 0;
        ShowText(position, score, destroyedLines, additional ? specialDigits : normalDigits, additional);
    }

    // When the last pop-up asked for is drawn: until then it is waiting to appear.
    private double _popupDue = double.NegativeInfinity;

    /// <summary>
    /// A score or combo pop-up is waiting to appear or still on screen. Timed routines run before
    /// the frame's delayed calls, so a delayed call that finds this false sees no pop-up of this
    /// frame either.
    /// </summary>
    public bool PopupShowing
    {
        get
        {
            if (World.Time.Now + FrameClock.DueTolerance < _popupDue) return true;
            if (scoreEffects is null) return false;
            foreach (var c in scoreEffects.Owner.Children)
                if (c.ActiveSelf && (c.Name == HolderName || c.Name == ComboEngine.HolderName)) return true;
            return false;
        }
    }

    /// <summary>The mean anchored position of the rectangles; (0, 0) for none.</summary>
    public static Vector2 CalculateCentroid(IReadOnlyList<RectTransform> numbers)
    {
        if (numbers.Count == 0) return Vector2.Zero;
        var sum = Vector2.Zero;
        for (int i = 0; i < numbers.Count; i++) sum += numbers[i].AnchoredPosition;
        return sum / numbers.Count;
    }

    // The rows being built; a pop-up is built within one call and keeps neither list.
    private readonly List<RectTransform> _rects = new();
    private readonly List<Image> _row = new();

    private void ShowText(Vector3 position, int number, int destroyedLines, Image[] images, bool additional)
    {
        string s = NumberText.Of(number);
        var rects = _rects;
        var row = _row;
        rects.Clear();
        row.Clear();
        GenerateFirstDigit(s, additional, rects, row);
        GenerateScore(s, images, additional, rects, row);
        var holder = GenerateScoreParent(position, row[0].Owner.Parent!.Transform, rects);
        // The player's text size: the digits and the word of praise grow with it.
        float textScale = AccessOptions.TextScale(World.Preferences);
        if (textScale != 1f) holder.LocalScale *= textScale;
        GenerateInscription(holder, destroyedLines, row[0].Transform.LocalScale * textScale);
        KeepWholePopupOnScreen(holder);
        if (additional) ScaleScore(holder);
        else FadeScore(row);
        rects.Clear();
        row.Clear();
    }

    /// <summary>The plus sign of a combo pop-up, or the first digit of an ordinary one, at (0, 0).</summary>
    private void GenerateFirstDigit(string s, bool additional, List<RectTransform> rects, List<Image> row)
    {
        var template = additional ? specialDigits[0] : normalDigits[s[0] - '0'];
        var first = TakeImage(template, scoreEffects!.Owner);
        first.Transform.AnchoredPosition = Vector2.Zero;
        rects.Add(first.Transform);
        row.Add(first);
    }

    /// <summary>
    /// The rest of the row, from the centre of the first image: each image's left edge lies
    /// <see cref="OffsetNumbers"/>.x to the left of the previous one's right edge.
    /// </summary>
    private void GenerateScore(string s, Image[] images, bool additional, List<RectTransform> rects, List<Image> row)
    {
        float cursor = row[0].Transform.Width * 0.5f;
        for (int i = additional ? 0 : 1; i < s.Length; i++)
        {
            int d = s[i] - '0';
            var image = TakeImage(additional ? images[d + 1] : images[d], scoreEffects!.Owner);
            float h = image.Transform.Width * 0.5f;
            cursor += h - OffsetNumbers.X;
            image.Transform.AnchoredPosition = new Vector2(cursor, 0f);
            rects.Add(image.Transform);
            row.Add(image);
            cursor += h;
        }
    }

    /// <summary>
    /// The holder of the row: centred on the row, moved to the drop point with the row, then kept
    /// within <see cref="halfScreen"/>. The limits use the holder's whole width on each side of its x.
    /// </summary>
    private RectTransform GenerateScoreParent(Vector3 position, RectTransform parentTransform, List<RectTransform> array)
    {
        NumbersCenter = CalculateCentroid(array);
        // Made at the top of the scene and moved under the effects keeping its place in the world,
        // so its scale undoes the canvas scale; the images moved into it keep their place as well.
        var holderObj = TakeHolder(HolderName, null);
        holderObj.SetParent(parentTransform.Owner, keepWorldPosition: true);
        var holder = holderObj.Transform;
        holder.AnchoredPosition = NumbersCenter;
        for (int i = 0; i < array.Count; i++) array[i].Owner.SetParent(holderObj, keepWorldPosition: true);
        holder.Position = position;

        float dot = GameEngine.Engine?.ComboEngine?.dotScreen ?? 0f;
        float x = holder.AnchoredPosition.X;
        float w = holder.SizeDelta.X;
        if (TransformHelper.Right(holder) > halfScreen)
            x -= MathF.Abs(x + w - halfScreen) + dot;
        else if (TransformHelper.Left(holder) < -halfScreen)
            x += MathF.Abs(x - w + halfScreen) + dot;
        holder.AnchoredPosition = new Vector2(x, holder.AnchoredPosition.Y);
        return holder;
    }

    /// <summary>For two lines or more: a word of praise that fades in, stands and fades out on its own.</summary>
    private void GenerateInscription(RectTransform target, int destroyed, Vector3 localScale)
    {
        if (destroyed < 2) return;
        var inscription = GenerateInscriptionImage(destroyed);
        inscription.Transform.LocalScale = localScale;
        SetInscriptionPosition(target, inscription.Transform);
        ProvideInscriptionnImage(destroyed, inscription);
        var tweens = World.Tweens;
        float d = _animationDuration;
        tweens.Fade(inscription, 1f, d).Pooled().OnComplete(FadeOutThenGo(inscription, d, 0.3f));
    }

    private Image GenerateInscriptionImage(int destroyed)
    {
        var template = destroyed < 6 ? inscriptionPrefab! : inscriptionPrefab2!;
        var image = TakeImage(template, scoreEffects!.Owner);
        image.Transform.AnchoredPosition = Vector2.Zero;
        return image;
    }

    /// <summary>
    /// Puts the inscription in the holder at its local values and keeps its edges within the combo
    /// engine's limits. Sitting at (0, 0) in the holder it is only ever pushed back when it is wider
    /// than the limits themselves.
    /// </summary>
    public void SetInscriptionPosition(RectTransform parent, RectTransform amazing_rect)
    {
        amazing_rect.Owner.SetParent(parent.Owner);
        var combo = GameEngine.Engine?.ComboEngine;
        float half = combo?.halfScreen ?? halfScreen;
        float dot = combo?.dotScreen ?? 0f;
        var log = World.Log;
        float x = amazing_rect.AnchoredPosition.X;
        float right = TransformHelper.Right2(amazing_rect);
        if (right > half)
        {
            float nx = x - (MathF.Abs(right - half) + dot);
            log.Info(string.Format(CultureInfo.InvariantCulture, "Right is more than screen, old: {0} - {1}, right: {2}", x, nx, right));
            SetX(amazing_rect, nx);
            return;
        }
        float left = TransformHelper.Left2(amazing_rect);
        if (left < -half)
        {
            float nx = half + left;
            SetX(amazing_rect, nx);
            log.Info(string.Format(CultureInfo.InvariantCulture, "Left is less than screen, old: {0} - {1}, left: {2}", x, nx, left));
        }
    }

    /// <summary>
    /// The number's own rule applied to everything the pop-up shows: when the left or right edge of
    /// any of its images (the word of praise is the widest) passes <see cref="halfScreen"/>, the
    /// holder moves back by the overshoot plus the combo engine's margin. The word sits in the middle
    /// of the holder, where the number's rule alone does not see it, and was cut at the edge.
    /// </summary>
    private void KeepWholePopupOnScreen(RectTransform holder)
    {
        var parent = holder.Owner.Parent?.Transform;
        if (parent is null || holder.Owner.ChildCount == 0) return;
        float left = float.MaxValue, right = float.MinValue;
        foreach (var child in holder.Owner.Children)
        {
            var r = child.Transform.WorldRect;
            // Edges in the parent's space, then measured as the holder's anchored x is.
            float a = parent.InverseTransformPoint(new Vector2(r.X, r.Center.Y)).X;
            float b = parent.InverseTransformPoint(new Vector2(r.XMax, r.Center.Y)).X;
            left = MathF.Min(left, MathF.Min(a, b));
            right = MathF.Max(right, MathF.Max(a, b));
        }
        float toAnchored = holder.AnchoredPosition.X - holder.LocalPosition.X;
        left += toAnchored;
        right += toAnchored;
        float dot = MathF.Max(0f, GameEngine.Engine?.ComboEngine?.dotScreen ?? 0f);
        float shift = 0f;
        if (right > halfScreen) shift = -(right - halfScreen + dot);
        else if (left < -halfScreen) shift = -halfScreen - left + dot;
        if (shift != 0f) SetX(holder, holder.AnchoredPosition.X + shift);
    }

    private void ProvideInscriptionnImage(int destroyed, Image inscription)
    {
        var combo = GameEngine.Engine?.ComboEngine;
        if (combo is not null) inscription.Sprite = combo.GetInscription(destroyed);
        inscription.Alpha = 0f;
    }

    /// <summary>The ordinary pop-up: every digit fades in, stands 0.2 s and fades out, then goes.</summary>
    private void FadeScore(List<Image> images)
    {
        var tweens = World.Tweens;
        float d = _animationDuration;
        foreach (var img in images)
        {
            img.Alpha = 0f;
            tweens.Fade(img, 1f, d).Pooled().OnComplete(FadeOutThenGo(img, 0.2f, d));
        }
    }

    /// <summary>The combo pop-up: the holder grows to its scale, stands 0.2 s, shrinks and goes with all it holds.</summary>
    private void ScaleScore(RectTransform parent)
    {
        var tweens = World.Tweens;
        float d = _animationDuration;
        var scale = parent.LocalScale;
        parent.LocalScale = Vector3.Zero;
        Action shrink;
        if (_madeHolders.TryGetValue(parent.Owner, out var kept))
        {
            kept.Duration = d;
            shrink = kept.Shrink;
        }
        else shrink = () => tweens.Scale(parent, Vector3.Zero, d).SetDelay(0.2f).Pooled().OnComplete(() => DestroyHolder(parent.Owner));
        tweens.Scale(parent, scale, d).Pooled().OnComplete(shrink);
    }

    /// <summary>A holder made by <see cref="TakeHolder"/>: its shrink-and-go calls of a combo pop-up, made once.</summary>
    private sealed class KeptHolder
    {
        public readonly Action Shrink;
        public float Duration;

        public KeptHolder(ScoreManager owner, SceneObject holder)
        {
            Action go = () => owner.DestroyHolder(holder);
            Shrink = () => owner.World.Tweens.Scale(holder.Transform, Vector3.Zero, Duration).SetDelay(0.2f).Pooled().OnComplete(go);
        }
    }

    /// <summary>
    /// What runs when an image has faded in: after <paramref name="wait"/> it fades out over
    /// <paramref name="duration"/>, then goes (<see cref="DestroyPart"/>). A kept image has these
    /// calls made once and reused; any other gets new ones.
    /// </summary>
    private Action FadeOutThenGo(Image image, float wait, float duration)
    {
        if (image.Owner is { } o && _kept.TryGetValue(o, out var kept))
        {
            kept.Wait = wait;
            kept.Duration = duration;
            return kept.FadeOut;
        }
        var tweens = World.Tweens;
        return () => tweens.Fade(image, 0f, duration).SetDelay(wait).Pooled().OnComplete(() => DestroyPart(image));
    }

    /// <summary>An image made by <see cref="TakeImage"/>: its template and its fade-out calls, made once.</summary>
    private sealed class KeptImage
    {
        public readonly Image Template;
        public readonly Action FadeOut;
        public float Wait, Duration;

        public KeptImage(ScoreManager owner, Image image, Image template)
        {
            Template = template;
            Action go = () => owner.DestroyPart(image);
            FadeOut = () => owner.World.Tweens.Fade(image, 0f, Duration).SetDelay(Wait).Pooled().OnComplete(go);
        }
    }

    /// <summary>Takes one image of an ordinary pop-up away; the holder goes with the last of them.</summary>
    private void DestroyPart(Image part)
    {
        var holder = part.Owner.Parent;
        if (!KeepImage(part)) World.Destroy(part.Owner);
        if (holder is { IsAlive: true, ChildCount: 0 } && holder.Name == HolderName && !KeepHolder(holder)) World.Destroy(holder);
    }

    /// <summary>
    /// Ends a pop-up: the images and holders made by <see cref="TakeImage"/> and <see cref="TakeHolder"/>
    /// are kept for later pop-ups, anything else is destroyed with the holder.
    /// </summary>
    public void DestroyHolder(SceneObject holder)
    {
        KeepPartsUnder(holder);
        if (!KeepHolder(holder)) World.Destroy(holder);
    }

    // Bare holders of pop-ups whose pop-up is over, hidden roots as the kept images are.
    private readonly Stack<SceneObject> _spareHolders = new();
    private readonly Dictionary<SceneObject, KeptHolder> _madeHolders = new(ReferenceEqualityComparer.Instance);
    private static readonly RectTransform s_newRect = new SceneObject("").Transform;

    /// <summary>
    /// A bare object named <paramref name="name"/>, the last child of <paramref name="parent"/> (null:
    /// a root), as <see cref="World.CreateObject"/> makes it: a kept one set back to a new object's
    /// values, or a new one.
    /// </summary>
    public SceneObject TakeHolder(string name, SceneObject? parent)
    {
        while (_spareHolders.Count > 0)
        {
            var o = _spareHolders.Pop();
            if (!SceneObject.Exists(o) || o.ChildCount != 0)
            {
                _madeHolders.Remove(o);
                continue;
            }
            o.Name = name;
            o.Layer = SceneObject.UiLayer;
            var rect = o.Transform;
            rect.SetPlacementFrom(s_newRect);
            if (parent is not null) o.SetParent(parent);
            o.SetActive(true);
            return o;
        }
        var made = World.CreateObject(name, parent);
        _madeHolders[made] = new KeptHolder(this, made);
        return made;
    }

    /// <summary>Hides an empty holder made by <see cref="TakeHolder"/> for a later pop-up; false for any other object.</summary>
    private bool KeepHolder(SceneObject holder)
    {
        if (!holder.IsAlive || holder.ChildCount != 0 || holder.Components.Count != 1 || !_madeHolders.ContainsKey(holder)) return false;
        if (_spareHolders.Count >= SparesPerTemplate * 2)
        {
            _madeHolders.Remove(holder);
            return false;
        }
        World.Tweens.KillAll(holder.Transform);
        holder.SetActive(false);
        holder.SetParent(null);
        _spareHolders.Push(holder);
        return true;
    }

    // Pop-up images whose pop-up is over, hidden and out of the effects (each a root of its own, gone
    // with the scene), by the template they were copied from: a later pop-up takes one back, set to
    // what a new copy of the template is, instead of copying the template again.
    private const int SparesPerTemplate = 16;
    private readonly Dictionary<Image, Stack<Image>> _spareImages = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<SceneObject, KeptImage> _kept = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// An image of <paramref name="template"/> as the last child of <paramref name="parent"/>: a kept
    /// one set back to the template's values, or a new copy.
    /// </summary>
    public Image TakeImage(Image template, SceneObject parent)
    {
        if (_spareImages.TryGetValue(template, out var spares))
            while (spares.Count > 0)
            {
                var image = spares.Pop();
                if (image.IsDestroyed || !SceneObject.Exists(image.Owner))
                {
                    _kept.Remove(image.Owner);
                    continue;
                }
                ResetToTemplate(image, template, parent);
                return image;
            }
        var copy = World.Instantiate(template, parent);
        if (CanBeKept(template)) _kept[copy.Owner] = new KeptImage(this, copy, template);
        return copy;
    }

    /// <summary>Only a bare image (its rectangle and the image, nothing under it) is kept and set back.</summary>
    private static bool CanBeKept(Image template) =>
        template.Owner.ChildCount == 0 && template.Owner.Components.Count == 2 && template.Owner.Components[1] == template;

    private static void ResetToTemplate(Image image, Image template, SceneObject parent)
    {
        var obj = image.Owner;
        var from = template.Owner;
        obj.Name = from.Name;
        obj.Layer = from.Layer;
        obj.SetParent(parent);
        obj.Transform.SetPlacementFrom(from.Transform);
        image.SetLookFrom(template);
        image.Color = template.Color;
        obj.SetActive(from.ActiveSelf);
    }

    /// <summary>
    /// Hides an image made by <see cref="TakeImage"/> for a later pop-up, stopping its tweens (as
    /// destroying it would, without their callbacks). False for any other image, or when enough of
    /// its kind are kept already.
    /// </summary>
    private bool KeepImage(Image image)
    {
        if (image.IsDestroyed || !_kept.TryGetValue(image.Owner, out var kept)) return false;
        var template = kept.Template;
        if (!_spareImages.TryGetValue(template, out var spares))
            _spareImages[template] = spares = new Stack<Image>();
        if (spares.Count >= SparesPerTemplate)
        {
            _kept.Remove(image.Owner);
            return false;
        }
        World.Tweens.KillAll(image);
        World.Tweens.KillAll(image.Transform);
        var obj = image.Owner;
        obj.SetActive(false);
        obj.SetParent(null);
        spares.Push(image);
        return true;
    }

    private void KeepPartsUnder(SceneObject holder)
    {
        var children = holder.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var child = children[i];
            if (_kept.ContainsKey(child) && child.GetComponent<Image>() is { } image && KeepImage(image)) continue;
            KeepPartsUnder(child);
            KeepHolder(child);
        }
    }

    private static void SetX(RectTransform rect, float x) => rect.AnchoredPosition = new Vector2(x, rect.AnchoredPosition.Y);
}
