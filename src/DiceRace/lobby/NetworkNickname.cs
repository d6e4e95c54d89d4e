namespace DiceRace.Lobby;

/// The name other players see in a room, kept per engine until the rooms client owns it: sign-in
/// writes it, the greeting reads it back, and connecting to the rooms service sends it.
public sealed class NetworkNickname
{
    public string Value { get; set; } = "";

    public static NetworkNickname For(Engine.Engine engine)
    {
        if (engine.Services.Find<NetworkNickname>() is { } known) return known;
        var made = new NetworkNickname();
        engine.Services.Set(made);
        return made;
    }
}
