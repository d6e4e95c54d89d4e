using System.Numerics;

namespace DiceRace.Engine.Graphics;

/// An image to draw in the world. Sprites are compared by identity, so make each one once.
public sealed class Sprite
{
    public readonly Bitmap Bitmap;
    public readonly string Name;
    public readonly float PixelsPerUnit;

    public Sprite(string name, Bitmap bitmap, float pixelsPerUnit = 100f)
    {
        Name = name;
        Bitmap = bitmap;
        PixelsPerUnit = pixelsPerUnit;
    }

    /// Size in world units at scale 1.
    public Vector2 Size => new(Bitmap.Width / PixelsPerUnit, Bitmap.Height / PixelsPerUnit);

    public override string ToString() => Name;
}
