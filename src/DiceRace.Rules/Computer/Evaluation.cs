namespace DiceRace.Rules.Computer;

/// How good a position is for one team, in steps of a piece's walk: its own pieces' progress and the
/// power-ups it holds, less what its lone pieces on the ring stand to lose before its next turn,
/// against the same measure of its opponents.
public static class Evaluation
{
    /// A piece out of its yard is worth this much beyond its steps: getting out takes a six.
    private const double Out = 8;
    /// In the home stretch nothing can take the piece any more.
    private const double Home = 6;
    private const double Finish = 8;
    private const double PerBomb = 5;
    private const double Teleport = 6;
    /// Scale of the expected loss from the opponents' next rolls.
    private const double Risk = 0.6;
    /// How much the leading opponent counts against the others.
    private const double LeaderShare = 0.5;
    private const double Win = 10_000;

    /// The value of the position for a team, higher is better.
    public static double Of(RaceState s, int team)
    {
        if (s.Won(team)) return Win;
        double lead = double.MinValue, sum = 0;
        var opponents = 0;
        for (var t = 0; t < Board.Teams; t++)
        {
            if (t == team || !s.Plays(t)) continue;
            if (s.Won(t)) return -Win;
            var v = Score(s, t);
            lead = Math.Max(lead, v);
            sum += v;
            opponents++;
        }
        var own = Score(s, team);
        return opponents == 0 ? own : own - (LeaderShare * lead + (1 - LeaderShare) * sum / opponents);
    }

    /// A team's own measure: progress, power-ups, less the expected loss of its exposed pieces.
    public static double Score(RaceState s, int team)
    {
        var v = s.Bombs(team) * PerBomb + (s.HasTeleport(team) ? Teleport : 0);
        foreach (var p in Board.PiecesOf(team))
        {
            var worth = Worth(s.Route(p));
            v += worth;
            if (worth > 0 && !s.IsProtected(p)) v -= Risk * HitChance(s, p) * worth;
        }
        return v;
    }

    public static double Worth(int route) => route switch
    {
        < 0 => 0,
        RaceState.Final => Out + route + Home + Finish,
        > RaceState.LastRing => Out + route + Home,
        _ => Out + route,
    };

    /// The chance that some opponent lands on the piece with its next roll (or teleport), each team's
    /// chance from the distinct distances its pieces stand behind, the teams' chances added.
    public static double HitChance(RaceState s, int piece)
    {
        var team = Board.TeamOf(piece);
        var ring = RaceState.RingOf(team, s.Route(piece));
        var chance = 0.0;
        for (var t = 0; t < Board.Teams; t++)
        {
            if (t == team || !s.Plays(t)) continue;
            var faces = 0;
            var jump = false;
            var fromYard = false;
            foreach (var q in Board.PiecesOf(t))
            {
                var route = s.Route(q);
                if (route < 0)
                {
                    fromYard |= ring == Board.StartRing(t);
                    continue;
                }
                var at = RaceState.RingOf(t, route);
                if (at < 0) continue;
                var d = (ring - at + Board.RingCells) % Board.RingCells;
                if (route + d > RaceState.LastRing) continue;
                if (d is >= 1 and <= 6) faces |= 1 << d;
                jump |= d == Board.TeleportJump && s.HasTeleport(t);
            }
            // A six out of the yard lands on the start cell, so it counts with the other sixes.
            if (fromYard) faces |= 1 << 6;
            var hit = System.Numerics.BitOperations.PopCount((uint)faces) / 6.0;
            if (jump) hit = Math.Max(hit, 0.5);
            chance += hit;
        }
        return Math.Min(1, chance);
    }
}
