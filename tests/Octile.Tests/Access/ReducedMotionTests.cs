/*
 * Plays the game's scene in a GameHarness with the reduced-motion preference off or on, and checks
 * what was on show. PlayComboOfThree renders each frame of the last turn into a new Recorder and
 * folds the results into one Seen record. LitRowsAfter counts the board rows lit early in the
 * intro, and AdRingFills samples the countdown ring frame by frame. In all three the preference
 * goes in through beforeLoad, ahead of any play. The runs with the option off show that the checks
 * can tell the difference.
 */
using System.Numerics;
using Octile.Game;
using Octile.Platform.Graphics;
using Octile.Platform.Particles;
using Octile.Platform.Rendering;
using Octile.Platform.Scene;
using Octile.Platform.UI;
using Octile.Tests.Game;
using static Octile.Tests.Game.Drags;

namespace Octile.Tests.Access;

/// <summary>With reduced motion, a combo's level and a clear are still shown, standing still.</summary>
public sealed class ReducedMotionTests
{
    /// <summary>What a frame drew: the particle effects by their objects, and the images.</summary>
    private sealed class Recorder : IRenderSink
    {
        public readonly List<ParticleEffect> Particles = new();
        public readonly List<Image> Images = new();
        public void DrawImage(Image image, RectF worldRect, Color color) => Images.Add(image);
        public void DrawText(TextLabel label, RectF worldRect, float pixelsPerUnit, Color color) { }
        public void DrawParticles(ParticleEffect effect) => Particles.Add(effect);

        public void Draw(in ImageDraw d) => DrawImage(d.Source, d.Rect, d.Color);
        public void Draw(in TextDraw d) => DrawText(d.Source, d.Rect, d.PixelsPerUnit, d.Color);
        public void Draw(in ParticlesDraw d) => DrawParticles(d.Source);
    }

    private static bool IsBeam(SceneObject o)
    {
        // The walk starts at the object itself and climbs to the root, so an effect on a child of
        // a beam counts as part of it.
        for (var p = o; p is not null; p = p.Parent)
            if (p.GetComponent<BeamController>() is not null) return true;
        return false;
    }

    /// <summary>
    /// The flags are true if the thing was drawn on at least one recorded frame; Shake is the
    /// panel's greatest distance from its rest position over those frames.
    /// </summary>
    private sealed record Seen(bool Ring, bool Beam, float Shake, bool SteadyGlow, bool ComboPopup);

    /// <summary>Four clearing turns in a row (rows 0 to 3, each completed by one tile), the last drawn frame by frame.</summary>
    private static Seen PlayComboOfThree(bool reducedMotion)
    {
        using var g = new GameHarness(beforeLoad: h => h.Preferences.SetInt(AccessOptions.ReducedMotionKey, reducedMotion ? 1 : 0));
        g.RunToFirstTray();
        g.Host.RunSeconds(0.5f);
        // Each turn fills a row except for the gap at column 0 and drops a single tile there, so
        // the clears follow one another with no turn between them that clears nothing.
        for (int row = 0; row < 3; row++)
        {
            Fill(g, Mark.Gray, Row(row, 0));
            Deal(g, 0, Mark.Red, (0, 0));
            DragTo(g, 0, 0, 0, row);
            g.Host.RunSeconds(0.3f);
        }
        Fill(g, Mark.Gray, Row(3, 0));
        Deal(g, 0, Mark.Red, (0, 0));
        var panel = g.Hub.ScoreManager!.gamePanel!;
        // Read before the last drag, so the loop measures the shake against where the panel stood
        // before this turn.
        var rest = panel.Position;
        // The tile is held over its cell and released separately, so the loop below records from
        // the first frame after the release.
        DragTo(g, 0, 0, 0, 3, release: false);
        g.Host.Release();
        var combo = g.Hub.ComboEngine!;
        var loop = combo.heartBeatLoop!;
        var pulse = combo.heartBeatPulse!;
        bool ring = false, beam = false, glow = false, popup = false;
        float shake = 0f;
        for (int frame = 0; frame < 135; frame++)
        {
            g.Host.RunFrame();
            var r = new Recorder();
            SceneRenderer.Render(g.World, r);
            ring |= r.Particles.Any(p => ReferenceEquals(p, loop) || ReferenceEquals(p, pulse));
            beam |= r.Particles.Any(p => IsBeam(p.Owner));
            glow |= r.Images.Any(i => i.Owner.Name == "SteadyGlow");
            popup |= r.Images.Any(i => ReferenceEquals(i.Sprite, GameAssets.Art.ComboLabel));
            shake = MathF.Max(shake, Vector3.Distance(panel.Position, rest));
        }
        // Four clears in a row must give a comboX of 3, one less than the turns. Without this
        // check a combo that broke off could also explain a missing ring or beam.
        Assert.Equal(3, combo.comboX);
        return new Seen(ring, beam, shake, glow, popup);
    }

    [Fact]
    public void A_combo_of_three_with_reduced_motion_draws_no_ring_no_beam_and_no_shake_but_a_steady_glow()
    {
        var seen = PlayComboOfThree(reducedMotion: true);

        Assert.False(seen.Ring, "the heartbeat's ring or pulse was drawn");
        Assert.False(seen.Beam, "a beam was drawn");
        // Exact equality: a single frame with the panel away from its rest position fails.
        Assert.Equal(0f, seen.Shake);
        Assert.True(seen.SteadyGlow, "nothing showed the running combo");
        Assert.True(seen.ComboPopup, "the combo pop-up was not drawn");
    }

    [Fact]
    public void The_same_combo_without_it_shakes_and_draws_the_ring_and_the_beams()
    {
        var seen = PlayComboOfThree(reducedMotion: false);

        Assert.True(seen.Ring);
        Assert.True(seen.Beam);
        Assert.True(seen.Shake > 1f, $"shake {seen.Shake}");
        Assert.False(seen.SteadyGlow);
        Assert.True(seen.ComboPopup);
    }

    [Fact]
    public void With_reduced_motion_the_intro_lights_the_whole_board_at_once()
    {
        static int LitRowsAfter(bool still)
        {
            using var g = new GameHarness(beforeLoad: h => h.Preferences.SetInt(AccessOptions.ReducedMotionKey, still ? 1 : 0));
            var intro = g.Hub.IntroManager!;
            // The first frames of the intro, until its first tile has begun to light.
            Assert.True(g.Host.RunUntil(() => Tiles(g).Any(t => t.Image.Color.A > 0), 5f), "the intro lit nothing");
            g.Host.RunSeconds(0.05f);
            // Tiles of one row share a Y, so the number of different Y values is the number of
            // rows with a lit tile: three lit tiles in one row give 1.
            return Tiles(g).Where(t => t.Image.Color.A > 0).Select(t => t.Transform.WorldRect.Y).Distinct().Count();
        }
        static List<Block> Tiles(GameHarness g)
        {
            var list = new List<Block>();
            g.Hub.IntroManager!.Owner.GetComponentsInChildren(list);
            return list;
        }
        Assert.Equal(1, LitRowsAfter(still: false));
        Assert.Equal(8, LitRowsAfter(still: true));
    }

    /// <summary>The shares of the rewarded advertisement's countdown ring drawn over its frames, in the game's own scene.</summary>
    private static List<float> AdRingFills(bool reducedMotion)
    {
        var settings = Octile.Platform.Ads.LocalAdSettings.Parse("""
            { "initDelay": 0.1, "loadLatency": 0.1, "rewardedDuration": 3, "autoCloseAfter": 1 }
            """);
        Octile.Platform.Ads.LocalAdNetwork? network = null;
        using var g = new GameHarness(ads: w => network = new Octile.Platform.Ads.LocalAdNetwork(w, settings),
                                      beforeLoad: h => h.Preferences.SetInt(AccessOptions.ReducedMotionKey, reducedMotion ? 1 : 0));
        g.RunToFirstTray();
        object? loaded = null;
        // Loading finishes later through the callback, so frames must run until it has set loaded
        // before Show can be called.
        network!.LoadRewarded(network.Settings.RewardedId, new Octile.Platform.Ads.AdRequest(), (ad, _) => loaded = ad);
        Assert.True(g.Host.RunUntil(() => loaded is not null, 10f), "no rewarded advertisement loaded");
        ((Octile.Platform.Ads.IRewardedAd)loaded!).Show(_ => { });
        g.Host.RunFrame();
        var images = new List<Image>();
        network.Driver.Overlay!.GetComponentsInChildren(images);
        var ring = images.Single(i => i.Owner.Name == "Countdown");
        var fills = new List<float>();
        // The loop ends when the ring is hidden; the limit of 400 stops it if that never happens.
        // The fill is read before the next frame runs, so the hidden ring is not sampled.
        while (ring.Owner.ActiveInHierarchy && fills.Count < 400)
        {
            fills.Add(ring.FillAmount);
            g.Host.RunFrame();
        }
        return fills;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_advertisements_countdown_ring_sweeps_and_with_reduced_motion_steps_with_its_seconds(bool reducedMotion)
    {
        var fills = AdRingFills(reducedMotion);
        Assert.True(fills.Count > 20, $"the countdown showed for {fills.Count} frames");
        // Distinct yields values in order of first appearance, so the comparison below checks the
        // order of the steps as well as their sizes; rounding to four places turns 2/3 into
        // 0.6667.
        var distinct = fills.Distinct().ToList();
        if (reducedMotion)
        {
            // Three seconds: the whole ring, two thirds, one third; each held until its second is up.
            Assert.Equal(new[] { 1f, 0.6667f, 0.3333f }, distinct.Select(f => MathF.Round(f, 4)).ToArray());
        }
        else
        {
            Assert.True(distinct.Count > 20, $"the ring took only {distinct.Count} sizes while it counted down");
            Assert.True(fills.Zip(fills.Skip(1)).All(p => p.Second <= p.First), "the ring grew on the way down");
        }
    }
}
