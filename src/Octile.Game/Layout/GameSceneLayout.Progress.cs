/*
 * Builds the controls that lead from the lose panel and the settings panel to replays, the daily
 * challenge and the statistics, and the statistics panel itself. BuildPanels calls BuildProgress
 * after both of those panels exist, and BuildFocus after it, since that looks the new controls up
 * by name. One ProgressControls component receives the presses from both panels and holds the
 * statistics panel, which is also stored in the settings object. Its values and bars are laid out
 * here but hold placeholders; the arrays given to StatisticsPanel let it fill them in.
 */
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
    /// <summary>The figures the statistics panel names, in the order <see cref="Statistics.Figures"/> gives them.</summary>
    private static readonly string[] FigureNames =
    {
        "GAMES", "BEST", "MEAN", "MEDIAN", "LINES", "LONGEST COMBO", "REVIVES", "TIME PLAYED", "DAILIES", "STREAK", "BEST DAILY",
    };

    /// <summary>
    /// Tied to the statistics' own count, so that the chart has one bar for each game it can be
    /// given.
    /// </summary>
    public const int ChartBars = Statistics.ChartGames;

    /// <summary>
    /// The controls of the daily challenge, the statistics and the replays: a row of three under the
    /// lose panel's card (watch, daily, statistics), two under the settings card (daily, statistics),
    /// and the statistics panel, above the others.
    /// </summary>
    internal static void BuildProgress(World world, GameArt art, SceneObject panels, Settings settings)
    {
        // On an object of its own beside the panels, so hiding the lose or the settings panel does
        // not deactivate it.
        var controls = world.CreateObject("ProgressControls", panels).AddComponent<ProgressControls>();
        controls.settings = settings;

        // BuildLosePanel must have set this already. The three controls are children of the panel,
        // not of its card, which is where BuildFocus searches; renaming one makes its Find throw.
        var lose = settings.losePanel!;
        // Centres 230 apart with controls 210 wide leave gaps of 20 and a row 670 wide, inside the
        // 720 column.
        SmallButton(world, art, lose, "WatchButton", "WATCH", new Vector2(-230, -650), controls.Watch);
        SmallButton(world, art, lose, "DailyButton", "DAILY", new Vector2(0, -650), controls.Daily);
        SmallButton(world, art, lose, "StatsButton", "STATS", new Vector2(230, -650), controls.ShowStatistics);
        controls.loseNote = AddText(Rect(world, "ProgressNote", lose, Centre, new Vector2(0, -760), new Vector2(680, 60)), "", 32f, SoftInk);

        var settingsPanel = settings.settingsPanel!;
        SmallButton(world, art, settingsPanel, "DailyButton", "DAILY", new Vector2(-120, -410), controls.Daily);
        SmallButton(world, art, settingsPanel, "StatsButton", "STATS", new Vector2(120, -410), controls.ShowStatistics);
        controls.settingsNote = AddText(Rect(world, "ProgressNote", settingsPanel, Centre, new Vector2(0, -510), new Vector2(680, 60)), "", 32f, Ink);

        // Made after the lose and settings panels, so it draws over them.
        controls.statistics = BuildStatisticsPanel(world, art, panels);
        settings.statisticsPanel = controls.statistics;
    }

    private static void SmallButton(World world, GameArt art, SceneObject parent, string name, string text, Vector2 at, Action clicked)
    {
        var b = Rect(world, name, parent, Centre, at, new Vector2(210, 96));
        AddImage(b, art.SettingsPanel, hitTestable: true, kind: ImageKind.Sliced);
        AddText(Fill(world, "Label", b), text, 40f, Ink);
        b.AddComponent<Button>().Clicked += clicked;
    }

    private static StatisticsPanel BuildStatisticsPanel(World world, GameArt art, SceneObject panels)
    {
        var panel = Fill(world, "StatisticsPanel", panels);
        var stats = panel.AddComponent<StatisticsPanel>();
        stats.panel = panel;
        var veil = Veil(world, "Veil", panel);
        AddImage(veil, art.ReviveBackdrop, hitTestable: true).Color = LoseBackdrop.WithAlpha(0.92f);
        veil.AddComponent<Button>().Clicked += stats.Hide;

        var card = Rect(world, "Card", panel, Centre, new Vector2(0, 20), new Vector2(700, 1400));
        // The card takes the hit test so that a press on it does not reach the veil behind, which
        // would close the panel.
        AddImage(card, art.SettingsPanel, hitTestable: true, kind: ImageKind.Sliced);
        AddText(Rect(world, "Title", card, Top, new Vector2(0, -40), new Vector2(640, 100), Top), "STATISTICS", 72f, Ink);
        var close = Rect(world, "Close", card, new Vector2(1f, 1f), new Vector2(-4, -4), new Vector2(art.AdClose.Width, art.AdClose.Height), Centre);
        AddImage(close, art.AdClose, hitTestable: true);
        close.AddComponent<Button>().Clicked += stats.Hide;

        // The figures: a name at the left, its value at the right, a row each.
        var values = new TextLabel[FigureNames.Length];
        for (int i = 0; i < FigureNames.Length; i++)
        {
            // Row 0 starts 170 below the card's top and the eleventh, i = 10, at 790, ending at
            // 846. The chart's top is at 1400 - 90 - 390 = 920, so one more row fits but not two.
            float y = -170 - i * 62;
            AddText(Rect(world, "Name " + i, card, Top, new Vector2(-130, y), new Vector2(360, 56), Top), FigureNames[i], 36f, SoftInk, TextAlign.Left);
            values[i] = AddText(Rect(world, "Value " + i, card, Top, new Vector2(170, y), new Vector2(240, 56), Top), "0", 40f, Ink, TextAlign.Right);
        }
        stats.values = values;

        // The chart: a bar a game over a faint board, the best under the crown.
        const float chartWidth = 600f, chartHeight = 330f;
        var chart = Rect(world, "Chart", card, Bottom, new Vector2(0, 90), new Vector2(chartWidth, chartHeight + 60), Bottom);
        AddImage(chart, art.BoardBackdrop, kind: ImageKind.Sliced).Color = Color.White.WithAlpha(0.6f);
        var bars = new RectTransform[ChartBars];
        var images = new Image[ChartBars];
        // Ten units stay free at each side; a bar fills 0.72 of its slot and the rest is the gap.
        float slot = (chartWidth - 20f) / ChartBars;
        for (int i = 0; i < ChartBars; i++)
        {
            // The pivot is at the bottom centre, so a change of height grows the bar upwards from
            // 14. At the full 330 it would end at 344 of the frame's 390, leaving 46 above it.
            var bar = Rect(world, "Bar " + i, chart, new Vector2(0f, 0f), new Vector2(10f + slot * (i + 0.5f), 14f), new Vector2(slot * 0.72f, 10f), new Vector2(0.5f, 0f));
            images[i] = AddImage(bar, art.Tiles[(int)Mark.Blue]);
            bars[i] = bar.Transform;
            bar.SetActive(false);
        }
        stats.bars = bars;
        stats.barImages = images;
        stats.chartHeight = chartHeight;
        stats.barSprite = art.Tiles[(int)Mark.Blue];
        stats.bestSprite = art.Tiles[(int)Mark.Yellow];
        // Same anchor and pivot as the bars, so a bar's x also centres the crown over it.
        var crown = Rect(world, "Crown", chart, new Vector2(0f, 0f), Vector2.Zero, new Vector2(art.CrownIcon.Width * 0.5f, art.CrownIcon.Height * 0.5f), new Vector2(0.5f, 0f));
        AddImage(crown, art.CrownIcon).PreserveAspect = true;
        stats.crown = crown.Transform;
        crown.SetActive(false);
        stats.chartNote = AddText(Rect(world, "ChartNote", card, Bottom, new Vector2(0, 30), new Vector2(640, 50), Bottom), "", 32f, SoftInk);

        panel.SetActive(false);
        return stats;
    }
}
