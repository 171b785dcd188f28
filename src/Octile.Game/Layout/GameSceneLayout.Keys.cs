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
    /// <summary>What the keys page calls each action, in the order of <see cref="KeyboardSource.Actions"/>.</summary>
    public static readonly string[] ActionNames =
    {
        "LEFT SLOT", "MIDDLE SLOT", "RIGHT SLOT", "NEXT FIGURE", "PREVIOUS FIGURE",
        "MOVE LEFT", "MOVE RIGHT", "MOVE UP", "MOVE DOWN", "DROP", "CONFIRM", "BACK", "FULLSCREEN",
    };

    /// <summary>
    /// The keys page, over the settings panel in the accessibility page's place: a card with a row an
    /// action (its name, and a pill with its key that a press chooses), "RESTORE DEFAULTS", a hint
    /// and a close control. The accessibility page's "KEYS" control opens it.
    /// </summary>
    internal static KeysPage BuildKeysPage(World world, GameArt art, SceneObject settingsPanel, AccessibilityPage accessibility)
    {
        var page = Fill(world, "KeysPage", settingsPanel);
        var veil = Veil(world, "Veil", page);
        AddImage(veil, art.ReviveBackdrop, hitTestable: true).Color = Color.Black.WithAlpha(0.7f);

        var card = Rect(world, "Card", page, Centre, new Vector2(0, 60), new Vector2(700, 1320));
        AddImage(card, art.SettingsPanel, hitTestable: true, kind: ImageKind.Sliced);
        AddText(Rect(world, "Title", card, Top, new Vector2(0, -40), new Vector2(520, 100), Top), "KEYS", 72f, Ink);
        var close = Rect(world, "Close", card, new Vector2(1f, 1f), new Vector2(-4, -4), new Vector2(art.AdClose.Width, art.AdClose.Height), Centre);
        AddImage(close, art.AdClose, hitTestable: true);

        var component = page.AddComponent<KeysPage>();
        component.page = page;
        component.accessibility = accessibility;
        close.AddComponent<Button>().Clicked += component.Close;

        var actions = KeyboardSource.Actions;
        var labels = new TextLabel[actions.Length];
        var rows = new SceneObject[actions.Length];
        for (int i = 0; i < actions.Length; i++)
        {
            float y = 460f - i * 76f;
            var action = actions[i];
            AddText(Rect(world, "Name " + action, card, Centre, new Vector2(-150, y), new Vector2(360, 66)),
                    i < ActionNames.Length ? ActionNames[i] : action.ToString().ToUpperInvariant(), 36f, Ink, TextAlign.Left);
            var pill = Rect(world, "Key " + action, card, Centre, new Vector2(185, y), new Vector2(280, 64));
            AddImage(pill, art.SwitchTrack, hitTestable: true);
            labels[i] = AddText(Rect(world, "Value", pill, Centre, Vector2.Zero, new Vector2(250, 56)), "", 30f, Ink);
            pill.AddComponent<Button>().Clicked += () => component.Choose(action);
            rows[i] = pill;
        }
        component.keyLabels = labels;
        component.rows = rows;

        var restore = Rect(world, "RestoreDefaults", card, Centre, new Vector2(0, -525), new Vector2(520, 76));
        AddImage(restore, art.ReviveBackdrop, hitTestable: true).Color = Color.Clear;
        AddText(Rect(world, "Label", restore, Centre, Vector2.Zero, new Vector2(520, 80)), "RESTORE DEFAULTS", 44f, SoftInk);
        restore.AddComponent<Button>().Clicked += component.RestoreDefaults;
        component.hint = AddText(Rect(world, "Hint", card, Centre, new Vector2(0, -600), new Vector2(640, 56)), KeysPage.IdleHint, 28f, SoftInk);

        page.SetActive(false);
        return component;
    }

    /// <summary>
    /// The focus of the panels and the frame that shows it, above every panel: each panel's controls
    /// in the order Tab walks them, the topmost panel first (the statistics, the keys page, the
    /// accessibility page, the settings card, the lose panel, the revive offer).
    /// </summary>
    private static void BuildFocus(World world, GameArt art, SceneObject panels, Settings settings)
    {
        var holder = Fill(world, "Focus", panels);
        var focus = holder.AddComponent<PanelFocus>();
        var frameObject = Rect(world, "FocusFrame", holder, Centre, Vector2.Zero, new Vector2(120, 120));
        var frame = AddImage(frameObject, art.KeyCursor, kind: ImageKind.Sliced);
        frame.Color = PanelFocus.FrameColour;
        frameObject.SetActive(false);
        focus.frame = frame;
        holder.AddComponent<FocusFramePlacer>().focus = focus;

        var stats = settings.statisticsPanel!;
        focus.Add(new FocusGroup("statistics", () => stats.IsOpen).Add(Find(stats.panel!, "Card", "Close")));

        var keys = settings.keysPage!;
        var keysGroup = new FocusGroup("keys", () => keys.IsOpen);
        keysGroup.Add(keys.rows).Add(Find(keys.page!, "Card", "RestoreDefaults"), Find(keys.page!, "Card", "Close"));
        focus.Add(keysGroup);

        var access = settings.accessibilityPage!;
        var accessCard = Find(access.page!, "Card");
        focus.Add(new FocusGroup("accessibility", () => access.IsOpen).Add(
            Find(accessCard, "SymbolsSwitch"), Find(accessCard, "PaletteChoice"), Find(accessCard, "ReducedMotionSwitch"),
            Find(accessCard, "HighContrastSwitch"), Find(accessCard, "TextSizeChoice"), Find(accessCard, "Keys"), Find(accessCard, "Close")));

        var sp = settings.settingsPanel!;
        var card = Find(sp, "Card");
        focus.Add(new FocusGroup("settings", () => settings.SettingsOpen).Add(
            Find(card, "SoundSwitch"), Find(card, "MusicSwitch"), Find(card, "Accessibility"),
            Find(sp, "DailyButton"), Find(sp, "StatsButton"), Find(card, "Close")));

        var lose = settings.losePanel!;
        focus.Add(new FocusGroup("lose", () => settings.LosePanelShown && lose.ActiveInHierarchy, confirmShowsFocus: false).Add(
            Find(lose, "RestartButton"), Find(lose, "WatchButton"), Find(lose, "DailyButton"), Find(lose, "StatsButton")));

        var revive = settings.revivePanel!.Owner;
        focus.Add(new FocusGroup("revive", () => settings.Counting && revive.ActiveInHierarchy, confirmShowsFocus: false).Add(
            Find(revive, "ReviveButton")));
    }

    /// <summary>A child by its path of names; a missing one is a fault of the layout, said at once.</summary>
    private static SceneObject Find(SceneObject from, params string[] path)
    {
        var o = from;
        foreach (var name in path)
            o = o.FindChild(name) ?? throw new InvalidOperationException($"The layout has no '{name}' under '{o.Name}'.");
        return o;
    }
}
