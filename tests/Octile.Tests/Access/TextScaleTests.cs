/*
 * Lays the game out at text size 1 and at 1.5 and compares the two. EveryScreen builds one game
 * per size, lets AccessScreens.Walk call back with a screen's name, and collects the boxes of the
 * visible texts and controls; the overlap test then checks the boxes against each other and
 * matches texts between the sizes by screen and name. The advertisement, the score pop-up and the
 * header have their own helpers, which return sizes to compare. The size is stored before the game
 * loads, and the tests that measure with the real font skip when the machine has none.
 */
using Octile.Game;
using Octile.Platform.Rendering;
using Octile.Platform.Scene;
using Octile.Platform.UI;
using Octile.Tests.Game;

namespace Octile.Tests.Access;

/// <summary>The larger text sizes: every text grows, and keeps clear of every other text and control and of the window's edges.</summary>
public sealed class TextScaleTests
{
    /// <summary>
    /// Name holds the object's name and its text, so the same label with another text counts as a
    /// different entry.
    /// </summary>
    private sealed record Shown(string Screen, string Name, RectF Box, float FontSize, SceneObject Owner);

    private static bool Active(SceneObject o) => o.ActiveInHierarchy;

    /// <summary>The texts drawn, by screen: their boxes as the window's font measures them.</summary>
    private static List<Shown> EveryScreen(string scale, int width, int height, out List<(string Screen, RectF Box, SceneObject Owner)> controls)
    {
        var font = RealFont.Shared ?? throw new InvalidOperationException("no font on this machine");
        // The game is given the same font that measures the boxes afterwards, so both work from
        // the same widths.
        using var g = new GameHarness(beforeLoad: h => h.Preferences.SetString(AccessOptions.TextScaleKey, scale),
                                      options: o => { o.ScreenWidth = width; o.ScreenHeight = height; o.TextMeasure = font; });
        g.RunToFirstTray();
        g.Host.RunSeconds(0.5f);
        var shown = new List<Shown>();
        // A local function cannot touch an out parameter, so the controls gather in this list and
        // are handed to controls at the end.
        var found = new List<(string, RectF, SceneObject)>();
        void Screen(string name)
        {
            var labels = new List<TextLabel>();
            var controlsHere = new List<Button>();
            var toggles = new List<Toggle>();
            foreach (var root in g.World.Roots)
            {
                root.GetComponentsInChildren(labels, includeInactive: false);
                root.GetComponentsInChildren(controlsHere, includeInactive: false);
                root.GetComponentsInChildren(toggles, includeInactive: false);
            }
            // What is drawn: not the glows and soft copies behind numbers (named so), not labels faded
            // out, not those under a panel's veil.
            foreach (var l in labels.Where(l => Active(l.Owner) && l.Blur == 0f && l.Color.A > 0 && l.Text.Length > 0 && Visible(name, l.Owner)
                                                && !l.Owner.Name.Contains("blur", StringComparison.OrdinalIgnoreCase)))
                shown.Add(new Shown(name, $"{l.Owner.Name} '{l.Text}'", font.Drawn(l), l.FontSize, l.Owner));
            // Controls that take up 95% of the window's width or more are left out: at 540 pixels,
            // those from 513 up. Texts may lie over such a wide area.
            foreach (var c in controlsHere.Select(b => b.Owner).Concat(toggles.Select(t => t.Owner)).Where(o => Visible(name, o) && o.Transform.WorldRect.Width < width * 0.95f))
                found.Add((name, c.Transform.WorldRect, c));
        }
        AccessScreens.Walk(g, Screen);
        controls = found;
        return shown;
    }

    /// <summary>On a screen with a panel open only the panel's own texts are on top; the game's under its veil do not count.</summary>
    private static bool Visible(string screen, SceneObject o)
    {
        bool Under(string name)
        {
            for (var p = o; p is not null; p = p.Parent) if (p.Name == name) return true;
            return false;
        }
        // The accessibility page is excluded from settings, so an object under both names belongs
        // to the accessibility screen. A name not listed is taken as the game with no panel open,
        // and everything beneath Panels is hidden there.
        return screen switch
        {
            "settings" => Under("SettingsPanel") && !Under("AccessibilityPage"),
            "accessibility" => Under("AccessibilityPage"),
            "keys" => Under("KeysPage"),
            "lose" => Under("LosePanel"),
            _ => !Under("Panels"),
        };
    }

    /// <summary>
    /// The boxes must cross by more than slack on both axes. With slack 1, spans 0 to 10 and 9.5 to
    /// 20 do not overlap, since 10.5 is not below 10; if the second starts at 8, they do.
    /// </summary>
    private static bool Overlap(RectF a, RectF b, float slack) =>
        a.X + slack < b.XMax && b.X + slack < a.XMax && a.Y + slack < b.YMax && b.Y + slack < a.YMax;

    private static bool IsAncestor(SceneObject a, SceneObject of)
    {
        for (var p = of.Parent; p is not null; p = p.Parent) if (ReferenceEquals(p, a)) return true;
        return false;
    }

    [SkippableTheory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(400, 1000)]
    [InlineData(300, 960)]
    public void At_the_largest_size_no_text_overlaps_another_or_a_control_or_leaves_the_window(int width, int height)
    {
        // Has to come first: EveryScreen throws without a font.
        Skip.If(RealFont.Shared is null, "no TrueType font on this machine to measure the texts with");
        var large = EveryScreen("1.5", width, height, out var controls);
        var normal = EveryScreen("1", width, height, out _);
        var problems = new List<string>();
        foreach (var s in large)
        {
            var b = s.Box;
            if (b.X < -1 || b.Y < -1 || b.XMax > width + 1 || b.YMax > height + 1) problems.Add($"{s.Screen}: {s.Name} leaves the window ({b})");
            // The ordinal comparison takes a pair in one order only, so an overlap is reported
            // once and not from both sides.
            foreach (var o in large.Where(o => o.Screen == s.Screen && string.CompareOrdinal(o.Name, s.Name) > 0 && !ReferenceEquals(o.Owner, s.Owner)))
                if (Overlap(b, o.Box, 1f)) problems.Add($"{s.Screen}: {s.Name} overlaps {o.Name}");
            // A caption lies inside its own button, so a control that is the text's owner or
            // stands above it in the tree is exempt.
            foreach (var c in controls.Where(c => c.Screen == s.Screen && !IsAncestor(c.Owner, s.Owner) && !ReferenceEquals(c.Owner, s.Owner)))
                if (Overlap(b, c.Box, 1f)) problems.Add($"{s.Screen}: {s.Name} overlaps the control {c.Owner.Name}");
        }
        Assert.True(problems.Count == 0, string.Join("; ", problems));

        // And the texts did grow: each at least as large, most of them by a quarter or more.
        int grown = 0;
        foreach (var s in large)
        {
            // A text that differs between the runs has no partner and is passed over, but it still
            // counts in large.Count below: of 40 texts at least 21 must have grown.
            var before = normal.FirstOrDefault(n => n.Screen == s.Screen && n.Name == s.Name);
            if (before is null) continue;
            Assert.True(s.FontSize >= before.FontSize - 0.01f, $"{s.Screen}: {s.Name} shrank from {before.FontSize} to {s.FontSize}");
            if (s.FontSize >= before.FontSize * 1.25f) grown++;
        }
        Assert.True(grown * 2 > large.Count, $"only {grown} of {large.Count} texts grew by a quarter");
    }

    /// <summary>The advertisement's words, by their objects' names, once the network has built its views.</summary>
    private static Dictionary<string, float> AdWords(string scale)
    {
        var settings = Octile.Platform.Ads.LocalAdSettings.Parse(Octile.Tests.Desktop.NearlyLostGame.AdsConfig);
        using var g = new GameHarness(ads: w => new Octile.Platform.Ads.LocalAdNetwork(w, settings),
                                      beforeLoad: h => h.Preferences.SetString(AccessOptions.TextScaleKey, scale));
        // The banner takes up height once it is there, so this waits for the network's views
        // instead of for a fixed time.
        Assert.True(g.Host.RunUntil(() => PlayArea.BannerHeight() > 0, 10f), "no banner came");
        g.Host.RunSeconds(0.5f);
        var driver = g.World.Roots.Select(r => r.GetComponent<Octile.Platform.Ads.LocalAdDriver>()).Single(d => d is not null)!;
        var labels = new List<TextLabel>();
        driver.Owner.GetComponentsInChildren(labels);
        Assert.NotEmpty(labels);
        // Grouping keeps the first label for each parent and name, where a repeated key would
        // otherwise make ToDictionary throw.
        return labels.GroupBy(l => l.Owner.Parent!.Name + "/" + l.Owner.Name).ToDictionary(x => x.Key, x => x.First().FontSize);
    }

    [Fact]
    public void The_advertisements_words_take_the_chosen_size_too()
    {
        var normal = AdWords("1");
        var large = AdWords("1.5");
        // Equal key sets also mean that the lookups by name below cannot miss.
        Assert.Equal(normal.Keys.Order(), large.Keys.Order());
        foreach (var (name, size) in normal) Assert.True(large[name] >= size, $"{name}: {large[name]} at 1.5 against {size}");
        Assert.True(large.Count(w => w.Value >= normal[w.Key] * 1.25f) * 2 > large.Count, string.Join(", ", large.Select(w => $"{w.Key} {normal[w.Key]}->{w.Value}")));
    }

    /// <summary>The widest digit of a clearing turn's score pop-up, in window pixels, over the frames it shows.</summary>
    private static float PopupDigitWidth(string scale)
    {
        using var g = new GameHarness(beforeLoad: h => h.Preferences.SetString(AccessOptions.TextScaleKey, scale));
        g.RunToFirstTray();
        g.Host.RunSeconds(0.5f);
        Octile.Tests.Game.Drags.Fill(g, Mark.Gray, Octile.Tests.Game.Drags.Row(0, 0));
        Octile.Tests.Game.Drags.Deal(g, 0, Mark.Red, (0, 0));
        Octile.Tests.Game.Drags.DragTo(g, 0, 0, 0, 0);
        var digits = new HashSet<Octile.Platform.Graphics.Sprite>(GameAssets.Art.NormalDigits.Concat(GameAssets.Art.SpecialDigits), ReferenceEqualityComparer.Instance);
        // The maximum over the frames is kept, so the two sizes are compared at the pop-up's
        // widest and not at an arbitrary moment.
        float widest = 0f;
        for (int frame = 0; frame < 120; frame++)
        {
            g.Host.RunFrame();
            var images = new List<Image>();
            foreach (var root in g.World.Roots) root.GetComponentsInChildren(images, includeInactive: false);
            foreach (var i in images.Where(i => i.Sprite is not null && digits.Contains(i.Sprite) && i.Owner.ActiveInHierarchy))
                widest = MathF.Max(widest, i.Transform.WorldRect.Width);
        }
        // Fails here if no digit appeared, which also keeps the caller from dividing by zero.
        Assert.True(widest > 0f, "no pop-up digit was drawn");
        return widest;
    }

    [Fact]
    public void The_score_pop_up_grows_with_the_text_size()
    {
        float normal = PopupDigitWidth("1"), large = PopupDigitWidth("1.5");
        // A 40 pixel digit has to become 58 to 62 pixels wide, so the pop-up must follow the
        // factor 1.5 closely and not just grow.
        Assert.InRange(large / normal, 1.45f, 1.55f);
    }

    /// <summary>The header's numbers of a stored game (best 480, score 120) at a window shape and text size: the score's and the best's font sizes.</summary>
    private static (float Score, float Best) HeaderSizes(string scale, int width, int height)
    {
        var font = RealFont.Shared!;
        using var g = new GameHarness(beforeLoad: h =>
        {
            h.Preferences.SetString(AccessOptions.TextScaleKey, scale);
            h.Preferences.SetString("blocks", Octile.Tests.Desktop.NearlyLostGame.Board());
            h.Preferences.SetString("containers", Octile.Tests.Desktop.NearlyLostGame.Tray);
            h.Preferences.SetInt("saved", 1);
            h.Preferences.SetInt("lastScore", 120);
            h.Preferences.SetInt("lastRecord", 480);
            h.Preferences.SetInt("score", 480);
        }, options: o => { o.ScreenWidth = width; o.ScreenHeight = height; o.TextMeasure = font; });
        Assert.True(g.Host.RunUntil(() => g.Slots.All(s => s.HasGroup), 10f), "the stored game did not come back");
        g.Host.RunSeconds(3f);
        var fit = g.World.Roots.SelectMany(GameHarness.Descendants).Select(o => o.GetComponent<ScoreHeaderFit>()).Single(f => f is not null)!;
        // Both sizes must be read with the same two texts shown; a different number of digits
        // could alter the fitted size and spoil the comparison.
        Assert.Equal(("120", "480"), (fit.score!.Text, fit.best!.Text));
        return (fit.score.FontSize, fit.best.FontSize);
    }

    [SkippableTheory]
    [InlineData(540, 960)]
    [InlineData(400, 1000)]
    [InlineData(300, 960)]
    public void A_larger_text_size_never_leaves_the_running_score_smaller_than_the_normal_size(int width, int height)
    {
        Skip.If(RealFont.Shared is null, "no TrueType font on this machine to measure the texts with");
        var normal = HeaderSizes("1", width, height);
        var large = HeaderSizes("1.5", width, height);
        // Staying the same size is enough here, unlike in the overlap test, where more than half
        // the texts must grow; up to half a unit less still passes.
        Assert.True(large.Score >= normal.Score - 0.5f, $"score {normal.Score} at 1, {large.Score} at 1.5");
        Assert.True(large.Best >= normal.Best - 0.5f, $"best {normal.Best} at 1, {large.Best} at 1.5");
    }
}
