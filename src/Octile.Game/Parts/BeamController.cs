using Octile.Platform.Particles;
using Octile.Platform.Scene;

namespace Octile.Game;

/// <summary>
/// One beam along a cleared line: the particle effect on its own object and the effects below it,
/// of which the one on the object named <see cref="mainParticleName"/> draws the beam itself.
/// </summary>
public sealed class BeamController : Component
{
    private ParticleEffect? _uiParticle;
    public string mainParticleName = "StretchedOut";
    private ParticleEffect[] _particles = Array.Empty<ParticleEffect>();
    private ParticleEffect? _mainParticle;

    /// <summary>How long a beam stays before its object goes.</summary>
    public const float Lifetime = 7f;

    public ParticleEffect? MainParticle => _mainParticle;

    /// <summary>Called instead of the beam's removal when its time is over, if set: the beam is kept for another line.</summary>
    public Action<BeamController>? Retired;

    /// <summary>The number of the colour whose template the beam was copied from; -1 for a template.</summary>
    public int Colour = -1;

    // The main effect's start rotation as the beam was made: a beam used again along a column must
    // not keep the quarter turn of a row.
    private (float Min, float Max) _madeRotation;

    protected override void OnCreated()
    {
        _uiParticle = GetComponent<ParticleEffect>();
        var all = new List<ParticleEffect>();
        Owner.GetComponentsInChildren(all, includeInactive: true);
        var others = new List<ParticleEffect>(all.Count);
        foreach (var fx in all)
        {
            if (_mainParticle is null && fx.Owner.Name == mainParticleName) _mainParticle = fx;
            else others.Add(fx);
        }
        _particles = others.ToArray();
        if (_mainParticle is not null) _madeRotation = _mainParticle.StartRotation;
    }

    /// <summary>Every effect of the beam back to how a new copy of it starts (see <see cref="ParticleEffect.Rewind"/>).</summary>
    public void Rewind()
    {
        _uiParticle?.Rewind();
        foreach (var fx in _particles) fx.Rewind();
        if (_mainParticle is not null)
        {
            _mainParticle.Rewind();
            _mainParticle.StartRotation = _madeRotation;
        }
    }

    /// <summary>
    /// Turns the beam a quarter turn so that it lies along a row. Interface objects have no rotation
    /// in this engine, so the quarter turn is given to the main effect's particles as their start
    /// rotation (a quarter turn, π/2; the engine's particle rotations are in degrees) and the object
    /// itself stays as it is.
    /// </summary>
    public void Rotate()
    {
        const float QuarterTurnDegrees = 90f;
        if (_mainParticle is not null) _mainParticle.StartRotation = (QuarterTurnDegrees, QuarterTurnDegrees);
    }

    /// <summary>
    /// Plays the beam and removes it <see cref="Lifetime"/> seconds later (or hands it to
    /// <see cref="Retired"/>). Our effects do not play the effects below them, so each one under the
    /// beam is played here as well.
    /// </summary>
    public void Play()
    {
        _uiParticle?.Play();
        foreach (var fx in _particles)
            if (fx != _uiParticle) fx.Play();
        if (_mainParticle is not null && _mainParticle != _uiParticle) _mainParticle.Play();
        if (Retired is null) World.Destroy(Owner, Lifetime);
        else Invoke(nameof(Retire), Lifetime);
    }

    private void Retire()
    {
        if (Retired is { } keep) keep(this);
        else World.Destroy(Owner);
    }
}
