/*
 * Builds the draw list in two passes: visible sprites seen through the main camera, then the UI on
 * top. Commands are appended to the list as it stands, without clearing it. The visible list is
 * scratch space kept between calls to avoid allocating.
 */
using System.Numerics;

namespace DiceRace.Engine.Graphics;

/// Turns the world's sprites and then every canvas into one list of draw commands.
internal sealed class Renderer
{
    internal readonly ComponentList<SpriteRenderer> sprites = new();
    internal readonly ComponentList<Camera> cameras = new();
    private readonly List<SpriteRenderer> visible = new(256);

    public void Collect(GameEngine engine, DrawList list)
    {
        var screen = engine.Platform.ScreenSize;
        var cam = Camera.MainOf(engine);
        list.Background = cam?.backgroundColor ?? list.Background;
        if (cam != null)
        {
            visible.Clear();
            foreach (var sr in sprites.Live)
                if (sr.isVisible) visible.Add(sr);
            // Stable: equal orders keep creation order, so later objects draw on top.
            for (var i = 1; i < visible.Count; i++)
            {
                var s = visible[i];
                var j = i - 1;
                // The strict comparison keeps equal orders in place: 1, 0, 1 becomes 0, then the
                // two 1s as they were.
                while (j >= 0 && visible[j].sortingOrder > s.sortingOrder) { visible[j + 1] = visible[j]; j--; }
                visible[j + 1] = s;
            }
            var k = cam.PixelsPerUnit(screen);
            foreach (var sr in visible)
            {
                var b = sr.bounds;
                var centre = cam.WorldToScreen(b.center, screen);
                var size = new Vector2(b.size.X * k, b.size.Y * k);
                // isVisible has already ruled out a null sprite. Half the size is taken off
                // because Dest starts at the top-left corner.
                list.Image(sr.sprite!.Bitmap, new RectF(centre.X - size.X / 2, centre.Y - size.Y / 2, size.X, size.Y),
                    sr.color, sr.transform.rotation, sr.flipX);
            }
            visible.Clear();
        }
        // Outside the camera check, so the UI is drawn even without a camera.
        engine.Ui.Collect(list);
    }
}
