/*
 * Builds the demo scene in a headless host and checks that, once warmed up, its frames allocate no
 * managed memory.
 */
using Octile.Platform.Hosting;

namespace Octile.Tests.Desktop;

[Collection(ProcessWideCollection.Name)]
public sealed class DemoSceneTests
{
    [Fact]
    public void Steady_frames_of_the_demo_scene_allocate_nothing()
    {
        using var host = new HeadlessHost();
        host.World.RegisterScene(0, Octile.Tools.Demo.DemoScene.Build);
        host.World.LoadScene(0);
        // Lets first-time allocations happen before the measured stretch.
        host.RunFrames(200);
        Assert.True(host.Renderer.Images > 10 && host.Renderer.Texts >= 3,
            $"the scene draws {host.Renderer.Images} images and {host.Renderer.Texts} labels");

        // Counts this thread only, so allocations on other threads would go unseen.
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(300);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }
}
