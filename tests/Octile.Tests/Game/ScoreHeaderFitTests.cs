using System.Numerics;
using Octile.Game;
using Octile.Platform;
using Octile.Platform.UI;

namespace Octile.Tests.Game;

/// <summary>
/// The score display on every window shape with numbers up to 9,999,999: the best (crown and
/// number), the running score and the gear never overlap and stay inside the play area's column.
/// The texts are measured with the machine's font as the window draws them, whether the game itself
/// measured them (as in the window) or had to estimate (a host that draws no text).
/// </summary>
public sealed class ScoreHeaderFitTests
{
    public static TheoryData<int, int, int, int, bool> Cases()
    {
        var data = new TheoryData<int, int, int, int, bool>();
        (int W, int H)[] shapes = [(540, 960), (1280, 720), (400, 1000), (300, 960), (1080, 1920), (1920, 1080)];
        (int Score, int Best)[] numbers = [(0, 0), (12, 4321), (12345, 98765), (98765, 98765), (1234, 9999999), (9999999, 9999999)];
        foreach (var (w, h) in shapes)
            foreach (var (score, best) in numbers)
                foreach (bool measured in new[] { true, false })
                    data.Add(w, h, score, best, measured);
        return data;
    }

    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public void The_best_the_score_and_the_gear_stand_apart_inside_the_column(int width, int height, int score, int best, bool measured)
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
        // Fitted as the numbers are shown: the frame drawn next already has them apart.
        g.Hub.ScoreManager!.SetScore(score, best);

        var scores = g.Hub.ScoreManager!;
        var scoreLabel = scores.GetComponent<CounterText>()!.scoreGui!;
        var bestLabel = scores.lastScore!.scoreGui!;
        Assert.Equal(score.ToString(System.Globalization.CultureInfo.InvariantCulture), scoreLabel.Text);
        Assert.Equal(best.ToString(System.Globalization.CultureInfo.InvariantCulture), bestLabel.Text);
        var display = scoreLabel.Owner.Parent!.Parent!.Parent!;
        var gear = display.Children.Single(c => c.Name == "SettingsButton").Transform.WorldRect;
        var crown = bestLabel.Owner.Parent!.Parent!.Children.Single(c => c.Name == "Crown").Transform.WorldRect;
        var column = g.World.Roots.SelectMany(GameHarness.Descendants).Single(o => o.GetComponent<PlayArea>() is not null).Transform.WorldRect;

        var parts = new (string Name, RectF Box)[]
        {
            ("best", font!.Drawn(bestLabel)), ("score", font!.Drawn(scoreLabel)), ("gear", gear), ("crown", crown),
        };
        var screen = new RectF(0f, 0f, width, height);
        foreach (var (name, box) in parts)
        {
            Assert.True(box.Width > 0f && box.Height > 0f, $"{name} is not drawn: {box}");
            Assert.True(Inside(box, column) && Inside(box, screen), $"{name} {box} reaches out of the column {column}");
        }
        for (int i = 0; i < parts.Length; i++)
            for (int j = i + 1; j < parts.Length; j++)
                Assert.False(Overlap(parts[i].Box, parts[j].Box),
                             $"{parts[i].Name} {parts[i].Box} overlaps {parts[j].Name} {parts[j].Box} (font sizes: score {scoreLabel.FontSize}, best {bestLabel.FontSize})");
        // Shrunk only as far as it has to be: a short number keeps most of its size.
        if (score < 1000) Assert.True(scoreLabel.FontSize >= 120f, $"a {score} drawn at {scoreLabel.FontSize}");
    }

    [Fact]
    public void A_running_score_that_fits_stays_full_size_in_the_middle()
    {
        using var g = new GameHarness(7);
        g.RunToFirstTray();
        g.Hub.ScoreManager!.SetScore(21, 40);
        g.Host.RunFrame();
        var scoreLabel = g.Hub.ScoreManager!.GetComponent<CounterText>()!.scoreGui!;
        var display = scoreLabel.Owner.Parent!.Parent!.Parent!.Transform.WorldRect;
        Assert.Equal(150f, scoreLabel.FontSize);
        Assert.Equal(display.Center.X, scoreLabel.Transform.WorldRect.Center.X, 1);
    }

    private static bool Inside(RectF a, RectF b) => a.X >= b.X - 0.5f && a.XMax <= b.XMax + 0.5f && a.Y >= b.Y - 0.5f && a.YMax <= b.YMax + 0.5f;

    private static bool Overlap(RectF a, RectF b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;
}
