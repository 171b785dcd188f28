namespace Octile.Platform.Tweens;

/// <summary>Advances every running tween once a frame.</summary>
public sealed partial class TweenRunner
{
    private readonly World _world;

    internal TweenRunner(World world) => _world = world;

    internal void Update(float deltaTime) => UpdateCore(deltaTime);

    partial void UpdateCore(float deltaTime);
}
