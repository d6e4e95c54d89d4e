using DiceRace.Engine.Network;

namespace DiceRace.Online;

/// Who sits in a match: the room's players as the master saw them when it loaded the match, in
/// ascending actor numbers. The master writes that list into the room before the load, so a player
/// who leaves while the scene loads is seated (and then departed) on every client alike.
public static class Seating
{
    public const string SeatsKey = "seats";

    /// Master only: records the seat list and loads the match scene for the room.
    public static void LoadMatch(RoomsClient rooms, string scene)
    {
        if (rooms.CurrentRoom is not { } room) return;
        rooms.SetRoomProperties(new Dictionary<string, object?> { [SeatsKey] = Present(room).ToArray() });
        rooms.LoadLevel(scene);
    }

    /// The recorded seat list; the master itself (whose own write has not come back yet when its
    /// scene starts) and a load without a list seat the players present.
    public static List<int> Actors(Room? room)
    {
        if (room == null) return [];
        if (room.Properties.GetValueOrDefault(SeatsKey) is int[] { Length: >= 2 and <= 4 } listed && listed.Distinct().Count() == listed.Length)
            return listed.Order().ToList();
        return Present(room);
    }

    private static List<int> Present(Room room) => room.Players.Keys.Order().ToList();
}
