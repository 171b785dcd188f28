using System.Numerics;
using Octile.Platform.Scene;
using Octile.Platform.UI;

namespace Octile.Game;

public sealed partial class BlockManager
{
    private static readonly Vector2 TopLeftCorner = new(0f, 1f);
    private const float GhostAlpha = 0.45f;

    /// <summary>Makes the ghost: a hidden, translucent, shadowless copy of the dragged figure.</summary>
    public void AddTemp(BlockGroup group)
    {
        // A drag starts with no cells of its own: what an earlier drag found belongs to that drag.
        raycasts.Clear();
        lastRaycasts.Clear();
        tempGroup = World.Instantiate(group, TempPanel);
        tempGroup.Owner.SetActive(false);
        tempGroup.Transform.LocalScale = Vector3.One;
        tempGroup.DetectAndDestroyShadows(true);
        TransformHelper.ApplyToChildren(tempGroup.Owner, child =>
        {
            PinTopLeft(child.Transform);
            var image = child.GetComponent<Image>();
            if (image is not null) image.Color = Fade(image);
        });
    }

    public void ShowTemp(bool show) => tempGroup?.Owner.SetActive(show);

    /// <summary>Snaps the ghost under the dragged figure, records the cells, and highlights the lines it would complete.</summary>
    public void MoveTemp(BlockGroup group)
    {
        lastRaycasts.Clear();
        SetBlocksPosition(group, tempGroup!, false);
        ToOldColors();
        ColorizeTemp(group);
    }

    /// <summary>Gives every recoloured tile its own sprite back.</summary>
    public void ToOldColors()
    {
        var sprites = BlockImageContainer.Container!.markImages;
        foreach (var cell in _lastColorizedBlocks)
        {
            if (!cell.hasTmp) continue;
            var tile = cell.tmp!.GetComponent<Block>();
            if (tile is not null) tile.SetImage(sprites[tile.mark]);
        }
    }

    /// <summary>Finds the lines the drop would complete and shows their tiles in the figure's colour.</summary>
    public void ColorizeTemp(BlockGroup group)
    {
        _lastColorizedBlocks.Clear();
        destroyedLineCount = 0;
        CheckFillingLine(0, _lastColorizedBlocks, group);
        CheckFillingLine(1, _lastColorizedBlocks, group);
        if (destroyedLineCount == 0) return;
        destroyedLineCount = 0;
        WithoutRepeats(_lastColorizedBlocks, _unique);
        _lastColorizedBlocks.Clear();
        _lastColorizedBlocks.AddRange(_unique);
        ColorizeIdentical(_lastColorizedBlocks, group);
    }

    private void CheckFillingCols(List<BlockKeeper> blocksToRemove, BlockGroup group) => CheckFillingLine(0, blocksToRemove, group);

    private void CheckFillingRows(List<BlockKeeper> blocksToRemove, BlockGroup group) => CheckFillingLine(1, blocksToRemove, group);

    /// <summary>
    /// The preview's line finder: occupied cells (with or without a tile) plus the cells under the
    /// dragged figure; a line of 8 counts, but no row or column counter moves and no beam shows.
    /// </summary>
    private void CheckFillingLine(int index, List<BlockKeeper> blocksToRemove, BlockGroup group)
    {
        var candidates = _lineCandidates;
        candidates.Clear();
        foreach (var cell in blocks)
            if (!cell.isFree) candidates.Add(cell);
        if (candidates.Count == 0) return;
        foreach (var hit in lastRaycasts)
        {
            var keeper = hit.GetComponent<BlockKeeper>();
            if (keeper is not null) candidates.Add(keeper);
        }
        if (candidates.Count < 8) return;
        WalkLines(candidates, index, blocksToRemove, 3);
    }

    private static void ColorizeIdentical(List<BlockKeeper> colorBlocks, BlockGroup group)
    {
        foreach (var cell in colorBlocks)
        {
            if (cell.tmp is null) continue;
            cell.tmp.GetComponent<Block>()?.ApplyMark(group.mark);
        }
    }

    public void DestroyTemp()
    {
        if (tempGroup is not null && SceneObject.Exists(tempGroup.Owner)) World.Destroy(tempGroup.Owner);
        tempGroup = null;
    }

    private static Octile.Platform.Graphics.Color Fade(Image image) => image.Color.WithAlpha(GhostAlpha);

    private static void PinTopLeft(RectTransform rect)
    {
        rect.AnchorMin = TopLeftCorner;
        rect.AnchorMax = TopLeftCorner;
        rect.Pivot = TopLeftCorner;
    }
}
