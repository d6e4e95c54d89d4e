using System.Collections;
using DiceRace.Account;
using DiceRace.Engine;
using quibraHandler;

namespace DiceRace.Lobby;

/// Connects the engine's rooms client to the server the game already uses for the wallet, once
/// the app's embedded server (when it runs one) is serving.
public static class RoomsConnection
{
    /// The lobby of the current online game; the legacy lobby has its own. Raised when older clients
    /// could not play with this one (1.1: the server draws the die).
    public const string GameVersion = "1.1";

    public static IEnumerator Open(GameEngine engine, string gameVersion)
    {
        var server = WalletSettings.For(engine).ApiUrl;
        UseAccountToken(engine, server);
        yield return EmbeddedServerWait.Served(engine);
        engine.Rooms.Connect(server, gameVersion);
    }

    /// The hub learns the account behind the connection from the wallet's token (staked rooms admit
    /// only signed-in players); like the wallet's requests, the token goes only where a token may go.
    public static void UseAccountToken(GameEngine engine, string server)
    {
        var mayCarryToken = Uri.TryCreate(server, UriKind.Absolute, out var address)
            && HttpWalletTransport.MaySend(address, WalletSettings.For(engine).AllowPlainHttpOnLan);
        engine.Rooms.AccessToken = mayCarryToken
            ? () => engine.Credentials.Get(QuibraHandler.TokenKey) is { Length: > 0 } token ? token : null
            : null;
    }
}
