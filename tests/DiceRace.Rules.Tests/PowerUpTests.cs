/*
 * Checks how a seat gains and spends bombs and the teleport. Both are used in place of a roll: a
 * bomb must be followed by a pass, and a teleport by a move of exactly ten. Give and Place set up
 * holdings and positions directly, and BeginTurn hands the turn back to a seat without playing the
 * others.
 */
using DiceRace.Rules;
using static DiceRace.Rules.Tests.Play;

namespace DiceRace.Rules.Tests;

public sealed class PowerUpTests
{
    [Fact]
    public void Bomb_cells_give_bombs_up_to_three_and_teleport_cells_the_teleport()
    {
        var m = New(2);
        var counts = new List<int>();
        foreach (var bombRing in new[] { 5, 18, 31, 44 })
        {
            // A plain move passes the turn, so blue must be given it again for each bomb cell.
            m.BeginTurn(0);
            m.PlaceOnRing(0, bombRing - 2);
            m.Rolls(2);
            // The flag reports the landing, not a gain: it is true on the fourth cell too, where
            // the count stays at 3.
            Assert.True(m.Moves(0).CollectedBomb);
            counts.Add(m.Bombs(0));
        }
        Assert.Equal([1, 2, 3, 3], counts);
        m.BeginTurn(0);
        m.PlaceOnRing(0, 12);
        m.Rolls(3);
        Assert.True(m.Moves(0).CollectedTeleport);
        Assert.True(m.HasTeleport(0));
        Assert.False(m.HasTeleport(1));
    }

    [Fact]
    public void The_bomb_spares_safe_cells_own_colours_and_yards_and_then_the_turn_must_pass()
    {
        var m = New(3);
        Refused(m.UseBomb(1), "holds 0 of 3");
        m.Give(0, bombs: 3, teleport: false);
        m.PlaceOnRing(4, 10);                 // red on a neutral cell
        m.PlaceOnRing(5, 21);                 // red on a safe cell
        // Place takes a route index, not a ring cell. Ring cells give indexes 0 to 51, so 52 is
        // already past the ring.
        m.Place(6, 52);                       // red in its own stretch
        m.PlaceOnRing(8, 13);                 // green on red's spawn
        m.PlaceOnRing(9, 26);                 // green on its own spawn
        m.PlaceOnRing(10, 30);                // green pair on a neutral cell
        m.PlaceOnRing(11, 30);
        m.PlaceOnRing(1, 30);                 // blue's own piece beside them
        var o = Accept(m.UseBomb(1));
        // A pair gives no cover against a bomb: greens 10 and 11 go home together, though a
        // landing would have spared them. Green 8 goes too, since a spawn protects only its own
        // colour.
        Assert.Equal([4, 8, 10, 11], o.Bombed.Select(b => b.Piece));
        Assert.All(o.Bombed, b => Assert.Equal(-1, m.RouteIndex(b.Piece)));
        Assert.Equal(At(0, 30), m.RouteIndex(1));
        Assert.Equal(0, m.Bombs(0));
        Assert.Equal(Phase.BombUsed, m.Phase);
        Refused(m.TurnDice(1, 0), "no roll");
        Refused(m.RepeatPlayerTurn(1), "no repeat");
        var pass = Accept(m.NextPlayerTurn(1));
        Assert.False(pass.TimedOut);
        Assert.Equal(1, m.Turn);
        AssertConsistent(m);
    }

    [Theory]
    [InlineData(Board.RouteLength - 10, false)]
    [InlineData(Board.RouteLength - 11, true)]
    public void The_teleport_needs_a_piece_that_can_jump_ten(int index, bool can)
    {
        var m = New(2);
        m.Give(0, 0, teleport: true);
        m.Place(0, index);
        Assert.Equal(can, m.CanTeleport(0));
        // From RouteLength - 11, ten steps end exactly on the End cell; from RouteLength - 10 they
        // go one too far. Arming must be refused then, or the seat would have no move to make.
        var o = m.UseTeleport(1);
        Assert.Equal(can, o.Accepted);
        if (can) Assert.Equal([0], o.Movable);
    }

    [Fact]
    public void A_teleport_jumps_ten_captures_without_a_repeat_and_is_spent()
    {
        var m = New(2);
        Refused(m.UseTeleport(1), "holds no teleport");
        m.Give(0, 0, teleport: true);
        m.PlaceOnRing(0, 1);
        m.PlaceOnRing(4, 11);
        Accept(m.UseTeleport(1));
        // The teleport is spent when it is armed, not when the piece jumps.
        Assert.False(m.HasTeleport(0));
        Refused(m.Move(1, 0, 1, false), "no move");
        Refused(m.Move(1, 0, 9, true), "may not move");
        var o = Accept(m.Move(1, 0, 10, true));
        // A jump passes over no cells, so the path holds only the landing cell.
        Assert.Equal([11], o.Path);
        Assert.Equal([4], o.Captured.Select(c => c.Piece));
        Assert.Equal(TurnPass.Next, o.Pass);
        Assert.Equal(1, m.Turn);
    }

    [Fact]
    public void A_teleport_onto_a_teleport_cell_gives_it_back_and_a_timeout_loses_an_armed_one()
    {
        var m = New(2);
        m.Give(0, 0, teleport: true);
        m.PlaceOnRing(0, 5);
        Accept(m.UseTeleport(1));
        Assert.True(Accept(m.Move(1, 0, 10, true)).CollectedTeleport);
        Assert.True(m.HasTeleport(0));
        Accept(m.NextPlayerTurn(2));
        Accept(m.UseTeleport(1));
        // Passing with the teleport armed and no move made counts as a timeout, and the teleport
        // is not given back.
        Assert.True(Accept(m.NextPlayerTurn(1)).TimedOut);
        Assert.False(m.HasTeleport(0));
    }
}
