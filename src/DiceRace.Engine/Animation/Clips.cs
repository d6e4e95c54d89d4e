using System.Numerics;
using DiceRace.Engine.Graphics;
using DiceRace.Engine.UI;

namespace DiceRace.Engine.Animation;

/// Ready-made clips: fades, hop and scaling to a size.
public static class Clips
{
    public static AnimClip FadeIn(float seconds = 0.35f) => new("fadeIn", seconds, false, (go, t) => SetAlpha(go, t));
    public static AnimClip FadeOut(float seconds = 0.35f) => new("fadeOut", seconds, false, (go, t) => SetAlpha(go, 1 - t));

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

    private static void SetAlpha(GameObject go, float a)
    {
        if (go.GetComponent<CanvasGroup>() is { } cg) cg.alpha = a;
        if (go.GetComponent<SpriteRenderer>() is { } sr) sr.color = sr.color.WithAlpha(a);
    }
}
