using System.Globalization;
using System.Numerics;
using Octile.Game;
using Octile.Platform.UI;
using Octile.Tests.Game;

namespace Octile.Tests.Desktop;

/// <summary>
/// The lose panel's numbers in the real window: each glows softly, a blurred light round its digits
/// that fades with distance, instead of sharp copies of the digits standing off them. A stored game
/// one move from its end is lost by one drop with advertising off (no revive offer), and the settled
/// lose panel's pixels round the final score and the best are looked at.
/// </summary>
[Collection(WindowLanes.C)]
public sealed class WindowLoseGlowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "octile-glow-" + Guid.NewGuid().ToString("N"));

    public WindowLoseGlowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>The points the script presses and the numbers' rectangles, window pixels from the top-left, measured in the headless host at the window's size.</summary>
    private sealed record Layout(Vector2 Slot, Vector2 Target, RectF Score, RectF Best, float ScoreFontPx, float BestFontPx);

    private static Layout Measure()
    {
        using var g = new GameHarness(beforeLoad: h =>
        {
            h.Preferences.SetString("blocks", NearlyLostGame.Board());
            h.Preferences.SetString("containers", NearlyLostGame.Tray);
            h.Preferences.SetInt("saved", 1);
        });
        Assert.True(g.Host.RunUntil(() => g.Slots.All(s => s.HasGroup), 10f), "the stored game did not come back");
        g.Host.RunSeconds(1f);
        var mc = g.Hub.MovementController!;
        var figure = g.Slots[0].Group!;
        var tileOffset = figure.blocks[0].Transform.AnchoredPosition / g.Hub.scaler;
        var target = g.CellCentre(0, 0) - tileOffset - mc.HoldOffset(touch: false);
        int h = g.World.ScreenHeight;
        Vector2 Window(Vector2 p) => new(MathF.Round(p.X), MathF.Round(h - p.Y));
        RectF WindowRect(RectF r) => new(r.X, h - r.YMax, r.Width, r.Height);
        var s = Settings.Preferences!;
        var score = s.losePanel!.GetComponent<CounterText>()!.scoreGui!;
        var best = s.bestScore2!;
        float Px(TextLabel l) => l.FontSize * MathF.Abs(l.Transform.LossyScale.Y);
        return new Layout(Window(g.Slots[0].Transform.WorldRect.Center), Window(target),
                          WindowRect(score.Transform.WorldRect), WindowRect(best.Transform.WorldRect), Px(score), Px(best));
    }

    private const string Script = """
        # The stored tray is back once the intro is over; the drop onto the free cell loses the game.
        wait_log '^Intro over$'
        down=$(log_count '^Pointer down$'); up=$(log_count '^Pointer up$')
        xdotool mousemove $((X + SX)) $((Y + SY)) mousedown 1
        wait_log '^Pointer down$' $((down + 1))
        dx=$(( AX - SX )); dy=$(( AY - SY ))
        for i in $(seq 1 20); do xdotool mousemove_relative -- $(( dx / 20 )) $(( dy / 20 )); done
        xdotool mousemove_relative -- $(( dx - dx / 20 * 20 )) $(( dy - dy / 20 * 20 ))
        xdotool mouseup 1
        wait_log '^Pointer up$' $((up + 1))
        wait_log '^Placed from Slot 0$'
        wait_log '^Lost$'
        wait_log 'Showing the lose panel'
        # The lose panel is at rest once it has faded in (its dark screen over the game's blue
        # background at the window's corner) and its final score has counted up.
        veiled() { [ "$(convert "$1" -crop 30x30+5+5 -resize '1x1!' -format '%[fx:int(255*b)]' info:)" -lt 50 ]; }
        for attempt in $(seq 1 40); do
          wait_settled "$DATA/now.png"
          veiled "$DATA/now.png" && { cp "$DATA/now.png" "$DATA/lose.png"; break; }
        done
        [ -f "$DATA/lose.png" ] || fail 'the lose panel never settled'
        kill $pid; wait $pid 2>/dev/null
        exit 0
        """;

    [SkippableFact]
    public void The_lose_panels_numbers_glow_softly_without_sharp_copies_of_their_digits()
    {
        WindowScript.SkipWithoutTools();
        var p = Measure();
        var prefs = new Dictionary<string, object>
        {
            ["ints"] = new Dictionary<string, int> { ["tutorial"] = 3, ["saved"] = 1, ["lastScore"] = 12345, ["lastRecord"] = 98765, ["score"] = 98765 },
            ["strings"] = new Dictionary<string, string> { ["blocks"] = NearlyLostGame.Board(), ["containers"] = NearlyLostGame.Tray },
        };
        File.WriteAllText(Path.Combine(_dir, "preferences.json"), System.Text.Json.JsonSerializer.Serialize(prefs));
        string I(float v) => ((int)v).ToString(CultureInfo.InvariantCulture);
        var env = new Dictionary<string, string?>
        {
            ["SX"] = I(p.Slot.X), ["SY"] = I(p.Slot.Y), ["AX"] = I(p.Target.X), ["AY"] = I(p.Target.Y),
        };
        var r = WindowScript.Run("glow", Script, _dir, ["--data-dir", _dir, "--seed", "4", "--ads", "none"], env);
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.Stderr}\n{r.Stdout}");
        var png = PngImage.Read(Path.Combine(_dir, "lose.png"));

        foreach (var (name, rect, fontPx) in new[] { ("final score", p.Score, p.ScoreFontPx), ("best", p.Best, p.BestFontPx) })
        {
            var glow = Glow.Of(png, rect, fontPx);
            // A glow: the light round the digits stands clear of the card behind it.
            Assert.True(glow.HaloLift >= 4f, $"{name}: no glow round the digits (the ring beside them is {glow.HaloLift:F1} levels above the card)");
            // Soft: beside the digits and their outline the light changes gradually; sharp copies of
            // the digits put hard steps there, their edges.
            Assert.True(glow.HardSteps <= glow.Looked / 200,
                        $"{name}: {glow.HardSteps} of {glow.Looked} pixels beside the digits are hard steps of the glow (sharp copies of the digits)");
        }
    }

    /// <summary>What the pixels round a number say about its glow.</summary>
    private sealed record Glow(float HaloLift, int HardSteps, int Looked)
    {
        private static float Lum(PngImage png, int x, int y)
        {
            var (r, g, b, _) = png.Pixel(x, y);
            return 0.299f * r + 0.587f * g + 0.114f * b;
        }

        /// <summary>
        /// The box of the number's label, a sixth of its font size taller each way; its digits are its bright
        /// pixels, grown by their outline and a little more. Beside them: how many pixels differ from
        /// a neighbour by a hard step, and how much brighter than the card (the box's rim) the ring
        /// just beyond the outline is.
        /// </summary>
        public static Glow Of(PngImage png, RectF rect, float fontPx)
        {
            // Sideways the label's rectangle is already wider than its digits (and within the card).
            int grow = (int)(fontPx / 6f);
            int x0 = Math.Max(1, (int)rect.X), x1 = Math.Min(png.Width - 2, (int)rect.XMax);
            int y0 = Math.Max(1, (int)rect.Y - grow), y1 = Math.Min(png.Height - 2, (int)rect.YMax + grow);
            int w = x1 - x0 + 1, h = y1 - y0 + 1;
            var bright = new bool[w * h];
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                    bright[y * w + x] = Lum(png, x0 + x, y0 + y) > 200f;
            // The digits' dark outline ends about here; just beyond it the glow is brightest.
            int edge = (int)MathF.Ceiling(fontPx * 0.04f) + 1;
            var near = Distance(bright, w, h);
            int hard = 0, looked = 0;
            float ring = 0f;
            int ringN = 0;
            var rim = new List<float>();
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    int d = near[y * w + x];
                    float l = Lum(png, x0 + x, y0 + y);
                    if (x < 3 || y < 3 || x >= w - 3 || y >= h - 3) rim.Add(l);
                    if (d > edge && d <= edge + 3) { ring += l; ringN++; }
                    // The outline's own edge against the glow is sharp by design: steps are looked for beyond it.
                    if (d <= edge + 3) continue;
                    looked++;
                    float step = MathF.Max(MathF.Abs(l - Lum(png, x0 + x + 1, y0 + y)), MathF.Abs(l - Lum(png, x0 + x, y0 + y + 1)));
                    if (step > 24f) hard++;
                }
            // The card behind: the rim's middle value (a neighbour's edge may reach into the rim).
            rim.Sort();
            return new Glow(ringN > 0 && rim.Count > 0 ? ring / ringN - rim[rim.Count / 2] : 0f, hard, looked);
        }

        /// <summary>Each pixel's distance (in steps along rows, columns and diagonals, up to 64) to the nearest bright pixel.</summary>
        private static int[] Distance(bool[] bright, int w, int h)
        {
            var d = new int[w * h];
            var queue = new Queue<int>();
            for (int i = 0; i < d.Length; i++)
            {
                d[i] = bright[i] ? 0 : int.MaxValue;
                if (bright[i]) queue.Enqueue(i);
            }
            while (queue.Count > 0)
            {
                int i = queue.Dequeue();
                if (d[i] >= 64) continue;
                int x = i % w, y = i / w;
                for (int dy = -1; dy <= 1; dy++)
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        int nx = x + dx, ny = y + dy;
                        if (nx < 0 || ny < 0 || nx >= w || ny >= h) continue;
                        int j = ny * w + nx;
                        if (d[j] > d[i] + 1) { d[j] = d[i] + 1; queue.Enqueue(j); }
                    }
            }
            return d;
        }
    }
}
