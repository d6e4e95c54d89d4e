using DiceRace.Rules;
using DiceRace.Rules.Computer;

/// A player in the table: answers the input the seat in turn sends next.
internal interface ISeatPlayer
{
    string Name { get; }
    ComputerInput Next(Match m);
}

internal sealed class LevelPlayer(ComputerLevel level, int seed) : ISeatPlayer
{
    private readonly ComputerPlayer _player = new(level, seed);
    public string Name => level.ToString();
    public ComputerInput Next(Match m) => OnlineComputer.Next(m, _player)!.Value;
}

/// Any legal input, picked at random (bombs and teleports now and then).
internal sealed class RandomSeat(int seed) : ISeatPlayer
{
    private readonly Random _random = new(seed);
    public string Name => "Random";

    public ComputerInput Next(Match m)
    {
        if (Forced(m) is { } forced) return forced;
        if (m.Phase == Phase.WaitingForRoll)
        {
            if (m.Bombs(m.Turn) >= Match.BombsToUse && _random.Next(2) == 0) return new(InputKind.UseBomb);
            if (m.HasTeleport(m.Turn) && m.CanTeleport(m.Turn) && _random.Next(3) == 0) return new(InputKind.UseTeleport);
            return new(InputKind.Roll);
        }
        var movable = m.MovablePieces();
        return MoveOf(m, movable[_random.Next(movable.Count)]);
    }

    internal static ComputerInput? Forced(Match m) => m.Phase switch
    {
        Phase.Rolled when m.RequiredPass == TurnPass.Repeat => new(InputKind.RepeatPlayerTurn),
        Phase.Rolled when m.RequiredPass == TurnPass.Next => new(InputKind.NextPlayerTurn),
        Phase.BombUsed => new(InputKind.NextPlayerTurn),
        _ => null,
    };

    internal static ComputerInput MoveOf(Match m, int piece)
    {
        var (slots, teleport) = m.MoveFor(piece)!.Value;
        return new(InputKind.Move, piece, slots, teleport);
    }
}

/// The one-move heuristic the levels are measured against: a capture first, then out of the yard,
/// then onto a protected cell, else the piece furthest along. Bombs when they hit something, the
/// teleport when its jump captures or reaches protection.
internal sealed class HeuristicSeat : ISeatPlayer
{
    public string Name => "Heuristic";

    public ComputerInput Next(Match m)
    {
        if (RandomSeat.Forced(m) is { } forced) return forced;
        var team = m.Turn;
        var state = OnlineComputer.StateOf(m);
        if (m.Phase == Phase.WaitingForRoll)
        {
            if (m.Bombs(team) >= Match.BombsToUse && state.Copy().Bomb(team) > 0) return new(InputKind.UseBomb);
            if (m.HasTeleport(team) && m.CanTeleport(team)
                && Board.PiecesOf(team).Any(p => state.MayMove(p, Board.TeleportJump, true) && Rank(state, p, Board.TeleportJump, true) >= 2))
                return new(InputKind.UseTeleport);
            return new(InputKind.Roll);
        }
        var armed = m.Phase == Phase.TeleportArmed;
        var steps = armed ? Board.TeleportJump : m.Roll;
        var best = m.MovablePieces().OrderByDescending(p => Rank(state, p, steps, armed)).ThenByDescending(m.RouteIndex).First();
        return RandomSeat.MoveOf(m, best);
    }

    private static int Rank(RaceState s, int piece, int steps, bool teleport)
    {
        var from = s.Route(piece);
        var after = s.Copy();
        if (after.Apply(piece, steps, teleport).Captured > 0) return 3;
        if (from < 0) return 2;
        return after.IsProtected(piece) ? 1 : 0;
    }
}
