using DiceRace.Engine;
using DiceRace.Rules.Computer;
using DiceRace.Account;

namespace DiceRace.Lobby;

/// The quick match's settings, from the "quickMatch" section of the configuration file: how long a
/// room waits for players before computer players are offered, and their level.
public sealed record QuickMatchSettings
{
    public double ComputerOfferSeconds { get; init; } = 20;
    public string ComputerLevel { get; init; } = nameof(Rules.Computer.ComputerLevel.Hard);

    public static QuickMatchSettings For(GameEngine engine) => engine.Services.GetOrAdd(() =>
    {
        var read = ConfigFile.ReadSection<QuickMatchSettings>(ConfigFile.DefaultPath, "quickMatch", engine.Log);
        var d = new QuickMatchSettings();
        if (!(read.ComputerOfferSeconds >= 0))
        {
            engine.Log.Warning("quickMatch.computerOfferSeconds must not be negative; using the default.");
            read = read with { ComputerOfferSeconds = d.ComputerOfferSeconds };
        }
        if (!ComputerLevels.TryParse(read.ComputerLevel, out _))
        {
            engine.Log.Warning($"quickMatch.computerLevel \"{read.ComputerLevel}\" is none of {string.Join(", ", ComputerLevels.All)}; using {d.ComputerLevel}.");
            read = read with { ComputerLevel = d.ComputerLevel };
        }
        return read;
    });
}
