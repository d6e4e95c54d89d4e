using System.Collections;
using DiceRace.Accounts;
using DiceRace.Engine;

namespace DiceRace.Lobby;

/// Connects the engine's rooms client to the server the game already uses for the wallet,
/// starting the embedded server first when the loopback default does not answer.
public static class RoomsConnection
{
    /// The lobby of the current online game; the legacy lobby has its own.
    public const string GameVersion = "1.0";

    public static IEnumerator Open(Engine.Engine engine, string gameVersion)
    {
        var server = WalletSettings.For(engine).ApiUrl;
        if (engine.Services.Find<IEmbeddedServer>() is { } embedded)
        {
            var ready = embedded.EnsureRunningAsync(server);
            yield return ready;
            if (!ready.IsCompletedSuccessfully) engine.Log.Warning($"The embedded server did not start: {ready.Exception?.GetBaseException().Message}");
        }
        engine.Rooms.Connect(server, gameVersion);
    }
}
