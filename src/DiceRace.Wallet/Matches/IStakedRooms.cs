namespace DiceRace.Wallet.Matches;

/// What the rooms service knows of an account's place in its staked room.
public interface IStakedRooms
{
    /// True when the account is in a staked room without a seat in a match being played there, or
    /// in one whose match has not opened: it owes no stake, so no withdrawal is taken from it.
    bool SitsOutsideMatch(long account);
}
