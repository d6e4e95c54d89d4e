using System.Collections;
using DiceRace.Engine;

namespace DiceRace.Account;

/// The server the app runs inside the game when the game's address is this machine's default and
/// nothing answers there. The app registers it in the engine's services; clients only wait for it.
public interface IEmbeddedServer
{
    /// Completes once the game's address is served: the first wait makes the one start, later ones
    /// find it done. When the server another program ran there has gone since, it serves again.
    Task WhenServing();
}

public static class EmbeddedServerWait
{
    /// Waits (in a routine) for the app's embedded server before a request to the game's server.
    public static IEnumerator Served(GameEngine engine)
    {
        if (engine.Services.Find<IEmbeddedServer>() is not { } server) yield break;
        var ready = server.WhenServing();
        yield return ready;
        if (!ready.IsCompletedSuccessfully) engine.Log.Warning($"The embedded server did not start: {ready.Exception?.GetBaseException().Message}");
    }
}
