using DiceRace.Engine.Graphics;

namespace DiceRace.Offline.Board;

/// One colour of the offline game: every name, tag and per-colour difference the rules look up.
/// The four colour classes of each family read their differences from here instead of copying code.
public sealed record Hue
{
    public required int ID { get; init; }
    /// Settings key of the player's name and the word used in log lines.
    public required string Key { get; init; }
    /// Contained in the names of this colour's pieces.
    public required string PieceWord { get; init; }
    /// Piece tags are this prefix followed by 0..3.
    public required string PieceTag { get; init; }
    public required string RollName { get; init; }
    public required string RollTag { get; init; }
    public required string StopName { get; init; }
    public required string TeleportName { get; init; }
    public required string BombName { get; init; }
    public required string PortraitName { get; init; }
    /// Contained in the name of the colour's home object, which the finishing order records.
    public required string FinisherWord { get; init; }
    public required string FinalCellName { get; init; }
    /// Ring index of the colour's start cell.
    public required int StartRing { get; init; }
    public required Color Tint { get; init; }
    /// Largest roll plus home-stretch offset that still lets a home-stretch piece move.
    public required int HomeStretchLimit { get; init; }
    /// Blue plays the stop sound itself when its roll is read.
    public bool PlaysStopSoundAtRoll { get; init; }
    /// Red's home-stretch check only dims the light when a piece may not move.
    public bool HomeStretchDimsOnly { get; init; }
    /// Blue keeps a piece tappable until its first step (or the end of a teleport).
    public bool KeepsTapDuringMoveStart { get; init; }
    public required int[] ActiveVictims { get; init; }
    public required int[] PassiveVictims { get; init; }
    public required int[] BombVictims { get; init; }

    /// Ring index of the one ring cell not on this colour's path.
    public int OffPathRing => (StartRing + 51) % 52;

    public string PieceTagOf(int index) => PieceTagNames[index];
    private string[] PieceTagNames => pieceTags ??= [PieceTag + "0", PieceTag + "1", PieceTag + "2", PieceTag + "3"];
    private string[]? pieceTags;

    public static readonly Hue Blue = new()
    {
        ID = 1, Key = "blue", PieceWord = "Kalter", PieceTag = "Kaltert", RollName = "Kaltert", RollTag = "ButoniKal",
        StopName = "StopKalter", TeleportName = "Teleport", BombName = "Bomb", PortraitName = "ImageBlue",
        FinisherWord = "Blue", FinalCellName = "Circle (5)B", StartRing = 0, Tint = Color.FromBytes(28, 176, 255),
        HomeStretchLimit = 7, PlaysStopSoundAtRoll = true, KeepsTapDuringMoveStart = true,
        ActiveVictims = [2, 3, 4], PassiveVictims = [2, 3, 4], BombVictims = [4, 3, 2],
    };

    public static readonly Hue Red = new()
    {
        ID = 2, Key = "red", PieceWord = "Kuq", PieceTag = "Kuq", RollName = "Kuq", RollTag = "ButoniKuq",
        StopName = "StopKuq", TeleportName = "TeleportKuq", BombName = "BombKuq", PortraitName = "ImageKuq",
        FinisherWord = "Red", FinalCellName = "Circle (5)R", StartRing = 13, Tint = Color.FromBytes(206, 33, 44),
        HomeStretchLimit = 6, HomeStretchDimsOnly = true,
        ActiveVictims = [1, 3, 4], PassiveVictims = [1, 3, 4], BombVictims = [4, 3, 1],
    };

    public static readonly Hue Green = new()
    {
        ID = 3, Key = "green", PieceWord = "Gjelbert", PieceTag = "Green", RollName = "Gjelbert", RollTag = "ButoniG",
        StopName = "StopGjelbert", TeleportName = "TeleportGjelbert", BombName = "BombGjelbert", PortraitName = "ImageGjelbert",
        FinisherWord = "Green", FinalCellName = "Circle (5)G", StartRing = 26, Tint = Color.FromBytes(13, 158, 78),
        HomeStretchLimit = 6,
        ActiveVictims = [2, 1, 4], PassiveVictims = [1, 2, 4], BombVictims = [4, 2, 1],
    };

    public static readonly Hue Yellow = new()
    {
        ID = 4, Key = "yellow", PieceWord = "Verdhe", PieceTag = "Verdh", RollName = "Verdhe", RollTag = "ButoniV",
        StopName = "StopVerdhe", TeleportName = "TeleportVerdhe", BombName = "BombVerdhe", PortraitName = "ImageVerdhe",
        FinisherWord = "Yellow", FinalCellName = "Circle (5)Y", StartRing = 39, Tint = Color.FromBytes(255, 218, 28),
        HomeStretchLimit = 6,
        ActiveVictims = [2, 3, 1], PassiveVictims = [1, 3, 2], BombVictims = [1, 3, 2],
    };

    /// In turn order: blue, red, green, yellow.
    public static readonly Hue[] All = [Blue, Red, Green, Yellow];

    public static Hue Of(int id) => All[id - 1];
}
