namespace DiceRace.Rules.Computer;

/// The computer's strength. Every level plays the same policy; the lower ones blur its judgement of
/// each choice with noise, so they lose gracefully instead of blundering at random.
public enum ComputerLevel
{
    Easy,
    Medium,
    Hard,
    Expert,
}

public static class ComputerLevels
{
    public static IReadOnlyList<ComputerLevel> All { get; } = Enum.GetValues<ComputerLevel>();

    /// The name a seat of this level plays under: "Computer (Hard)".
    public static string SeatName(this ComputerLevel level) => $"Computer ({level})";

    /// Standard deviation of the noise added to each choice's value, in steps of a piece's walk.
    internal static double Noise(this ComputerLevel level) => level switch
    {
        ComputerLevel.Easy => 30,
        ComputerLevel.Medium => 10,
        ComputerLevel.Hard => 3,
        _ => 0,
    };

    public static bool TryParse(string? text, out ComputerLevel level) =>
        Enum.TryParse(text, ignoreCase: true, out level) && Enum.IsDefined(level);
}
