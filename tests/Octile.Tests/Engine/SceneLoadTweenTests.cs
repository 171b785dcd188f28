/*
 * Starts tweens on a surviving overlay, on a scene object, on both together and on nothing, then
 * reloads the scene part of the way through and looks at which completion callbacks still arrive.
 * Names are added to one list as tweens finish, so it shows both the survivors and their order.
 */
using System.Numerics;
using Octile.Platform;
using Octile.Platform.Scene;

namespace Octile.Tests.Engine;

/// <summary>A scene load stops the tweens of the scene that went and lets those of survivors play on.</summary>
public class SceneLoadTweenTests
{
    [Fact]
    public void A_scene_load_stops_only_the_tweens_of_destroyed_objects_and_those_tied_to_none()
    {
        var world = Make.World();
        world.RegisterScene(0, w => w.CreateObject("board"));
        world.LoadScene(0);
        var overlay = world.CreateObject("overlay");
        world.KeepAcrossLoads(overlay);
        var board = world.Roots.Single(r => r.Name == "board");

        var done = new List<string>();
        var tweens = world.Tweens;
        tweens.Scale(overlay.Transform, 2f, 0.5f).OnComplete(() => done.Add("overlay scale"));
        var seq = tweens.Sequence();
        seq.Append(tweens.AnchoredMove(overlay.Transform, new Vector2(40, 0), 0.5f));
        seq.OnComplete(() => done.Add("overlay sequence"));
        // SetTarget ties this delay to the overlay, and that alone sets its fate apart from the
        // untied one below.
        tweens.Delay(0.5f, () => done.Add("overlay countdown")).SetTarget(overlay);
        tweens.Scale(board.Transform, 2f, 0.5f).OnComplete(() => done.Add("board scale"));
        // One doomed target is enough to stop the whole sequence, including its overlay part. Had
        // that part played on, the overlay could have ended at scale 3 instead of 2.
        var mixed = tweens.Sequence();
        mixed.Append(tweens.Scale(overlay.Transform, 3f, 0.5f)).Join(tweens.AnchoredMove(board.Transform, Vector2.One, 0.5f));
        mixed.OnComplete(() => done.Add("mixed sequence"));
        tweens.Delay(0.5f, () => done.Add("untied delay"));
        world.RunFrame(0.1f);

        world.ReloadScene();
        // With the frame before the reload this makes 0.7 s, enough for a 0.5 s tween to finish.
        for (int i = 0; i < 6; i++) world.RunFrame(0.1f);

        Assert.Equal(new[] { "overlay scale", "overlay sequence", "overlay countdown" }, done);
        Assert.Equal(new Vector3(2f, 2f, 2f), overlay.Transform.LocalScale);
        Assert.Equal(new Vector2(40, 0), overlay.Transform.AnchoredPosition);
        Assert.Equal(0, tweens.ActiveCount);
    }
}
