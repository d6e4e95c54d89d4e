namespace DiceRace.Rules.Computer;

/// The offline boards' position in the computer's terms. A piece's progress there counts 0 in its
/// yard and k for path index k − 1; the colours blue, red, green, yellow are teams 0..3, with the
/// same start cells and power-up cells as the online board.
public static class OfflinePosition
{
    /// <param name="playing">the teams in the game</param>
    /// <param name="stepsMoved">progress of the sixteen pieces, 4·team + k</param>
    /// <param name="bombs">bombs collected per team</param>
    /// <param name="teleports">teleports held per team</param>
    public static RaceState Of(IEnumerable<int> playing, IReadOnlyList<int> stepsMoved, IReadOnlyList<int> bombs, IReadOnlyList<int> teleports)
    {
        var state = new RaceState(RuleSet.Offline, playing);
        for (var p = 0; p < Board.PieceCount; p++) state.Set(p, Math.Clamp(stepsMoved[p], 0, Board.RouteLength) - 1);
        for (var t = 0; t < Board.Teams; t++) state.Give(t, bombs[t], teleports[t] > 0);
        return state;
    }
}
