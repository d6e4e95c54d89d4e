using DiceRace.Engine;
using DiceRace.Account;

namespace DiceRace.UI.Ads;

/// The advertising settings: the game's identifier at the advertising service, test mode, and how
/// the local stand-in behaves. Read from the "ads" section of the configuration file.
public sealed record AdSettings
{
    public string GameId { get; init; } = "dicerace-ads";
    public bool TestMode { get; init; }
    /// Seconds from initialising (or from the end of the last showing) until a placement is ready.
    public double ReadySeconds { get; init; } = 1.5;
    public double RewardedSeconds { get; init; } = 5;
    public double InterstitialSeconds { get; init; } = 3;
    /// Every showing ends as Failed at once; for trying the failure path.
    public bool FailShows { get; init; }

    public static AdSettings For(GameEngine engine) => engine.Services.GetOrAdd(() =>
    {
        var read = ConfigFile.ReadSection<AdSettings>(ConfigFile.DefaultPath, "ads", engine.Log);
        if (read.ReadySeconds < 0 || read.RewardedSeconds <= 0 || read.InterstitialSeconds <= 0)
        {
            engine.Log.Warning("ads.readySeconds must not be negative and the showing lengths must be positive; using the defaults for them.");
            var d = new AdSettings();
            read = read with { ReadySeconds = d.ReadySeconds, RewardedSeconds = d.RewardedSeconds, InterstitialSeconds = d.InterstitialSeconds };
        }
        return read;
    });
}
