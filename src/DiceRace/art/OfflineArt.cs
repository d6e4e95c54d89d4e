using DiceRace.Engine.Graphics;

namespace DiceRace.Art;

/// Every sprite of the offline boards, drawn once and then shared: the rules compare sprites by
/// identity (the die's faces), so each look must be one object. The sprites never change after
/// they are drawn, so one set serves every engine in the process.
public sealed class OfflineArt
{
    private static readonly Lazy<OfflineArt> shared = new(() => new OfflineArt());
    public static OfflineArt Shared => shared.Value;

    public readonly BoardArt Board;
    public readonly PieceArt Pieces;
    public readonly DiceArt Dice;
    public readonly HudArt Hud;

    /// Blue, red, green, yellow.
    public static readonly Color[] Hues = [Theme.Blue, Theme.Red, Theme.Green, Theme.Yellow];

    private OfflineArt()
    {
        Board = new BoardArt(Hues);
        Pieces = new PieceArt(Hues);
        Dice = new DiceArt();
        Hud = new HudArt(Hues);
    }
}
