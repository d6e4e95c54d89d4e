using DiceRace.Engine.Network;

namespace DiceRace.Online;

/// Who sits in a match: the seats the rooms service sent with the match's load (the players present
/// when it loaded the scene, in ascending actor numbers). Every client seats that one list, so a
/// player who leaves while the scene loads is seated, then departed, on every client alike.
public static class Seating
{
    /// The load's seat list; empty when there is no room or no list a match can be played with.
    public static List<int> Actors(Room? room)
    {
        if (room?.Seats is not { Count: >= 2 and <= 4 } seats || seats.Distinct().Count() != seats.Count) return [];
        return seats.Order().ToList();
    }
}
