using System.Numerics;
using Octile.Game;
using Octile.Platform;
using Octile.Platform.Ads;
using Octile.Platform.Input;
using Octile.Platform.Scene;
using Octile.Tests.Engine;
using static Octile.Tests.Game.Drags;

namespace Octile.Tests.Game;

/// <summary>The game's components in the declared update order, and the game played through the input router.</summary>
public class InputRoutingTests
{
    /// <summary>The game's input and layout components in the order each frame must run them.</summary>
    private static readonly Type[] Declared =
    {
        typeof(LocalAdDriver),          // a full-screen advertisement takes every press first
        typeof(AdaptivityChecker),      // a resize is adapted to before anything moves by it
        typeof(KeyboardController),     // the controls take a held figure's presses before a panel
        typeof(MovementController),     // the pointer's drag after the panels,
        typeof(PlayerController),       // and the touch particle with it (the two depend on each other in nothing)
    };

    /// <summary>The place in the walk each of <see cref="Declared"/> must keep: equal ranks may run in either order.</summary>
    private static readonly int[] Rank = { 0, 1, 2, 3, 3 };

    private static readonly Func<SceneObject, Component>[] Add =
    {
        o => o.AddComponent<LocalAdDriver>(),
        o => o.AddComponent<AdaptivityChecker>(),
        o => o.AddComponent<KeyboardController>(),
        o => o.AddComponent<MovementController>(),
        o => o.AddComponent<PlayerController>(),
    };

    private static IEnumerable<int[]> Permutations(int[] items)
    {
        if (items.Length <= 1) { yield return items; yield break; }
        for (int i = 0; i < items.Length; i++)
            foreach (var rest in Permutations(items.Where((_, k) => k != i).ToArray()))
                yield return [items[i], .. rest];
    }

    [Fact]
    public void The_game_s_components_run_in_their_declared_order_whatever_order_they_are_made_in()
    {
        int orders = 0;
        foreach (var order in Permutations(Enumerable.Range(0, Declared.Length).ToArray()))
        {
            var world = Make.World();
            // Their objects are made and woken in this order; no frame runs, so nothing of the game is needed.
            foreach (int i in order)
            {
                Assert.IsType(Declared[i], Add[i](world.CreateObject(Declared[i].Name)));
            }
            var walk = world.FrameOrder.Select(c => c.GetType()).Where(Declared.Contains).ToArray();
            var ranks = walk.Select(t => Rank[Array.IndexOf(Declared, t)]).ToArray();
            Assert.True(walk.Length == Declared.Length && ranks.SequenceEqual(ranks.Order()), $"made as {string.Join(", ", order.Select(i => Declared[i].Name))}, run as {string.Join(", ", walk.Select(t => t.Name))}");
            orders++;
        }
        Assert.Equal(120, orders);
    }

    [Fact]
    public void In_the_game_scene_the_keys_reach_the_controls_before_the_panels_and_the_panels_before_the_drag()
    {
        using var g = GameHarness.Started();
        var walk = g.World.FrameOrder;
        int Index<T>() => walk.Select((c, i) => (c, i)).Single(x => x.c is T).i;

        Assert.True(Index<AdaptivityChecker>() < Index<KeyboardController>());
        Assert.True(Index<KeyboardController>() < Index<Settings>());
        Assert.True(Index<Settings>() < Index<MovementController>());
        Assert.True(Index<MovementController>() < Index<PlayerController>());
        // Nothing declared before the controls comes after them, and nothing declared after the panels before them.
        Assert.All(walk.Take(Index<KeyboardController>()), c => Assert.True(PhaseOf(c) <= UpdatePhase.Controls, c.ToString()));
        Assert.All(walk.Skip(Index<MovementController>()), c => Assert.Equal(UpdatePhase.Pointer, PhaseOf(c)));
    }

    private static UpdatePhase PhaseOf(Component c) => c.phase;

    /// <summary>Plays one figure with actions from the named source: the keyboard's keys, or a pad the test adds.</summary>
    [Theory]
    [InlineData("keys")]
    [InlineData("pad")]
    public void A_figure_taken_up_and_dropped_by_actions_lands_whichever_source_gave_them(string source)
    {
        using var g = GameHarness.Started();
        var pad = new InputRouterTests.ScriptedPad();
        g.World.Input.AddSource(pad);
        var figure = g.Slots[0].Group!;
        int tiles = figure.blockLocations.Length;
        int filled = AllCells(g).Count(c => !c.isFree);

        void Do(Key key, InputAction action)
        {
            if (source == "keys") g.Host.TapKey(key);
            else
            {
                pad.Next.Enqueue(action);
                g.Host.RunFrame();
            }
        }
        Do(Key.Digit1, InputAction.Slot1);
        Assert.True(g.Hub.MovementController!.IsKeyDrag, "the first slot's figure was not taken up");
        g.Host.RunSeconds(0.4f);
        Do(Key.Enter, InputAction.Confirm);
        g.Host.RunSeconds(0.5f);

        Assert.False(g.Slots[0].HasGroup && g.Slots[0].Group == figure, "the figure did not leave its slot");
        Assert.Equal(filled + tiles, AllCells(g).Count(c => !c.isFree));
    }

    private static IEnumerable<BlockKeeper> AllCells(GameHarness g) => g.Board.blocks;

    [Fact]
    public void A_touch_the_system_takes_away_sends_its_figure_back_and_the_next_touch_drags_again()
    {
        using var g = GameHarness.Started();
        g.Host.PointerIsTouch = true;
        var slot = g.Slots[0];
        var figure = slot.Group!;
        var mc = g.Hub.MovementController!;
        int filled = AllCells(g).Count(c => !c.isFree);
        g.Host.Press(slot.Transform.WorldRect.Center);
        g.Host.MoveTo(g.CellCentre(3, 3), 10);
        Assert.True(mc.IsDragging);

        // The touch is canceled, then no touch at all for a while: frames the host's script cannot make.
        var p = g.World.Pointer;
        p.BeginFrame();
        p.AddTouch(new Touch(0, TouchPhase.Canceled, g.CellCentre(3, 3), Vector2.Zero));
        g.World.RunFrame(g.Host.Step);
        for (int i = 0; i < 60; i++)
        {
            p.BeginFrame();
            g.World.RunFrame(g.Host.Step);
        }

        Assert.False(mc.IsDragging, "the drag went on after its touch was taken away");
        Assert.Same(figure, slot.Group);
        Assert.Null(g.Board.tempGroup);
        Assert.Equal(filled, AllCells(g).Count(c => !c.isFree));
        Assert.Equal(g.Board.TrayScale(figure.blockLocations), figure.Transform.LocalScale.X, 3);

        g.Host.Release();
        g.Host.RunSeconds(0.5f);
        g.Host.Press(slot.Transform.WorldRect.Center);
        Assert.True(mc.IsDragging, "a new touch took no figure up");
        g.Host.Release();
    }
}
