using System.Numerics;
using DiceRace.Engine.Graphics;
using DiceRace.Engine.UI;

namespace DiceRace.Engine.Animation;

/// Ready-made clips: fades, pulse, hop, knock and shrink.
public static class Clips
{
    public static AnimClip FadeIn(float seconds = 0.35f) => new("fadeIn", seconds, false, (go, t) => SetAlpha(go, t));
    public static AnimClip FadeOut(float seconds = 0.35f) => new("fadeOut", seconds, false, (go, t) => SetAlpha(go, 1 - t));
    public static AnimClip Hold(string name, float alpha) => new(name, 0.01f, false, (go, _) => SetAlpha(go, alpha));

    /// Breathes the object's size and brightness; the look of a piece that may move.
    public static AnimClip Pulse(string name, Vector3 baseScale, float amount = 0.12f, float seconds = 1f) =>
        new(name, seconds, true, (go, t) =>
        {
            var k = 1 + amount * 0.5f * (1 - MathF.Cos(t * 2 * MathF.PI));
            go.transform.localScale = baseScale * k;
        });

    /// Scales the object to a fixed size (and stays); used for "drawn small in a group".
    public static AnimClip ScaleTo(string name, Vector3 scale, float seconds = 0.15f) =>
        new(name, seconds, false, (go, t) => go.transform.localScale = Vector3.Lerp(go.transform.localScale, scale, MathF.Min(1, t * 1.5f + 0.2f)));

    /// A small jump, one per playback of the clip.
    public static AnimClip Hop(string name, Vector3 baseScale, float seconds = 1f) =>
        new(name, seconds, false, (go, t) =>
        {
            var k = 1 + 0.25f * MathF.Sin(t * MathF.PI);
            go.transform.localScale = baseScale * k;
        });

    /// A shake, for a piece knocked back or an explosion.
    public static AnimClip Knock(string name, float seconds = 0.6f) =>
        new(name, seconds, false, (go, t) =>
        {
            go.transform.localRotation = 18f * MathF.Sin(t * 6 * MathF.PI) * (1 - t);
        });

    private static void SetAlpha(GameObject go, float a)
    {
        if (go.GetComponent<CanvasGroup>() is { } cg) cg.alpha = a;
        if (go.GetComponent<SpriteRenderer>() is { } sr) sr.color = sr.color.WithAlpha(a);
    }
}
