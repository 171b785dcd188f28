using System.Numerics;
using Octile.Game.Art;
using Octile.Platform;
using Octile.Platform.Scene;
using static Octile.Game.Ui;

namespace Octile.Game;

public static partial class GameSceneLayout
{
    /// <summary>
    /// The figure of each tutorial step, the same shapes as the catalogue's records of these names:
    /// a bar of three across completes a row, a bar of three up a column, and a corner completes a
    /// row and a column at once.
    /// </summary>
    public static readonly BlockData[] TutorialFigures =
    {
        new() { name = "three across", blockLocations = new[] { new Point(0, 0), new Point(1, 0), new Point(2, 0) }, category = 0 },
        new() { name = "three up", blockLocations = new[] { new Point(0, 0), new Point(0, 1), new Point(0, 2) }, category = 0 },
        new() { name = "corner down left", blockLocations = new[] { new Point(0, 0), new Point(1, 0), new Point(0, 1) }, category = 0 },
    };

    /// <summary>The figure colours of the three steps, each clear of the colour of its board's tiles.</summary>
    public static readonly Mark[] TutorialColours = { Mark.Orange, Mark.Green, Mark.Yellow };

    /// <summary>
    /// The cell the hand hint points at in each step: the middle of where the figure completes its
    /// line (the third step shows no hint; its entry is where the corner's first tile goes).
    /// </summary>
    public static readonly Point[] TutorialTargets = { new(6, 3), new(4, 6), new(6, 1) };

    /// <summary>
    /// The tutorial's three components on one object: the steps, the loader of their boards and of
    /// the stored game, and the hand hint, whose hand waits hidden in the effects layer.
    /// </summary>
    private static void BuildTutorial(World world, GameArt art, TutorialBlockManager tutorial, SceneObject effects, Block tile)
    {
        tutorial.Owner.AddComponent<TutorialLoader>();
        tutorial.byLevel = TutorialColours;
        tutorial.blocks = TutorialFigures;
        tutorial.targetLocations = TutorialTargets;
        tutorial.prefab = tile;

        // The hand's pivot is its fingertip, so the hint's path ends with the finger on the cell.
        var sprite = art.TutorialHand;
        var hand = Rect(world, "TutorialHand", effects, Centre, Vector2.Zero, new Vector2(sprite.Width, sprite.Height),
                        new Vector2(100f / 220f, 1f - 24f / 270f));
        AddImage(hand, sprite);
        hand.SetActive(false);
        var hints = tutorial.Owner.AddComponent<TutorialHandManager>();
        hints.hand = hand.Transform;
        tutorial.HandManager = hints;
    }
}
