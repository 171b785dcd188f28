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
        if (TakeSpareGhost(group) is { } spare)
        {
            tempGroup = spare;
            return;
        }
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
        if (tempGroup is not null && SceneObject.Exists(tempGroup.Owner) && !KeepSpareGhost(tempGroup)) World.Destroy(tempGroup.Owner);
        tempGroup = null;
    }

    // The ghosts of earlier drags, one per shape, hidden and out of the board (each a root of its
    // own, gone with the scene): a drag of a shape met before takes its ghost back and gives it the
    // dragged figure's look, as a fresh copy would have it, instead of copying the figure again.
    private readonly List<BlockGroup> _spareGhosts = new();
    private const int MaxSpareGhosts = 48;

    private bool KeepSpareGhost(BlockGroup ghost)
    {
        if (_spareGhosts.Count >= MaxSpareGhosts || ghost.IsDestroyed) return false;
        foreach (var spare in _spareGhosts)
            if (spare.blockLocations.AsSpan().SequenceEqual(ghost.blockLocations)) return false;
        ghost.Owner.SetActive(false);
        ghost.Owner.SetParent(null);
        _spareGhosts.Add(ghost);
        return true;
    }

    /// <summary>
    /// The spare ghost of the figure's shape, made the figure's hidden ghost under the drop area as
    /// <see cref="AddTemp"/> makes a fresh one; null when there is none or the figure is not as its
    /// build leaves it (its tiles and their shadows, nothing else), which a fresh copy then follows.
    /// </summary>
    private BlockGroup? TakeSpareGhost(BlockGroup figure)
    {
        int index = -1;
        for (int i = 0; i < _spareGhosts.Count; i++)
        {
            var spare = _spareGhosts[i];
            if (spare.IsDestroyed || !SceneObject.Exists(spare.Owner)) { _spareGhosts.RemoveAt(i--); continue; }
            if (spare.blockLocations.AsSpan().SequenceEqual(figure.blockLocations)) { index = i; break; }
        }
        if (index < 0 || !CopiesAsGhost(figure, _spareGhosts[index])) return null;
        var ghost = _spareGhosts[index];
        _spareGhosts.RemoveAt(index);

        var o = ghost.Owner;
        o.Name = figure.Owner.Name;
        o.Layer = figure.Owner.Layer;
        o.SetParent(TempPanel);          // the last child, where a copy is put
        var from = figure.Transform;
        var to = ghost.Transform;
        to.SetPlacementFrom(from);
        to.LocalScale = Vector3.One;
        ghost.mark = figure.mark;
        ghost.offset = figure.offset;
        ghost.destroyedBlocks = figure.destroyedBlocks;
        ghost.Enabled = figure.Enabled;
        for (int i = 0; i < figure.blocks.Length; i++)
        {
            var tile = figure.blocks[i];
            var copy = ghost.blocks[i];
            copy.Owner.Name = tile.Owner.Name;
            copy.Owner.Layer = tile.Owner.Layer;
            copy.Owner.SetActive(tile.Owner.ActiveSelf);
            copy.Enabled = tile.Enabled;
            copy.mark = tile.mark;
            copy.location = tile.location;
            var rect = copy.Transform;
            rect.AnchoredPosition = tile.Transform.AnchoredPosition;
            rect.SizeDelta = tile.Transform.SizeDelta;
            rect.LocalScale = tile.Transform.LocalScale;
            PinTopLeft(rect);
            copy.Image.SetLookFrom(tile.Image);
            copy.Image.Color = Fade(tile.Image);
        }
        return ghost;
    }

    /// <summary>
    /// Whether the figure is a build's tiles (each a tile of the prefab's parts: a rectangle, an
    /// image and the tile) and shadows, and the spare ghost holds one live such tile per figure tile:
    /// what a copy of the figure would be once its shadows are gone.
    /// </summary>
    private static bool CopiesAsGhost(BlockGroup figure, BlockGroup ghost)
    {
        int n = figure.blocks.Length;
        if (ghost.blocks.Length != n || ghost.Owner.ChildCount != n || figure.Owner.ChildCount != 2 * n) return false;
        if (figure.Owner.Components.Count != ghost.Owner.Components.Count) return false;
        for (int i = 0; i < n; i++)
        {
            var tile = figure.blocks[i];
            var copy = ghost.blocks[i];
            if (tile is null || !SceneObject.Exists(tile.Owner) || tile.Owner.Parent != figure.Owner || tile.Owner.ChildCount != 0) return false;
            if (copy is null || !SceneObject.Exists(copy.Owner) || copy.Owner.Parent != ghost.Owner) return false;
            if (!IsPlainTile(tile.Owner) || !IsPlainTile(copy.Owner)) return false;
        }
        // By index throughout: a foreach over the lists' interface would make an enumerator each time.
        var children = figure.Owner.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.GetComponent<Block>() is not { } b || (b.group != figure && !child.Name.Contains("shadow", StringComparison.Ordinal))) return false;
        }
        return true;
    }

    private static bool IsPlainTile(SceneObject tile)
    {
        var parts = tile.Components;
        if (parts.Count != 3) return false;
        for (int i = 0; i < parts.Count; i++)
            if (parts[i] is not (RectTransform or Image or Block)) return false;
        return true;
    }

    private static Octile.Platform.Graphics.Color Fade(Image image) => image.Color.WithAlpha(GhostAlpha);

    private static void PinTopLeft(RectTransform rect)
    {
        rect.AnchorMin = TopLeftCorner;
        rect.AnchorMax = TopLeftCorner;
        rect.Pivot = TopLeftCorner;
    }
}
