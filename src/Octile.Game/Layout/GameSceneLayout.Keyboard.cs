using System.Numerics;
using Octile.Game.Art;
using Octile.Platform;
using Octile.Platform.Scene;
using Octile.Platform.UI;
using static Octile.Game.Ui;

namespace Octile.Game;

public static partial class GameSceneLayout
{
    /// <summary>
    /// The keyboard cursor: a frame round the cells a figure held by keys would take, above the
    /// board and the placed figures, below the tray whose lifted figure hovers over it. Hidden until
    /// a key takes a figure up; it never takes the hit test.
    /// </summary>
    private static Image BuildKeyCursor(World world, SceneObject panel, GameArt art)
    {
        var o = Rect(world, "KeyCursor", panel, Centre, Vector2.Zero, new Vector2(120, 120));
        var image = AddImage(o, art.KeyCursor, kind: ImageKind.Sliced);
        o.SetActive(false);
        return image;
    }
}
