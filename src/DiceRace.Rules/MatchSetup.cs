namespace DiceRace.Rules;

/// Who plays: seat i (team i) is the player with the i-th lowest actor number.
public sealed class MatchSetup
{
    /// Extra rolls each seat gets while none of its pieces can move and no six comes.
    public const int DefaultStartingRolls = 2;

    public MatchSetup(IEnumerable<int> actorNumbers, int masterActor, int startingRolls = DefaultStartingRolls)
    {
        Actors = actorNumbers.Distinct().Order().ToArray();
        if (Actors.Count is < 2 or > Board.Teams)
            throw new ArgumentException($"A match seats 2 to {Board.Teams} players, not {Actors.Count}.", nameof(actorNumbers));
        if (!Actors.Contains(masterActor))
            throw new ArgumentException($"The master (actor {masterActor}) is not seated.", nameof(masterActor));
        if (startingRolls < 0) throw new ArgumentOutOfRangeException(nameof(startingRolls));
        MasterActor = masterActor;
        StartingRolls = startingRolls;
    }

    /// Seat → actor number, ascending.
    public IReadOnlyList<int> Actors { get; }
    public int MasterActor { get; }
    public int StartingRolls { get; }
    public int Seats => Actors.Count;
}
