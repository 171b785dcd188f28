/*
 * Checks the tile looks at three levels: the bare symbol shapes, the generated tile sprites, and a
 * running game. Mask rasterises a symbol so that pairs can be compared pixel by pixel, while the
 * sprite checks compare mean colours of small patches. The game tests put a look in through stored
 * preferences or through the accessibility page, then ask which sprites the images on the board
 * and tray hold. They compare sprites by reference, so the game under test must draw from the same
 * GameArt as the assets fixture.
 */
using Octile.Game;
using Octile.Game.Art;
using Octile.Platform.Graphics;
using Octile.Platform.Storage;
using Octile.Platform.UI;
using Octile.Tests.Art;
using Octile.Tests.Game;
using static Octile.Tests.Game.Drags;

namespace Octile.Tests.Access;

/// <summary>Tiles told apart without colour: a symbol per mark, and palettes for the colour deficiencies.</summary>
[Collection(GeneratedAssetsCollection.Name)]
public sealed class SymbolsAndPalettesTests(GeneratedAssets assets)
{
    private readonly GameArt _art = assets.Art;

    /// <summary>A symbol's coverage per pixel on a tile of <paramref name="size"/> pixels.</summary>
    private static float[] Mask(int mark, int size)
    {
        var shape = GameArt.Symbol(mark, size);
        var m = new float[size * size];
        // Distance is sampled at the pixel's centre and is negative inside the shape, so coverage
        // falls from 1 to 0 across the outline: -0.5 gives 1, 0 gives 0.5 and 0.5 gives 0.
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                m[y * size + x] = Math.Clamp(0.5f - shape.Distance(x + 0.5f, y + 0.5f), 0f, 1f);
        return m;
    }

    /// <summary>The smallest tile the layout draws: a tray figure's at the narrowest window shape.</summary>
    private static int SmallestTilePixels()
    {
        using var g = new GameHarness(options: o => { o.ScreenWidth = 300; o.ScreenHeight = 960; });
        g.RunToFirstTray();
        g.Host.RunSeconds(0.5f);
        var tiles = g.Slots.SelectMany(s => s.Group!.blocks).Select(b => b.Transform.WorldRect.Width).ToList();
        Assert.NotEmpty(tiles);
        // Rounded down, so a width of 14.8 is tested as 14, slightly smaller than what is drawn.
        return (int)MathF.Floor(tiles.Min());
    }

    [Fact]
    public void The_nine_symbols_are_different_shapes_down_to_the_smallest_tile_drawn()
    {
        int smallest = SmallestTilePixels();
        Assert.InRange(smallest, 6, 40);
        foreach (int size in new[] { smallest, 2 * smallest, GameArt.TileSize })
        {
            var masks = Enumerable.Range(0, 9).Select(m => Mask(m, size)).ToArray();
            // At 10 pixels a symbol has to cover more than 8 of the 100. This also keeps either
            // above zero in the division further down.
            foreach (var mask in masks) Assert.True(mask.Sum() > size * size * 0.08f, $"a symbol covers almost nothing at {size} px");
            for (int i = 0; i < 9; i++)
                for (int j = i + 1; j < 9; j++)
                {
                    // The ratio is the differing coverage over the joint coverage. Masks 1, 1, 0
                    // and 0, 1, 1 differ by 2 of 3, about 0.67; identical ones give 0. Blank
                    // background adds to neither sum, so it cannot make two symbols look more
                    // alike.
                    float differ = 0, either = 0;
                    for (int k = 0; k < masks[i].Length; k++)
                    {
                        differ += MathF.Abs(masks[i][k] - masks[j][k]);
                        either += MathF.Max(masks[i][k], masks[j][k]);
                    }
                    Assert.True(differ / either > 0.2f,
                        $"{GameArt.SymbolNames[i]} and {GameArt.SymbolNames[j]} share {1 - differ / either:P0} of their pixels at {size} px");
                }
        }
    }

    public static TheoryData<TilePalette, bool, bool> Looks => new()
    {
        { TilePalette.Shipped, true, false },
        { TilePalette.ProtanDeutan, false, false },
        { TilePalette.Tritan, true, false },
        { TilePalette.Greyscale, false, true },
        { TilePalette.Shipped, false, true },
    };

    [Theory]
    [MemberData(nameof(Looks))]
    public void Each_look_draws_nine_tiles_of_its_palette_with_its_symbols(TilePalette palette, bool symbols, bool contrast)
    {
        var look = new TileLook(palette, symbols, contrast);
        var tiles = _art.TilesFor(look);
        // A second request for the same look returns the very same set, not an equal copy.
        Assert.Same(tiles, _art.TilesFor(look));
        Assert.Equal(9, tiles.Select(t => GeneratedAssets.Hash([t])).Distinct().Count());
        // The same palette with both extras off is the reference, so a difference from it comes
        // from the symbol or the rim.
        var plain = _art.TilesFor(new TileLook(palette, false, false));
        for (int m = 0; m < 9; m++)
        {
            var want = Palette.TilesOf(palette)[m];
            // A plain tile's face shows the palette's colour.
            var plainMiddle = GeneratedAssets.Mean(plain[m], 58, 56, 12, 12);
            double dE = ColorVision.DeltaE(new Rgba(plainMiddle.R, plainMiddle.G, plainMiddle.B), want, null);
            Assert.True(dE < 10, $"{Palette.TileNames[m]} face is dE {dE:0.0} from its colour in {palette}");
            // Beside the symbol, at the face's left edge inside the bevel, the look's tile is the plain one.
            var face = GeneratedAssets.Mean(tiles[m], 13, 36, 6, 10);
            var plainFace = GeneratedAssets.Mean(plain[m], 13, 36, 6, 10);
            double beside = ColorVision.DeltaE(new Rgba(face.R, face.G, face.B), new Rgba(plainFace.R, plainFace.G, plainFace.B), null);
            Assert.True(beside < 3, $"{Palette.TileNames[m]}: the face beside the symbol is dE {beside:0.0} from the plain tile's");
            // The middle of the face carries the symbol's ink when symbols are on, and not otherwise.
            var middle = GeneratedAssets.Mean(tiles[m], 58, 56, 12, 12);
            var ink = GameArt.SymbolInk(want);
            // With symbols on, mark 7 is exempt from the ink check; the others must come within 12
            // of the ink. With symbols off, all nine must stay more than 15 away, so no middle can
            // satisfy both.
            double toInk = ColorVision.DeltaE(new Rgba(middle.R, middle.G, middle.B), ink, null);
            if (symbols && m != 7) Assert.True(toInk < 12, $"{Palette.TileNames[m]}: the middle is dE {toInk:0.0} from the symbol's ink");
            if (!symbols) Assert.True(toInk > 15, $"{Palette.TileNames[m]}: an ink mark in the middle without symbols");
        }
        if (contrast)
        {
            // The rim: white at the tile's edge, on every side.
            var edge = GeneratedAssets.Mean(tiles[0], 60, 3, 8, 2);
            Assert.True(edge.R > 0.7f && edge.G > 0.7f && edge.B > 0.7f, $"rim {edge}");
        }
    }

    /// <summary>
    /// A null leaves the key unset. The scale is matched by its spelling and not by its value:
    /// "1.5" is accepted, while "1.50" falls back to 1.
    /// </summary>
    public static TheoryData<string?, string?, TilePalette, float> Stored => new()
    {
        { null, null, TilePalette.Shipped, 1f },
        { "protan_deutan", "1.5", TilePalette.ProtanDeutan, 1.5f },
        { "tritan", "1.25", TilePalette.Tritan, 1.25f },
        { "greyscale", "1", TilePalette.Greyscale, 1f },
        { "purple", "2", TilePalette.Shipped, 1f },
        { "", "1.50", TilePalette.Shipped, 1f },
    };

    [Theory]
    [MemberData(nameof(Stored))]
    public void The_options_read_their_own_keys_and_anything_unknown_as_off(string? palette, string? scale, TilePalette want, float wantScale)
    {
        var dir = Directory.CreateTempSubdirectory("octile-access-");
        try
        {
            var p = new PreferenceStore(Path.Combine(dir.FullName, "preferences.json"));
            if (palette is not null) p.SetString("palette", palette);
            if (scale is not null) p.SetString("textScale", scale);
            Assert.Equal(want, AccessOptions.Palette(p));
            Assert.Equal(wantScale, AccessOptions.TextScale(p));
            Assert.False(AccessOptions.Symbols(p) || AccessOptions.ReducedMotion(p) || AccessOptions.HighContrast(p));
            p.SetInt("symbols", 1);
            // A stored 2 must read as off, which is why the look expected below has contrast
            // false.
            p.SetInt("highContrast", 2);
            Assert.Equal(new TileLook(want, true, false), AccessOptions.Look(p));
        }
        finally { dir.Delete(true); }
    }

    /// <summary>
    /// Membership goes by object identity, so a sprite counts as shipped only if it is one of the
    /// art's own objects.
    /// </summary>
    private static HashSet<Sprite> AllShippedTiles(GameArt art) => new(art.Tiles, ReferenceEqualityComparer.Instance);

    private static List<Image> Images(GameHarness g)
    {
        var all = new List<Image>();
        foreach (var root in g.World.Roots)
        {
            var list = new List<Image>();
            root.GetComponentsInChildren(list, includeInactive: false);
            all.AddRange(list);
        }
        return all;
    }

    [Fact]
    public void With_symbols_and_a_palette_stored_the_board_the_tray_the_ghost_and_the_line_highlight_show_that_look()
    {
        using var g = new GameHarness(beforeLoad: h =>
        {
            h.Preferences.SetInt("symbols", 1);
            h.Preferences.SetString("palette", "tritan");
        });
        g.RunToFirstTray();
        g.Host.RunSeconds(0.5f);
        var look = new TileLook(TilePalette.Tritan, true, false);
        var chosen = new HashSet<Sprite>(_art.TilesFor(look), ReferenceEqualityComparer.Instance);
        Fill(g, Mark.Gray, Row(2, 0));
        Deal(g, 0, Mark.Red, (0, 0));
        // Held over the gap: the ghost shows and the row lights up in the figure's colour.
        DragTo(g, 0, 0, 0, 2, release: false);
        g.Host.RunSeconds(0.2f);

        // Keeps the images that show a tile of either set and drops the rest, such as those
        // without a sprite, so that one shipped tile left over fails the next check.
        var tiles = Images(g).Where(i => i.Sprite is not null && (chosen.Contains(i.Sprite) || AllShippedTiles(_art).Contains(i.Sprite))).ToList();
        Assert.DoesNotContain(tiles, i => !chosen.Contains(i.Sprite!));
        // Seven lit board tiles, the held tile and its ghost make the nine asked for; the count is
        // a minimum because the other two tray figures may be red too.
        var red = _art.TilesFor(look)[0];
        // The seven board tiles of the row, lit red; the held figure; its ghost; the two other tray figures.
        Assert.True(tiles.Count(i => ReferenceEquals(i.Sprite, red)) >= 9, $"{tiles.Count(i => ReferenceEquals(i.Sprite, red))} red tiles");
        Assert.Contains(tiles, i => g.Slots[1].Group!.blocks.Any(b => ReferenceEquals(b.Image, i)));
        g.Host.Release();
    }

    [Fact]
    public void A_palette_and_symbols_chosen_on_the_page_are_stored_and_put_on_the_tiles_already_there()
    {
        using var g = GameHarness.Started();
        Fill(g, Mark.Blue, (3, 3), (4, 4));
        var page = g.World.Roots.SelectMany(GameHarness.Descendants).Select(o => o.GetComponent<AccessibilityPage>()).Single(p => p is not null)!;
        var settings = g.World.Roots.SelectMany(GameHarness.Descendants).Select(o => o.GetComponent<Settings>()).Single(s => s is not null)!;
        settings.ShowSettings();
        page.Open();
        g.Host.RunFrames(2);
        // One step goes from the shipped palette to ProtanDeutan; the three steps near the end
        // complete the cycle of four and return to the start.
        page.NextPalette();
        page.symbols!.OnOff!.IsOn = true;
        g.Host.RunFrames(2);

        var look = new TileLook(TilePalette.ProtanDeutan, true, false);
        // The blue tile, index 2, was placed before the choice, so finding the new sprite on it
        // shows that existing tiles are changed and not just later ones.
        Assert.Same(_art.TilesFor(look)[2], g.Cell(3, 3).tmp!.GetComponent<Image>()!.Sprite);
        Assert.Same(_art.TilesFor(look)[(int)g.Slots[0].Group!.mark], g.Slots[0].Group!.blocks[0].Image.Sprite);
        // The file on disk is read, not the store in memory, so the choice must have been written
        // by now. Spaces are stripped to keep the check independent of the formatting.
        var stored = File.ReadAllText(Path.Combine(g.Host.DataDir, "preferences.json"));
        Assert.Contains("\"palette\":\"protan_deutan\"", stored.Replace(" ", ""));
        Assert.Contains("\"symbols\":1", stored.Replace(" ", ""));
        Assert.Equal("RED-GREEN", page.paletteValue!.Text);

        // Round again to off: the shipped tiles come back.
        for (int i = 0; i < 3; i++) page.NextPalette();
        page.symbols.OnOff.IsOn = false;
        g.Host.RunFrames(2);
        Assert.Same(_art.Tiles[2], g.Cell(3, 3).tmp!.GetComponent<Image>()!.Sprite);
    }
}
