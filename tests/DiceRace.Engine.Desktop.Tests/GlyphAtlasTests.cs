/*
 * Bakes batches of codepoints from a real font with FontFace.BakeAt and checks the packed atlas
 * glyph by glyph: bounds, size, overlap with glyphs placed earlier, and pixels copied unchanged.
 */
using Raylib_cs;

namespace DiceRace.Engine.Desktop.Tests;

public class GlyphAtlasTests
{
    private const string Sans = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    public static TheoryData<int[], int> Batches => new()
    {
        // A lone letter of a block above the alphabets: the batch raylib's packer overran.
        { [0xFFFD], FontFace.Small },
        { [0xFFFD], FontFace.Large },
        { [0x03A9, 0x03C9], FontFace.Large },
        { Enumerable.Range(32, 95).ToArray(), FontFace.Small },
        { Enumerable.Range(32, 95).Concat(Enumerable.Range(0x1E00, 256)).ToArray(), FontFace.Large },
    };

    [Theory]
    [MemberData(nameof(Batches))]
    public unsafe void Every_glyph_lands_inside_the_atlas_apart_from_the_others_with_its_own_pixels(int[] codepoints, int size)
    {
        Assert.SkipUnless(File.Exists(Sans), "DejaVu Sans is not installed");
        var baked = FontFace.BakeAt(File.ReadAllBytes(Sans), size, codepoints);
        try
        {
            var atlas = (byte*)baked.Atlas.Data;
            Assert.Equal(PixelFormat.UncompressedGrayAlpha, baked.Atlas.Format);
            var placed = new List<Rectangle>();
            for (var i = 0; i < baked.Count; i++)
            {
                var r = baked.Recs[i];
                var image = baked.Glyphs[i].Image;
                Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= baked.Atlas.Width && r.Y + r.Height <= baked.Atlas.Height,
                    $"glyph {codepoints[i]:X} at {r.X},{r.Y} {r.Width}x{r.Height} is outside the {baked.Atlas.Width}x{baked.Atlas.Height} atlas");
                Assert.Equal((image.Width, image.Height), ((int)r.Width, (int)r.Height));
                // The comparisons are strict, so rectangles may touch: one at X 0 with width 10
                // and one at X 10 do not overlap. Glyphs of zero width take no room and are left
                // out.
                Assert.DoesNotContain(placed, p => r.Width > 0 && p.Width > 0 && r.X < p.X + p.Width && p.X < r.X + r.Width && r.Y < p.Y + p.Height && p.Y < r.Y + r.Height);
                placed.Add(r);
                var source = (byte*)image.Data;
                // Glyph images have one byte a pixel, the atlas two, gray then alpha; the glyph's
                // value must be in the alpha byte. With an atlas 256 wide and a glyph at 10,3, its
                // pixel 2,1 is at 2 * (4 * 256 + 12) + 1 = 2073.
                for (var y = 0; y < image.Height; y++)
                    for (var x = 0; x < image.Width; x++)
                        Assert.Equal(source[y * image.Width + x], atlas[2 * (((int)r.Y + y) * baked.Atlas.Width + (int)r.X + x) + 1]);
            }
            // Without this, a batch of nothing but empty glyphs would pass.
            Assert.Contains(placed, r => r.Width > 0);
        }
        finally { baked.Free(); }
    }
}
