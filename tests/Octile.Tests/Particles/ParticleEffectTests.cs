/*
 * Drives particle effects in a small world with fixed frames of 1/90 s and checks the particles
 * they report. Each test makes a ParticleFixture, builds an effect through its Effect method with
 * a setup callback, moves time on with RunFor or RunFrame, then reads ParticleCount, Particles,
 * IsPlaying or IsAlive. Settings are given in canvas units while reported positions and sizes are
 * in window pixels, so expected values carry a factor of one half. The effect's seed is separate
 * from the world's, which the repeatability test depends on.
 */
using System.Numerics;
using Octile.Platform;
using Octile.Platform.Graphics;
using Octile.Platform.Particles;
using Octile.Platform.Scene;
using Octile.Platform.UI;

namespace Octile.Tests.Particles;

/// <summary>A 540 x 960 window with a 1920-unit canvas (half a pixel per canvas unit) and effects on it.</summary>
public sealed class ParticleFixture
{
    /// <summary>
    /// At 1/90 s the times used here are mostly whole frames: 0.1 s is 9 frames and 0.5 s is 45.
    /// </summary>
    public const float Step = 1f / 90f;

    /// <summary>
    /// The fixed world seed lets two fixtures be compared by the next number their World.Random
    /// gives.
    /// </summary>
    public readonly World World = new(new WorldOptions { ScreenWidth = 540, ScreenHeight = 960, Seed = 3 });
    public readonly SceneObject Canvas;

    public ParticleFixture()
    {
        Canvas = World.CreateObject("Canvas");
        Canvas.AddComponent<Canvas>();
        // Lays the canvas out before an effect is built on it; the edge test reads particle
        // positions before it has run any frame of its own.
        World.RunLayout();
    }

    /// <summary>An effect of still particles (no speed) set up by <paramref name="setup"/> before it comes alive.</summary>
    public ParticleEffect Effect(Action<ParticleEffect>? setup = null, Vector2 anchored = default)
    {
        // Assigned inside the callback, so the return below relies on Build having run it by the
        // time it returns.
        ParticleEffect fx = null!;
        World.Build(() =>
        {
            var o = World.CreateObject("Effect", Canvas);
            o.Transform.AnchoredPosition = anchored;
            fx = o.AddComponent<ParticleEffect>();
            // With no speed and a 10 s life, particles stay put and outlast the short tests, so
            // counts and positions change only through what a test sets.
            fx.StartSpeed = (0f, 0f);
            fx.StartLifetime = (10f, 10f);
            fx.RandomSeed = 11;
            // Runs after the defaults, so a test can override any of them, the seed included.
            setup?.Invoke(fx);
        });
        return fx;
    }

    public void RunFor(float seconds)
    {
        // Rounded, not truncated, because a float quotient such as 0.1 / Step may land just under
        // 9 and would then lose a frame.
        int frames = (int)MathF.Round(seconds / Step);
        for (int i = 0; i < frames; i++) World.RunFrame(Step);
    }
}

/// <summary>
/// The class sits in the collection that runs alone because
/// Running_effects_allocate_nothing_per_frame counts allocated bytes.
/// </summary>
[Collection(ProcessWideCollection.Name)]
public sealed class ParticleEffectTests
{
    /// <summary>
    /// Nothing dies within the fixture's 10 s life, so the bursts add up: 12, then 12 + 5 = 17.
    /// With room for 14, only 2 of the second burst's 5 are emitted.
    /// </summary>
    [Theory]
    [InlineData(64, 0.1f, 12)]     // the burst at 0 only
    [InlineData(64, 0.6f, 17)]     // and the one at 0.5 s
    [InlineData(14, 0.6f, 14)]     // no more than the array holds
    public void Bursts_emit_their_counts_at_their_times(int max, float after, int expected)
    {
        var f = new ParticleFixture();
        var fx = f.Effect(e =>
        {
            e.MaxParticles = max;
            e.Duration = 1f;
            e.Bursts = new[] { (0f, 12), (0.5f, 5) };
        });
        f.RunFor(after);
        Assert.Equal(expected, fx.ParticleCount);
        Assert.Equal(expected, fx.Particles.Length);
    }

    /// <summary>
    /// The burst at 0.25 s lives 0.5 s and is gone by 0.75 s. The loop repeats it at 1.25 s, so at
    /// 1.4 s it has 5 particles again while the one-shot, whose cycle ended at 1 s, has none.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_one_shot_ends_by_itself_and_a_loop_goes_on_until_stopped(bool looping)
    {
        var f = new ParticleFixture();
        var fx = f.Effect(e =>
        {
            e.Looping = looping;
            e.Duration = 1f;
            e.StartLifetime = (0.5f, 0.5f);
            e.Bursts = new[] { (0.25f, 5) };
        });
        f.RunFor(0.5f);
        Assert.Equal(5, fx.ParticleCount);
        f.RunFor(0.4f); // 0.9 s: the burst has died, the cycle has not ended
        Assert.Equal(0, fx.ParticleCount);
        // An effect counts as alive without a single particle as long as its cycle is running.
        Assert.True(fx.IsAlive);

        f.RunFor(0.5f); // 1.4 s: a loop has burst again
        Assert.Equal(looping, fx.IsPlaying);
        Assert.Equal(looping ? 5 : 0, fx.ParticleCount);
        Assert.Equal(looping, fx.IsAlive);

        if (looping)
        {
            // Brings the time to 9.4 s, which is 0.4 s into a cycle: the burst of 9.25 s is out
            // and the one before it has died, hence 5 again.
            f.RunFor(8f);
            Assert.True(fx.IsAlive);
            Assert.Equal(5, fx.ParticleCount);
            fx.Stop();
            // The particles were 0.15 s old at the stop and live 0.5 s, so one second is enough
            // for the last of them to go.
            f.RunFor(1f);
            Assert.False(fx.IsAlive);
        }
    }

    [Fact]
    public void Stop_keeps_live_particles_while_clear_and_stop_with_clear_remove_them()
    {
        var f = new ParticleFixture();
        var fx = f.Effect(e =>
        {
            e.Looping = true;
            e.RateOverTime = 30f;
            e.StartLifetime = (1f, 1f);
        });
        f.RunFor(0.5f);
        int before = fx.ParticleCount;
        // 30 a second for half a second is 15; the range allows for how the fractions of a
        // particle per frame add up.
        Assert.InRange(before, 13, 16);

        fx.Stop();
        Assert.False(fx.IsPlaying);
        // The oldest particles are now about 0.7 s old, still under their 1 s life, so the count
        // must not move at all.
        f.RunFor(0.2f);
        Assert.Equal(before, fx.ParticleCount); // none new, none gone yet
        // The last particle was born by 0.5 s and dies by 1.5 s; the time is now 1.7 s.
        f.RunFor(1f);
        Assert.False(fx.IsAlive);

        // Play must also bring back an effect that was stopped and has run out of particles.
        fx.Play();
        f.RunFor(0.5f);
        fx.Clear();
        Assert.Equal(0, fx.ParticleCount);
        Assert.True(fx.IsPlaying); // clearing does not stop the emission
        f.RunFor(0.2f);
        Assert.True(fx.ParticleCount > 0);

        // No frame runs between this call and the checks, so the particles have to go at once, not
        // at the next update.
        fx.Stop(clear: true);
        Assert.Equal(0, fx.ParticleCount);
        Assert.False(fx.IsAlive);
    }

    [Fact]
    public void Start_colour_rotation_and_size_are_applied_and_converted_for_drawing()
    {
        var f = new ParticleFixture();
        var a = new Color(10, 200, 30);
        var b = new Color(250, 0, 130);
        var fx = f.Effect(e =>
        {
            e.Bursts = new[] { (0f, 40) };
            e.StartColor = a;
            e.StartColor2 = b;
            e.StartRotation = (10f, 20f);
            e.StartSize = (40f, 40f);
        });
        f.World.RunFrame(ParticleFixture.Step);
        var ps = fx.Particles;
        Assert.Equal(40, ps.Length);
        bool blended = false;
        foreach (var p in ps)
        {
            Assert.InRange(p.Rotation, 10f, 20f);
            Assert.InRange(p.Color.R, a.R, b.R);
            // Green falls from 200 in a to 0 in b, so its bounds are the other way round from
            // red's.
            Assert.InRange(p.Color.G, b.G, a.G);
            Assert.Equal(255, p.Color.A);
            Assert.Equal(20f, p.Size, 0.001f); // 40 canvas units at half a pixel each
            // One particle unlike both ends is enough to show that colours are drawn from the span
            // between them, not picked as one end or the other.
            blended |= p.Color != a && p.Color != b;
        }
        Assert.True(blended);
        // Fails only if the first three rotations are all equal, that is, if the particles share
        // one draw.
        Assert.True(ps[0].Rotation != ps[1].Rotation || ps[1].Rotation != ps[2].Rotation);
    }

    [Fact]
    public void Colour_over_life_fades_and_tints_towards_the_end_colour()
    {
        var f = new ParticleFixture();
        var fx = f.Effect(e =>
        {
            e.Bursts = new[] { (0f, 1) };
            e.StartLifetime = (1f, 1f);
            e.StartColor = new Color(200, 0, 0);
            e.EndColor = new Color(0, 0, 200);
            e.FadeIn = 0.2f;
            e.FadeOut = 0.5f;
            e.SizeOverLifetime = (1f, 0f);
        });
        f.RunFor(0.1f);
        var early = fx.Particles[0];
        // Age 0.1 s of a 0.2 s fade-in gives half of 255, about 127.
        Assert.InRange(early.Color.A, 120, 135); // half way through the fade-in
        // 0.65 s is about 58.5 frames, so the age ends up a little to one side of 0.75 s; the
        // ranges and the size tolerance below absorb that.
        f.RunFor(0.65f); // 0.75 of the life
        var late = fx.Particles[0];
        // With a fade-out over the last half of the life, alpha is (1 - 0.75) / 0.5 = one half.
        // Blue is 200 * 0.75 = 150 and red 200 * 0.25 = 50.
        Assert.InRange(late.Color.A, 120, 135);  // half way through the fade-out
        Assert.InRange(late.Color.B, 145, 155);  // three quarters of the way to blue
        Assert.InRange(late.Color.R, 45, 55);
        // StartSize is not set here, so the 10 pixels rest on the default being 20 canvas units.
        Assert.Equal(10f * 0.25f, late.Size, 0.1f);
    }

    [Theory]
    [InlineData(0f, 1f, 0f)]   // an edge along x, particles flying up
    [InlineData(90f, 0f, 1f)]  // turned a quarter: along y, flying to the left
    public void An_edge_spreads_along_its_axis_and_emits_across_it(float rotation, float alongX, float alongY)
    {
        var f = new ParticleFixture();
        var fx = f.Effect(e =>
        {
            e.Shape = ParticleShape.Edge;
            e.ShapeLength = 200f;
            e.ShapeRotation = rotation;
            e.StartSpeed = (90f, 90f);
            e.Bursts = new[] { (0f, 30) };
        });
        // Copied out because the start positions are needed after the particles have moved. No
        // frame has run yet, so a burst at time 0 must be emitted while the effect is being built.
        var emitted = fx.Particles.ToArray();
        float spreadX = emitted.Max(p => p.Position.X) - emitted.Min(p => p.Position.X);
        float spreadY = emitted.Max(p => p.Position.Y) - emitted.Min(p => p.Position.Y);
        // The factors switch the check: 1 asks for 80 to 100 pixels of spread along the edge, 0
        // allows at most 0.01 across it.
        Assert.InRange(spreadX, 80f * alongX, 100f * alongX + 0.01f); // up to 200 units, 100 pixels
        Assert.InRange(spreadY, 80f * alongY, 100f * alongY + 0.01f);

        f.RunFor(1f);
        // 90 units/s for a second across the edge: 45 pixels up, or 45 to the left when turned.
        var across = alongX > 0 ? new Vector2(0, 45) : new Vector2(-45, 0);
        // Pairing by index needs the order of the particles to hold, which is tested here only
        // while none of them dies.
        for (int i = 0; i < emitted.Length; i++)
        {
            var moved = fx.Particles[i].Position - emitted[i].Position;
            Assert.True(Vector2.Distance(moved, across) < 0.05f, $"moved {moved}");
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Particles_follow_a_moving_effect_only_in_local_space(bool worldSpace)
    {
        var f = new ParticleFixture();
        var fx = f.Effect(e =>
        {
            e.WorldSpace = worldSpace;
            e.Bursts = new[] { (0f, 3) };
        }, anchored: new Vector2(100, 200));
        f.World.RunFrame(ParticleFixture.Step);
        // The canvas centre is the window centre (270, 480); 100, 200 canvas units are 50, 100 pixels.
        foreach (var p in fx.Particles) Assert.Equal(new Vector2(320, 580), p.Position);

        // Moves the effect by 200 canvas units, 100 pixels: local particles go from x 320 to 420,
        // world-space ones stay where they were born.
        fx.Transform.AnchoredPosition = new Vector2(300, 200);
        f.World.RunFrame(ParticleFixture.Step);
        var expected = worldSpace ? new Vector2(320, 580) : new Vector2(420, 580);
        foreach (var p in fx.Particles) Assert.Equal(expected, p.Position);
    }

    /// <summary>
    /// Compares four runs: two with one seed, one with another, and one without an effect. The last
    /// shows what the world's random gives when no particle has drawn from it.
    /// </summary>
    [Fact]
    public void Particles_fly_outward_with_gravity_and_draws_repeat_for_a_seed_without_touching_the_world_random()
    {
        (Vector2[] Positions, int NextGameDraw) Run(int seed, bool withEffect)
        {
            var f = new ParticleFixture();
            var positions = Array.Empty<Vector2>();
            if (withEffect)
            {
                var fx = f.Effect(e =>
                {
                    e.RandomSeed = seed;
                    e.Shape = ParticleShape.Circle;
                    e.ShapeRadius = 20f;
                    e.StartSpeed = (100f, 200f);
                    e.Gravity = new Vector2(0, -400);
                    e.Bursts = new[] { (0f, 20) };
                });
                f.RunFor(0.5f);
                positions = fx.Particles.ToArray().Select(p => p.Position).ToArray();
            }
            else f.RunFor(0.5f);
            // The fixtures share one world seed and run the same 45 frames, so this number differs
            // only if something drew from the world's random on the way.
            return (positions, f.World.Random.Next());
        }

        var a = Run(5, true);
        var again = Run(5, true);
        var other = Run(6, true);
        var none = Run(5, false);
        Assert.Equal(a.Positions, again.Positions);
        Assert.NotEqual(a.Positions, other.Positions);
        Assert.Equal(none.NextGameDraw, a.NextGameDraw);

        // 45 steps of 1/90 s: each particle left a point up to 20 units out, went 50..100 units
        // outward, and fell by the gravity summed step by step (v += g dt, then p += v dt). Put back
        // the fall, every particle lies 50..120 units, 25..60 pixels, from the centre.
        const int steps = 45;
        float dt = ParticleFixture.Step;
        // The speed after step k is k * g * dt, so the fall is 400 / 8100 * 1035 = 51.1 units,
        // 25.6 pixels. The continuous formula would give 25, which is off by more than the 0.01
        // tolerance.
        float fallPixels = 400f * dt * dt * steps * (steps + 1) / 2f * 0.5f;
        var centre = new Vector2(270, 480);
        foreach (var p in a.Positions)
            Assert.InRange(Vector2.Distance(p + new Vector2(0, fallPixels), centre), 25f - 0.01f, 60f + 0.01f);
    }

    [Fact]
    public void Running_effects_allocate_nothing_per_frame()
    {
        var f = new ParticleFixture();
        var effects = new List<ParticleEffect>();
        for (int i = 0; i < 4; i++)
        {
            int k = i;
            effects.Add(f.Effect(e =>
            {
                e.Looping = true;
                e.Duration = 0.4f;
                e.RateOverTime = 60f;
                e.Bursts = new[] { (0f, 10), (0.2f, 5) };
                e.StartLifetime = (0.3f, 0.9f);
                e.StartSpeed = (50f, 150f);
                // The loop takes the shape values 0 to 3, and the odd ones run in world space, so
                // both spaces are measured.
                e.Shape = (ParticleShape)k;
                e.StartColor2 = Color.Black;
                e.EndColor = Color.White;
                e.FadeOut = 0.3f;
                e.WorldSpace = k % 2 == 1;
                // About 97 particles a second living 0.6 s on average would come to some 58, so
                // the cap of 40 is reached and emission into a full array is measured too.
                e.MaxParticles = 40;
            }));
        }
        // Warm-up frames, so that what is allocated only on first use stays out of the count.
        for (int i = 0; i < 30; i++) f.World.RunFrame(ParticleFixture.Step);

        float sink = 0f;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            f.World.RunFrame(ParticleFixture.Step);
            // Enumerating a List through its own type uses a struct enumerator and allocates
            // nothing; LINQ or an interface here would spoil the count.
            foreach (var fx in effects)
                foreach (var p in fx.Particles) sink += p.Size; // what a renderer reads
        }
        // Taken before the asserts, whose own allocations must not be counted.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(sink > 0f);
        Assert.All(effects, fx => Assert.True(fx.ParticleCount > 5));
        Assert.Equal(0, allocated);
    }
}
