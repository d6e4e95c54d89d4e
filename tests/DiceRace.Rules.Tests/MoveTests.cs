/*
 * Checks what a single move does: which pieces it captures or exposes, where they go, which pass
 * follows, and when it is refused or ends the match. Most tests put pieces straight on the board,
 * roll a chosen value and move blue's piece 0, then read the Outcome and the match. The tables
 * give ring cells, which PlaceOnRing turns into each team's own route index. A route index of -1
 * means the piece is in its yard.
 */
using DiceRace.Rules;
using static DiceRace.Rules.Tests.Play;

namespace DiceRace.Rules.Tests;

public sealed class MoveTests
{
    // Pieces: blue 0-3, red 4-7, green 8-11, yellow 12-15.
    public static TheoryData<string, (int piece, int ring)[], int, int, int[], TurnPass> Landings => new()
    {
        // name, others on the ring, blue 0's ring cell before the move, roll, captured, pass
        { "lone opponent", [(4, 10)], 7, 3, [4], TurnPass.Repeat },
        { "opponent pair", [(4, 10), (5, 10)], 7, 3, [], TurnPass.Next },
        { "mixed pair", [(4, 10), (8, 10)], 7, 3, [4, 8], TurnPass.Repeat },
        { "pair and a lone one", [(4, 10), (5, 10), (8, 10)], 7, 3, [8], TurnPass.Repeat },
        { "safe cell", [(4, 8)], 5, 3, [], TurnPass.Next },
        { "own piece", [(1, 10)], 7, 3, [], TurnPass.Next },
        { "six onto a lone opponent", [(4, 13)], 7, 6, [], TurnPass.Repeat },
        { "another colour's spawn", [(8, 13)], 9, 4, [8], TurnPass.Repeat },
        { "spawn keeps its own colour", [(4, 13)], 9, 4, [], TurnPass.Next },
    };

    [Theory]
    [MemberData(nameof(Landings))]
    public void A_landing_captures_what_stands_alone_of_its_colour(string name, (int piece, int ring)[] others, int from, int roll, int[] captured, TurnPass pass)
    {
        var m = New();
        foreach (var (p, ring) in others) m.PlaceOnRing(p, ring);
        m.PlaceOnRing(0, from);
        m.Rolls(roll);
        var o = m.Moves(0);
        // A piece is captured when no other of its colour stands with it. With red 4 and 5 and
        // green 8 on ring 10, the reds cover each other and only 8 is taken.
        Assert.Equal(captured, o.Captured.Select(c => c.Piece));
        Assert.All(o.Captured, c => Assert.Equal(-1, m.RouteIndex(c.Piece)));
        Assert.All(o.Captured, c => Assert.Equal(c.Cell, m.CellOf(c.Piece)));
        // A capture or a six earns the repeat. In the case of the six onto ring 13, red is on its
        // own spawn and is not captured, so the repeat comes from the six alone.
        Assert.Equal(pass, o.Pass);
        // The path leaves out the starting cell and includes the landing cell: from 7 with a 3 it
        // is 8, 9, 10. The remainder wraps it round the 52 ring cells.
        Assert.Equal(Enumerable.Range(1, roll).Select(k => (from + k) % 52), o.Path);
        AssertConsistent(m);
        _ = name;
    }

    [Fact]
    public void Out_of_the_yard_on_a_six_captures_a_lone_opponent_on_the_own_spawn()
    {
        var m = New();
        m.PlaceOnRing(4, 0);
        m.Rolls(6);
        var o = m.Moves(0);
        // Leaving the yard uses up the whole six: the path is the spawn cell alone, not six steps.
        Assert.Equal([Board.StartRing(0)], o.Path);
        Assert.Equal(Board.HomeCell(0, 0), o.From);
        Assert.Equal([4], o.Captured.Select(c => c.Piece));
        Assert.Equal(TurnPass.Repeat, o.Pass);
        Assert.Equal(0, m.Turn);
    }

    [Fact]
    public void Captured_pieces_go_to_the_first_free_home_cell_of_their_team()
    {
        var m = New();
        m.PlaceOnRing(4, 30);
        m.PlaceOnRing(6, 20);
        m.PlaceOnRing(0, 17);
        m.Rolls(3);
        var o = m.Moves(0);
        // Red's 4 is still out on ring 30, so home cell 0 is free. Piece 6 takes that one,
        // although its own number would suggest cell 2.
        Assert.Equal([new SentHome(6, Board.HomeCell(1, 0))], o.Captured);
    }

    public static TheoryData<string, (int piece, int ring)[], int[]> Departures => new()
    {
        // name, the cell's pieces in arrival order (all on ring 10; blue 0 leaves), exposed
        { "pair breaks up beside an opponent", [(0, 10), (1, 10), (4, 10)], [1] },
        { "opponent pair, mover was last", [(4, 10), (5, 10), (0, 10)], [] },
        { "lone one left first in order", [(0, 10), (4, 10), (1, 10)], [4] },
        { "two pairs", [(0, 10), (1, 10), (4, 10), (5, 10)], [1] },
        { "three of one colour", [(0, 10), (1, 10), (2, 10), (4, 10)], [] },
        { "safe cell", [(0, 8), (1, 8), (4, 8)], [] },
        { "spawn cell", [(0, 13), (1, 13), (4, 13)], [] },
    };

    [Theory]
    [MemberData(nameof(Departures))]
    public void Leaving_a_cell_can_expose_the_piece_left_first(string name, (int piece, int ring)[] cell, int[] exposed)
    {
        var m = New();
        // Placing order is arrival order, and the result depends on it, so the rows must not be
        // sorted.
        foreach (var (p, ring) in cell) m.PlaceOnRing(p, ring);
        m.Rolls(2);
        var o = m.Moves(0);
        // Only the first piece left is looked at, and it is exposed if it has no partner of its
        // colour. After blue 0 leaves 0, 1, 2, 4, piece 1 is covered by 2, and red 4 is spared
        // though it is alone.
        Assert.Equal(exposed, o.Exposed.Select(e => e.Piece));
        Assert.All(o.Exposed, e => Assert.Equal(-1, m.RouteIndex(e.Piece)));
        // Exposure earns nobody a repeat.
        Assert.Equal(TurnPass.Next, o.Pass);
        AssertConsistent(m);
        _ = name;
    }

    public static TheoryData<int, int, int, bool, string> Forgeries => new()
    {
        // sender, piece, slots, teleport, reason
        { 1, 4, 3, false, "not seat 0's" },
        { 2, 4, 3, false, "seat 0's turn" },
        { 1, 0, 4, false, "may not move" },
        { 1, 1, 1, false, "may not move" },
        { 1, 0, 10, true, "no teleport" },
        { 1, 16, 3, false, "not seat 0's" },
        { 1, -1, 3, false, "not seat 0's" },
    };

    [Theory]
    [MemberData(nameof(Forgeries))]
    public void A_move_the_roll_does_not_allow_is_refused_and_changes_nothing(int sender, int piece, int slots, bool teleport, string reason)
    {
        var m = New();
        m.PlaceOnRing(0, 10);
        m.Rolls(3);
        var before = m.Digest();
        // Blue 0 stands on ring 10 with a 3 rolled, so only piece 0 by three slots is legal. Piece
        // numbers 16 and -1 lie outside 0 to 15 and must give a refusal, not an exception.
        Refused(m.Move(sender, piece, slots, teleport), reason);
        Assert.Equal(before, m.Digest());
    }

    [Fact]
    public void A_move_overshooting_the_End_cell_is_refused_and_the_exact_count_finishes()
    {
        var m = New();
        // The End cell has index RouteLength - 1, two steps ahead, so a 3 overshoots by one and a
        // 2 fits.
        m.Place(0, Board.RouteLength - 3);
        m.Rolls(3);
        Refused(m.Move(1, 0, 3, false), "may not move");
        Accept(m.NextPlayerTurn(1));
        // Gives the turn straight back to blue, so red need not play in between.
        m.BeginTurn(0);
        m.Rolls(2);
        var o = m.Moves(0);
        Assert.True(o.ReachedEnd);
        Assert.Equal(1, m.Finished(0));
        Assert.Empty(m.MovablePieces());
    }

    [Fact]
    public void The_fourth_piece_home_ends_the_match_and_nothing_is_accepted_after()
    {
        var m = New(3);
        // Three pieces are already on the End cell and the fourth is one step short, so a roll of
        // 1 finishes the match.
        foreach (var p in new[] { 1, 2, 3 }) m.Place(p, Board.RouteLength - 1);
        m.Place(0, Board.RouteLength - 2);
        m.Rolls(1);
        var o = m.Moves(0);
        Assert.True(o.Ended);
        Assert.Equal(0, o.Winner);
        Assert.Equal(Phase.Ended, m.Phase);
        Assert.Equal(TurnPass.None, o.Pass);
        Refused(m.NextPlayerTurn(1), "ended");
        Refused(m.RepeatPlayerTurn(1), "ended");
        Refused(m.TurnDice(2, 0), "ended");
        // A departure after the end is recorded; the winner stays.
        Assert.True(m.Depart(2).Accepted);
        Assert.Equal(0, m.Winner);
    }
}
