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
    /// Plays the beam and removes it <see cref="Lifetime"/> seconds later. Our effects do not play the
    /// effects below them, so each one under the beam is played here as well.
    /// </summary>
    public void Play()
    {
        _uiParticle?.Play();
        foreach (var fx in _particles)
            if (fx != _uiParticle) fx.Play();
        if (_mainParticle is not null && _mainParticle != _uiParticle) _mainParticle.Play();
        World.Destroy(Owner, Lifetime);
    }
}
