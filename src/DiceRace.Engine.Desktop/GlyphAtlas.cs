using Raylib_cs;

namespace DiceRace.Engine.Desktop;

/// Packs glyph bitmaps row by row into one gray-alpha atlas that always has room for every row.
/// Raylib's own packer sizes the atlas from an area estimate, which for a batch of one or two
/// letters comes out shorter than a single row, and then writes the glyph past the image's end.
internal static class GlyphAtlas
{
    public static unsafe Image Pack(GlyphInfo* glyphs, int count, int size, int padding, out Rectangle* recs)
    {
        var tallest = size;
        var widest = 0;
        long totalWidth = 0;
        for (var i = 0; i < count; i++)
        {
            tallest = Math.Max(tallest, glyphs[i].Image.Height);
            widest = Math.Max(widest, glyphs[i].Image.Width);
            totalWidth += glyphs[i].Image.Width + 2 * padding;
        }
        var row = tallest + 2 * padding;
        var width = 64;
        while (width < widest + 2 * padding || (long)width * width < totalWidth * row) width *= 2;

        recs = (Rectangle*)Raylib.MemAlloc((uint)(Math.Max(1, count) * sizeof(Rectangle)));
        int x = padding, y = padding;
        for (var i = 0; i < count; i++)
        {
            var w = glyphs[i].Image.Width;
            if (x + w + padding > width) { x = padding; y += row; }
            recs[i] = new Rectangle(x, y, w, glyphs[i].Image.Height);
            x += w + 2 * padding;
        }
        var height = 32;
        while (height < y + row) height *= 2;

        // White everywhere, the glyph's coverage as alpha: the format text is drawn from.
        var data = (byte*)Raylib.MemAlloc((uint)(width * height * 2));
        for (var p = 0; p < width * height; p++) data[2 * p] = 255;
        for (var i = 0; i < count; i++)
        {
            var image = glyphs[i].Image;
            if (image.Data == null) continue;
            var source = (byte*)image.Data;
            int left = (int)recs[i].X, top = (int)recs[i].Y;
            for (var gy = 0; gy < image.Height; gy++)
                for (var gx = 0; gx < image.Width; gx++)
                    data[2 * ((top + gy) * width + left + gx) + 1] = source[gy * image.Width + gx];
        }
        return new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
    }
}
