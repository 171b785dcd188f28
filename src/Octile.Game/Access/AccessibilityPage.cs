using Octile.Game.Art;
using Octile.Platform.Scene;
using Octile.Platform.UI;

namespace Octile.Game;

/// <summary>
/// The settings' accessibility page: switches for the symbols, reduced motion and high contrast,
/// and two choices that step through their values at each press (the tile palette, the text size).
/// Each change is stored at once under its own key and put on the screen.
/// </summary>
public sealed class AccessibilityPage : Component
{
    public ToggleSwitch? symbols;
    public ToggleSwitch? reducedMotion;
    public ToggleSwitch? highContrast;
    public TextLabel? paletteValue;
    public TextLabel? textSizeValue;
    public AccessibilityLook? look;

    /// <summary>The page itself, shown over the settings card.</summary>
    public SceneObject? page;

    /// <summary>The settings card, hidden while the page stands in its place.</summary>
    public SceneObject? settingsCard;

    public bool IsOpen => page is { ActiveSelf: true };

    protected override void OnFirstFrame()
    {
        var p = World.Preferences;
        Load(symbols!, AccessOptions.Symbols(p));
        Load(reducedMotion!, AccessOptions.ReducedMotion(p));
        Load(highContrast!, AccessOptions.HighContrast(p));
        ShowValues();
    }

    private static void Load(ToggleSwitch sw, bool on)
    {
        sw.Toggle(on);
        sw.OnOff!.SetIsOnWithoutNotify(on);
    }

    private void ShowValues()
    {
        var p = World.Preferences;
        paletteValue!.Text = AccessOptions.PaletteLabels[(int)AccessOptions.Palette(p)];
        textSizeValue!.Text = AccessOptions.TextScaleLabels[AccessOptions.TextScaleIndex(p)];
    }

    public void Open()
    {
        SoundManager.Manager?.PlaySound(AudioIds.UIClick);
        page?.SetActive(true);
        settingsCard?.SetActive(false);
        World.Log.Info("Accessibility page shown");
    }

    public void Close()
    {
        page?.SetActive(false);
        settingsCard?.SetActive(true);
    }

    public void SetSymbols(bool on) => Change(AccessOptions.Symbols(World.Preferences) != on, () => AccessOptions.SetSymbols(World.Preferences, on));

    public void SetReducedMotion(bool on) => Change(AccessOptions.ReducedMotion(World.Preferences) != on, () => AccessOptions.SetReducedMotion(World.Preferences, on));

    public void SetHighContrast(bool on) => Change(AccessOptions.HighContrast(World.Preferences) != on, () => AccessOptions.SetHighContrast(World.Preferences, on));

    /// <summary>The palette choice: off, red-green, blue-yellow, greyscale, and round again.</summary>
    public void NextPalette()
    {
        var next = (TilePalette)(((int)AccessOptions.Palette(World.Preferences) + 1) % AccessOptions.PaletteNames.Length);
        Change(true, () => AccessOptions.SetPalette(World.Preferences, next));
    }

    /// <summary>The text size choice: normal, large, largest, and round again.</summary>
    public void NextTextSize()
    {
        int next = (AccessOptions.TextScaleIndex(World.Preferences) + 1) % AccessOptions.TextScales.Length;
        Change(true, () => AccessOptions.SetTextScale(World.Preferences, next));
    }

    private void Change(bool changes, Action store)
    {
        if (!changes) return;
        SoundManager.Manager?.PlaySound(AudioIds.UIClick);
        store();
        World.Preferences.Flush();
        ShowValues();
        look?.Apply();
    }
}
