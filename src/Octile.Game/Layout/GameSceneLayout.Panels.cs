using System.Numerics;
using Octile.Game.Art;
using Octile.Platform;
using Octile.Platform.Graphics;
using Octile.Platform.Input;
using Octile.Platform.Scene;
using Octile.Platform.UI;
using static Octile.Game.Ui;

namespace Octile.Game;

public static partial class GameSceneLayout
{
    /// <summary>Seconds the knob of a settings switch takes from one end to the other.</summary>
    public const float SwitchSlideSeconds = 0.25f;

    /// <summary>Screen pixels a press on a switch must travel sideways to switch it.</summary>
    public const float SwitchSwipePixels = 24f;

    /// <summary>How far the panels' veils reach past the play area's edges, so that they cover any window's sides.</summary>
    private const float VeilReach = 3000f;

    /// <summary>
    /// The settings control on the score display, and the panels above the game: the no-space image,
    /// the revive offer, the lose panel and the settings panel, each hidden until needed. They sit in
    /// the play area, so they are centred and scaled with the game and never wider than its
    /// narrowest column (720 units); their veils reach far past its edges. Later children draw over
    /// earlier ones, so the settings panel is the topmost.
    /// </summary>
    internal static void BuildPanels(World world, GameArt art, SceneObject playArea, SceneObject gamePanel,
                                     SceneObject scoreDisplay, Settings settings, AccessibilityLook access)
    {
        var panels = Fill(world, "Panels", playArea);
        settings.gamePanel = gamePanel;

        // ---- The settings control, at the top right of the score display --------------------------
        var gear = Rect(world, "SettingsButton", scoreDisplay, new Vector2(1f, 1f), new Vector2(-10, -10),
                        new Vector2(art.SettingsButton.Width, art.SettingsButton.Height));
        AddImage(gear, art.SettingsButton, hitTestable: true);
        gear.AddComponent<Button>().Clicked += settings.ShowSettings;
        if (scoreDisplay.GetComponent<ScoreHeaderFit>() is { } fit) fit.gear = gear.Transform;

        // ---- No space: the image over the board, shown when the game is lost without a revive --------
        var noSpaceHolder = Fill(world, "NoSpace", panels);
        var noSpace = world.CreateObject("NoSpaceImage", noSpaceHolder);
        var ns = noSpace.Transform;
        ns.AnchorMin = new Vector2(0f, 0.5f);
        ns.AnchorMax = new Vector2(1f, 0.5f);
        ns.Pivot = Centre;
        ns.SizeDelta = new Vector2(-2f * SideMargin, art.NoSpace.Height);
        ns.AnchoredPosition = new Vector2(0f, BoardCentreY);
        settings.noSpace = AddImage(noSpace, art.NoSpace);
        settings.noSpace.PreserveAspect = true;
        noSpaceHolder.SetActive(false);

        BuildRevivePanel(world, art, panels, settings);
        BuildLosePanel(world, art, panels, settings);
        BuildSettingsPanel(world, art, panels, settings, access);
        BuildProgress(world, art, panels, settings);
        // The pages that stand in the settings card's place lie over everything of the settings
        // panel, the daily and statistics controls and their note under the card too.
        settings.accessibilityPage!.page!.SetAsLastChild();
        settings.keysPage!.page!.SetAsLastChild();
        BuildSaveNotice(world, art, panels);
        BuildFocus(world, art, panels, settings);
    }

    /// <summary>
    /// The notice that progress is not being saved: a small card at the top of the play area, over
    /// the best score (between the column's edge and the gear), clear of the board and the tray,
    /// above every panel; shown once a run
    /// when the preference store cannot write its file, gone after a while or at a click.
    /// </summary>
    private static void BuildSaveNotice(World world, GameArt art, SceneObject panels)
    {
        var holder = Fill(world, "SaveNotice", panels);
        var card = Rect(world, "Card", holder, Top, new Vector2(0, -24), new Vector2(640, 150), Top);
        var back = AddImage(card, art.SettingsPanel, hitTestable: true, kind: ImageKind.Sliced);
        var title = AddText(Rect(world, "Title", card, Centre, new Vector2(0, 22), new Vector2(600, 60)), "Progress is not being saved", 42f, Ink);
        var hint = AddText(Rect(world, "Hint", card, Centre, new Vector2(0, -32), new Vector2(600, 44)), "The data folder cannot be written", 30f, SoftInk);
        var notice = holder.AddComponent<SaveNotice>();
        notice.card = card;
        notice.graphics = [back, title, hint];
        card.SetActive(false);
        card.AddComponent<Button>().Clicked += notice.Dismiss;
    }

    /// <summary>
    /// The revive offer: a faint veil over the game (which also keeps presses off the board) and, as
    /// its direct children so that they fade together, a card with the countdown ring and digits and
    /// the control that plays the rewarded advertisement.
    /// </summary>
    private static void BuildRevivePanel(World world, GameArt art, SceneObject panels, Settings settings)
    {
        var revive = Veil(world, "RevivePanel", panels);
        var veil = AddImage(revive, art.ReviveBackdrop, hitTestable: true);
        veil.Color = Ink.WithAlpha(0f);
        settings.revivePanel = veil;

        AddImage(Rect(world, "Card", revive, Centre, new Vector2(0, 60), new Vector2(680, 880)), art.ReviveCard, kind: ImageKind.Sliced);
        AddText(Rect(world, "Title", revive, Centre, new Vector2(0, 400), new Vector2(640, 110)), "CONTINUE?", 84f, Ink);
        var ringSize = new Vector2(340, 340);
        AddImage(Rect(world, "RingTrack", revive, Centre, new Vector2(0, 130), ringSize), art.ReviveRingTrack);
        var ring = AddImage(Rect(world, "Ring", revive, Centre, new Vector2(0, 130), ringSize), art.ReviveRing, kind: ImageKind.RadialFill);
        settings.reviveCircleTime = ring;
        var digits = AddText(Rect(world, "Countdown", revive, Centre, new Vector2(0, 130), new Vector2(260, 200)), "5", 170f, Ink);
        digits.OutlineColor = new Color(20, 16, 48, 230);
        digits.OutlineWidth = 8f;
        settings.loseCounterText = digits;
        AddText(Rect(world, "Hint", revive, Centre, new Vector2(0, -120), new Vector2(640, 70)), "Watch an ad to play on", 44f, SoftInk);
        var button = Rect(world, "ReviveButton", revive, Centre, new Vector2(0, -270),
                          new Vector2(art.ReviveButton.Width, art.ReviveButton.Height));
        AddImage(button, art.ReviveButton, hitTestable: true);
        button.AddComponent<Button>().Clicked += settings.Revive;
        // Under the card, over the tray the veil lets show through: on a plate of the card's own look.
        AddDeviceHint(world, revive, new Vector2(0, -425), art.ReviveCard, (InputAction.Confirm, "revive"), (InputAction.Back, "no thanks"));

        revive.SetActive(false);
    }

    /// <summary>
    /// The lose panel: a dark screen over everything, a card with the final score counting up and the
    /// best score (each number over its soft "blur" copy), and the restart control.
    /// </summary>
    private static void BuildLosePanel(World world, GameArt art, SceneObject panels, Settings settings)
    {
        var lose = Veil(world, "LosePanel", panels);
        AddImage(lose, art.ReviveBackdrop, hitTestable: true).Color = LoseBackdrop;

        AddImage(Rect(world, "Card", lose, Centre, new Vector2(0, -40), new Vector2(LoseCardWidth, 1040)), art.LosePanel, kind: ImageKind.Sliced);
        float titleScale = 660f / art.GameOverTitle.Width;
        AddImage(Rect(world, "Title", lose, Centre, new Vector2(0, 600),
                      new Vector2(art.GameOverTitle.Width, art.GameOverTitle.Height) * titleScale), art.GameOverTitle);

        AddImage(Rect(world, "ScoreLabel", lose, Centre, new Vector2(0, 360), new Vector2(art.ScoreLabel.Width, art.ScoreLabel.Height)), art.ScoreLabel);
        var (score, scoreBlur) = NumberWithBlur(world, lose, "Score", new Vector2(0, 190), 200f, ScoreInk);

        var bestTitle = Rect(world, "BestTitle", lose, Centre, new Vector2(0, 10), new Vector2(400, 110));
        AddImage(Rect(world, "Crown", bestTitle, new Vector2(0f, 0.5f), new Vector2(30, 6),
                      new Vector2(art.CrownIcon.Width * 0.8f, art.CrownIcon.Height * 0.8f)), art.CrownIcon).PreserveAspect = true;
        AddImage(Rect(world, "BestLabel", bestTitle, new Vector2(1f, 0.5f), new Vector2(-40, 0),
                      new Vector2(art.BestLabel.Width, art.BestLabel.Height)), art.BestLabel);
        var (best, bestBlur) = NumberWithBlur(world, lose, "Best", new Vector2(0, -130), 120f, BestInk);
        settings.bestScore2 = best;
        settings.bestScoreBlur2 = bestBlur;

        var restart = Rect(world, "RestartButton", lose, Centre, new Vector2(0, -400),
                           new Vector2(art.RestartButton.Width, art.RestartButton.Height));
        AddImage(restart, art.RestartButton, hitTestable: true);
        restart.AddComponent<Button>().Clicked += settings.Restart;
        AddDeviceHint(world, lose, new Vector2(0, -522), null, (InputAction.Confirm, "play again"));

        var counter = lose.AddComponent<CounterText>();
        counter.scoreGui = score;
        counter.scoreGuiBlur = scoreBlur;
        // Each number of the count is fitted in the frame it is shown.
        var scoreFit = score.Owner.GetComponent<NumberFit>()!;
        counter.TextShown += scoreFit.Fit;
        // The count starts once the numbers have faded in (0.6 s delay, 0.3 s fade).
        counter.delay = 0.9f;
        counter.countAudio = true;

        settings.losePanel = lose;
        lose.SetActive(false);
    }

    /// <summary>
    /// A line under a panel's controls naming the buttons that work them, in the words of the device
    /// played with last, once a pad has been connected (<see cref="DeviceHint"/>).
    /// </summary>
    private static DeviceHint AddDeviceHint(World world, SceneObject parent, Vector2 at, Sprite? plate, params (InputAction, string)[] parts)
    {
        SceneObject? behind = null;
        if (plate is not null)
        {
            behind = Rect(world, "DeviceHintPlate", parent, Centre, at, new Vector2(640, 76));
            AddImage(behind, plate, kind: ImageKind.Sliced);
            behind.SetActive(false);
        }
        var label = AddText(Rect(world, "DeviceHint", parent, Centre, at, new Vector2(600, 50)), "", 32f, SoftInk);
        var hint = label.Owner.AddComponent<DeviceHint>();
        hint.label = label;
        hint.parts = parts;
        hint.plate = behind;
        return hint;
    }

    public static readonly Color LoseBackdrop = new(20, 18, 56);

    /// <summary>The lose panel's card is this wide; its numbers keep within it.</summary>
    private const float LoseCardWidth = 680f;

    /// <summary>A rectangle round the play area's centre reaching far past its edges: a veil over the whole window.</summary>
    private static SceneObject Veil(World world, string name, SceneObject parent)
    {
        var o = world.CreateObject(name, parent);
        o.Transform.Stretch(-VeilReach, -VeilReach, -VeilReach, -VeilReach);
        return o;
    }

    /// <summary>How far a lose-panel number's glow spreads round its glyphs, per unit of font size.</summary>
    public const float NumberGlowSpread = 0.2f;

    /// <summary>A number label and, behind it, its soft copy (named with "blur", shown faint): a blurred copy of the digits, a glow.</summary>
    private static (TextLabel Number, TextLabel Blur) NumberWithBlur(World world, SceneObject parent, string name,
                                                                     Vector2 position, float fontSize, Color ink)
    {
        var size = new Vector2(640, fontSize * 1.2f);
        var blur = AddText(Rect(world, name + " blur", parent, Centre, position, size), "0", fontSize, ink);
        blur.Blur = fontSize * NumberGlowSpread;
        var number = AddText(Rect(world, name, parent, Centre, position, size), "0", fontSize, ink);
        number.OutlineColor = new Color(20, 16, 48, 220);
        number.OutlineWidth = fontSize * 0.04f;
        // A long number shrinks to stay on the card (its width, less a margin at each side).
        var fit = number.Owner.AddComponent<NumberFit>();
        fit.number = number;
        fit.copy = blur;
        fit.fullFont = fontSize;
        fit.maxWidth = LoseCardWidth - 40f;
        return (number, blur);
    }

    /// <summary>
    /// The settings panel: a veil that closes the panel when pressed, a card with the sound and music
    /// switches, and a close control at the card's corner.
    /// </summary>
    private static void BuildSettingsPanel(World world, GameArt art, SceneObject panels, Settings settings, AccessibilityLook access)
    {
        var panel = Fill(world, "SettingsPanel", panels);
        var veil = Veil(world, "Veil", panel);
        AddImage(veil, art.ReviveBackdrop, hitTestable: true).Color = Ink.WithAlpha(0.55f);
        veil.AddComponent<Button>().Clicked += settings.HideSettings;

        // Its top where it has always been; grown downwards to hold the accessibility control and,
        // under it, the version.
        var card = Rect(world, "Card", panel, Centre, new Vector2(0, 20), new Vector2(680, 680));
        AddImage(card, art.SettingsPanel, hitTestable: true, kind: ImageKind.Sliced);
        // The title's rectangle stops short of the close control on the corner, so that a larger text size keeps clear of it.
        AddText(Rect(world, "Title", card, Top, new Vector2(0, -50), new Vector2(520, 100), Top), "SETTINGS", 80f, Ink);
        var close = Rect(world, "Close", card, new Vector2(1f, 1f), new Vector2(-4, -4),
                         new Vector2(art.AdClose.Width, art.AdClose.Height), Centre);
        AddImage(close, art.AdClose, hitTestable: true);
        close.AddComponent<Button>().Clicked += settings.HideSettings;

        var sound = SwitchRow(world, art, card, "Sound", art.SoundIcon, "SOUND", 80f);
        var music = SwitchRow(world, art, card, "Music", art.MusicIcon, "MUSIC", -110f);
        settings.soundToggle = sound;
        settings.musicToggle = music;
        // The version, small at the card's foot, for a player reporting a problem to name.
        AddText(Rect(world, "Version", card, Bottom, new Vector2(0, 18), new Vector2(600, 44), Bottom),
                GameVersion.Display, 30f, Ink.WithAlpha(0.6f));
        sound.Owner.GetComponent<Toggle>()!.ValueChanged += settings.SoundEnable;
        music.Owner.GetComponent<Toggle>()!.ValueChanged += settings.SoundMusic;

        settings.settingsPanel = panel;
        BuildAccessibilityPage(world, art, panel, card, settings, access);
        panel.SetActive(false);
    }

    /// <summary>An icon, a name and a sliding switch whose knob rests at the off end until it is set.</summary>
    private static ToggleSwitch SwitchRow(World world, GameArt art, SceneObject card, string name, Sprite icon, string text, float y)
    {
        AddImage(Rect(world, name + "Icon", card, Centre, new Vector2(-240, y), new Vector2(icon.Width, icon.Height)), icon);
        // From the same left edge as ever, up to short of the switch, so that a larger text size keeps clear of it.
        AddText(Rect(world, name + "Name", card, Centre, new Vector2(-30, y), new Vector2(240, 90)), text, 60f, Ink, TextAlign.Left);

        // The toggle starts on, the value of a fresh install, so loading a stored "on" changes nothing.
        return SlidingSwitch(world, art, card, name + "Switch", new Vector2(200, y), startsOn: true);
    }

    /// <summary>
    /// A sliding switch centred at <paramref name="at"/> on <paramref name="card"/>: its track, the
    /// "on" colour fading in, and the knob, which rests at the off end until the switch is set.
    /// </summary>
    private static ToggleSwitch SlidingSwitch(World world, GameArt art, SceneObject card, string name, Vector2 at, bool startsOn)
    {
        var sw = Rect(world, name, card, Centre, at, new Vector2(art.SwitchTrack.Width, art.SwitchTrack.Height));
        var frame = AddImage(sw, art.SwitchTrack, hitTestable: true);
        var on = Fill(world, "On", sw);
        var fading = AddImage(on, art.SwitchOn);
        fading.Color = Color.White.WithAlpha(0f);
        var knob = Rect(world, "Knob", sw, new Vector2(0f, 0.5f), new Vector2(art.SwitchKnob.Width * 0.5f, 0),
                        new Vector2(art.SwitchKnob.Width, art.SwitchKnob.Height), Centre);
        AddImage(knob, art.SwitchKnob);

        var toggle = sw.AddComponent<Toggle>();
        toggle.SetIsOnWithoutNotify(startsOn);
        var s = sw.AddComponent<ToggleSwitch>();
        s.Frame = frame;
        s.BGFading = fading;
        s.SlideButton = knob;
        s.LerpDuration = SwitchSlideSeconds;
        s.ActionDistance = SwitchSwipePixels;
        return s;
    }
}
