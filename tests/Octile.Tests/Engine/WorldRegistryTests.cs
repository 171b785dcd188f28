using System.Reflection;
using Octile.Game;
using Octile.Platform;
using Octile.Platform.Scene;
using Octile.Tools.Bot;

namespace Octile.Tests.Engine;

/// <summary>
/// What a world's game publishes lives in the world's registry, and the game's shared names find it
/// through the world whose frame or call is running; with none running they say so.
/// </summary>
public class WorldRegistryTests
{
    private sealed class Entry { }

    private sealed class OtherEntry { }

    [Fact]
    public void An_entry_is_found_by_its_type_and_goes_only_when_it_is_the_one_asked_to_go()
    {
        var registry = new WorldRegistry();
        Assert.Null(registry.Get<Entry>());
        var first = new Entry();
        registry.Set(first);
        Assert.Same(first, registry.Get<Entry>());
        Assert.Null(registry.Get<OtherEntry>());

        var second = new Entry();
        registry.Set(second);
        Assert.False(registry.Remove(first));   // an older one going leaves the newer in place
        Assert.Same(second, registry.Get<Entry>());
        Assert.True(registry.Remove(second));
        Assert.Null(registry.Get<Entry>());

        var made = registry.GetOrAdd<OtherEntry>();
        Assert.Same(made, registry.GetOrAdd<OtherEntry>());
        Assert.Null(new WorldRegistry().Get<OtherEntry>());   // another registry has its own
    }

    /// <summary>Notes which world is running when its frame runs, and may run another world's frame meanwhile.</summary>
    private sealed class RunningProbe : Component
    {
        public World? Inner;
        public readonly List<World> Seen = [];

        protected internal override void OnFrame()
        {
            Seen.Add(Octile.Platform.World.Running);
            Inner?.RunFrame(0.01f);
            Seen.Add(Octile.Platform.World.Running);
        }
    }

    [Fact]
    public void A_frame_runs_its_own_world_and_a_call_into_another_gives_the_first_back_after()
    {
        var outer = Make.World();
        var inner = Make.World();
        var outerProbe = outer.CreateObject("Outer").AddComponent<RunningProbe>();
        var innerProbe = inner.CreateObject("Inner").AddComponent<RunningProbe>();
        outerProbe.Inner = inner;
        var before = World.RunningOrNull;   // none, unless the thread is inside some other world's call

        outer.RunFrame(0.01f);   // the outer probe's frame runs the inner world's, where the inner probe notes its own

        Assert.Equal([outer, outer], outerProbe.Seen);
        Assert.Equal([inner, inner], innerProbe.Seen);
        Assert.Same(before, World.RunningOrNull);   // the frames leave the thread as they found it
        Assert.NotSame(outer, before);
    }

    public static TheoryData<string, Func<object?>> SharedNames => new()
    {
        { "GameEngine.Engine", () => GameEngine.Engine },
        { "Settings.Preferences", () => Settings.Preferences },
        { "SoundManager.Manager", () => SoundManager.Manager },
        { "GoogleAdsManager.Instance", () => GoogleAdsManager.Instance },
        { "TutorialBlockManager.Tutorial", () => TutorialBlockManager.Tutorial },
        { "BlockImageContainer.Container", () => BlockImageContainer.Container },
        { "AutoHeight.CellSize", () => AutoHeight.CellSize },
        { "BlockContainer.OnClick", () => BlockContainer.OnClick },
        { "AdaptivityChecker.AdaptToScreenSize", () => AdaptivityChecker.AdaptToScreenSize },
        { "PlayArea.BannerHeight", () => PlayArea.BannerHeight },
    };

    [Theory]
    [MemberData(nameof(SharedNames))]
    public void A_shared_name_read_where_no_world_runs_throws_a_clear_error(string name, Func<object?> read)
    {
        Exception? thrown = null;
        // A thread of its own: no world's frame or call is running on it.
        var t = new Thread(() =>
        {
            try { read(); }
            catch (Exception e) { thrown = e; }
        });
        t.Start();
        t.Join();
        Assert.True(thrown is InvalidOperationException, $"{name} gave {thrown?.ToString() ?? "no error"}");
        Assert.Contains("No world is running", thrown!.Message);
        Assert.Contains("Registry", thrown.Message);   // where to read it instead
    }

    [Fact]
    public void A_shared_name_read_in_a_world_call_is_that_world_s()
    {
        using var first = BotPlayer.StartHost(3, ads: null);
        using var second = BotPlayer.StartHost(4, ads: null);
        Assert.True(first.RunUntil(() => GameEngine.Engine is not null, 10f));
        Assert.True(second.RunUntil(() => GameEngine.Engine is not null, 10f));
        var firstHub = first.World.Registry.Get<GameEngine>();
        var secondHub = second.World.Registry.Get<GameEngine>();
        Assert.NotNull(firstHub);
        Assert.NotSame(firstHub, secondHub);
        Assert.Same(firstHub, first.World.Call(() => GameEngine.Engine));
        Assert.Same(secondHub, second.World.Call(() => GameEngine.Engine));
        Assert.Same(firstHub.World, firstHub.World.Call(() => World.Running));
    }

    [Fact]
    public void No_field_of_the_engine_the_game_or_the_tools_is_thread_static()
    {
        var assemblies = new[] { typeof(World).Assembly, typeof(GameEngine).Assembly, typeof(BotPlayer).Assembly };
        const BindingFlags all = BindingFlags.Static | BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var found = assemblies.SelectMany(a => a.GetTypes())
                              .SelectMany(t => t.GetFields(all).Select(f => (Type: t, Field: f)))
                              .Where(x => x.Field.IsDefined(typeof(ThreadStaticAttribute), inherit: false))
                              .Select(x => x.Type.FullName + "." + x.Field.Name)
                              .ToList();
        Assert.True(found.Count == 0, "thread-static fields: " + string.Join(", ", found));
        // The check reads the fields it means to: the game's assembly has static fields to look at.
        Assert.Contains(typeof(GameEngine).Assembly.GetTypes(), t => t.GetFields(all).Any(f => f.IsStatic));
    }
}
