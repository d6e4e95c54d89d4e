using System.Numerics;
using DiceRace.Engine.Graphics;

namespace DiceRace.Art;

/// The online board's own sprites beside the offline set it shares: the die's turn frame.
public sealed class MatchArt
{
    private static readonly Lazy<MatchArt> shared = new(() => new MatchArt());
    public static MatchArt Shared => shared.Value;

    /// White, so the turn colour tints it.
    public readonly Sprite DieFrame;

    private MatchArt()
    {
        var bmp = new Bitmap(128, 128);
        Paint.RoundRect(bmp, new Vector2(2, 2), new Vector2(126, 126), 28, Color.white);
        Paint.RoundRect(bmp, new Vector2(14, 14), new Vector2(114, 114), 20, Color.white.WithAlpha(0.35f));
        DieFrame = new Sprite("die frame", bmp, 128 / 1.9f);
    }
}
