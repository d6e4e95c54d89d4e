/*
 * Turns a window pixel into a world point, picks one tappable collider containing it by sprite
 * order, and runs the tap on that object's enabled behaviours.
 */
using System.Numerics;
using DiceRace.Engine.Graphics;

namespace DiceRace.Engine.UI;

/// A tap that no UI element took: it goes to the topmost tappable collider under it.
internal static class WorldTap
{
    public static void At(GameEngine engine, Vector2 pixel)
    {
        var cam = Camera.MainOf(engine);
        if (cam == null) return;
        var p = cam.ScreenToWorld(pixel, engine.Platform.ScreenSize);
        var world = new Vector2(p.X, p.Y);
        BoxCollider2D? best = null;
        var bestOrder = int.MinValue;
        foreach (var col in engine.World.FindAll<BoxCollider2D>(false))
        {
            if (!col.isTappable || !col.bounds.Contains(world)) continue;
            var order = col.gameObject.GetComponent<SpriteRenderer>()?.sortingOrder ?? 0;
            // A tie goes to the collider found later; one without a SpriteRenderer competes as
            // order 0.
            if (best == null || order >= bestOrder) { best = col; bestOrder = order; }
        }
        if (best == null) return;
        // Loops over a copy, so a tap that adds or removes components cannot break the
        // enumeration.
        foreach (var c in best.gameObject.components.ToArray())
            if (c is Behaviour { isActiveAndEnabled: true } b) engine.World.Guard(b, b.RunTap);
    }
}
