/*
 * Checks who may roll, which pass a roll leaves owing, and how starting rolls and timeouts are
 * counted. A turn goes from WaitingForRoll through a roll to a move or to an explicit pass. The
 * match refuses a pass that is not owed, and takes NextPlayerTurn as a timeout when the seat still
 * had something to do.
 */
using DiceRace.Rules;
using static DiceRace.Rules.Tests.Play;

namespace DiceRace.Rules.Tests;

public sealed class TurnTests
{
    [Fact]
    public void The_referee_learns_before_drawing_whether_the_sender_may_roll()
    {
        var m = New(3);
        Assert.Null(m.RollRefusal(1));
        Assert.Contains("seat 0's turn", m.RollRefusal(2));
        Assert.Contains("no seat", m.RollRefusal(9));
        m.Rolls(3);
        Assert.Contains("no roll in phase Rolled", m.RollRefusal(1));
        Accept(m.Depart(2));
        // The turn is still seat 0's, yet the reason has changed for actor 2: having left is
        // reported ahead of being out of turn.
        Assert.Contains("has left", m.RollRefusal(2));
    }

    [Fact]
    public void Only_the_seat_in_turn_rolls_once_with_an_index_of_the_die()
    {
        var m = New(3);
        Refused(m.TurnDice(2, 0), "seat 0's turn");
        Refused(m.TurnDice(9, 0), "no seat");
        // Valid indexes are 0 to 5, one below the face value.
        Refused(m.TurnDice(1, 6), "out of range");
        Refused(m.TurnDice(1, -1), "out of range");
        m.Rolls(3);
        Refused(m.TurnDice(1, 0), "no roll in phase Rolled");
    }

    [Theory]
    // roll, starting rolls: the pass a roll that moves nothing owes
    [InlineData(6, 0, TurnPass.Repeat)]
    [InlineData(5, 0, TurnPass.Next)]
    [InlineData(5, 2, TurnPass.Repeat)]
    public void A_roll_that_moves_nothing_owes_exactly_one_pass(int roll, int startingRolls, TurnPass owed)
    {
        var m = New(2, startingRolls);
        // A six moves nothing only when every piece is out of reach: all four on the End stretch.
        if (roll == 6) foreach (var p in Board.PiecesOf(0)) m.Place(p, 53);
        var o = m.Rolls(roll);
        Assert.Empty(o.Movable);
        Assert.Equal(owed, m.RequiredPass);
        // The wrong pass is tried first. Its refusal must leave the owed pass open, or the next
        // call would fail.
        var wrong = owed == TurnPass.Next ? m.RepeatPlayerTurn(1) : m.NextPlayerTurn(1);
        Assert.False(wrong.Accepted);
        var pass = Accept(owed == TurnPass.Next ? m.NextPlayerTurn(1) : m.RepeatPlayerTurn(1));
        Assert.False(pass.TimedOut);
        Assert.Equal(owed == TurnPass.Next ? 1 : 0, m.Turn);
        Assert.Equal(Phase.WaitingForRoll, m.Phase);
    }

    [Fact]
    public void Starting_rolls_are_spent_by_rolls_that_move_nothing_and_cleared_by_one_that_moves()
    {
        var m = New(2, startingRolls: 2);
        m.Rolls(3); Accept(m.RepeatPlayerTurn(1));
        Assert.Equal(1, m.StartingRollsLeft(0));
        m.Rolls(6);
        Assert.Equal(4, m.MovablePieces().Count);
        // The six clears the one starting roll left as soon as it is rolled, before a piece moves.
        Assert.Equal(0, m.StartingRollsLeft(0));
        m.Moves(0);
        m.Rolls(2);
        m.Moves(0);
        Assert.Equal(1, m.Turn);
        // The other seat still has its own.
        m.Rolls(4);
        Assert.Equal(TurnPass.Repeat, m.RequiredPass);
    }

    [Theory]
    [InlineData(Board.RouteLength - 3, 3, false)]
    [InlineData(Board.RouteLength - 3, 2, true)]
    [InlineData(-1, 5, false)]
    [InlineData(-1, 6, true)]
    [InlineData(Board.RouteLength - 1, 1, false)]
    public void A_piece_may_move_only_an_exact_count_and_out_of_the_yard_on_a_six(int index, int roll, bool may) =>
        Assert.Equal(may, Match.MayMove(index, roll));

    [Fact]
    public void Timeouts_pass_the_turn_twice_and_the_third_must_leave_instead()
    {
        var m = New(2, startingRolls: 2);
        var first = Accept(m.NextPlayerTurn(1));
        Assert.True(first.TimedOut);
        Assert.Equal(0, m.StartingRollsLeft(0));
        Accept(m.NextPlayerTurn(2));
        // A timeout after a roll with a piece to move, with the teleport armed, and none third.
        m.Rolls(6);
        Assert.True(Accept(m.NextPlayerTurn(1)).TimedOut);
        Assert.Equal(2, m.Timeouts(0));
        Accept(m.NextPlayerTurn(2));
        Refused(m.NextPlayerTurn(1), "third timeout");
        Assert.Equal(0, m.Turn);
    }

    [Fact]
    public void A_repeat_is_refused_where_the_rules_give_none()
    {
        var m = New(2);
        Refused(m.RepeatPlayerTurn(1), "no repeat");
        m.Rolls(6);
        Refused(m.RepeatPlayerTurn(1), "no repeat");
    }
}
