using DiceRace.Rules;

namespace DiceRace.Rules.Tests;

/// Short ways to drive a match in tests: actors 1..n, actor 1 master; a die index is value − 1.
internal static class Play
{
    public static Match New(int seats = 4, int startingRolls = 0) =>
        new(new MatchSetup(Enumerable.Range(1, seats), 1, startingRolls));

    public static Outcome Accept(Outcome o)
    {
        Assert.True(o.Accepted, o.Refusal);
        return o;
    }

    public static void Refused(Outcome o, string reasonPart)
    {
        Assert.False(o.Accepted);
        Assert.Contains(reasonPart, o.Refusal);
    }

    public static int Actor(this Match m) => m.ActorOf(m.Turn);

    public static Outcome Rolls(this Match m, int value) => Accept(m.TurnDice(m.Actor(), value - 1));

    public static Outcome Moves(this Match m, int piece)
    {
        var move = m.MoveFor(piece);
        Assert.True(move.HasValue, $"piece {piece} may not move in {m.Digest()}");
        return Accept(m.Move(m.Actor(), piece, move.Value.Slots, move.Value.Teleport));
    }

    /// Route index of a team's piece on a ring cell.
    public static int At(int team, int ring) => (ring - Board.StartRing(team) + Board.RingCells) % Board.RingCells;

    public static void PlaceOnRing(this Match m, int piece, int ring) => m.Place(piece, At(Board.TeamOf(piece), ring));

    /// Every piece on the board is listed on exactly the cell it stands on.
    public static void AssertConsistent(Match m)
    {
        for (var p = 0; p < Board.PieceCount; p++)
        {
            var listed = Enumerable.Range(0, Board.CellCount).Where(c => m.PiecesOn(c).Contains(p)).ToList();
            if (!m.IsOnBoard(p)) Assert.Empty(listed);
            else
            {
                Assert.Equal([m.CellOf(p)], listed);
                var expected = m.RouteIndex(p) < 0 ? CellType.Home : Board.TypeOf(Board.RouteCell(Board.TeamOf(p), m.RouteIndex(p)));
                Assert.Equal(expected, Board.TypeOf(m.CellOf(p)));
            }
        }
    }
}
