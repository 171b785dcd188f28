using System.Globalization;
using System.Numerics;
using System.Text;
using Octile.Game;
using Octile.Platform.Graphics;
using Octile.Platform.Scene;
using Octile.Platform.UI;

namespace Octile.Tests.Scoring;

/// <summary>
/// Pop-up images are kept when their pop-up is over and taken back by the next one: the second
/// pop-up of a scene must look, frame by frame, exactly as the same pop-up in a scene that has
/// shown none before (made of new copies of the templates).
/// </summary>
public class PopupReuseTests
{
    public static TheoryData<string, int, int, int, bool> Cases => new()
    {
        // name, combo calls (1: no combo running), points, lines, through the combo label
        { "ordinary digits", 1, 20, 1, false },
        { "ordinary digits and a word of praise", 1, 1290, 3, false },
        { "combo digits and a word of praise", 2, 130, 2, false },
        { "combo label, digits and burst, then its points", 13, 120, 7, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_pop_up_made_of_kept_images_shows_exactly_what_one_of_new_copies_shows(
        string name, int comboCalls, int points, int lines, bool viaLabel)
    {
        _ = name;
        // The fresh scene first, then the used one.
        List<string> expected;
        using (var fresh = new ScoringScene())
        {
            for (int i = 0; i < comboCalls; i++) fresh.Combo.Combo();
            // The random number the used scene's first word of praise takes.
            if (lines >= 2)
                fresh.World.Random.Range(0, lines >= 6 ? ScoringScene.Set3.Length : lines >= 4 ? ScoringScene.Set2.Length : ScoringScene.Set1.Length);
            expected = Run(fresh, points, lines, viaLabel, null, null);
        }

        using var used = new ScoringScene();
        for (int i = 0; i < comboCalls; i++) used.Combo.Combo();
        var firstImages = new HashSet<Image>(ReferenceEqualityComparer.Instance);
        var firstHolders = new HashSet<SceneObject>(ReferenceEqualityComparer.Instance);
        Run(used, points, lines, viaLabel, firstImages, firstHolders);
        var secondImages = new HashSet<Image>(ReferenceEqualityComparer.Instance);
        var secondHolders = new HashSet<SceneObject>(ReferenceEqualityComparer.Instance);
        var actual = Run(used, points, lines, viaLabel, secondImages, secondHolders);
        for (int f = 0; f < expected.Count; f++) Assert.True(expected[f] == actual[f], $"frame {f}:\n{expected[f]}\n---\n{actual[f]}");

        // Every image of the second pop-up is one of the first's.
        Assert.NotEmpty(secondImages);
        Assert.All(secondImages, i => Assert.Contains(i, firstImages));
        // (The combo's two holders are kept before its points pop up, which take one of them back.)
        Assert.Equal(viaLabel ? 2 : 1, secondHolders.Count);
        Assert.All(secondHolders, h => Assert.Contains(h, firstHolders));
        if (viaLabel) Assert.Contains(secondImages, i => i.Owner.Name == "burst");
    }

    /// <summary>Starts the pop-up and runs 300 frames (it is over in fewer): the state after each frame.</summary>
    private static List<string> Run(ScoringScene s, int points, int lines, bool viaLabel, HashSet<Image>? seen, HashSet<SceneObject>? holders)
    {
        var states = new List<string>();
        Start(s, points, lines, viaLabel);
        states.Add(State(s));
        for (int f = 0; f < 300; f++)
        {
            s.Host.RunFrame();
            states.Add(State(s));
            if (seen is not null) foreach (var image in ImagesUnder(s.Effects)) seen.Add(image);
            if (holders is not null) foreach (var h in HoldersUnder(s.Effects)) holders.Add(h);
        }
        Assert.Empty(s.Leftovers());
        return states;
    }

    [Fact]
    public void Kept_images_wait_outside_the_effects_and_another_template_gets_its_own_copy()
    {
        using var s = new ScoringScene();
        s.Combo.Combo();
        s.Combo.StartRoutine(s.Scores.DisplayScore(s.WorldAt(Vector2.Zero), 20, 1, 0f));
        s.Host.RunSeconds(1.02f);
        var first = ImagesUnder(s.Effects).ToList();
        Assert.Equal(new[] { "n2", "n0" }, first.Select(i => i.Owner.Name));
        s.Host.RunSeconds(3f);
        Assert.Empty(s.Leftovers());
        // Hidden roots of their own: nothing under the effects, nothing drawn.
        Assert.All(first, i =>
        {
            Assert.False(i.IsDestroyed);
            Assert.Null(i.Owner.Parent);
            Assert.False(i.Owner.ActiveSelf);
        });

        // 30: the 0 is taken back, the 3 is a new copy.
        s.Combo.StartRoutine(s.Scores.DisplayScore(s.WorldAt(Vector2.Zero), 30, 1, 0f));
        s.Host.RunSeconds(1.02f);
        var second = ImagesUnder(s.Effects).ToList();
        Assert.Equal(new[] { "n3", "n0" }, second.Select(i => i.Owner.Name));
        Assert.DoesNotContain(second[0], first);
        Assert.Same(first[1], second[1]);
        Assert.Equal(new[] { "n3", "n0" }, second.Select(i => i.Sprite!.Name));
    }

    [Fact]
    public void A_holder_and_an_image_taken_back_read_as_new_ones_whatever_was_changed_on_them()
    {
        using var s = new ScoringScene();
        var template = s.Scores.inscriptionPrefab!;
        var holder = s.Scores.TakeHolder("First", null);
        var image = s.Scores.TakeImage(template, s.Effects);
        image.Owner.SetParent(holder);
        holder.SetParent(s.Effects);
        foreach (var o in new[] { holder, image.Owner })
        {
            o.Name = "changed";
            o.Layer = 9;
            var r = o.Transform;
            (r.AnchorMin, r.AnchorMax, r.Pivot) = (new Vector2(0.1f, 0.2f), new Vector2(0.3f, 0.4f), new Vector2(0.9f, 0.8f));
            (r.AnchoredPosition, r.SizeDelta, r.LocalScale) = (new Vector2(7f, -3f), new Vector2(11f, 13f), new Vector3(2f, 3f, 4f));
        }
        (image.Sprite, image.Kind, image.FillAmount, image.FillClockwise) = (ScoringScene.MakeSprite("other", 4, 4), ImageKind.RadialFill, 0.3f, false);
        (image.PreserveAspect, image.Color, image.HitTestable, image.Enabled) = (!image.PreserveAspect, new Color(1, 2, 3, 4), true, false);
        s.World.Tweens.Fade(image, 1f, 5f);
        s.Scores.DestroyHolder(holder);
        Assert.False(holder.IsDestroyed);
        Assert.False(image.IsDestroyed);

        var parent = s.World.CreateObject("Parent", s.Effects);
        var takenHolder = s.Scores.TakeHolder("Second", parent);
        var takenImage = s.Scores.TakeImage(template, parent);
        Assert.Same(holder, takenHolder);
        Assert.Same(image, takenImage);
        var newHolder = s.World.CreateObject("Second", parent);
        var newImage = s.World.Instantiate(template, parent);
        var state = State(s).Split('\n').Where(l => l.Length > 0).ToList();
        int at = state.FindIndex(l => l.TrimStart().StartsWith("Parent ", StringComparison.Ordinal));
        string Cut(string line) => line.Replace(" world=", "|").Split('|')[0].Trim();
        // Taken holder, taken image, new holder, new image: in that order under the parent, alike in pairs.
        Assert.Equal(Cut(state[at + 3]), Cut(state[at + 1]));
        Assert.Equal(Cut(state[at + 4]), Cut(state[at + 2]));
        Assert.Equal(newImage.Color, takenImage.Color);
        // The fade started before it was kept does not reach it afterwards.
        s.Host.RunSeconds(1f);
        Assert.Equal(newImage.Color, takenImage.Color);
    }

    [Fact]
    public void Ordinary_digits_stand_a_fifth_of_a_second_and_the_word_as_long_as_it_faded_in_before_each_fades_out()
    {
        using var s = new ScoringScene();
        s.Combo.Combo();
        s.Combo.StartRoutine(s.Scores.DisplayScore(s.WorldAt(Vector2.Zero), 20, 2, 0f));
        s.Host.RunSeconds(1f);
        var holder = Assert.Single(s.Holders(ScoreManager.HolderName));
        var images = holder.Children.Select(c => c.GetComponent<Image>()!).ToList();
        var word = Assert.Single(images, i => i.Sprite!.Name is "good" or "nice");
        var digits = images.Where(i => i != word).ToList();
        Assert.Equal(2, digits.Count);

        // Both fade in over 0.3 s; the digits stand until 0.5 s and fade out over 0.3 s, the word
        // stands until 0.6 s and fades out over 0.3 s; the holder goes with the word.
        float now = 0f;
        void At(float t) { s.Host.RunSeconds(t - now); now = t; }
        At(0.45f);
        Assert.All(images, i => Assert.Equal(1f, i.Alpha));
        At(0.58f);
        Assert.All(digits, i => Assert.InRange(i.Alpha, 0.05f, 0.95f));
        Assert.Equal(1f, word.Alpha);
        At(0.70f);
        Assert.InRange(word.Alpha, 0.05f, 0.95f);
        At(0.84f);
        Assert.All(digits, i => Assert.False(i.Owner.IsAlive && i.Owner.Parent == holder));
        Assert.True(holder.IsAlive);
        Assert.InRange(word.Alpha, 0.001f, 0.5f);
        At(0.95f);
        Assert.Empty(s.Leftovers());
        Assert.Null(holder.Parent);
        Assert.False(holder.ActiveSelf);
    }

    [Fact]
    public void A_word_of_praise_whose_holder_goes_before_its_fade_ends_is_kept_once()
    {
        using var s = new ScoringScene();
        s.Combo.Combo();
        s.Combo.Combo();
        // A combo pop-up shrinks away 0.1 s before its word has faded out.
        s.Combo.StartRoutine(s.Scores.DisplayScore(s.WorldAt(Vector2.Zero), 20, 2, 0f));
        s.Host.RunSeconds(4f);
        Assert.Empty(s.Leftovers());

        s.Combo.StartRoutine(s.Scores.DisplayScore(s.WorldAt(new Vector2(-200f, 0f)), 20, 2, 0f));
        s.Combo.StartRoutine(s.Scores.DisplayScore(s.WorldAt(new Vector2(200f, 0f)), 20, 2, 0f));
        s.Host.RunSeconds(1.3f);
        var words = s.Holders(ScoreManager.HolderName)
            .Select(h => Assert.Single(h.Children, c => c.GetComponent<Image>()!.Sprite!.Name is "good" or "nice").GetComponent<Image>()!)
            .ToList();
        Assert.Equal(2, words.Count);
        Assert.NotSame(words[0], words[1]);
        Assert.All(words, w => Assert.True(w.Alpha > 0.5f));
    }

    private static void Start(ScoringScene s, int points, int lines, bool viaLabel)
    {
        var at = s.WorldAt(new Vector2(-100f, 30f));
        if (viaLabel) s.Combo.ShowCombo(at, points, lines);
        else s.Combo.StartRoutine(s.Scores.DisplayScore(at, points, lines, 0f));
    }

    private static IEnumerable<Image> ImagesUnder(SceneObject root)
    {
        foreach (var child in root.Children)
        {
            if (!child.IsAlive) continue;
            if (child.GetComponent<Image>() is { } image) yield return image;
            foreach (var inner in ImagesUnder(child)) yield return inner;
        }
    }

    private static IEnumerable<SceneObject> HoldersUnder(SceneObject root)
    {
        foreach (var child in root.Children)
        {
            if (!child.IsAlive) continue;
            if (child.Name is ScoreManager.HolderName or ComboEngine.HolderName) yield return child;
            foreach (var inner in HoldersUnder(child)) yield return inner;
        }
    }

    /// <summary>Everything under the effects parent a player could see or a later step could read.</summary>
    private static string State(ScoringScene s)
    {
        var b = new StringBuilder();
        Walk(s.Effects, 0);
        return b.ToString();

        void Walk(SceneObject o, int depth)
        {
            var r = o.Transform;
            b.Append(CultureInfo.InvariantCulture,
                $"{new string(' ', depth)}{o.Name} alive={o.IsAlive} active={o.ActiveSelf} layer={o.Layer} comps={o.Components.Count} " +
                $"min={r.AnchorMin} max={r.AnchorMax} pivot={r.Pivot} at={r.AnchoredPosition} size={r.SizeDelta} scale={r.LocalScale}");
            foreach (var c in o.Components)
                if (c is Image i)
                    b.Append(CultureInfo.InvariantCulture,
                        $" img[{i.Sprite?.Name} {i.Color} {i.Kind} {i.FillAmount} {i.FillClockwise} {i.PreserveAspect} {i.HitTestable} {i.Enabled} {i.IsActiveAndEnabled}]");
            b.Append(CultureInfo.InvariantCulture, $" world={r.WorldRect}\n");
            foreach (var child in o.Children) Walk(child, depth + 1);
        }
    }
}
