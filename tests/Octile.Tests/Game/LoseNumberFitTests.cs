using System.Globalization;
using Octile.Game;
using Octile.Platform.UI;

namespace Octile.Tests.Game;

/// <summary>
/// The lose panel's final score and best stay on its card for numbers up to 9,999,999 on every
/// window shape, through the whole count and after it; a short number keeps its full size.
/// Measured with the machine's font as the window draws it, whether the game measured it too or estimated.
/// </summary>
public sealed class LoseNumberFitTests
{
    public static TheoryData<int, int, int, bool> Cases()
    {
        var data = new TheoryData<int, int, int, bool>();
        (int W, int H)[] shapes = [(540, 960), (1280, 720), (400, 1000), (300, 960), (1080, 1920), (1920, 1080)];
        foreach (var (w, h) in shapes)
            foreach (int score in new[] { 7, 12345, 9999999 })
                foreach (bool measured in new[] { true, false })
                    data.Add(w, h, score, measured);
        return data;
    }

    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public void The_final_score_and_the_best_stay_on_the_card(int width, int height, int score, bool measured)
    {
        var font = RealFont.Shared;
        Skip.If(font is null, "no TrueType font on this machine");
        using var g = new GameHarness(7, options: o =>
        {
            o.ScreenWidth = width;
            o.ScreenHeight = height;
            if (measured) o.TextMeasure = font;
        });
        g.RunToFirstTray();
        g.Host.Preferences.SetInt("score", score);
        g.Hub.ScoreManager!.SetScore(score, score);
        var settings = Settings.Preferences!;
        settings.ShowLosePanel();

        var panel = settings.losePanel!;
        var card = panel.Children.Single(c => c.Name == "Card").Transform.WorldRect;
        var number = panel.GetComponent<CounterText>()!.scoreGui!;
        var best = settings.bestScore2!;
        string text = score.ToString(CultureInfo.InvariantCulture);
        float fullScore = number.FontSize, fullBest = best.FontSize;
        // Every number of the count, and the end.
        double end = g.World.Time.Now + text.Length * 0.5 + 1.5;
        while (g.World.Time.Now < end)
        {
            g.Host.RunFrame();
            foreach (var label in new[] { number, best })
            {
                if (label.Text.Length == 0) continue;
                var box = font!.Drawn(label);
                Assert.True(box.X >= card.X && box.XMax <= card.XMax,
                            $"\"{label.Text}\" {box} reaches off the card {card} (font size {label.FontSize})");
            }
        }
        Assert.Equal(text, number.Text);
        Assert.Equal(text, best.Text);
        if (text.Length <= 5)
        {
            Assert.Equal(fullScore, number.FontSize);
            Assert.Equal(fullBest, best.FontSize);
        }
    }
}
