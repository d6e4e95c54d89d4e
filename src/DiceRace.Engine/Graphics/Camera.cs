using System.Numerics;

namespace DiceRace.Engine.Graphics;

/// An orthographic camera: shows orthographicSize world units above and below its position.
public sealed class Camera : Component
{
    internal override void Register() => gameObject.Engine.Renderer.cameras.Add(this);
    internal override void Unregister() => gameObject.Engine.Renderer.cameras.Remove();

    public float orthographicSize = 5f;
    public Color backgroundColor = new(0.08f, 0.09f, 0.13f);

    /// The camera tagged "MainCamera" (else the first camera) of the engine running this frame.
    public static Camera? main => MainOf(GameEngine.Current);

    /// The main camera of a given engine, for the systems that hold their own.
    internal static Camera? MainOf(GameEngine engine)
    {
        Camera? first = null;
        foreach (var c in engine.Renderer.cameras.Live)
        {
            if (!c.gameObject.activeInHierarchy) continue;
            if (c.gameObject.tag == "MainCamera") return c;
            first ??= c;
        }
        return first;
    }

    public float PixelsPerUnit(Vector2 screen) => screen.Y / (2 * orthographicSize);

    public Vector2 WorldToScreen(Vector3 world, Vector2 screen)
    {
        var k = PixelsPerUnit(screen);
        var c = transform.position;
        return new Vector2(screen.X / 2 + (world.X - c.X) * k, screen.Y / 2 - (world.Y - c.Y) * k);
    }

    public Vector3 ScreenToWorld(Vector2 pixel, Vector2 screen)
    {
        var k = PixelsPerUnit(screen);
        var c = transform.position;
        return new Vector3(c.X + (pixel.X - screen.X / 2) / k, c.Y - (pixel.Y - screen.Y / 2) / k, 0);
    }
}
