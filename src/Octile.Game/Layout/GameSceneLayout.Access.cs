using System.Numerics;
using Octile.Game.Art;
using Octile.Platform;
using Octile.Platform.Graphics;
using Octile.Platform.Scene;
using Octile.Platform.UI;
using static Octile.Game.Ui;

namespace Octile.Game;

public static partial class GameSceneLayout
{
    /// <summary>
    /// The accessibility page, over the settings card: its own card with a switch for the symbols,
    /// reduced motion and high contrast, and a choice each for the tile palette and the text size.
    /// The settings card opens it with its "ACCESSIBILITY" control.
    /// </summary>
    internal static void BuildAccessibilityPage(World world, GameArt art, SceneObject settingsPanel, SceneObject settingsCard,
                                                Settings settings, AccessibilityLook look)
    {
        var page = Fill(world, "AccessibilityPage", settingsPanel);
        var veil = Veil(world, "Veil", page);
        // Over the settings card: a veil dark enough that the card below does not read through.
        AddImage(veil, art.ReviveBackdrop, hitTestable: true).Color = Color.Black.WithAlpha(0.7f);

        // Its top where it was before the keys control came; grown downwards to hold that control.
        var card = Rect(world, "Card", page, Centre, new Vector2(0, -10), new Vector2(680, 980));
        AddImage(card, art.SettingsPanel, hitTestable: true, kind: ImageKind.Sliced);
        AddText(Rect(world, "Title", card, Top, new Vector2(0, -40), new Vector2(520, 90), Top), "ACCESSIBILITY", 64f, Ink);
        var close = Rect(world, "Close", card, new Vector2(1f, 1f), new Vector2(-4, -4), new Vector2(art.AdClose.Width, art.AdClose.Height), Centre);
        AddImage(close, art.AdClose, hitTestable: true);

        var component = page.AddComponent<AccessibilityPage>();
        component.page = page;
        component.settingsCard = settingsCard;
        component.look = look;
        close.AddComponent<Button>().Clicked += component.Close;

        component.symbols = AccessSwitch(world, art, card, "Symbols", "SYMBOLS", 285f);
        component.paletteValue = AccessChoice(world, art, card, "Palette", "COLOURS", 150f, component.NextPalette);
        component.reducedMotion = AccessSwitch(world, art, card, "ReducedMotion", "REDUCE MOTION", 15f);
        component.highContrast = AccessSwitch(world, art, card, "HighContrast", "HIGH CONTRAST", -120f);
        component.textSizeValue = AccessChoice(world, art, card, "TextSize", "TEXT SIZE", -255f, component.NextTextSize);
        component.symbols.OnOff!.ValueChanged += component.SetSymbols;
        component.reducedMotion.OnOff!.ValueChanged += component.SetReducedMotion;
        component.highContrast.OnOff!.ValueChanged += component.SetHighContrast;

        // The settings card's way in, below its switches.
        var open = Rect(world, "Accessibility", settingsCard, Centre, new Vector2(0, -205), new Vector2(520, 70));
        AddImage(open, art.ReviveBackdrop, hitTestable: true).Color = Color.Clear;
        AddText(Rect(world, "Label", open, Centre, Vector2.Zero, new Vector2(520, 70)), "ACCESSIBILITY", 40f, SoftInk);
        open.AddComponent<Button>().Clicked += component.Open;
        settings.accessibilityPage = component;

        // The way to the keys page, at the card's foot.
        var keysPage = BuildKeysPage(world, art, settingsPanel, component);
        keysPage.look = look;
        var keys = Rect(world, "Keys", card, Centre, new Vector2(0, -380), new Vector2(520, 70));
        AddImage(keys, art.ReviveBackdrop, hitTestable: true).Color = Color.Clear;
        AddText(Rect(world, "Label", keys, Centre, Vector2.Zero, new Vector2(520, 70)), "KEYS", 40f, SoftInk);
        keys.AddComponent<Button>().Clicked += keysPage.Open;
        settings.keysPage = keysPage;

        page.SetActive(false);
    }

    /// <summary>A name and a sliding switch that rests at the off end until the stored option is read.</summary>
    private static ToggleSwitch AccessSwitch(World world, GameArt art, SceneObject card, string name, string text, float y)
    {
        AddText(Rect(world, name + "Name", card, Centre, new Vector2(-105, y), new Vector2(410, 90)), text, 48f, Ink, TextAlign.Left);
        return SlidingSwitch(world, art, card, name + "Switch", new Vector2(215, y), startsOn: false);
    }

    /// <summary>A name and a pill showing the chosen value; a press takes the next value.</summary>
    private static TextLabel AccessChoice(World world, GameArt art, SceneObject card, string name, string text, float y, Action next)
    {
        AddText(Rect(world, name + "Name", card, Centre, new Vector2(-140, y), new Vector2(340, 90)), text, 48f, Ink, TextAlign.Left);
        var pill = Rect(world, name + "Choice", card, Centre, new Vector2(180, y), new Vector2(270, 96));
        AddImage(pill, art.SwitchTrack, hitTestable: true);
        var value = AddText(Rect(world, "Value", pill, Centre, Vector2.Zero, new Vector2(240, 80)), "", 34f, Ink);
        pill.AddComponent<Button>().Clicked += next;
        return value;
    }
}
