using DiceRace.Engine.Graphics;
using Raylib_cs;

namespace DiceRace.Engine.Desktop;

/// Keeps the leading draw commands that did not change since the last frame baked in a
/// window-sized render texture. A still screen then costs one full-window texture draw, and a
/// changing one redraws only what follows its first change; under a software renderer drawing
/// every shape and sprite each frame costs several cores.
internal sealed class RetainedFrame : IDisposable
{
    private RenderTexture2D target;
    private bool hasTarget;
    private int bakedCount;
    private DrawCommand[] previous = [];
    private int previousCount;
    private Graphics.Color background;

    /// Draws the list: the baked part from the texture, the rest live through <paramref name="draw"/>.
    public void Render(DrawList list, Action<DrawCommand> draw, Raylib_cs.Color clear)
    {
        var items = list.Items;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (!hasTarget || target.Texture.Width != w || target.Texture.Height != h || !list.Background.Equals(background))
        {
            Release();
            if (w <= 0 || h <= 0) { DrawLive(items, draw, clear); return; }
            target = Raylib.LoadRenderTexture(w, h);
            hasTarget = true;
            background = list.Background;
            bakedCount = -1;
        }

        // Bake what this frame shares with the last one: all of it when nothing changed. The baked
        // commands are always a prefix of the last frame's, so they still hold while they lie
        // within what this frame shares with it.
        var same = CommonPrefix(items, previous.AsSpan(0, previousCount));
        var valid = bakedCount >= 0 && bakedCount <= same;
        if (!valid || same > bakedCount)
        {
            Raylib.BeginTextureMode(target);
            var from = valid ? bakedCount : 0;
            if (!valid) Raylib.ClearBackground(clear);
            for (var i = from; i < same; i++) draw(items[i]);
            Raylib.EndTextureMode();
            bakedCount = same;
        }

        Raylib.BeginDrawing();
        // A straight copy: the baked frame is opaque and must not be blended with the clear colour.
        Raylib.BeginBlendMode(BlendMode.Custom);
        Rlgl.SetBlendFactors(1, 0, 0x8006);
        Raylib.DrawTextureRec(target.Texture, new Rectangle(0, 0, w, -h), System.Numerics.Vector2.Zero, Raylib_cs.Color.White);
        Raylib.EndBlendMode();
        for (var i = bakedCount; i < items.Length; i++) draw(items[i]);
        Raylib.EndDrawing();

        if (previous.Length < items.Length) Array.Resize(ref previous, Math.Max(items.Length, previous.Length * 2));
        items.CopyTo(previous);
        previousCount = items.Length;
    }

    private static void DrawLive(ReadOnlySpan<DrawCommand> items, Action<DrawCommand> draw, Raylib_cs.Color clear)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(clear);
        foreach (var item in items) draw(item);
        Raylib.EndDrawing();
    }

    private static int CommonPrefix(ReadOnlySpan<DrawCommand> a, ReadOnlySpan<DrawCommand> b)
    {
        var n = Math.Min(a.Length, b.Length);
        for (var i = 0; i < n; i++)
            if (!Same(a[i], b[i])) return i;
        return n;
    }

    private static bool Same(in DrawCommand a, in DrawCommand b) =>
        a.Kind == b.Kind && ReferenceEquals(a.Bitmap, b.Bitmap) && a.Dest.Equals(b.Dest) && a.Rotation.Equals(b.Rotation)
        && a.Color.Equals(b.Color) && a.Radius.Equals(b.Radius) && a.Outline.Equals(b.Outline)
        && string.Equals(a.Text, b.Text, StringComparison.Ordinal) && a.FontSize.Equals(b.FontSize)
        && a.Bold == b.Bold && a.FlipX == b.FlipX;

    /// Makes the whole frame again next time (the fonts changed under text already baked).
    public void Invalidate() => bakedCount = -1;

    private void Release()
    {
        if (hasTarget) Raylib.UnloadRenderTexture(target);
        hasTarget = false;
        bakedCount = -1;
    }

    public void Dispose() => Release();
}
