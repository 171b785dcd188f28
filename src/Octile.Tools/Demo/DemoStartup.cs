using Octile.Platform;
using Octile.Platform.Graphics;
using Octile.Platform.Hosting;

namespace Octile.Tools.Demo;

/// <summary>The demo scene's start in a window: it draws its few sprites as it builds, so every step is ready at once.</summary>
public sealed class DemoStartup : IStartupPlan
{
    public void BeforeWindow() { }

    public IEnumerable<Sprite> FirstScreen() => [];

    public void Boot(World world)
    {
        world.RegisterScene(0, DemoScene.Build);
        world.LoadScene(0);
    }

    public bool FirstScreenReady => true;

    public void AfterFirstScreen() { }

    public bool Loaded => true;

    public Sprite? Icon => null;

    /// <summary>As the game does: what building the scene left behind goes back before it moves.</summary>
    public void AfterLoaded() => GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
}
