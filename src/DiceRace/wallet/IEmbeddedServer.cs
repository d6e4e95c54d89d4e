namespace DiceRace.Account;

/// Starts the server inside the game when the wallet address is this machine's default and nothing
/// answers there. Registered in the engine's services by the app; the wallet client awaits it
/// before each request, so it should cache its work and finish at once after the first time.
public interface IEmbeddedServer
{
    Task EnsureRunningAsync(string apiUrl);
}
