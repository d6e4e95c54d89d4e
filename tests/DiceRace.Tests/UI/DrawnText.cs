using DiceRace.Engine.Graphics;
using DiceRace.Engine.Platform;

namespace DiceRace.Tests.UI;

/// The text a headless frame drew inside a box of the window, as the player reads it.
internal static class DrawnText
{
    public static (string text, float right) In(HeadlessPlatform platform, RectF box)
    {
        var drawn = platform.LastFrame
            .Where(c => c.Kind == DrawKind.Text && c.Dest.y >= box.y - 1 && c.Dest.y < box.yMax && c.Dest.x >= box.x - 1 && c.Dest.x < box.xMax)
            .ToList();
        var right = drawn.Count == 0 ? box.x : drawn.Max(c => c.Dest.x + platform.MeasureText(c.Text!, c.FontSize, c.Bold).X);
        return (string.Concat(drawn.Select(c => c.Text)), right);
    }
}
