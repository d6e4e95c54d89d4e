using System.Numerics;
using DiceRace.Engine;
using DiceRace.Engine.Animation;
using DiceRace.Engine.Graphics;
using DiceRace.Engine.UI;

namespace DiceRace.Scenes;

/// The animator set-ups of the board's pieces, power-up buttons, portraits and panels.
public static class BoardClips
{
    public const float GroupedScale = 0.55f;

    /// A piece: "PerHecje" hops, "Tele" spins, "BlackHole" drops it small into its final cell,
    /// "Bashk" draws it small in a group and "BashkDil" brings it back to full size.
    public static Animator Piece(GameObject go)
    {
        var a = go.AddComponent<Animator>();
        a.AddState("Idle", Clips.ScaleTo("idle", Vector3.One))
            .AddState("Hop", Clips.Hop("hop", Vector3.One, 0.2f))
            .AddState("Tele", Spin())
            .AddState("BlackHole", Clips.ScaleTo("blackHole", new Vector3(0.45f), 0.4f))
            .AddState("Bashk", Clips.ScaleTo("bashk", new Vector3(GroupedScale)))
            .OnTrigger("PerHecje", "Hop")
            .OnTrigger("Tele", "Tele")
            .OnTrigger("BlackHole", "BlackHole")
            .OnTrigger("Bashk", "Bashk")
            .OnTrigger("BashkDil", "Idle", "Bashk")
            .AtEnd("Hop", "Idle")
            .AtEnd("Tele", "Idle");
        return a;
    }

    private static AnimClip Spin() => new("tele", 0.5f, false, (go, t) =>
    {
        go.transform.localRotation = 720 * t;
        go.transform.localScale = new Vector3(1 - 0.6f * MathF.Sin(t * MathF.PI));
    });

    /// A UI element that flashes brighter once on the trigger (a power-up picked up, a place won).
    public static Animator Flash(GameObject go, string trigger)
    {
        var a = go.AddComponent<Animator>();
        var image = go.GetComponent<Image>();
        var baseOutline = image?.outlineColor ?? Color.clear;
        var baseWidth = image?.outlineWidth ?? 0;
        a.AddState("Rest")
            .AddState("Flash", new AnimClip("flash", 0.9f, false, (_, t) =>
            {
                if (image == null) return;
                var k = MathF.Sin(t * MathF.PI * 3) * (1 - t);
                image.outlineColor = Color.Lerp(baseOutline, new Color(1, 0.95f, 0.5f), MathF.Abs(k));
                image.outlineWidth = baseWidth + 5 * MathF.Abs(k);
            }))
            .OnTrigger(trigger, "Flash")
            .AtEnd("Flash", "Rest");
        return a;
    }

    /// The explosion: hidden, then a burst that grows and fades on "Bomb".
    public static Animator Explosion(GameObject go)
    {
        var a = go.AddComponent<Animator>();
        a.AddState("Hidden", new AnimClip("hidden", 0.01f, false, (g, _) => Show(g, 0, 0.2f)))
            .AddState("Boom", new AnimClip("boom", 0.8f, false, (g, t) => Show(g, 1 - t * t, 0.2f + 2.2f * t)))
            .OnTrigger("Bomb", "Boom")
            .AtEnd("Boom", "Hidden");
        return a;

        static void Show(GameObject g, float alpha, float scale)
        {
            if (g.GetComponent<SpriteRenderer>() is { } sr) sr.color = Color.white.WithAlpha(alpha);
            g.transform.localScale = new Vector3(scale);
        }
    }

    /// A panel that stays hidden (and lets taps through) until its trigger fades it in.
    public static Animator Reveal(GameObject go, string trigger)
    {
        var group = go.GetComponent<CanvasGroup>() ?? go.AddComponent<CanvasGroup>();
        var a = go.AddComponent<Animator>();
        a.AddState("Hidden", new AnimClip("hidden", 0.01f, false, (_, _) => { group.alpha = 0; group.blocksRaycasts = false; }))
            .AddState("Shown", new AnimClip("shown", 0.6f, false, (_, t) => { group.alpha = t; group.blocksRaycasts = true; }))
            .OnTrigger(trigger, "Shown", "Hidden");
        return a;
    }
}
