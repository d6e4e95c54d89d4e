namespace DiceRace.Engine.Graphics;

/// Pixels made in code (RGBA, row 0 at the top). The backend uploads each bitmap once.
public sealed class Bitmap
{
    public readonly int Width;
    public readonly int Height;
    public readonly uint[] Pixels; // 0xAABBGGRR, the byte order RGBA in memory
    public object? BackendHandle { get; internal set; }

    public Bitmap(int width, int height)
    {
        Width = width;
        Height = height;
        Pixels = new uint[width * height];
    }

    public void Set(int x, int y, Color c)
    {
        if ((uint)x >= Width || (uint)y >= Height) return;
        Pixels[y * Width + x] = Pack(c);
    }

    /// Draws c over what is there, weighted by its alpha.
    public void Blend(int x, int y, Color c)
    {
        if ((uint)x >= Width || (uint)y >= Height || c.a <= 0) return;
        var i = y * Width + x;
        var d = Unpack(Pixels[i]);
        var a = c.a + d.a * (1 - c.a);
        if (a <= 0) return;
        Pixels[i] = Pack(new Color(
            (c.r * c.a + d.r * d.a * (1 - c.a)) / a,
            (c.g * c.a + d.g * d.a * (1 - c.a)) / a,
            (c.b * c.a + d.b * d.a * (1 - c.a)) / a, a));
    }

    public static uint Pack(Color c) =>
        (uint)(Math.Clamp(c.r, 0, 1) * 255 + 0.5f)
        | (uint)(Math.Clamp(c.g, 0, 1) * 255 + 0.5f) << 8
        | (uint)(Math.Clamp(c.b, 0, 1) * 255 + 0.5f) << 16
        | (uint)(Math.Clamp(c.a, 0, 1) * 255 + 0.5f) << 24;

    public static Color Unpack(uint p) =>
        new((p & 0xFF) / 255f, (p >> 8 & 0xFF) / 255f, (p >> 16 & 0xFF) / 255f, (p >> 24 & 0xFF) / 255f);
}
