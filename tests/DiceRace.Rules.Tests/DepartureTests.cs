/*
 * Checks what a match does when an actor leaves: when its pieces come off, who plays next, who
 * wins and who becomes master. The short tests step one Match through the helpers in Play. The
 * last two tests run two matches side by side with the same calls but the departure at a different
 * point, then compare digests, so the rules must reach one position from both orders. With New,
 * actors count from 1 and seats from 0, so actor 1 holds seat 0.
 */
using DiceRace.Rules;
using static DiceRace.Rules.Tests.Play;

namespace DiceRace.Rules.Tests;

public sealed class DepartureTests
{
    [Fact]
    public void The_seat_in_turn_leaving_passes_the_turn_at_once_and_its_pieces_come_off()
    {
        var m = New(3);
        m.PlaceOnRing(0, 10);
        m.Rolls(4);
        var o = Accept(m.Depart(1));
        Assert.Equal(TurnPass.Next, o.Pass);
        // Removed lists seats, not pieces: this 0 is blue's seat, and all four of blue's pieces
        // are off the board below.
        Assert.Equal([0], o.Removed);
        Assert.Equal(1, m.Turn);
        Assert.Equal(Phase.WaitingForRoll, m.Phase);
        Assert.All(Board.PiecesOf(0), p => Assert.False(m.IsOnBoard(p)));
        Refused(m.TurnDice(1, 0), "has left");
        Refused(m.Depart(1), "left already");
        Refused(m.Depart(7), "no seat");
        AssertConsistent(m);
    }

    [Fact]
    public void Another_seat_leaving_keeps_its_pieces_until_the_turn_reaches_it()
    {
        var m = New(4);
        m.PlaceOnRing(8, 10);                  // green, seat 2
        var o = Accept(m.Depart(3));
        Assert.Empty(o.Removed);
        Assert.Equal(TurnPass.None, o.Pass);
        Assert.True(m.IsOnBoard(8));
        // Still there to be captured by blue.
        m.PlaceOnRing(0, 7);
        m.Rolls(3);
        // Blue goes from ring 7 to 10 and captures green's lone piece. That earns a repeat, so
        // blue can roll again at once without a pass.
        Assert.Equal([8], m.Moves(0).Captured.Select(c => c.Piece));
        m.Rolls(1);
        // This move hands the turn to red, seat 1. It has not reached green yet, so nothing is
        // removed.
        Assert.Empty(m.Moves(0).Removed);
        Assert.Equal(1, m.Turn);
        // Red's turn ends: green is passed over, its pieces come off, yellow plays.
        m.Rolls(2);
        // Red's pieces are all in the yard and it has no starting rolls, so a 2 moves nothing and
        // red must pass by a call of its own.
        var pass = Accept(m.NextPlayerTurn(2));
        Assert.Equal([2], pass.Removed);
        Assert.Equal(3, m.Turn);
        Assert.All(Board.PiecesOf(2), p => Assert.False(m.IsOnBoard(p)));
        AssertConsistent(m);
    }

    [Fact]
    public void The_last_seat_left_wins()
    {
        var m = New(3);
        Accept(m.Depart(2));
        var o = Accept(m.Depart(3));
        Assert.True(o.Ended);
        Assert.Equal(0, o.Winner);
        Assert.Equal(0, m.Winner);
        // Seat 2 was not in turn, yet its removal is reported at once here, because the match ends
        // with this departure.
        Assert.Contains(2, o.Removed);
    }

    [Fact]
    public void A_master_leaving_hands_the_role_to_the_lowest_actor_left()
    {
        var m = new Match(new MatchSetup([3, 5, 8], 3));
        Accept(m.Depart(3));
        Assert.Equal(5, m.MasterActor);
    }

    /// The sender runs its own calls at once, so it may get a departure after calls that the others
    /// got after it. Both orders must leave every board the same.
    public static TheoryData<string, Action<Match>, int, Func<Match, Outcome>[]> Races => new()
    {
        // name, set-up, the actor who leaves, the calls of the seat in turn (blue, actor 1)
        {
            "a move capturing a piece of the one who leaves",
            m => { m.PlaceOnRing(4, 10); m.PlaceOnRing(0, 7); }, 2,
            [m => m.TurnDice(1, 2), m => m.Move(1, 0, 3, false)]
        },
        {
            "a move that breaks a pair beside the one who leaves",
            m => { m.PlaceOnRing(0, 10); m.PlaceOnRing(1, 10); m.PlaceOnRing(4, 10); }, 2,
            [m => m.TurnDice(1, 1), m => m.Move(1, 0, 2, false)]
        },
        {
            "a pass to the seat that leaves",
            _ => { }, 2,
            [m => m.TurnDice(1, 2), m => m.NextPlayerTurn(1)]
        },
        {
            "a bomb and its pass",
            m => { m.Give(0, 3, false); m.PlaceOnRing(8, 10); m.PlaceOnRing(4, 20); }, 3,
            [m => m.UseBomb(1), m => m.NextPlayerTurn(1)]
        },
        {
            "a six, a move and the repeated turn's roll",
            m => { m.PlaceOnRing(4, 6); m.PlaceOnRing(0, 0); }, 2,
            [m => m.TurnDice(1, 5), m => m.Move(1, 0, 6, false), m => m.TurnDice(1, 0)]
        },
    };

    [Theory]
    [MemberData(nameof(Races))]
    public void A_departure_before_or_after_the_senders_calls_gives_the_same_board(string name, Action<Match> setUp, int leaver, Func<Match, Outcome>[] calls)
    {
        // Starts at 1 because with 0 both matches would run in the same order. With two calls, 1
        // puts the departure between them and 2 puts it after both.
        for (var jumped = 1; jumped <= calls.Length; jumped++)
        {
            // The calls change the match they run on, so each split needs a fresh pair with the
            // same set-up.
            var others = New(3);
            var sender = New(3);
            setUp(others);
            setUp(sender);
            Accept(others.Depart(leaver));
            foreach (var call in calls) Accept(call(others));
            foreach (var call in calls.Take(jumped)) Accept(call(sender));
            Accept(sender.Depart(leaver));
            foreach (var call in calls.Skip(jumped)) Accept(call(sender));
            // The digests are compared only once both matches have had all the calls and the
            // departure; before that they may differ.
            Assert.Equal(others.Digest(), sender.Digest());
            AssertConsistent(sender);
        }
        _ = name;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Random_matches_agree_whichever_order_a_departure_takes_among_the_senders_own_calls(int seed)
    {
        var random = new Random(seed);
        for (var game = 0; game < 20; game++)
        {
            var seats = 3 + game % 2;
            // "sender" is the view of the seat in turn (its calls first), "others" the room's order.
            var sender = New(seats, startingRolls: 2);
            var others = New(seats, startingRolls: 2);
            var leaveAt = random.Next(5, 300);
            var steps = 0;
            // The step cap stops a match that never finishes from hanging the test. A match that
            // ends before step leaveAt has no departure.
            while (!sender.Ended && steps++ < 5000)
            {
                if (steps == leaveAt)
                {
                    var inTurn = sender.Turn;
                    // Each game has at most one departure, so all seats are still present here and
                    // leaving out the one in turn gives exactly seats - 1 to choose from.
                    var leaver = sender.ActorOf(sender.PresentSeats.Where(s => s != inTurn).ElementAt(random.Next(seats - 1)));
                    Accept(others.Depart(leaver));
                    var jump = random.Next(1, 5);
                    // Only the seat in turn can run ahead of the departure, by one to four calls.
                    // The loop stops when the turn moves on, even if it moves to the seat that is
                    // leaving.
                    while (jump-- > 0 && !sender.Ended && sender.Turn == inTurn)
                    {
                        // The call is picked once, from the sender's view, and run on both
                        // matches. Picking again for the other match would draw new random numbers
                        // and give a different input.
                        var call = RandomPlayer.Pick(sender, random);
                        Accept(call(sender));
                        Accept(call(others));
                    }
                    Accept(sender.Depart(leaver));
                }
                else
                {
                    var call = RandomPlayer.Pick(sender, random);
                    Accept(call(sender));
                    Accept(call(others));
                }
                Assert.Equal(others.Digest(), sender.Digest());
            }
            // Tells a finished match from one that ran into the step cap.
            Assert.True(sender.Ended, $"game {game} did not end: {sender.Digest()}");
            Assert.True(sender.Winner >= 0);
            AssertConsistent(sender);
        }
    }
}
