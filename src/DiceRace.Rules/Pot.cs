namespace DiceRace.Rules;

public static class Pot
{
    /// stake × seats, or null when the stake or count is negative or the pot would not fit 32 bits.
    public static int? For(int stake, int seats)
    {
        if (stake < 0 || seats < 0) return null;
        var pot = (long)stake * seats;
        return pot > int.MaxValue ? null : (int)pot;
    }
}
