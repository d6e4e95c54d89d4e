/*
 * Collects draw commands in a growable array that is reused after Clear. Rect, Text and Image each
 * fill the fields their kind needs and pass the command to Add; the other fields keep their
 * defaults. Order of adding is order of drawing, so later commands cover earlier ones.
 */
using System.Numerics;

namespace DiceRace.Engine.Graphics;

public enum DrawKind { Bitmap, Rect, Text }

/// One thing to draw, in window pixels. The backend draws the list in order.
public struct DrawCommand
{
    public DrawKind Kind;
    public Bitmap? Bitmap;
    public RectF Dest;
    public float Rotation;
    public Color Color;
    public float Radius;      // rounded corners
    public float Outline;     // 0 fills; otherwise the line width
    public string? Text;
    public float FontSize;
    public bool Bold;
    public bool FlipX;
}

public sealed class DrawList
{
    private DrawCommand[] items = new DrawCommand[256];
    public int Count { get; private set; }
    public Color Background = new(0.08f, 0.09f, 0.13f);

    /// <summary>
    /// The reference points into the current array: an Add that grows the list leaves it on the old
    /// one. The index is checked against the array's length, not Count.
    /// </summary>
    public ref DrawCommand this[int i] => ref items[i];
    public ReadOnlySpan<DrawCommand> Items => items.AsSpan(0, Count);

    public void Clear() => Count = 0;

    public void Add(in DrawCommand c)
    {
        if (Count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[Count++] = c;
    }

    public void Rect(RectF r, Color c, float radius = 0, float outline = 0) =>
        Add(new DrawCommand { Kind = DrawKind.Rect, Dest = r, Color = c, Radius = radius, Outline = outline });

    /// <summary>
    /// Dest carries only the top-left corner; its width and height stay zero.
    /// </summary>
    public void Text(string text, Vector2 topLeft, float size, Color c, bool bold) =>
        Add(new DrawCommand { Kind = DrawKind.Text, Text = text, Dest = new RectF(topLeft.X, topLeft.Y, 0, 0), FontSize = size, Color = c, Bold = bold });

    public void Image(Bitmap b, RectF dest, Color tint, float rotation = 0, bool flipX = false) =>
        Add(new DrawCommand { Kind = DrawKind.Bitmap, Bitmap = b, Dest = dest, Color = tint, Rotation = rotation, FlipX = flipX });
}
