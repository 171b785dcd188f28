/*
 * Measures text contrast by rendering real game screens into a sink that records draws instead of
 * painting them. EveryScreen starts a game with the setting on or off and walks its screens; Probe
 * renders one frame of each into a new ContrastProbe. The probe collects images as they are drawn
 * and, when a label arrives, composites those collected so far under points of its text. Its
 * result therefore depends on draw order, and one probe serves one frame.
 */
using System.Numerics;
using Octile.Game;
using Octile.Game.Art;
using Octile.Platform.Graphics;
using Octile.Platform.Particles;
using Octile.Platform.Rendering;
using Octile.Platform.UI;
using Octile.Tests.Game;

namespace Octile.Tests.Access;

/// <summary>High contrast: every text of the game at 7:1 or more against what is drawn behind it.</summary>
public sealed class HighContrastTests
{
    /// <summary>
    /// Follows a frame's draws in order and, at each label, works out the colour behind a few points
    /// of its text: every image drawn before it there, its sprite's pixel tinted, laid over the ones
    /// under it on a black window.
    /// </summary>
    private sealed class ContrastProbe(float pixelsPerUnit) : IRenderSink
    {
        /// <summary>
        /// Kept in draw order and never cleared; a label sees just the images added before it, so
        /// later ones cannot count as its background.
        /// </summary>
        private readonly List<(Image Image, RectF Rect, Color Tint)> _images = new();
        public readonly List<(string Label, double Ratio)> Worst = new();

        public void DrawImage(Image image, RectF worldRect, Color color) => _images.Add((image, worldRect, color));

        public void DrawParticles(ParticleEffect effect) { }

        public void Draw(in ImageDraw d) => DrawImage(d.Source, d.Rect, d.Color);
        public void Draw(in TextDraw d) => DrawText(d.Source, d.Rect, d.PixelsPerUnit, d.Color);
        public void Draw(in ParticlesDraw d) => DrawParticles(d.Source);

        public void DrawText(TextLabel label, RectF worldRect, float ppu, Color color)
        {
            // Glows (a blurred copy of a number) and faint copies are not the text itself.
            if (label.Blur > 0f || color.A < 128 || label.Text.Length == 0) return;
            // The text's real extent is not available here, so it is estimated from its length and
            // font size. The factor 0.8 pulls the sample points inwards, and the rectangle's width
            // caps them.
            float width = MathF.Min(worldRect.Width, label.Text.Length * TextLabel.EstimatedCharWidth * label.FontSize * ppu * 0.8f);
            float x0 = label.Align switch
            {
                TextAlign.Left or TextAlign.TopLeft or TextAlign.BottomLeft => worldRect.X,
                TextAlign.Right or TextAlign.TopRight or TextAlign.BottomRight => worldRect.XMax - width,
                _ => worldRect.Center.X - width / 2,
            };
            float h = MathF.Min(worldRect.Height, label.FontSize * ppu * 0.6f);
            double worst = double.MaxValue;
            // Fractions of the estimated text box: its centre, both sides, and two points off the
            // middle line. The lowest ratio counts, so a label half over a bright image is judged
            // by its bad half.
            foreach (var (u, v) in new[] { (0.5f, 0.5f), (0.15f, 0.5f), (0.85f, 0.5f), (0.3f, 0.2f), (0.7f, 0.8f) })
            {
                var p = new Vector2(x0 + width * u, worldRect.Center.Y + h * (v - 0.5f));
                var behind = Behind(p);
                var ink = new Rgba(color.Rf, color.Gf, color.Bf);
                worst = Math.Min(worst, ColorVision.ContrastRatio(ink, behind));
            }
            Worst.Add(($"{label.Owner.Name} '{label.Text}'", worst));
        }

        private Rgba Behind(Vector2 p)
        {
            var c = Rgba.Black;
            foreach (var (image, rect, tint) in _images)
            {
                // A fully transparent tint adds nothing, so its sprite need not be read.
                if (!rect.Contains(p) || tint.A == 0) continue;
                var s = image.Sprite;
                float r = tint.Rf, g = tint.Gf, b = tint.Bf, a = tint.Af;
                // An image without a sprite is a plain rectangle in its tint.
                if (s is not null)
                {
                    var (sx, sy) = SpritePixel(image, s, rect, p);
                    int i = (sy * s.Width + sx) * 4;
                    r *= s.Pixels[i] / 255f; g *= s.Pixels[i + 1] / 255f; b *= s.Pixels[i + 2] / 255f; a *= s.Pixels[i + 3] / 255f;
                }
                // Ordinary "over" blending with alpha not yet multiplied in. White at alpha 0.5
                // over black gives 0.5, and a second such layer gives 0.75.
                c = new Rgba(c.R + (r - c.R) * a, c.G + (g - c.G) * a, c.B + (b - c.B) * a);
            }
            return c;
        }

        /// <summary>The sprite pixel drawn at a window point: stretched, or for a sliced image with its borders kept at their size.</summary>
        private (int X, int Y) SpritePixel(Image image, Sprite s, RectF rect, Vector2 p)
        {
            float lx = p.X - rect.X, ly = rect.YMax - p.Y; // from the top-left, as sprite rows run
            float sx, sy;
            if (image.Kind == ImageKind.Sliced && !s.Border.IsEmpty)
            {
                sx = Slice(lx, rect.Width, s.Width, s.Border.Left, s.Border.Right);
                sy = Slice(ly, rect.Height, s.Height, s.Border.Top, s.Border.Bottom);
            }
            else
            {
                sx = lx / rect.Width * s.Width;
                sy = ly / rect.Height * s.Height;
            }
            // A point on the far edge works out as s.Width or s.Height, one past the last pixel,
            // so the index is clamped.
            return (Math.Clamp((int)sx, 0, s.Width - 1), Math.Clamp((int)sy, 0, s.Height - 1));
        }

        /// <summary>
        /// Maps a distance along one axis to a sprite pixel. With pixelsPerUnit 0.5, a length of
        /// 200, a size of 100 and borders of 20, each border covers 10: 5 maps to 10, 195 to 90,
        /// and the middle, 100, to 20 + 90 / 180 * 60 = 50.
        /// </summary>
        private float Slice(float at, float length, int size, int first, int last)
        {
            float a = first * pixelsPerUnit, b = last * pixelsPerUnit;
            if (at < a) return at / pixelsPerUnit;
            if (at > length - b) return size - (length - at) / pixelsPerUnit;
            // The floor avoids dividing by zero when the two borders take up the whole length.
            float mid = MathF.Max(1e-3f, length - a - b);
            return first + (at - a) / mid * (size - first - last);
        }
    }

    private static List<(string Label, double Ratio)> Probe(GameHarness g)
    {
        var probe = new ContrastProbe(1f / g.Hub.scaler);
        SceneRenderer.Render(g.World, probe);
        return probe.Worst;
    }

    /// <summary>The game screen, the settings card, the accessibility page, the keys page and the lose panel, each probed.</summary>
    private static List<(string Screen, string Label, double Ratio)> EveryScreen(bool highContrast, int width, int height)
    {
        // The preference is written before the scene loads, and as 0 when off, so neither case
        // leans on the default.
        using var g = new GameHarness(beforeLoad: h => h.Preferences.SetInt(AccessOptions.HighContrastKey, highContrast ? 1 : 0),
                                      options: o => { o.ScreenWidth = width; o.ScreenHeight = height; });
        g.RunToFirstTray();
        g.Host.RunSeconds(0.5f);
        var found = new List<(string, string, double)>();
        void Screen(string name)
        {
            var seen = Probe(g);
            // A screen that yielded no text would otherwise pass the contrast check without being
            // measured.
            Assert.NotEmpty(seen);
            found.AddRange(seen.Select(s => (name, s.Label, s.Ratio)));
        }
        AccessScreens.Walk(g, Screen);
        return found;
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(400, 1000)]
    public void In_high_contrast_every_text_stands_at_7_to_1_or_more_against_what_is_behind_it(int width, int height)
    {
        var found = EveryScreen(highContrast: true, width, height);
        // Every failing label is gathered first, so one run reports them all with screen and
        // ratio.
        var poor = found.Where(f => f.Ratio < 7.0).Select(f => $"{f.Screen}: {f.Label} {f.Ratio:0.0}:1").ToList();
        Assert.True(poor.Count == 0, string.Join("; ", poor));
        // These two labels prove that the walk really reached the accessibility and keys pages.
        Assert.Contains(found, f => f.Screen == "accessibility" && f.Label.Contains("HIGH CONTRAST", StringComparison.Ordinal));
        Assert.Contains(found, f => f.Screen == "keys" && f.Label.Contains("RESTORE DEFAULTS", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_it_some_texts_stand_below_7_to_1()
    {
        // The counterpart of the test above: it shows that the probe can report a low ratio, and
        // that the setting is what makes the difference.
        var found = EveryScreen(highContrast: false, 540, 960);
        Assert.Contains(found, f => f.Ratio < 7.0);
    }
}
