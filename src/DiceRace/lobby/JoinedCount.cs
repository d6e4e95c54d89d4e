using DiceRace.Engine;
using DiceRace.Engine.UI;

namespace DiceRace.Lobby;

/// "2/4 players joined" on a waiting screen, read from the room this client waits in.
public sealed class JoinedCount : Behaviour
{
    public TextLabel? label;
    /// The lobby whose rooms this screen waits in; another lobby's room says nothing here.
    public string gameVersion = "";

    public static string Text(int joined, int seats) => $"{joined}/{seats} players joined";

    protected override void OnUpdate()
    {
        if (label == null) return;
        var rooms = Engine.Rooms;
        label.text = rooms.InRoom && rooms.GameVersion == gameVersion && rooms.CurrentRoom is { MaxPlayers: > 0 } room
            ? Text(room.PlayerCount, room.MaxPlayers)
            : "";
    }
}
