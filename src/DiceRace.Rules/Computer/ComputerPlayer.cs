namespace DiceRace.Rules.Computer;

/// How a turn begins: roll the die, or set off the bombs, or arm the teleport.
public enum Opening
{
    Roll,
    Bomb,
    Teleport,
}

/// A move the computer chose: the piece, and whether it jumps with the teleport instead of the roll.
public readonly record struct Choice(int Piece, bool Teleport)
{
    public static Choice None => new(-1, false);
    public bool IsNone => Piece < 0;
}

/// The computer opponent's judgement: each choice it has is played out on a copy of the position and
/// valued by <see cref="Evaluation"/>; a roll is valued as the average over the six faces of the best
/// move each allows. Its level adds seeded noise to every value, so one seed gives one game.
public sealed class ComputerPlayer
{
    /// Another roll: worth more than an average move, since it may bring a six or a capture of its own.
    private const double ExtraRoll = 10;

    private readonly Random _random;
    private readonly double _noise;
    private readonly List<int> _movable = new(Board.PiecesPerTeam);

    public ComputerPlayer(ComputerLevel level, int seed)
    {
        Level = level;
        _noise = level.Noise();
        _random = new Random(seed);
    }

    public ComputerLevel Level { get; }

    /// The start of a turn: roll, or use the bombs (with three held), or arm the teleport (held, with a
    /// piece that can jump). Online a bomb takes the turn's roll; offline the roll still follows.
    public Opening Open(RaceState s, int team)
    {
        var roll = RollValue(s, team);
        var best = Opening.Roll;
        var bestValue = roll + Noise();
        if (s.Bombs(team) >= Match.BombsToUse)
        {
            var after = s.Copy();
            after.Bomb(team);
            var value = s.Rules == RuleSet.Online ? Evaluation.Of(after, team) : RollValue(after, team);
            if (value + Noise() > bestValue) (best, bestValue) = (Opening.Bomb, value);
        }
        if (s.HasTeleport(team) && Best(s, team, Board.TeleportJump, true) is { Piece: >= 0 } jump)
        {
            var value = Value(s.Copy().UseTeleport(team), jump.Piece, Board.TeleportJump, true);
            if (value > bestValue) best = Opening.Teleport;
        }
        return best;
    }

    /// The piece to move with this roll; with <paramref name="mayJump"/> (offline, a teleport held)
    /// a jump of ten may be chosen instead. None when nothing can move.
    public Choice Choose(RaceState s, int team, int roll, bool mayJump = false)
    {
        var move = Best(s, team, roll, false);
        if (mayJump && s.HasTeleport(team) && Best(s.Copy().UseTeleport(team), team, Board.TeleportJump, true) is { Piece: >= 0 } jump
            && (move.Piece < 0 || jump.Value > move.Value))
            return new Choice(jump.Piece, true);
        return new Choice(move.Piece, false);
    }

    /// The piece to jump with an armed teleport, −1 when none can.
    public int Jump(RaceState s, int team) => Best(s, team, Board.TeleportJump, true).Piece;

    private (int Piece, double Value) Best(RaceState s, int team, int steps, bool teleport)
    {
        s.Movable(team, steps, teleport, _movable);
        var best = (Piece: -1, Value: double.MinValue);
        foreach (var p in _movable)
        {
            var v = Value(s, p, steps, teleport) + Noise();
            if (v > best.Value) best = (p, v);
        }
        return best;
    }

    private static double Value(RaceState s, int piece, int steps, bool teleport)
    {
        var after = s.Copy();
        var effect = after.Apply(piece, steps, teleport);
        return Evaluation.Of(after, Board.TeamOf(piece)) + (effect.ExtraRoll ? ExtraRoll : 0);
    }

    /// What rolling is worth: the best move of each face, averaged; a face that moves nothing leaves
    /// the position as it is (a six still earns its roll again).
    private double RollValue(RaceState s, int team)
    {
        var here = Evaluation.Of(s, team);
        var sum = 0.0;
        var movable = new List<int>(Board.PiecesPerTeam);
        for (var face = 1; face <= 6; face++)
        {
            s.Movable(team, face, false, movable);
            var best = movable.Count == 0 ? here + (face == 6 ? ExtraRoll : 0) : double.MinValue;
            foreach (var p in movable) best = Math.Max(best, Value(s, p, face, false));
            sum += best;
        }
        return sum / 6;
    }

    /// Gaussian noise of the level's spread (none at the top level).
    private double Noise()
    {
        if (_noise == 0) return 0;
        var u = 1 - _random.NextDouble();
        var v = _random.NextDouble();
        return _noise * Math.Sqrt(-2 * Math.Log(u)) * Math.Cos(2 * Math.PI * v);
    }
}
