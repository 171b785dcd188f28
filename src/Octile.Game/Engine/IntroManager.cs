/*
 * Runs the intro as a chain of callbacks: Init builds transparent tiles and starts the fade-in,
 * whose completion starts a timed wait, then the fade-out, whose completion runs EndIntro.
 * StopIntro jumps from a running fade-in straight to the fade-out. With AutoHide off the chain
 * stops at the lit board, so EndIntro is not reached that way. The hub's IntroShowed flag bars a
 * second run, and generateGroups decides what follows the fade-out. Init needs the hub and its
 * BlockManager, with a keeper for each of the 64 cells.
 */
using System.Collections;
using System.Numerics;
using Octile.Platform.Graphics;
using Octile.Platform.Scene;
using Octile.Platform.Scheduling;
using Octile.Platform.Tweens;

namespace Octile.Game;

/// <summary>
/// Lights the free cells of the board in a fixed colour pattern, group after group, holds, and
/// darkens them again in reverse; its end deals the first tray. The lose flow replays it slowly
/// and leaves it lit.
/// </summary>
public sealed class IntroManager : Component
{
    public Block? blockPrefab;
    public bool AutoHide = true;
    private Dictionary<Point, Mark> _marks = BuildPattern();
    /// <summary>
    /// Seconds one group of tiles takes to fade when AutoHide is on: a full board of 8 groups
    /// lights in 8 × 0.2 = 1.6 s.
    /// </summary>
    public float eachDelay = 0.2f;
    /// <summary>
    /// The slower pace used when AutoHide is off: 8 × 0.3125 = 2.5 s for a full board.
    /// </summary>
    public float notHurry = 0.3125f;
    public float delay = 0.5f;
    private Sequence? _showing;
    private Sequence? _hiding;
    private List<Block> _blocks = new();
    /// <summary>
    /// Overwritten by each Init that gets past the flag check, so change eachDelay or notHurry
    /// instead to alter the pace.
    /// </summary>
    public float eachDuration = 0.2f;

    /// <summary>The pattern's rows, Y 0 first, X 0 to 7 within a row.</summary>
    private static readonly Mark[,] s_pattern =
    {
        { Mark.Red, Mark.Red, Mark.Red, Mark.Blue, Mark.Purple, Mark.Purple, Mark.Cyan, Mark.Cyan },
        { Mark.Red, Mark.Blue, Mark.Blue, Mark.Blue, Mark.Purple, Mark.Cyan, Mark.Cyan, Mark.Green },
        { Mark.Red, Mark.Yellow, Mark.Yellow, Mark.Yellow, Mark.Purple, Mark.Orange, Mark.Orange, Mark.Green },
        { Mark.Yellow, Mark.Purple, Mark.Purple, Mark.Yellow, Mark.Orange, Mark.Blue, Mark.Blue, Mark.Orange },
        { Mark.Yellow, Mark.Purple, Mark.Purple, Mark.Cyan, Mark.Orange, Mark.Blue, Mark.Blue, Mark.Orange },
        { Mark.Green, Mark.Yellow, Mark.Yellow, Mark.Cyan, Mark.Cyan, Mark.Orange, Mark.Orange, Mark.Red },
        { Mark.Green, Mark.Green, Mark.Orange, Mark.Green, Mark.Green, Mark.Purple, Mark.Red, Mark.Red },
        { Mark.Orange, Mark.Orange, Mark.Orange, Mark.Green, Mark.Green, Mark.Purple, Mark.Purple, Mark.Purple },
    };

    /// <summary>
    /// The table is indexed row first but the key is X first: the cell (3, 0) takes s_pattern[0,
    /// 3], which is Blue.
    /// </summary>
    private static Dictionary<Point, Mark> BuildPattern()
    {
        var marks = new Dictionary<Point, Mark>(64);
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
                marks[new Point(x, y)] = s_pattern[y, x];
        return marks;
    }

    /// <summary>The pattern's colour for a board cell.</summary>
    public Mark PatternAt(Point p) => _marks[p];

    /// <summary>The intro tiles of the last <see cref="Init"/>, in row order.</summary>
    public IReadOnlyList<Block> Tiles => _blocks;

    public bool IsShowing => _showing is not null && _showing.IsPlaying;

    protected override void OnFirstFrame() => GameEngine.Engine!.IntroManager = this;

    public void Init()
    {
        var hub = GameEngine.Engine!;
        // EndIntro sets this flag, so a replay after a finished intro needs it cleared first.
        if (hub.IntroShowed) return;
        SoundManager.Manager?.StopGameOver();
        if (hub.generateGroups) SoundManager.Manager?.PlaySound(AudioIds.GameStart);
        // A new list, not a cleared one: the completion callback and the wait of an earlier run
        // hold on to the list they were given.
        _blocks = new List<Block>();
        eachDuration = AutoHide ? eachDelay : notHurry;
        GenerateBlocks(_blocks);
        ShowBlocks(_blocks);
    }

    /// <summary>Cuts the fade-in short and fades out at once; does nothing once the fade-in is over.</summary>
    public void StopIntro()
    {
        if (_showing is null || !_showing.IsPlaying) return;
        _showing.Pause();
        _showing.Kill();
        HideBlocks(_blocks);
    }

    private void GenerateBlocks(List<Block> list)
    {
        var keepers = GameEngine.Engine!.BlockManager!.Keepers;
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
            {
                var cell = keepers[new Point(x, y)];
                // Only a taken cell that has its tile is skipped, so on a partly filled board the
                // list is shorter than 64 and an index in it no longer gives the row.
                if (!cell.isFree && cell.hasTmp) continue;
                var tile = World.Instantiate(blockPrefab!, Owner);
                tile.location = new Point(x, y);
                var rect = tile.Transform;
                rect.SizeDelta = AutoHeight.CellSize;
                rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0f, 1f);
                rect.Position = cell.Transform.Position;
                tile.ApplyMark(_marks[new Point(x, y)]);
                // Starts fully transparent, since the fade-in only raises the alpha to 1.
                tile.ApplyColor(new Color(255, 255, 255, 0));
                list.Add(tile);
            }
    }

    private void ShowBlocks(List<Block> tiles)
    {
        var tweens = World.Tweens;
        var seq = tweens.Sequence();
        // Held until all fades and the callback are in place, then started by Play.
        seq.Pause();
        _showing = seq;
        seq.OnComplete(() =>
        {
            World.Log.Info("Intro: the board is lit");
            if (AutoHide) StartRoutine(WaitAndHide(tiles, 0f));
        });
        // Reduced motion: the whole board lights at once instead of row after row.
        bool still = AccessOptions.ReducedMotion(World.Preferences);
        for (int i = 0; i < tiles.Count; i++)
        {
            var fade = tweens.Fade(tiles[i].Image, 1f, eachDuration);
            // Append opens a new step and Join runs alongside it, so groups are eight consecutive
            // list entries: 20 tiles light as 0–7, 8–15 and 16–19.
            if (i == 0 || (i % 8 == 0 && !still)) seq.Append(fade);
            else seq.Join(fade);
        }
        seq.Play();
    }

    private IEnumerator WaitAndHide(List<Block> tiles, float extraDelay)
    {
        yield return Wait.Seconds(delay + extraDelay);
        HideBlocks(tiles);
    }

    private void HideBlocks(List<Block> tiles)
    {
        var tweens = World.Tweens;
        var seq = tweens.Sequence();
        seq.Pause();
        _hiding = seq;
        seq.OnComplete(EndIntro);
        bool still = AccessOptions.ReducedMotion(World.Preferences);
        for (int k = tiles.Count - 1; k >= 0; k--)
        {
            var fade = tweens.Fade(tiles[k].Image, 0f, eachDuration);
            // Mirrors the fade-in's groups from the end: with 20 tiles, steps open at 19, 15 and
            // 7, so the short group goes dark first.
            if (k == tiles.Count - 1 || ((k + 1) % 8 == 0 && !still)) seq.Append(fade);
            else seq.Join(fade);
        }
        seq.Play();
    }

    private void EndIntro()
    {
        var hub = GameEngine.Engine!;
        hub.IntroShowed = true;
        World.Log.Info("Intro over");
        // Without dealing, blockDrop is switched on instead and the tray is left alone.
        if (!hub.generateGroups)
        {
            hub.blockDrop?.SetActive(true);
            return;
        }
        // At tutorial stage 2 or lower no figures are dealt from here.
        if (TutorialBlockManager.Tutorial!.current > 2)
            hub.BlockManager!.GenerateRandomGroups(false);
    }
}
