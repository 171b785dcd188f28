using System.Globalization;
using Octile.Platform.Input;
using Octile.Platform.Scene;
using Octile.Platform.UI;

namespace Octile.Game;

/// <summary>
/// The controls of the daily challenge, the statistics and the replays: "watch" on the lose panel
/// plays the game just lost back; "daily" (on the lose panel and under the settings) starts today's
/// challenge, or says it was played and with which score; "statistics" opens the statistics panel.
/// </summary>
public sealed class ProgressControls : Component
{
    public Settings? settings;
    public StatisticsPanel? statistics;

    /// <summary>The line on the lose panel and under the settings saying why a control did nothing (a daily played already).</summary>
    public TextLabel? loseNote;
    public TextLabel? settingsNote;

    /// <summary>The lose panel's "watch": the game just ended, played back from its replay.</summary>
    public void Watch()
    {
        var session = GameSession.Of(World);
        // A play back's own lose panel watches the same replay again.
        if ((session.Kind == GameKind.Playback ? session.Playback : session.LastReplay) is not { } replay)
        {
            Say("This game was not recorded");
            return;
        }
        World.Log.Info("Watching the game just played");
        NewScene(() => session.StartPlayback(World, replay));
    }

    /// <summary>"Daily": today's challenge (UTC), once a date.</summary>
    public void Daily()
    {
        var session = GameSession.Of(World);
        if (session.IsDaily && settings is { Ending: false })
        {
            settings.HideSettings();
            return;
        }
        var today = DailyChallenge.Today;
        // Asked before the scene goes: a refusal leaves the game as it is, saying why.
        var probe = new GameSession();
        if (!probe.TryStartDaily(World, today, out var refusal))
        {
            Say(refusal!);
            return;
        }
        NewScene(() => session.TryStartDaily(World, today, out _));
    }

    public void ShowStatistics()
    {
        settings?.HideSettings();
        statistics?.Show();
    }

    private void Say(string text)
    {
        World.Log.Info(text);
        if (settings is { LosePanelShown: true } && loseNote is not null)
        {
            loseNote.Text = text;
            loseNote.Alpha = 1f;
        }
        else if (settingsNote is not null)
        {
            settingsNote.Text = text;
            settingsNote.Alpha = 1f;
        }
    }

    /// <summary>The game scene again, for what <paramref name="choose"/> sets up; a beaten best is kept first, as the restart keeps it.</summary>
    private void NewScene(Action choose)
    {
        var prefs = World.Preferences;
        var hub = GameEngine.Engine;
        float score = hub?.ScoreManager?.score ?? 0f;
        string best = StoredKeys.Of(World).Best;
        if (settings is { LosePanelShown: true } && score > prefs.GetInt(best, 0))
        {
            prefs.SetInt(best, Octile.Platform.Rounding.RoundHalfEven(score));
            prefs.Flush();
        }
        SoundManager.Manager?.StopCoin();
        GameSession.Of(World).BackToOrdinary(World);
        choose();
        World.ReloadScene();
    }
}

/// <summary>
/// The statistics panel: the lifetime figures and a chart of the last 50 scores, one bar a game in
/// the tiles' colours, the best of them in gold under the crown. Escape, the veil or the close
/// control shut it.
/// </summary>
public sealed class StatisticsPanel : Component
{
    public SceneObject? panel;
    public TextLabel[] values = Array.Empty<TextLabel>();
    public RectTransform[] bars = Array.Empty<RectTransform>();
    public Image[] barImages = Array.Empty<Image>();
    public RectTransform? crown;
    public TextLabel? chartNote;
    public float chartHeight;
    public Octile.Platform.Graphics.Sprite? barSprite;
    public Octile.Platform.Graphics.Sprite? bestSprite;

    public bool IsOpen => panel is { ActiveSelf: true };

    /// <summary>The scores the chart shows now, oldest first (tests read it).</summary>
    public IReadOnlyList<int> Shown { get; private set; } = Array.Empty<int>();

    public void Show()
    {
        var dir = GameSession.DataDir(World);
        var stats = dir is null ? new Statistics() : Statistics.Load(dir, World.Log);
        var figures = stats.Figures(DailyChallenge.Today).ToList();
        for (int i = 0; i < values.Length && i < figures.Count; i++) values[i].Text = Pretty(figures[i].Name, figures[i].Value);
        var last = stats.LastScores;
        Shown = last;
        int top = last.Count == 0 ? 1 : Math.Max(1, last.Max());
        int bestAt = -1;
        for (int i = 0; i < last.Count; i++)
            if (bestAt < 0 || last[i] > last[bestAt]) bestAt = i;
        // The bars fill the chart from the right: the newest game is the last bar.
        int offset = bars.Length - last.Count;
        for (int i = 0; i < bars.Length; i++)
        {
            int k = i - offset;
            bool has = k >= 0;
            bars[i].Owner.SetActive(has);
            if (!has) continue;
            float h = Math.Max(6f, chartHeight * last[k] / top);
            bars[i].SizeDelta = new System.Numerics.Vector2(bars[i].SizeDelta.X, h);
            barImages[i].Sprite = k == bestAt ? bestSprite : barSprite;
        }
        if (crown is not null)
        {
            crown.Owner.SetActive(bestAt >= 0);
            if (bestAt >= 0)
            {
                var bar = bars[bestAt + offset];
                crown.AnchoredPosition = new System.Numerics.Vector2(bar.AnchoredPosition.X, bar.SizeDelta.Y + 8f);
            }
        }
        if (chartNote is not null)
            chartNote.Text = last.Count == 0 ? "No game played yet" : $"Last {last.Count} scores, best {last[bestAt].ToString(CultureInfo.InvariantCulture)}";
        panel?.SetActive(true);
        World.Log.Info($"Statistics shown: {stats.GamesPlayed} games, chart of {last.Count}");
    }

    public void Hide() => panel?.SetActive(false);

    protected override void OnFrame()
    {
        // Back, whichever key or button stands for it.
        if (IsOpen && World.Input.Actions.AnyPressed && World.Input.Actions.Take(InputAction.Back)) Hide();
    }

    private static string Pretty(string name, string value) => name switch
    {
        "time_played_s" => TimeText(value),
        _ => value,
    };

    private static string TimeText(string seconds)
    {
        if (!double.TryParse(seconds, NumberStyles.Float, CultureInfo.InvariantCulture, out double s)) return seconds;
        var t = TimeSpan.FromSeconds(s);
        return t.TotalHours >= 1 ? $"{(int)t.TotalHours}h {t.Minutes:00}m" : $"{t.Minutes}m {t.Seconds:00}s";
    }
}
