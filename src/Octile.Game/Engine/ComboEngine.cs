using System.Globalization;
using System.Numerics;
using Octile.Platform.Graphics;
using Octile.Platform.Particles;
using Octile.Platform.Scene;
using Octile.Platform.Tweens;
using Octile.Platform.UI;

namespace Octile.Game;

/// <summary>
/// Rewards clearing lines on turns close to each other. The level rises on every clearing turn and
/// drops back to "no combo" after four turns in a row without a clear. It returns the combo points,
/// shows the combo pop-up (label, level digits, a burst behind them) and then hands over to the
/// score pop-up, plays the combo sounds, runs the heartbeat from level 2, draws a beam along every
/// cleared line and picks the word of praise and its voice for the score pop-ups.
/// </summary>
public sealed class ComboEngine : Component
{
    public const string HolderName = "ComboHolder2";

    /// <summary>-1: no combo; 0: one clearing turn; n: n further clearing turns, each within three quiet turns of the last.</summary>
    public int comboX = -1;
    /// <summary>Turns without a clear since the last clearing turn.</summary>
    public int turns;
    public Image? comboImagePrefab;
    /// <summary>Horizontal limit of pop-ups, taken from the score keeper at the first clearing turn.</summary>
    public float halfScreen = -1f;
    /// <summary>A quarter of <see cref="halfScreen"/>: the extra push back from the right edge.</summary>
    public float dotScreen = -1f;
    public Sprite[] inscriptions1 = Array.Empty<Sprite>();
    public Sprite[] inscriptions2 = Array.Empty<Sprite>();
    public Sprite[] inscriptions3 = Array.Empty<Sprite>();
    /// <summary>One beam per colour, by the mark's number.</summary>
    public BeamController[] comboParticle = Array.Empty<BeamController>();
    public Image? comboExplosion;
    public bool activeHeart;
    public ParticleEffect? heartBeatLoop;
    public ParticleEffect? heartBeatPulse;

    /// <summary>The still glow that stands for the heartbeat when motion is reduced.</summary>
    public SceneObject? steadyGlow;

    private static ScoreManager Scores => GameEngine.Engine!.ScoreManager!;

    protected override void OnFirstFrame()
    {
        if (GameEngine.Engine is { } hub) hub.ComboEngine = this;
    }

    /// <summary>One clearing turn: the level rises; returns 10 × level, or 0 for the first clear of a run.</summary>
    public int Combo()
    {
        if (halfScreen == -1f)
        {
            halfScreen = Scores.halfScreen;
            dotScreen = halfScreen * 0.25f;
        }
        comboX += 1;
        turns = 0;
        ShowHeartBeat();
        return comboX > 0 ? comboX * 10 : 0;
    }

    /// <summary>One turn without a clear; the fourth in a row ends the run.</summary>
    public void Decrease()
    {
        if (comboX < 0) return;
        turns += 1;
        if (turns < 4) return;
        comboX = -1;
        heartBeatLoop?.Owner.SetActive(false);
        steadyGlow?.SetActive(false);
        activeHeart = false;
    }

    private void ShowHeartBeat()
    {
        if (comboX < 2) return;
        if (AccessOptions.ReducedMotion(World.Preferences))
        {
            // Reduced motion: a steady glow round the board says the combo runs, without a beat.
            steadyGlow?.SetActive(true);
            activeHeart = true;
            return;
        }
        heartBeatPulse?.Play();
        if (activeHeart) return;
        if (heartBeatLoop is not null)
        {
            heartBeatLoop.Owner.SetActive(true);
            heartBeatLoop.Play();
        }
        activeHeart = true;
    }

    /// <summary>
    /// The combo pop-up at the drop point from level 1 on, and the combo sound of the level: 11 for
    /// levels 0 and 1, then one id more per level up to 16.
    /// </summary>
    public void ShowCombo(Vector3 point, int count, int destroyed)
    {
        int sound = AudioIds.Combo0;
        if (comboX > 0)
        {
            var parts = _parts;
            parts.Clear();
            var toFade = _toFade;
            toFade.Clear();
            var label = GenerateComboImage(parts, toFade);
            float size = GenerateText(label.Transform, toFade, parts);
            var holder = GenerateParent(point, size, label.Owner.Parent!.Transform, parts);
            parts.Clear();
            var popup = PopupOf(holder);
            popup.ToFade.Clear();
            popup.ToFade.AddRange(toFade);
            toFade.Clear();
            Animate(point, count, popup, holder, destroyed);
            sound = Math.Min(comboX + 10, AudioIds.Combo5);
        }
        SoundManager.Manager?.PlaySound(sound);
    }

    // The parts of the pop-up being built; it is built within one call and keeps no list of them.
    private readonly List<RectTransform> _parts = new();
    private readonly List<Graphic> _toFade = new();
    private string? _scaleLine;
    private Vector3 _scaleLogged;

    private Image GenerateComboImage(List<RectTransform> parts, List<Graphic> toFade)
    {
        var label = Scores.TakeImage(comboImagePrefab!, Scores.scoreEffects!.Owner);
        label.Transform.AnchoredPosition = Vector2.Zero;
        var scale = label.Transform.LocalScale;
        if (_scaleLine is null || scale != _scaleLogged)
        {
            _scaleLine = string.Format(CultureInfo.InvariantCulture, "scale: {0}", scale);
            _scaleLogged = scale;
        }
        World.Log.Info(_scaleLine);
        parts.Add(label.Transform);
        toFade.Add(label);
        return label;
    }

    /// <summary>
    /// The level's digits to the right of the label, edge to edge, and the burst at the mean of their
    /// centres. Returns the width of the label and the digits; level 1 shows the label alone.
    /// </summary>
    private float GenerateText(RectTransform label, List<Graphic> toFade, List<RectTransform> parts)
    {
        float total = label.Width;
        if (comboX <= 1) return total;
        var scores = Scores;
        var effects = scores.scoreEffects!.Owner;
        float x = label.Width * 0.5f;
        float sum = 0f;
        string digits = NumberText.Of(comboX);
        foreach (char c in digits)
        {
            var digit = scores.TakeImage(scores.specialDigits[c - '0' + 1], effects);
            float w = digit.Transform.Width;
            x += w * 0.5f;
            digit.Transform.AnchoredPosition = new Vector2(x, 0f);
            parts.Add(digit.Transform);
            toFade.Add(digit);
            total += w;
            sum += x;
            x += w * 0.5f;
        }
        // It goes with the holder when the pop-up is over (kept for a later pop-up, as the other images).
        var burst = scores.TakeImage(comboExplosion!, effects);
        burst.Transform.AnchoredPosition = new Vector2(sum / digits.Length, 0f);
        toFade.Add(burst);
        parts.Add(burst.Transform);
        return total;
    }

    /// <summary>
    /// Two nested holders: the outer one is placed at the drop point with the pop-up's width and kept
    /// within the screen limits; the parts go into the inner one, the last part (the burst) first so
    /// that it is drawn behind the others.
    /// </summary>
    private RectTransform GenerateParent(Vector3 position, float size, RectTransform parentTransform, List<RectTransform> array)
    {
        var c = ScoreManager.CalculateCentroid(array);
        var outer = GenerateEmptyTransform(HolderName, parentTransform);
        outer.AnchoredPosition = c;
        var inner = GenerateEmptyTransform(HolderName, outer);
        if (array.Count > 0)
        {
            var leftmost = array[0];
            var rightmost = array[0];
            foreach (var part in array)
            {
                if (part.AnchoredPosition.X < leftmost.AnchoredPosition.X) leftmost = part;
                if (part.AnchoredPosition.X > rightmost.AnchoredPosition.X) rightmost = part;
            }
            float d = MathF.Abs(leftmost.AnchoredPosition.X - leftmost.Width * 0.5f)
                    - MathF.Abs(rightmost.AnchoredPosition.X + rightmost.Width * 0.5f);
            if (d < -10f || d > 10f)
                foreach (var part in array)
                    part.AnchoredPosition = new Vector2(part.AnchoredPosition.X - d, part.AnchoredPosition.Y);
            foreach (var part in array) part.Owner.SetParent(inner.Owner, keepWorldPosition: true);
            array[^1].Owner.SetAsFirstChild();
        }
        outer.Position = position;
        outer.SizeDelta = new Vector2(size, outer.SizeDelta.Y);

        float right = TransformHelper.Right2(outer);
        float left = TransformHelper.Left2(outer);
        var at = outer.AnchoredPosition;
        if (right > halfScreen)
            outer.AnchoredPosition = new Vector2(at.X - ((right - halfScreen) + dotScreen), at.Y);
        else if (left < -halfScreen)
            outer.AnchoredPosition = new Vector2(left + halfScreen, at.Y);
        return outer;
    }

    /// <summary>A bare rectangle at (0, 0) under <paramref name="parent"/>, at its local values.</summary>
    private RectTransform GenerateEmptyTransform(string name, RectTransform parent)
    {
        var o = Scores.TakeHolder(name, parent.Owner);
        o.Transform.AnchoredPosition = Vector2.Zero;
        return o.Transform;
    }

    /// <summary>
    /// Grows the pop-up for 0.4 s; then the score pop-up of the combo points starts, and the parts
    /// stand for 0.4 s, fade together for 0.3 s and go with their holder.
    /// </summary>
    private void Animate(Vector3 point, int count, ComboPopup popup, RectTransform combo, int destroyed)
    {
        popup.Point = point;
        popup.Count = count;
        popup.Destroyed = destroyed;
        // Reduced motion: the pop-up stands at its size for the same time, without its bounce.
        bool still = AccessOptions.ReducedMotion(World.Preferences);
        // The player's text size: the pop-up grows to it.
        var size = Vector3.One * AccessOptions.TextScale(World.Preferences);
        combo.LocalScale = still ? size : Vector3.Zero;
        World.Tweens.Scale(combo, size, 0.4f).SetEase(still ? Ease.Linear : Ease.OutBack).Pooled().OnComplete(popup.Grown);
    }

    // The running state of a combo pop-up, one per holder: holders are kept and taken back by later
    // pop-ups (see ScoreManager.TakeHolder), so their calls are made once and reused.
    private readonly Dictionary<SceneObject, ComboPopup> _popups = new(ReferenceEqualityComparer.Instance);

    private ComboPopup PopupOf(RectTransform holder)
    {
        if (_popups.TryGetValue(holder.Owner, out var popup)) return popup;
        popup = new ComboPopup(this, holder);
        if (_popups.Count < 64) _popups[holder.Owner] = popup;
        return popup;
    }

    private sealed class ComboPopup
    {
        private readonly ComboEngine _engine;
        private readonly RectTransform _holder;
        public readonly List<Graphic> ToFade = new();
        public readonly Action Grown;
        private readonly Action _faded;
        public Vector3 Point;
        public int Count, Destroyed;

        public ComboPopup(ComboEngine engine, RectTransform holder)
        {
            _engine = engine;
            _holder = holder;
            Grown = OnGrown;
            _faded = () => Scores.DestroyHolder(_holder.Owner);
        }

        // Grown: the score pop-up of the combo points starts, and the parts stand for 0.4 s, fade
        // together for 0.3 s and go with their holder.
        private void OnGrown()
        {
            _engine.StartRoutine(Scores.DisplayScore(Point, Count, Destroyed, 0f));
            var tweens = _engine.World.Tweens;
            // Pooled: the sequence and its fades are made into later ones once it has ended.
            var seq = tweens.Sequence().Pooled();
            seq.Pause();
            seq.Append(tweens.Fade(ToFade[0], 0f, 0.3f));
            for (int i = 1; i < ToFade.Count; i++) seq.Join(tweens.Fade(ToFade[i], 0f, 0.3f));
            seq.SetDelay(0.4f);
            seq.OnComplete(_faded);
            seq.Play();
        }
    }

    /// <summary>A word of praise for the lines cleared, with its voice: 5 under four lines, else 4.</summary>
    public Sprite GetInscription(int destroyed)
    {
        var set = destroyed >= 6 ? inscriptions3 : destroyed >= 4 ? inscriptions2 : inscriptions1;
        SoundManager.Manager?.PlaySound(destroyed < 4 ? AudioIds.GoodVoice : AudioIds.GreatVoice);
        return set[World.Random.Range(0, set.Length)];
    }

    /// <summary>
    /// A beam along a cleared line in the placed figure's colour: a row's beam (<paramref name="rowType"/> 0)
    /// lies across the screen at the row's height less 55, a column's stands at its x plus 55.
    /// </summary>
    public void ShowComboParticle(Vector3 position, Mark lastMark, int rowType)
    {
        // Reduced motion: no sweeping, flashing beam; the cleared line's tiles going tell of the clear.
        if (AccessOptions.ReducedMotion(World.Preferences)) return;
        int colour = MarkHelper.Int(lastMark);
        var beam = TakeSpareBeam(colour);
        if (beam is null)
        {
            beam = World.Instantiate(comboParticle[colour], Scores.scoreEffects!.Owner);
            beam.Retired = _keepBeam ??= KeepBeam;
            beam.Colour = colour;
        }
        var rect = beam.Transform;
        rect.Position = position;
        var a = rect.AnchoredPosition;
        if (rowType != 0) rect.AnchoredPosition = new Vector2(a.X + 55f, 0f);
        else
        {
            rect.AnchoredPosition = new Vector2(0f, a.Y - 55f);
            beam.Rotate();
        }
        beam.Play();
    }

    // Beams whose time is over, hidden and out of the effects (each a root of its own, gone with the
    // scene), by colour: a later beam of the colour takes one back, rewound to how a new copy of the
    // template starts, instead of copying the template again.
    private readonly List<BeamController> _spareBeams = new();
    private Action<BeamController>? _keepBeam;

    private void KeepBeam(BeamController beam)
    {
        if (beam.IsDestroyed) return;
        beam.Owner.SetActive(false);
        beam.Owner.SetParent(null);
        _spareBeams.Add(beam);
    }

    private BeamController? TakeSpareBeam(int colour)
    {
        for (int i = _spareBeams.Count - 1; i >= 0; i--)
        {
            var beam = _spareBeams[i];
            if (beam.IsDestroyed || !SceneObject.Exists(beam.Owner))
            {
                _spareBeams.RemoveAt(i);
                continue;
            }
            if (beam.Colour != colour) continue;
            _spareBeams.RemoveAt(i);
            beam.Owner.SetParent(Scores.scoreEffects!.Owner);   // the last child, where a copy is put
            beam.Transform.SetPlacementFrom(comboParticle[colour].Transform);
            beam.Rewind();
            beam.Owner.SetActive(true);                          // comes alive as a copy does
            return beam;
        }
        return null;
    }
}
