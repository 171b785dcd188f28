/*
 * Checks the generated sprites by measuring their pixels: tile colours in normal and deuteranope
 * vision, digit sets, panel borders, open middles and repeatable generation. The tests read one
 * shared set of art through _art and do not change it. Tile colours come from
 * GeneratedAssets.TileFace and digit colours from InkColour, while GeneratedAssets.Hash tells
 * pictures apart by name, size, border and pixels.
 */
using Octile.Game.Art;
using Octile.Platform.Graphics;

namespace Octile.Tests.Art;

[Collection(GeneratedAssetsCollection.Name)]
public sealed class GameArtTests(GeneratedAssets assets)
{
    private readonly GameArt _art = assets.Art;

    [Fact]
    public void Every_colour_has_its_own_tile_and_the_nine_stay_apart_for_deuteranopes()
    {
        Assert.Equal(9, _art.Tiles.Length);
        Assert.Equal(9, _art.Tiles.Select(t => GeneratedAssets.Hash([t])).Distinct().Count());
        Assert.All(_art.Tiles, t => Assert.Equal((GameArt.TileSize, GameArt.TileSize), (t.Width, t.Height)));

        var faces = _art.Tiles.Select(GeneratedAssets.TileFace).ToList();
        var normal = ColorScience.ClosestPair(faces, deuteranopia: false);
        var deutan = ColorScience.ClosestPair(faces, deuteranopia: true);
        // Measured on the sprites: 28.8 in normal vision, 21.5 for a deuteranope (Purple and Cyan).
        Assert.True(normal.DeltaE > 24f, $"Closest pair {Palette.TileNames[normal.I]}/{Palette.TileNames[normal.J]}: dE {normal.DeltaE:0.0}");
        Assert.True(deutan.DeltaE > 18f, $"Closest pair for deuteranopes {Palette.TileNames[deutan.I]}/{Palette.TileNames[deutan.J]}: dE {deutan.DeltaE:0.0}");
    }

    [Fact]
    public void Each_tile_face_shows_the_colour_of_its_mark()
    {
        // The index m ties Tiles, Palette.Tiles and Palette.TileNames together, so the three must
        // keep the same order; a tile out of place would be measured against another mark's
        // colour.
        for (int m = 0; m < 9; m++)
        {
            var face = GeneratedAssets.TileFace(_art.Tiles[m]);
            var want = Palette.Tiles[m];
            float dE = ColorScience.DeltaE76(ColorScience.ToLab(face.R, face.G, face.B), ColorScience.ToLab(want.R, want.G, want.B));
            Assert.True(dE < 8f, $"{Palette.TileNames[m]} face is dE {dE:0.0} from its palette colour");
        }
    }

    public static TheoryData<string, int> DigitSets => new() { { "normal", 10 }, { "special", 11 }, { "countdown", 6 } };

    /// <summary>
    /// Any name other than the first two gives the countdown digits, so a new row in DigitSets
    /// needs its own arm here or it would be tested on the wrong images.
    /// </summary>
    private Sprite[] Set(string name) => name switch
    {
        "normal" => _art.NormalDigits,
        "special" => _art.SpecialDigits,
        _ => _art.CountdownDigits,
    };

    [Theory]
    [MemberData(nameof(DigitSets))]
    public void Digit_images_share_a_height_vary_in_width_and_differ(string set, int count)
    {
        var digits = Set(set);
        Assert.Equal(count, digits.Length);
        Assert.Single(digits.Select(d => d.Height).Distinct());
        Assert.All(digits, d => Assert.True(d.Width > 0));
        Assert.Equal(count, digits.Select(d => GeneratedAssets.Hash([d])).Distinct().Count());
        // The special set starts with the plus sign, so digit d sits at d + 1.
        int first = set == "special" ? 1 : 0;
        Assert.True(digits[first + 1].Width < digits[first].Width, "'1' must be narrower than '0'");
        Assert.True(digits.Select(d => d.Width).Distinct().Count() > 2, "real digit images have several widths");
    }

    [Fact]
    public void The_two_pop_up_styles_are_clearly_different()
    {
        // Same digit, different style: the special one is taller and its ink is warm (gold), the normal one white.
        var n = _art.NormalDigits[0];
        // Index 1 is the digit 0, as the plus sign takes index 0, so n and s hold the same digit.
        var s = _art.SpecialDigits[1];
        Assert.True(s.Height > n.Height);
        var nc = InkColour(n);
        var sc = InkColour(s);
        // Red minus blue measures warmth: a gold of 0.95 red and 0.35 blue gives 0.6, while white
        // has nearly equal parts and stays close to 0.
        Assert.True(sc.R - sc.B > 0.3f, $"special digit ink {sc}");
        Assert.True(MathF.Abs(nc.R - nc.B) < 0.15f, $"normal digit ink {nc}");
    }

    [Fact]
    public void Every_sprite_has_a_unique_name_ink_and_a_border_that_fits()
    {
        Assert.Equal(_art.All.Count, _art.All.Select(s => s.Name).Distinct().Count());
        Assert.All(_art.All, s =>
        {
            Assert.True(HasInk(s), $"{s.Name} is empty");
            // The strict comparison leaves at least one pixel between opposite borders: a sprite
            // 40 wide with borders of 20 and 20 fails.
            Assert.True(s.Border.Left + s.Border.Right < s.Width && s.Border.Top + s.Border.Bottom < s.Height, $"{s.Name} border {s.Border}");
        });
        Assert.True(_art.Inscriptions1.Length >= 3 && _art.Inscriptions2.Length >= 3 && _art.Inscriptions3.Length >= 3);
        Assert.Equal(9, _art.Beams.Length);
        Assert.Equal((1080, 1920), (_art.Background.Width, _art.Background.Height));
        Assert.All(new[] { _art.BoardBackdrop, _art.BoardFrame, _art.ReviveCard, _art.LosePanel, _art.SettingsPanel, _art.AdPanel },
            p => Assert.False(p.Border.IsEmpty, $"{p.Name} is a sliced panel"));
    }

    [Fact]
    public void The_board_frame_is_open_in_the_middle_and_the_revive_ring_is_a_ring()
    {
        Assert.Equal(0, Alpha(_art.BoardFrame, _art.BoardFrame.Width / 2, _art.BoardFrame.Height / 2));
        var ring = _art.ReviveRing;
        Assert.Equal(0, Alpha(ring, ring.Width / 2, ring.Height / 2));
        // The sample lies 124 pixels straight above the centre, so this offset must follow any
        // change to the ring's radius or thickness.
        Assert.Equal(255, Alpha(ring, ring.Width / 2, ring.Height / 2 - 124));
    }

    [Fact]
    public void Generation_is_deterministic()
    {
        // Create draws a second set; reading the shared property again would only compare the art
        // with itself.
        var again = GameArt.Create();
        Assert.Equal(GeneratedAssets.Hash(_art.All), GeneratedAssets.Hash(again.All));
    }

    /// <summary>Mean colour of the opaque, light pixels: the fill of a glyph without its dark outline.</summary>
    private static (float R, float G, float B) InkColour(Sprite s)
    {
        double r = 0, g = 0, b = 0; int n = 0;
        for (int i = 0; i < s.Pixels.Length; i += 4)
        {
            // Skips pixels that are not fully opaque or whose channels sum to less than 420: (255,
            // 200, 40) sums to 495 and counts, (90, 60, 20) sums to 170 and is left out.
            if (s.Pixels[i + 3] < 255 || s.Pixels[i] + s.Pixels[i + 1] + s.Pixels[i + 2] < 3 * 140) continue;
            r += s.Pixels[i]; g += s.Pixels[i + 1]; b += s.Pixels[i + 2]; n++;
        }
        // Checked before the division, which would give NaN if no pixel had passed the filter.
        Assert.True(n > 100, $"{s.Name} has hardly any light ink");
        return ((float)(r / n / 255), (float)(g / n / 255), (float)(b / n / 255));
    }

    /// <summary>
    /// Pixels lie row by row, four bytes each with alpha last: in a sprite 10 wide, the alpha of
    /// (3, 2) is at (2 * 10 + 3) * 4 + 3 = 95.
    /// </summary>
    private static int Alpha(Sprite s, int x, int y) => s.Pixels[(y * s.Width + x) * 4 + 3];

    private static bool HasInk(Sprite s)
    {
        for (int i = 3; i < s.Pixels.Length; i += 4) if (s.Pixels[i] > 8) return true;
        return false;
    }
}
