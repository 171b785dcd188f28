using System.Numerics;
using Octile.Platform.Graphics;
using Octile.Platform.Input;
using Octile.Platform.Scene;
using Octile.Platform.UI;

namespace Octile.Platform.Ads;

/// <summary>
/// The local network's object in the scene: its frame update runs the network, and it holds the
/// banner strips and the full-screen overlay, on a canvas of its own above everything else.
/// </summary>
public sealed class LocalAdDriver : Component
{
    public const string AdvertisementWord = "Advertisement";

    // Card units between the title's room and the close control, and the title's size as designed.
    private const float TitleGap = 24f;
    private const float TitleSize = 60f;

    internal LocalAdNetwork? Network;

    private SceneObject? _banners, _overlay, _card, _close, _ring;
    private Image? _picture, _emblem, _ringImage;
    private TextLabel? _countdown, _caption, _tagline, _title;
    private DeviceHint? _hint;
    private Canvas? _canvas;
    private Vector2 _cardSize;

    /// <summary>The overlay's parts, for tests and screenshots to find.</summary>
    public SceneObject? Overlay => _overlay;
    public SceneObject? CloseControl => _close;
    public TextLabel? CountdownLabel => _countdown;
    public TextLabel? CaptionLabel => _caption;
    public DeviceHint? ButtonHint => _hint;

    private float _textScale = 1f;
    private readonly List<(TextLabel Label, float Size)> _words = new();

    /// <summary>
    /// The text size the player chose (1 as designed, up to 1.5): every word of the advertisements at
    /// that size, each kept within its own place (a line within the card, a label within its rectangle).
    /// </summary>
    public float TextScale
    {
        get => _textScale;
        set
        {
            _textScale = Math.Clamp(value, 0.5f, 2f);
            foreach (var (label, size) in _words) FitWord(label, size);
            FitLine(_tagline, TaglineSize);
            FitLine(_caption, CaptionSize);
            FitTitle();
        }
    }

    /// <summary>
    /// With the player's reduced motion, the countdown's ring stands still between the seconds: it
    /// shows the whole seconds left and steps with the digits, instead of sweeping every frame.
    /// </summary>
    public bool StillCountdown { get; set; }

    /// <summary>The share of the ring drawn after <paramref name="elapsed"/> of a countdown of <paramref name="length"/> seconds.</summary>
    internal static float RingFill(float elapsed, float length, bool still)
    {
        if (length <= 0f) return 0f;
        float left = Math.Clamp(length - elapsed, 0f, length);
        if (still) left = MathF.Min(length, MathF.Ceiling(left));
        return left / length;
    }

    private void FitWord(TextLabel label, float size)
    {
        if (ReferenceEquals(label, _tagline) || ReferenceEquals(label, _caption) || ReferenceEquals(label, _title)) return;
        float wanted = size * _textScale;
        float room = label.Transform.Size.X;
        float width = label.Text.Length * TextLabel.EstimatedCharWidth * wanted;
        label.FontSize = width > room && width > 0f && room > 0f ? MathF.Max(size, wanted * room / width) : wanted;
    }

    /// <summary>True once <see cref="BuildViews"/> has run.</summary>
    internal bool HasViews => _canvas is not null;

    /// <summary>Builds the canvas, the banner container and the hidden overlay under the driver's object, from the network's house content.</summary>
    internal void BuildViews()
    {
        var world = World;
        _canvas = Owner.AddComponent<Canvas>();
        _canvas.ReferenceHeight = LocalAdNetwork.CanvasHeight;
        var house = Network!.House;

        _banners = Fill(world, "Banners", Owner);

        _overlay = Fill(world, "Overlay", Owner);
        var shade = Fill(world, "Shade", _overlay);
        // The shade takes every press, so nothing under the advertisement can be touched.
        AddImage(shade, null, house.ShadeColor, hitTestable: true);

        _card = world.CreateObject("Card", _overlay);
        _card.Transform.AnchorMin = _card.Transform.AnchorMax = _card.Transform.Pivot = new Vector2(0.5f, 0.5f);
        var cardImage = AddImage(_card, house.Card, house.Card is null ? new Color(34, 30, 56) : house.CardColor, hitTestable: true);
        cardImage.Kind = ImageKind.Sliced;

        _close = Rect(world, "Close", _card, new Vector2(1f, 1f), new Vector2(-36f, -36f), new Vector2(120f, 120f));
        if (house.Close is not null) AddImage(_close, house.Close, Color.White, hitTestable: true).PreserveAspect = true;
        else
        {
            _close.Transform.SizeDelta = new Vector2(240f, 110f);
            AddImage(_close, null, house.ButtonColor, hitTestable: true);
            AddText(Fill(world, "Label", _close), "Close", 56f, house.TextColor);
        }

        // The title runs from the card's left edge to short of the close control in the top right
        // corner, whatever the card's width: the word is fitted to that room at the larger text sizes,
        // and the narrowest card leaves it no more than that.
        var title = world.CreateObject("Title", _card);
        var tt = title.Transform;
        tt.AnchorMin = new Vector2(0f, 1f);
        tt.AnchorMax = new Vector2(1f, 1f);
        tt.Pivot = new Vector2(0f, 1f);
        tt.AnchoredPosition = new Vector2(60f, -50f);
        tt.SizeDelta = new Vector2(-(60f + 36f + _close.Transform.SizeDelta.X + TitleGap), 90f);
        _title = AddText(title, AdvertisementWord, TitleSize, house.TextColor, TextAlign.Left);
        FitTitle();
        _close.AddComponent<Button>().Clicked += () => Network?.Showing?.Close();

        // The house content: the emblem and the banner picture; a click on either is reported.
        var content = Fill(world, "Content", _card);
        content.Transform.Stretch(40f, 420f, 40f, 180f);
        content.AddComponent<Button>().Clicked += () => Network?.Showing?.Click();
        AddImage(content, null, Color.Clear, hitTestable: true);
        var emblem = Rect(world, "Emblem", content, new Vector2(0.5f, 1f), new Vector2(0f, -20f), new Vector2(380f, 380f));
        _emblem = AddImage(emblem, house.Emblem, Color.White);
        _emblem.PreserveAspect = true;
        emblem.SetActive(house.Emblem is not null);
        var picture = world.CreateObject("Picture", content);
        picture.Transform.AnchorMin = new Vector2(0f, 1f);
        picture.Transform.AnchorMax = new Vector2(1f, 1f);
        picture.Transform.Pivot = new Vector2(0.5f, 1f);
        picture.Transform.AnchoredPosition = new Vector2(0f, -480f);
        picture.Transform.SizeDelta = new Vector2(0f, 220f);
        _picture = AddImage(picture, house.Picture, Color.White);
        _picture.PreserveAspect = true;
        var tagline = world.CreateObject("Tagline", content);
        tagline.Transform.AnchorMin = new Vector2(0f, 1f);
        tagline.Transform.AnchorMax = new Vector2(1f, 1f);
        tagline.Transform.Pivot = new Vector2(0.5f, 1f);
        tagline.Transform.AnchoredPosition = new Vector2(0f, -760f);
        tagline.Transform.SizeDelta = new Vector2(0f, 80f);
        _tagline = AddText(tagline, house.Tagline, TaglineSize, house.TextColor);

        var caption = Rect(world, "Caption", _card, new Vector2(0.5f, 0f), new Vector2(0f, 260f), new Vector2(900f, 90f));
        _caption = AddText(caption, string.Empty, CaptionSize, house.TextColor);

        _ring = Rect(world, "Countdown", _card, new Vector2(0.5f, 0f), new Vector2(0f, 70f), new Vector2(160f, 160f));
        _ringImage = AddImage(_ring, house.Ring, house.Ring is null ? Color.Clear : Color.White);
        _ringImage.Kind = ImageKind.RadialFill;
        _countdown = AddText(Fill(world, "Digits", _ring), string.Empty, 72f, house.TextColor);

        // Once the close control is offered, the ring's place names the buttons that close, for a
        // player with a pad (see DeviceHint): B or Esc.
        var hint = Rect(world, "DeviceHint", _card, new Vector2(0.5f, 0f), new Vector2(0f, 70f), new Vector2(900f, 70f));
        _hint = hint.AddComponent<DeviceHint>();
        _hint.label = AddText(hint, string.Empty, 44f, house.TextColor);
        _hint.parts = new[] { (InputAction.Back, "close") };
        _hint.when = () => Network?.Showing is { Closable: true };

        _overlay.SetActive(false);
    }

    /// <summary>The advertisement takes its keys before anything of the game reads one.</summary>
    protected internal override UpdatePhase Phase => UpdatePhase.Overlay;

    protected internal override void OnFrame()
    {
        if (Network?.Showing is { } ad) TakeKeys(ad);
        Network?.Pump(World.Time.DeltaTime);
    }

    /// <summary>
    /// While a full-screen advertisement is up the keyboard belongs to it: Escape, Enter or Space
    /// work its close control once it is offered, and no key press reaches the game underneath.
    /// (The driver's phase comes first in the frame, so it takes them before anything else reads them.)
    /// </summary>
    private void TakeKeys(LocalFullScreenAd ad)
    {
        var input = World.Input;
        var actions = input.Actions;
        if (ad.Closable && (actions.Take(InputAction.Back) | actions.Take(InputAction.Confirm) | actions.Take(InputAction.Drop))) ad.Close();
        input.TakeAll();
    }

    internal SceneObject AddBannerStrip(AdPosition position, Action onClick)
    {
        var world = World;
        var house = Network!.House;
        float h = Network.Settings.BannerHeight;
        var strip = world.CreateObject("Banner", _banners);
        var t = strip.Transform;
        float y = position == AdPosition.Top ? 1f : 0f;
        t.AnchorMin = new Vector2(0f, y);
        t.AnchorMax = new Vector2(1f, y);
        t.Pivot = new Vector2(0.5f, y);
        t.SizeDelta = new Vector2(0f, h);
        AddImage(strip, null, house.StripColor, hitTestable: true);
        strip.AddComponent<Button>().Clicked += onClick;
        var art = Fill(world, "Picture", strip);
        AddImage(art, house.Banner, Color.White).PreserveAspect = true;
        if (house.Banner is null)
        {
            // Plain strips say what they are; the house banner art carries its own badge.
            var tag = Rect(world, "Tag", strip, new Vector2(0f, 1f), new Vector2(12f, -8f), new Vector2(80f, 44f));
            AddImage(tag, null, house.ButtonColor);
            AddText(Fill(world, "Label", tag), "Ad", 34f, house.TextColor);
        }
        return strip;
    }

    internal void ShowOverlay(LocalFullScreenAd ad)
    {
        if (_overlay is null) return;
        var house = Network!.House;
        if (house.Picture is not null) _picture!.Sprite = house.Picture;
        if (house.Emblem is not null) _emblem!.Sprite = house.Emblem;
        _overlay.SetActive(true);
        ad.TakeCountdownChange();
        ShowCountdown(ad);
        Refresh();
    }

    internal void HideOverlay() => _overlay?.SetActive(false);

    /// <summary>Keeps the card inside the window and the countdown and close control current.</summary>
    internal void Refresh()
    {
        var ad = Network?.Showing;
        if (ad is null || _card is null) return;
        // The card takes the window's width down to 640 units; a narrower window gets the card
        // scaled down as a whole, so its close control never leaves the screen.
        var canvasSize = Owner.Transform.SizeDelta;
        float room = MathF.Max(1f, canvasSize.X - 60f);
        var size = new Vector2(Math.Clamp(room, 640f, 1000f), MathF.Min(canvasSize.Y - 160f, 1500f));
        if (size != _cardSize)
        {
            _cardSize = size;
            float scale = MathF.Min(1f, room / size.X);
            _card.Transform.SizeDelta = size;
            _card.Transform.LocalScale = new Vector3(scale, scale, 1f);
            foreach (var (label, wordSize) in _words) FitWord(label, wordSize);
            FitLine(_tagline, TaglineSize);
            FitLine(_caption, CaptionSize);
            FitTitle();
        }
        float length = ad.CountdownLength;
        _ringImage!.FillAmount = RingFill(ad.Elapsed, length, StillCountdown);
        if (ad.TakeCountdownChange()) ShowCountdown(ad);
    }

    private void ShowCountdown(LocalFullScreenAd ad)
    {
        _caption!.Text = ad.CountdownText;
        FitLine(_caption, CaptionSize);
        _countdown!.Text = ad.Closable ? string.Empty : Digits(ad.SecondsLeft);
        _ring!.SetActive(!ad.Closable);
        _close!.SetActive(ad.Closable);
    }

    /// <summary>
    /// Sets a line of the card to its full size, or smaller where that would be wider than the card
    /// less its margins (a narrow window gets the narrowest card), so that no line runs past the card.
    /// Widths come from the host's measure of the drawn text, else from an estimate of the font's.
    /// </summary>
    private void FitLine(TextLabel? label, float fullSize) => FitInto(label, fullSize, _cardSize.X - 2f * LineMargin);

    /// <summary>The title within its own room, which ends short of the close control: smaller than designed on the narrowest card.</summary>
    private void FitTitle()
    {
        if (_title is not null && _cardSize.X > 0f) FitInto(_title, TitleSize, _title.Transform.Size.X);
    }

    /// <summary>The label at its size times the player's text size, made smaller where that is wider than <paramref name="room"/>.</summary>
    private void FitInto(TextLabel? label, float fullSize, float room)
    {
        if (label is null) return;
        fullSize *= _textScale;
        label.FontSize = fullSize;
        if (label.Text.Length == 0) return;
        // Before the card has its size (a text size set before the first show) the line waits for it.
        if (room <= 0f) return;
        float width = World.TextMeasure is { } measure
            ? measure.Measure(label, 1f).X
            : label.Text.Length * TextLabel.EstimatedCharWidth * fullSize;
        if (width > room && width > 0f) label.FontSize = fullSize * room / width;
    }

    private const float TaglineSize = 48f, CaptionSize = 56f, LineMargin = 40f;

    private static readonly string[] s_digits = Enumerable.Range(0, 100).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    private static string Digits(int n) => (uint)n < s_digits.Length ? s_digits[n] : n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static SceneObject Fill(World world, string name, SceneObject parent)
    {
        var o = world.CreateObject(name, parent);
        o.Transform.Stretch();
        return o;
    }

    private static SceneObject Rect(World world, string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = world.CreateObject(name, parent);
        var t = o.Transform;
        t.AnchorMin = t.AnchorMax = t.Pivot = anchor;
        t.AnchoredPosition = position;
        t.SizeDelta = size;
        return o;
    }

    private static Image AddImage(SceneObject o, Sprite? sprite, Color color, bool hitTestable = false)
    {
        var img = o.AddComponent<Image>();
        img.Sprite = sprite;
        img.Color = color;
        img.HitTestable = hitTestable;
        return img;
    }

    private TextLabel AddText(SceneObject o, string text, float size, Color color, TextAlign align = TextAlign.Center)
    {
        var t = o.AddComponent<TextLabel>();
        t.Text = text;
        t.FontSize = size;
        t.Color = color;
        t.Align = align;
        _words.Add((t, size));
        FitWord(t, size);
        return t;
    }
}
