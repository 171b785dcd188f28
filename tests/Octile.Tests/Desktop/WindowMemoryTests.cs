/*
 * Checks how a remembered window is fitted to the monitors present and how it is stored and read
 * back. The fitting is a table of cases run through Clamp. The storing goes through a real
 * preference file, reopened by a second store, and then feeds Load unusable sizes and positions.
 */
using Octile.Desktop;
using Octile.Platform.Storage;
using Octile.Tests.Storage;

namespace Octile.Tests.Desktop;

public class WindowMemoryTests
{
    private static readonly WindowBounds Left = new(0, 0, 1920, 1080);
    /// <summary>
    /// Starts where Left ends and is shorter, so the pair spans x 0 to 3200 with unequal heights.
    /// </summary>
    private static readonly WindowBounds Right = new(1920, 0, 1280, 1024);

    /// <summary>
    /// Moved-in places follow from monitor edge minus window size: 1920 - 540 = 1380, and for the
    /// unplugged case 3200 - 540 = 2660 and 1024 - 960 = 64. The window at 1800 has 120 pixels on
    /// Left and 420 on Right, so it goes to Right's edge.
    /// </summary>
    public static TheoryData<string, WindowBounds, WindowBounds[], WindowBounds> Clamps => new()
    {
        { "wholly on its monitor: unchanged", new(100, 50, 540, 960), [Left, Right], new(100, 50, 540, 960) },
        { "hanging off the right edge: moved in", new(1700, 50, 540, 960), [Left], new(1380, 50, 540, 960) },
        { "above and left of the desktop: moved in", new(-300, -40, 540, 960), [Left], new(0, 0, 540, 960) },
        { "taller than its monitor: shrunk to it", new(2000, 100, 540, 1400), [Left, Right], new(2000, 0, 540, 1024) },
        { "mostly on the second monitor: stays there", new(1800, 10, 540, 960), [Left, Right], new(1920, 10, 540, 960) },
        { "on a monitor since unplugged: to the nearest", new(3500, 200, 540, 960), [Left, Right], new(2660, 64, 540, 960) },
        { "no monitor known: left as it is", new(5000, 5000, 540, 960), [], new(5000, 5000, 540, 960) },
    };

    [Theory]
    [MemberData(nameof(Clamps))]
    public void A_remembered_window_is_put_wholly_on_a_monitor_that_is_there(string why, WindowBounds saved, WindowBounds[] monitors, WindowBounds expected)
    {
        Assert.True(expected == WindowMemory.Clamp(saved, monitors), why);
    }

    [Fact]
    public void The_window_is_kept_under_keys_of_its_own_beside_the_games_and_nonsense_is_not_restored()
    {
        using var dir = new TempFolder("octile-window");
        var prefs = new PreferenceStore(dir.File("preferences.json"));
        Assert.Null(WindowMemory.Load(prefs));
        prefs.SetInt("score", 120);

        WindowMemory.Save(prefs, new WindowBounds(-20, 40, 600, 900), fullscreen: true);
        prefs.Flush();
        // A second store reads the file itself, so this proves the values were flushed and not
        // merely held in memory.
        var again = new PreferenceStore(dir.File("preferences.json"));
        Assert.Equal((new WindowBounds(-20, 40, 600, 900), true), WindowMemory.Load(again));
        Assert.Equal(120, again.GetInt("score"));

        // Zero, too small, too large and negative sizes; one bad dimension is enough for Load to
        // return null, even though the stored position is still usable.
        foreach (var (w, h) in new[] { (0, 900), (600, 20), (20000, 900), (-600, -900) })
        {
            again.SetInt(WindowMemory.KeyWidth, w);
            again.SetInt(WindowMemory.KeyHeight, h);
            Assert.Null(WindowMemory.Load(again));
        }
        // A place far off any desktop comes back at the origin, to be clamped onto a monitor.
        WindowMemory.Save(again, new WindowBounds(int.MinValue, 5_000_000, 600, 900), fullscreen: false);
        Assert.Equal((new WindowBounds(0, 0, 600, 900), false), WindowMemory.Load(again));
    }
}
