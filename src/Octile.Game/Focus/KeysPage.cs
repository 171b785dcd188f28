using Octile.Platform.Input;
using Octile.Platform.Scene;
using Octile.Platform.UI;

namespace Octile.Game;

/// <summary>
/// The keys page, opened from the accessibility page: every action of the board with its key. A
/// row chosen (a click, or Enter on the focused row) waits for the new key: the next key pressed
/// (with the Shift, Alt or Control held with it) becomes the action's, and an action that had it
/// takes this one's old key in exchange; Escape, or Back from another device, cancels. "RESTORE
/// DEFAULTS" puts every action back on its default key. Each change is in force at once and stored
/// under <c>keys.&lt;action&gt;</c>.
/// </summary>
public sealed class KeysPage : Component
{
    /// <summary>While it waits for a key, the page owns every press, before anything reads one.</summary>
    protected override UpdatePhase Phase => UpdatePhase.Overlay;

    public const string Prompt = "PRESS A KEY";
    public const string IdleHint = "CHOOSE AN ACTION, THEN PRESS ITS NEW KEY";
    public const string WaitingHint = "PRESS THE NEW KEY (ESCAPE CANCELS)";

    /// <summary>The page itself, shown over the settings panel in the accessibility page's place.</summary>
    public SceneObject? page;

    /// <summary>The accessibility page, hidden while this page stands in its place.</summary>
    public AccessibilityPage? accessibility;

    /// <summary>The key shown for each action of <see cref="KeyboardSource.Actions"/>.</summary>
    public TextLabel[] keyLabels = Array.Empty<TextLabel>();

    /// <summary>The row controls, in the same order.</summary>
    public SceneObject[] rows = Array.Empty<SceneObject>();

    public TextLabel? hint;

    /// <summary>The accessibility options in force: a key's name is set at the text size, as large as its pill allows.</summary>
    public AccessibilityLook? look;

    /// <summary>The font size of a key's name at the normal text size.</summary>
    public float keyFontSize = 30f;

    private static readonly Key[] AllKeys = Enum.GetValues<Key>();

    public bool IsOpen => page is { ActiveSelf: true };

    /// <summary>The action waiting for its new key, or <see cref="InputAction.None"/>.</summary>
    public InputAction Waiting { get; private set; } = InputAction.None;

    protected override void OnFirstFrame() => ShowKeys();

    public void Open()
    {
        SoundManager.Manager?.PlaySound(AudioIds.UIClick);
        Waiting = InputAction.None;
        ShowKeys();
        page?.SetActive(true);
        accessibility?.page?.SetActive(false);
        World.Log.Info("Keys page shown");
    }

    public void Close()
    {
        Cancel();
        page?.SetActive(false);
        accessibility?.page?.SetActive(true);
    }

    /// <summary>A row's control: the page waits for the action's new key.</summary>
    public void Choose(InputAction action)
    {
        SoundManager.Manager?.PlaySound(AudioIds.UIClick);
        if (Waiting != InputAction.None) ShowKeys();
        Waiting = action;
        int i = Array.IndexOf(KeyboardSource.Actions, action);
        if (i >= 0 && i < keyLabels.Length) SetKeyText(keyLabels[i], Prompt);
        if (hint is not null) hint.Text = WaitingHint;
        World.Log.Info("Keys: press the new key for " + action);
    }

    /// <summary>Stops waiting; the action keeps its key.</summary>
    public void Cancel()
    {
        if (Waiting == InputAction.None) return;
        World.Log.Info("Keys: choosing a key for " + Waiting + " cancelled");
        Waiting = InputAction.None;
        ShowKeys();
    }

    public void RestoreDefaults()
    {
        SoundManager.Manager?.PlaySound(AudioIds.UIClick);
        Waiting = InputAction.None;
        World.Input.Keyboard.RestoreDefaults();
        KeyboardSource.ForgetStored(World.Preferences);
        World.Preferences.Flush();
        ShowKeys();
        World.Log.Info("Keys: the defaults restored");
    }

    protected override void OnFrame()
    {
        if (Waiting == InputAction.None) return;
        if (!IsOpen)
        {
            Cancel();
            return;
        }
        var keys = World.Keys;
        var actions = World.Input.Actions;
        if (!keys.AnyPressed && !actions.AnyPressed) return;
        var pressed = Key.None;
        for (int i = 1; i < AllKeys.Length; i++)
        {
            var k = AllKeys[i];
            if (keys.IsPressFree(k) && !KeyNames.IsModifier(k))
            {
                pressed = k;
                break;
            }
        }
        if (pressed == Key.Escape) Cancel();
        else if (pressed != Key.None) Bind(new KeyChord(pressed, keys.PressModifiers(pressed)));
        // Another device's Back (a pad's B) cancels too; its other presses wait for a key.
        else if (actions.IsPressFree(InputAction.Back)) Cancel();
        World.Input.TakeAll();
    }

    private void Bind(KeyChord chord)
    {
        var action = Waiting;
        Waiting = InputAction.None;
        var keyboard = World.Input.Keyboard;
        var old = keyboard.ChordOf(action);
        var other = keyboard.Rebind(action, chord);
        keyboard.Store(World.Preferences);
        World.Preferences.Flush();
        SoundManager.Manager?.PlaySound(AudioIds.UIClick);
        ShowKeys();
        World.Log.Info(other == InputAction.None
            ? $"Keys: {action} on {KeyNames.Format(chord)}"
            : $"Keys: {action} on {KeyNames.Format(chord)}, {other} on {KeyNames.Format(old)} in exchange");
    }

    /// <summary>
    /// A key's name changes after the options were put on the page, so it is fitted here: at the
    /// text size in force, shrunk to its pill when a long name ("RIGHT ARROW") would run past it.
    /// </summary>
    private void SetKeyText(TextLabel label, string text)
    {
        if (label.Text == text) return;
        label.Text = text;
        float scale = look?.TextScale ?? 1f;
        label.FontSize = look is null ? keyFontSize : look.FittedSize(label, keyFontSize * scale);
    }

    private void ShowKeys()
    {
        var keyboard = World.Input.Keyboard;
        var actions = KeyboardSource.Actions;
        for (int i = 0; i < keyLabels.Length && i < actions.Length; i++)
        {
            SetKeyText(keyLabels[i], KeyNames.Display(keyboard.ChordOf(actions[i])));
        }
        if (hint is not null) hint.Text = IdleHint;
    }
}
