using System.Globalization;
using System.Numerics;
using Octile.Platform;
using Octile.Platform.Graphics;
using Octile.Platform.Scene;
using Octile.Platform.UI;

namespace Octile.Game;

/// <summary>
/// The on-screen form of a figure shape: a tile per shape cell around the figure's origin, each
/// with a drop shadow, all in the figure's colour.
/// </summary>
public sealed class BlockGroup : Component, IDataGroup
{
    public Block[] blocks = Array.Empty<Block>();
    public Mark mark;
    public Point[] blockLocations = Array.Empty<Point>();
    private SceneObject[] _shadows = Array.Empty<SceneObject>();
    private Dictionary<RectTransform, RectTransform> _shadowsDictionary = new();
    public Vector2 offset;
    public int destroyedBlocks;
    private List<Block> _blocks = new();

    public Point[] BlockLocations => blockLocations;

    /// <summary>The shadow objects of the last build or the last <see cref="DetectAndDestroyShadows"/>.</summary>
    public IReadOnlyList<SceneObject> Shadows => _shadows;

    /// <summary>Every tile and shadow made since the last <see cref="DestroyBlocks"/>.</summary>
    public IReadOnlyList<Block> AllMade => _blocks;

    public void ApplyColor()
    {
        foreach (var b in blocks)
        {
            b.mark = mark;
            b.ApplyMark(mark);
        }
    }

    public void ApplyColor(float alpha)
    {
        ApplyColor();
        foreach (var b in blocks) b.Image.Alpha = alpha;
    }

    /// <summary>Builds the tiles and their shadows at the current cell size. Set the shape and mark first.</summary>
    public void GenerateBlocks(Sprite blockShadow, Vector2 shadowOffset, float alpha, Block? blockPrefab)
    {
        blockPrefab ??= GameEngine.Engine!.BlockManager!.blockPrefab;
        offset = shadowOffset;
        blocks = new Block[blockLocations.Length];
        var cell = AutoHeight.CellSize;
        float cw = cell.X, ch = cell.Y;
        int maxX = blockLocations.Max(p => p.X);
        int maxY = blockLocations.Max(p => p.Y);
        var shadows = new List<SceneObject>(blockLocations.Length);
        var world = World;
        var shadowTint = new Color(255, 255, 255, checked((byte)Rounding.RoundHalfEven(alpha * 255f)));

        for (int i = 0; i < blockLocations.Length; i++)
        {
            var p = blockLocations[i];
            var tile = world.Instantiate(blockPrefab!, Owner);
            tile.group = this;
            tile.Owner.Name = string.Format(CultureInfo.InvariantCulture, "block {0}:{1}", p.X, p.Y);
            tile.location = p;
            blocks[i] = tile;
            float x = cw * (p.X - maxX / 2f), y = ch * (p.Y - maxY / 2f);
            tile.Transform.SizeDelta = new Vector2(cw, ch);
            tile.Transform.AnchoredPosition = new Vector2(x, y);
            _blocks.Add(tile);

            var shadow = world.Instantiate(blockPrefab!, Owner);
            shadow.SetImage(blockShadow);
            shadow.ApplyColor(shadowTint);
            shadow.Enabled = false;
            shadow.Transform.SizeDelta = new Vector2(cw, ch);
            shadow.Transform.AnchoredPosition = new Vector2(x + shadowOffset.X, y + shadowOffset.Y);
            shadow.Owner.SetAsFirstChild();
            shadow.Owner.Name = string.Format(CultureInfo.InvariantCulture, "shadow_{0}", i);
            shadows.Add(shadow.Owner);
            _shadowsDictionary.Add(tile.Transform, shadow.Transform);
            _blocks.Add(shadow);
        }
        _shadows = shadows.ToArray();

        int atZero = 0;
        foreach (var p in blockLocations) if (p.X == 0) atZero++;
        if (atZero > 3)
        {
            float s = atZero == 4 ? 0.5f : 0.45f;
            Transform.LocalScale = new Vector3(s, s, s);
        }
        ApplyColor();
    }

    /// <summary>
    /// Whether a rebuild at the current cell size would give what stands now: every tile and shadow
    /// of the last build alive and shown, each at the size and place a build gives it, each tile
    /// showing its figure's colour, each shadow with the board's shadow sprite, tint and offset.
    /// A layout pass that changed nothing then keeps the figure.
    /// </summary>
    public bool MatchesBuild(Sprite? blockShadow, Vector2 shadowOffset, float alpha)
    {
        var cell = AutoHeight.CellSize;
        int n = blockLocations.Length;
        if (n == 0 || blocks.Length != n || _blocks.Count != 2 * n || _shadows.Length != n) return false;
        if (BlockImageContainer.Container?.markImages is not { } sprites || !sprites.TryGetValue(mark, out var sprite)) return false;
        if (offset != shadowOffset) return false;
        int tintAlpha = Rounding.RoundHalfEven(alpha * 255f);
        if (tintAlpha is < 0 or > 255) return false;   // a build would refuse it
        var shadowTint = new Color(255, 255, 255, (byte)tintAlpha);
        var (maxX, maxY) = Extent(blockLocations);
        for (int i = 0; i < n; i++)
        {
            var tile = blocks[i];
            var shadow = _shadows[i];
            if (tile is null || tile.IsDestroyed || !tile.Owner.ActiveSelf || !SceneObject.Exists(shadow) || !shadow.ActiveSelf) return false;
            if (!ReferenceEquals(_blocks[2 * i], tile) || !ReferenceEquals(_blocks[2 * i + 1].Owner, shadow)) return false;
            var p = blockLocations[i];
            var at = new Vector2(cell.X * (p.X - maxX / 2f), cell.Y * (p.Y - maxY / 2f));
            if (tile.mark != mark || !ReferenceEquals(tile.Image.Sprite, sprite)) return false;
            if (tile.Transform.SizeDelta != cell || tile.Transform.AnchoredPosition != at) return false;
            var shadowTile = _blocks[2 * i + 1];
            if (!ReferenceEquals(shadowTile.Image.Sprite, blockShadow) || shadowTile.Image.Color != shadowTint || shadowTile.Enabled) return false;
            var shadowAt = new Vector2(at.X + shadowOffset.X, at.Y + shadowOffset.Y);
            if (shadow.Transform.SizeDelta != cell || shadow.Transform.AnchoredPosition != shadowAt) return false;
        }
        return true;
    }

    /// <summary>The largest x and y of the shape's cells (as a build lays the tiles out around them), without an enumerator.</summary>
    private static (int X, int Y) Extent(Point[] cells)
    {
        int maxX = cells[0].X, maxY = cells[0].Y;
        foreach (var p in cells)
        {
            maxX = Math.Max(maxX, p.X);
            maxY = Math.Max(maxY, p.Y);
        }
        return (maxX, maxY);
    }

    /// <summary>Rebuilds the figure at the current cell size.</summary>
    public void DestroyBlocks()
    {
        var world = World;
        foreach (var b in _blocks) world.Destroy(b.Owner);
        _blocks.Clear();
        _shadowsDictionary.Clear();
        var bm = GameEngine.Engine!.BlockManager!;
        GenerateBlocks(bm.blockShadow!, bm.shadowOffset, bm.alpha, null);
    }

    /// <summary>
    /// Gives the tiles and their shadows the current cell size and the places a build at that size
    /// would give them, keeping every object: for a figure in the player's hand, which a rebuild
    /// would pull out from under the drag.
    /// </summary>
    public void FitTilesToCellSize()
    {
        if (blocks.Length == 0 || blockLocations.Length != blocks.Length) return;
        var cell = AutoHeight.CellSize;
        var (maxX, maxY) = Extent(blockLocations);
        for (int i = 0; i < blocks.Length; i++)
        {
            var tile = blocks[i];
            if (tile is null || tile.IsDestroyed) continue;
            var p = blockLocations[i];
            tile.Transform.SizeDelta = cell;
            tile.Transform.AnchoredPosition = new Vector2(cell.X * (p.X - maxX / 2f), cell.Y * (p.Y - maxY / 2f));
            if (_shadowsDictionary.TryGetValue(tile.Transform, out var shadow) && !shadow.IsDestroyed)
            {
                shadow.SizeDelta = cell;
                shadow.AnchoredPosition = tile.Transform.AnchoredPosition + offset;
            }
        }
    }

    public void HideShadows()
    {
        foreach (var s in _shadows) if (SceneObject.Exists(s)) s.SetActive(false);
    }

    public void ShowShadows()
    {
        foreach (var s in _shadows) if (SceneObject.Exists(s)) s.SetActive(true);
    }

    public void DestroyShadows()
    {
        var world = World;
        foreach (var s in _shadows) world.Destroy(s);
    }

    public void UpdateShadowsPosition()
    {
        foreach (var (tile, shadow) in _shadowsDictionary)
        {
            if (tile.IsDestroyed || shadow.IsDestroyed) continue;
            shadow.AnchoredPosition = tile.AnchoredPosition + offset;
        }
    }

    /// <summary>Finds the shadows again by name among the direct children, then destroys or hides them.</summary>
    public void DetectAndDestroyShadows(bool destroy)
    {
        var found = new List<SceneObject>();
        foreach (var child in Owner.Children)
            if (child.Name.Contains("shadow", StringComparison.Ordinal)) found.Add(child);
        _shadows = found.ToArray();
        if (destroy) DestroyShadows();
        else HideShadows();
    }
}
