using DiceRace.Engine.Network;

namespace DiceRace.Online;

/// Seat order of a room: ascending actor numbers, gaps skipped.
public static class Seating
{
    public static List<RoomPlayer> Order(Room? room) =>
        room == null ? [] : room.Players.Values.OrderBy(p => p.ActorNumber).ToList();
}
