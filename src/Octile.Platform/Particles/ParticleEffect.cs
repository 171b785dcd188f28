using System.Numerics;
using Octile.Platform.Graphics;
using Octile.Platform.Rendering;
using Octile.Platform.Scene;
using Octile.Platform.Tweens;

namespace Octile.Platform.Particles;

/// <summary>
/// One live particle as the renderer draws it. <see cref="Position"/> is the centre of the
/// particle's texture and <see cref="Size"/> its side length, both in WINDOW PIXELS (world space),
/// ready to draw; <see cref="Rotation"/> is in degrees; <see cref="Color"/> is the final tint,
/// alpha included. <see cref="Velocity"/> is in canvas units per second of the effect's simulation
/// space; <see cref="Age"/> and <see cref="Lifetime"/> are seconds.
/// </summary>
public struct Particle
{
    public Vector2 Position;
    public Vector2 Velocity;
    public float Size;
    public float Rotation;
    public Color Color;
    public float Age;
    public float Lifetime;
}

/// <summary>Where new particles appear, in the effect's local space (canvas units around its pivot).</summary>
public enum ParticleShape
{
    /// <summary>At the pivot.</summary>
    Point,
    /// <summary>Inside a circle of <see cref="ParticleEffect.ShapeRadius"/> (on its rim with EmitFromEdgeOnly).</summary>
    Circle,
    /// <summary>On a line of <see cref="ParticleEffect.ShapeLength"/> along x, centred on the pivot.</summary>
    Edge,
    /// <summary>Inside a box of <see cref="ParticleEffect.ShapeBox"/> (on its outline with EmitFromEdgeOnly).</summary>
    Box,
}

/// <summary>Which way new particles fly.</summary>
public enum ParticleDirection
{
    /// <summary>Away from the centre of the shape; straight up from an edge; any way from a point.</summary>
    Outward,
    Up,
    Random,
}

/// <summary>
/// A particle effect of the interface layer. A layout sets its public fields; the effect emits
/// over <see cref="Duration"/> (once, or again and again when <see cref="Looping"/>) at
/// <see cref="RateOverTime"/> plus its <see cref="Bursts"/>, and simulates its particles in its
/// frame callback with the frame's time. Particles live in a fixed array of
/// <see cref="MaxParticles"/>; a frame allocates nothing. Draws come from a private random stream
/// seeded per effect (the world's count of such streams, or <see cref="RandomSeed"/>), never from
/// the world's random source, so effects do not change the game's sequence of draws.
/// </summary>
public sealed class ParticleEffect : Component, IDrawable
{
    // ---- Layout settings -----------------------------------------------------------------------

    public Sprite? Texture;
    public bool Looping;
    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration = 1f;
    /// <summary>Plays when the effect comes alive and each time it is enabled again.</summary>
    public bool PlayOnCreate = true;
    public (float Min, float Max) StartLifetime = (1f, 1f);
    /// <summary>Canvas units per second.</summary>
    public (float Min, float Max) StartSpeed = (100f, 100f);
    /// <summary>Side length in canvas units.</summary>
    public (float Min, float Max) StartSize = (20f, 20f);

    /// <summary>
    /// How much longer than <see cref="Particle.Size"/> the texture's long side is drawn: 1 draws the
    /// long side at the size; a beam drawn from a tall texture uses more.
    /// </summary>
    public float Stretch = 1f;
    public Color StartColor = Color.White;
    /// <summary>When set, each particle's colour is a random blend between <see cref="StartColor"/> and this.</summary>
    public Color? StartColor2;
    /// <summary>Degrees.</summary>
    public (float Min, float Max) StartRotation = (0f, 0f);
    /// <summary>Degrees per second.</summary>
    public float AngularVelocity;
    /// <summary>Particles per second while emitting.</summary>
    public float RateOverTime;
    /// <summary>Counts emitted at times of each cycle.</summary>
    public (float Time, int Count)[] Bursts = Array.Empty<(float, int)>();
    public ParticleShape Shape = ParticleShape.Point;
    public float ShapeRadius = 50f;
    public float ShapeLength = 100f;
    public Vector2 ShapeBox = new(100f, 100f);
    public bool EmitFromEdgeOnly;
    /// <summary>Turns the shape and the emission directions by this many degrees, anticlockwise (an edge along y at 90).</summary>
    public float ShapeRotation;
    public ParticleDirection DirectionMode = ParticleDirection.Outward;
    /// <summary>Canvas units per second squared.</summary>
    public Vector2 Gravity;
    /// <summary>Share of the speed lost per second (0: none).</summary>
    public float Drag;
    /// <summary>Size multiplier at birth and at death, linear in between.</summary>
    public (float Start, float End) SizeOverLifetime = (1f, 1f);

    /// <summary>The smallest side a particle of this effect can have, in canvas units (before the transform's scale).</summary>
    public float SmallestSize => StartSize.Min * MathF.Min(SizeOverLifetime.Start, SizeOverLifetime.End);
    /// <summary>Fractions of the life over which alpha rises from 0 and falls back to 0.</summary>
    public float FadeIn, FadeOut;
    /// <summary>When set, the colour moves from the start colour to this over the life.</summary>
    public Color? EndColor;
    public int MaxParticles = 64;
    /// <summary>Particles stay where they were emitted when the effect moves; otherwise they move with it.</summary>
    public bool WorldSpace;
    /// <summary>Seed of the effect's random stream; 0 takes the next of the world's.</summary>
    public int RandomSeed;

    // ---- State ---------------------------------------------------------------------------------

    private struct Live
    {
        public Vector2 Position;   // local canvas units, or window pixels in world space
        public Vector2 Velocity;   // per second, in the same units
        public float Size;
        public float Rotation;
        public float Spin;
        public Color Color;
        public float Age;
        public float Lifetime;
    }

    private Live[] _live = Array.Empty<Live>();
    private Particle[] _out = Array.Empty<Particle>();
    private int _count;
    private bool _emitting;
    private float _time;
    private float _rateCarry;
    private PrivateRandom _random;
    private bool _seeded;

    public int ParticleCount => _count;

    /// <summary>The live particles, ready to draw (see <see cref="Particle"/>); placed from the effect's current transform.</summary>
    public ReadOnlySpan<Particle> Particles
    {
        get
        {
            RefreshOutput();
            return _out.AsSpan(0, _count);
        }
    }

    /// <summary>Its draw command: its live particles as drawn now; nothing while there are none.</summary>
    public void Record(IDrawList list)
    {
        if (_count == 0) return;
        var live = Particles;
        var kept = list.Reserve(live.Length);
        var span = kept.Span;
        for (int i = 0; i < live.Length; i++)
        {
            ref readonly var p = ref live[i];
            span[i] = new DrawnParticle(p.Position, p.Size, p.Rotation, p.Color);
        }
        list.Add(new ParticlesDraw(this, Texture, Stretch, kept));
    }

    /// <summary>Emitting.</summary>
    public bool IsPlaying => _emitting;

    /// <summary>Emitting, or particles still alive.</summary>
    public bool IsAlive => _emitting || _count > 0;

    /// <summary>Seconds into the current emission cycle.</summary>
    public float Time => _time;

    protected internal override void OnCreated()
    {
        // A copy of an effect takes a stream of its own rather than repeating the original's draws.
        _seeded = false;
    }

    protected internal override void OnEnabled()
    {
        if (PlayOnCreate) Play();
    }

    protected internal override void OnFrame()
    {
        // A rewound effect, as a new copy, takes its first step in the frame after the one it came back in.
        if (_rewoundInFrame == World.Time.FrameCount) return;
        Step(World.Time.DeltaTime);
    }

    /// <summary>
    /// Back to how a new copy of the effect starts, for an effect used again instead of copied anew:
    /// no particles, not emitting, a random stream of its own taken at its next emission, and no step
    /// in this frame. Its settings stay as they are.
    /// </summary>
    public void Rewind()
    {
        _count = 0;
        _emitting = false;
        _time = 0f;
        _rateCarry = 0f;
        _seeded = false;
        _rewoundInFrame = owner?.World?.Time.FrameCount ?? -1;
    }

    private int _rewoundInFrame = -1;

    /// <summary>Starts a new emission cycle; does nothing while one is running. Live particles stay.</summary>
    public void Play()
    {
        if (_emitting) return;
        EnsureCapacity();
        _emitting = true;
        _time = 0f;
        _rateCarry = 0f;
        // Bursts at the very start come out now, so a one-shot effect shows in the frame it is played.
        EmitBursts(-1f, 0f);
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        if (clear) Clear();
    }

    /// <summary>Removes every live particle; emission goes on if it was running.</summary>
    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles now, as far as room allows.</summary>
    public void Emit(int count)
    {
        EnsureCapacity();
        for (int i = 0; i < count && _count < _live.Length; i++) EmitOne();
    }

    /// <summary>Runs the effect forward by <paramref name="seconds"/> in steps of at most 1/60 s.</summary>
    public void Simulate(float seconds)
    {
        const float step = 1f / 60f;
        while (seconds > 0f)
        {
            float dt = MathF.Min(step, seconds);
            Step(dt);
            seconds -= dt;
        }
    }

    private void EnsureCapacity()
    {
        int max = Math.Max(0, MaxParticles);
        if (_live.Length == max) return;
        var live = new Live[max];
        _count = Math.Min(_count, max);
        Array.Copy(_live, live, _count);
        _live = live;
        _out = new Particle[max];
    }

    private void EnsureSeeded()
    {
        if (_seeded) return;
        _seeded = true;
        int seed = RandomSeed != 0 ? RandomSeed : owner?.World?.Tweens.NextPrivateSeed() ?? 1;
        _random = new PrivateRandom(seed);
    }

    /// <summary>One step of the simulation: age and move the particles, then emit.</summary>
    internal void Step(float dt)
    {
        if (_live.Length != Math.Max(0, MaxParticles)) EnsureCapacity();
        if (dt > 0f) Advance(dt);
        if (!_emitting) return;

        float from = _time;
        float to = _time + dt;
        float dur = MathF.Max(Duration, 1e-4f);
        if (to < dur)
        {
            EmitBursts(from, to);
            _time = to;
        }
        else if (Looping)
        {
            EmitBursts(from, dur);
            to -= dur;
            if (to >= dur) to %= dur; // a long step does not replay cycles it skipped
            EmitBursts(-1f, to);
            _time = to;
        }
        else
        {
            EmitBursts(from, float.PositiveInfinity);
            _time = dur;
            _emitting = false;
        }
        _rateCarry += MathF.Max(0f, RateOverTime) * dt;
        int n = (int)_rateCarry;
        _rateCarry -= n;
        for (int i = 0; i < n && _count < _live.Length; i++) EmitOne();
    }

    /// <summary>Bursts whose time lies in (after, upTo]; a burst at 0 counts once a cycle begins (after = -1).</summary>
    private void EmitBursts(float after, float upTo)
    {
        var bursts = Bursts;
        if (bursts is null) return;
        for (int b = 0; b < bursts.Length; b++)
        {
            float t = bursts[b].Time;
            if (t > after && t <= upTo)
                for (int i = 0; i < bursts[b].Count && _count < _live.Length; i++) EmitOne();
        }
    }

    private void Advance(float dt)
    {
        var gravity = Gravity;
        if (WorldSpace)
        {
            var s = Transform.LossyScale;
            gravity *= new Vector2(s.X, s.Y);
        }
        float keep = Drag > 0f ? MathF.Exp(-Drag * dt) : 1f;
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var p = _live[r];
            p.Age += dt;
            if (p.Age >= p.Lifetime) continue;
            p.Velocity = (p.Velocity + gravity * dt) * keep;
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
            _live[w++] = p;
        }
        _count = w;
    }

    private void EmitOne()
    {
        EnsureSeeded();
        ref var r = ref _random;
        Vector2 pos = Vector2.Zero, outward;
        switch (Shape)
        {
            case ParticleShape.Circle:
            {
                float a = r.Range(0f, MathF.Tau);
                float radius = EmitFromEdgeOnly ? ShapeRadius : ShapeRadius * MathF.Sqrt(r.Next01());
                outward = new Vector2(MathF.Cos(a), MathF.Sin(a));
                pos = outward * radius;
                break;
            }
            case ParticleShape.Edge:
                pos = new Vector2((r.Next01() - 0.5f) * ShapeLength, 0f);
                outward = Vector2.UnitY;
                break;
            case ParticleShape.Box:
            {
                var half = ShapeBox * 0.5f;
                if (EmitFromEdgeOnly)
                {
                    // A point on the outline, each side as likely as its length.
                    float perimeter = 2f * (ShapeBox.X + ShapeBox.Y);
                    float d = r.Next01() * perimeter;
                    if (d < ShapeBox.X) pos = new Vector2(-half.X + d, -half.Y);
                    else if ((d -= ShapeBox.X) < ShapeBox.Y) pos = new Vector2(half.X, -half.Y + d);
                    else if ((d -= ShapeBox.Y) < ShapeBox.X) pos = new Vector2(half.X - d, half.Y);
                    else pos = new Vector2(-half.X, half.Y - (d - ShapeBox.X));
                }
                else pos = new Vector2(r.Range(-half.X, half.X), r.Range(-half.Y, half.Y));
                outward = pos.LengthSquared() > 1e-8f ? Vector2.Normalize(pos) : RandomDirection(ref r);
                break;
            }
            default:
                outward = RandomDirection(ref r);
                break;
        }
        var dir = DirectionMode switch
        {
            ParticleDirection.Up => Vector2.UnitY,
            ParticleDirection.Random => RandomDirection(ref r),
            _ => outward,
        };
        if (ShapeRotation != 0f)
        {
            float rad = ShapeRotation * (MathF.PI / 180f);
            float cos = MathF.Cos(rad), sin = MathF.Sin(rad);
            pos = new Vector2(pos.X * cos - pos.Y * sin, pos.X * sin + pos.Y * cos);
            dir = new Vector2(dir.X * cos - dir.Y * sin, dir.X * sin + dir.Y * cos);
        }
        var color = StartColor;
        if (StartColor2 is Color c2) color = Color.Lerp(StartColor, c2, r.Next01());

        var p = new Live
        {
            Position = pos,
            Velocity = dir * r.Range(StartSpeed.Min, StartSpeed.Max),
            Size = r.Range(StartSize.Min, StartSize.Max),
            Rotation = r.Range(StartRotation.Min, StartRotation.Max),
            Spin = AngularVelocity,
            Color = color,
            Age = 0f,
            Lifetime = MathF.Max(1e-3f, r.Range(StartLifetime.Min, StartLifetime.Max)),
        };
        if (WorldSpace)
        {
            // Fixed in the window from now on: position and speed in pixels.
            var t = Transform;
            var s = t.LossyScale;
            p.Position = t.TransformPoint(p.Position);
            p.Velocity *= new Vector2(s.X, s.Y);
        }
        _live[_count++] = p;
    }

    private static Vector2 RandomDirection(ref PrivateRandom r)
    {
        float a = r.Range(0f, MathF.Tau);
        return new Vector2(MathF.Cos(a), MathF.Sin(a));
    }

    /// <summary>Fills the draw list from the live particles and the effect's current transform.</summary>
    private void RefreshOutput()
    {
        if (_count == 0) return;
        var t = Transform;
        var scale = t.LossyScale;
        var origin = t.Position;
        var offset = new Vector2(origin.X, origin.Y);
        var perUnit = new Vector2(scale.X, scale.Y);
        float pixels = (MathF.Abs(scale.X) + MathF.Abs(scale.Y)) * 0.5f;
        bool local = !WorldSpace;
        for (int i = 0; i < _count; i++)
        {
            ref readonly var p = ref _live[i];
            float life = Math.Clamp(p.Age / p.Lifetime, 0f, 1f);
            var color = EndColor is Color end ? Color.Lerp(p.Color, end, life) : p.Color;
            float alpha = color.A / 255f;
            if (FadeIn > 0f && life < FadeIn) alpha *= life / FadeIn;
            if (FadeOut > 0f && life > 1f - FadeOut) alpha *= (1f - life) / FadeOut;
            float sizeMul = SizeOverLifetime.Start + (SizeOverLifetime.End - SizeOverLifetime.Start) * life;
            _out[i] = new Particle
            {
                Position = local ? offset + p.Position * perUnit : p.Position,
                Velocity = p.Velocity,
                Size = p.Size * sizeMul * pixels,
                Rotation = p.Rotation,
                Color = color.WithAlpha(alpha),
                Age = p.Age,
                Lifetime = p.Lifetime,
            };
        }
    }
}
