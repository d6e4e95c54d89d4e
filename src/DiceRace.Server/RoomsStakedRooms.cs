using DiceRace.Rooms;
using DiceRace.Wallet.Matches;

namespace DiceRace.Server;

/// The wallet asks the rooms service in the same host where an account sits before it takes a withdrawal.
internal sealed class RoomsStakedRooms(RoomsService rooms) : IStakedRooms
{
    public bool SitsOutsideMatch(long account) => rooms.SitsOutsideMatch(account);
}
