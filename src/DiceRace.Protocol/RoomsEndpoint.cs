namespace DiceRace.Protocol;

/// Where the rooms hub is served, relative to the server's address.
public static class RoomsEndpoint
{
    public const string Path = "/rooms";

    /// The hub's address on a server, e.g. http://127.0.0.1:5080 → http://127.0.0.1:5080/rooms.
    public static string On(string serverUrl) => serverUrl.TrimEnd('/') + Path;
}
