/*
 * Plays a table of rule cases, one theory run per entry, on three clients without stake or
 * autoplay. Cases holds only data, and Rule_case_plays_alike_on_every_board interprets it: it
 * arranges the position, performs each step through seat 0's buttons and cell taps, then checks
 * where pieces stand and whose turn it is. Positions are route indices counted from each team's
 * own start, so On translates a shared ring cell into the index of the team in question. A new
 * rule case normally needs just a new table entry.
 */
using DiceRace.EndToEnd.Online;
using DiceRace.Online;
using DiceRace.Rules;

namespace DiceRace.EndToEnd.Match;

/// The rules that chance rarely reaches, played through the seat in turn's own controls on a
/// position every client arranged alike before the first roll. Blue (seat 0) acts, red is seat 1,
/// green seat 2; after each step every client's model and board agree.
public sealed class RuleCaseTests(LocalServer server) : IClassFixture<LocalServer>
{
    public enum Act { Roll, Bomb, Teleport }

    /// One use of a control: a roll of that value, the bomb or the teleport; then a tap on the cell
    /// of Mover (none when −1). Glowing: how many cells glow before the tap (unchecked when −1).
    public sealed record Step(Act Act, int Roll = 0, int Mover = -1, int Glowing = -1);

    /// Pieces placed (piece, route index) in arrival order, the steps, where pieces stand afterwards
    /// and whose turn it is then.
    public sealed record Case(
        (int Piece, int Route)[] Placed, Step[] Steps, (int Piece, int Route)[] After, int TurnAfter,
        int Bombs = 0, bool Teleport = false);

    private static int Blue(int k) => Board.PieceOf(0, k);
    private static int Red(int k) => Board.PieceOf(1, k);
    private static int Green(int k) => Board.PieceOf(2, k);

    /// The route index at which a team's piece stands on a ring cell.
    private static int On(int team, int ringCell) => (ringCell - Board.RouteCell(team, 0) + Board.RingCells) % Board.RingCells;

    /// <summary>
    /// A route index of −1 means the piece is off the route, back home. Blue starts at ring cell 0,
    /// so its route index equals the ring cell while it is on the ring: from 10, a roll of 4 lands
    /// on 14, where On(1, 14) puts red. The last index, RouteLength − 1, is 56: a piece on 53 needs
    /// exactly 3, and a teleport of 10 gets there from 46 but would overshoot from 47.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["a lone piece is captured and the turn repeats"] = new(
            [(Blue(0), 10), (Red(0), On(1, 14))], [new(Act.Roll, 4, Blue(0))],
            [(Blue(0), 14), (Red(0), -1)], TurnAfter: 0),
        ["a pair is not captured"] = new(
            [(Blue(0), 10), (Red(0), On(1, 14)), (Red(1), On(1, 14))], [new(Act.Roll, 4, Blue(0))],
            [(Blue(0), 14), (Red(0), On(1, 14)), (Red(1), On(1, 14))], TurnAfter: 1),
        ["both pieces of a mixed pair are captured"] = new(
            [(Blue(0), 10), (Red(0), On(1, 14)), (Green(0), On(2, 14))], [new(Act.Roll, 4, Blue(0))],
            [(Blue(0), 14), (Red(0), -1), (Green(0), -1)], TurnAfter: 0),
        ["nothing is captured on a Safe cell"] = new(
            [(Blue(0), 4), (Red(0), On(1, 8))], [new(Act.Roll, 4, Blue(0))],
            [(Blue(0), 8), (Red(0), On(1, 8))], TurnAfter: 1),
        ["the owner's piece on its Spawn is safe"] = new(
            [(Blue(0), 9), (Red(0), On(1, 13))], [new(Act.Roll, 4, Blue(0))],
            [(Blue(0), 13), (Red(0), 0)], TurnAfter: 1),
        ["a foreign piece on a Spawn is captured"] = new(
            [(Blue(0), 9), (Green(0), On(2, 13))], [new(Act.Roll, 4, Blue(0))],
            [(Blue(0), 13), (Green(0), -1)], TurnAfter: 0),
        ["a pair breaking up sends the piece left behind home"] = new(
            [(Blue(0), 20), (Blue(1), 20), (Red(0), On(1, 20))], [new(Act.Roll, 2, Blue(0))],
            [(Blue(0), 22), (Blue(1), -1), (Red(0), On(1, 20))], TurnAfter: 1),
        ["a roll past the End moves nothing, the exact roll finishes"] = new(
            [(Blue(0), 53)], [new(Act.Roll, 4, Glowing: 0), new(Act.Roll, 3, Blue(0), Glowing: 1)],
            [(Blue(0), Board.RouteLength - 1)], TurnAfter: 1),
        ["the bomb spares Safe cells and own Spawns, not pairs or foreign Spawns"] = new(
            [(Blue(0), 10), (Red(0), On(1, 8)), (Red(1), On(1, 14)), (Red(2), On(1, 13)),
             (Green(0), On(2, 13)), (Green(1), On(2, 21)), (Green(2), On(2, 30)), (Green(3), On(2, 30))],
            [new(Act.Bomb)],
            [(Blue(0), 10), (Red(0), On(1, 8)), (Red(1), -1), (Red(2), 0),
             (Green(0), -1), (Green(1), On(2, 21)), (Green(2), -1), (Green(3), -1)], TurnAfter: 1, Bombs: 3),
        ["the teleport jumps 10"] = new(
            [(Blue(0), 30)], [new(Act.Teleport, Mover: Blue(0), Glowing: 1)],
            [(Blue(0), 40)], TurnAfter: 1, Teleport: true),
        ["the teleport reaches the End but no further"] = new(
            [(Blue(0), 46), (Blue(1), 47)], [new(Act.Teleport, Mover: Blue(0), Glowing: 1)],
            [(Blue(0), Board.RouteLength - 1), (Blue(1), 47)], TurnAfter: 1, Teleport: true),
        ["the teleport is not usable when no piece can jump"] = new(
            [(Blue(0), 47)], [new(Act.Teleport)],
            [(Blue(0), 47)], TurnAfter: 0, Teleport: true),
        ["a teleport capture does not repeat the turn"] = new(
            [(Blue(0), 20), (Red(0), On(1, 30))], [new(Act.Teleport, Mover: Blue(0), Glowing: 1)],
            [(Blue(0), 30), (Red(0), -1)], TurnAfter: 1, Teleport: true),
    };

    /// <summary>
    /// Built from the table's keys, so each entry becomes a separately reported test without being
    /// listed twice.
    /// </summary>
    public static TheoryData<string> Names => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(Names))]
    public async Task Rule_case_plays_alike_on_every_board(string name)
    {
        var c = Cases[name];
        using var rig = new OnlineRig(server);
        // The seed follows the entry's place in the table, 200 for the first and 201 for the next,
        // so inserting a case in the middle changes the seeds of those after it.
        var seed = 200 + Cases.Keys.ToList().IndexOf(name);
        var ps = await MatchRig.StartAsync(rig, server, 3, stake: 0, seed, autoplay: false);
        MatchRig.AssertAgree(rig, ps);
        // Done between two comparisons: the first shows the clients level before the position is
        // changed, the second that the arranged position is the same everywhere before a step is
        // played.
        MatchRig.Arrange(server, ps, c.Placed, c.Bombs, c.Teleport);
        MatchRig.AssertAgree(rig, ps);

        var roller = ps[0];
        var h = MatchRig.Handler(roller)!;
        // The cases are written for blue as seat 0, so the client that acts must hold that seat.
        Assert.Equal(0, h.m_localPlayerIndex);
        foreach (var step in c.Steps)
        {
            switch (step.Act)
            {
                case Act.Roll:
                    MatchRig.Roll(rig, server, roller, step.Roll);
                    break;
                case Act.Bomb:
                    Assert.True(h.m_bombButton!.interactable);
                    roller.In(() => h.m_bombButton.Click());
                    break;
                case Act.Teleport:
                    // A teleport step without a mover expects the button to be disabled. The click
                    // is made all the same, and the unchanged piece and turn in the case's After
                    // and TurnAfter show that it had no effect.
                    Assert.Equal(step.Mover >= 0, h.m_teleportButton!.interactable);
                    roller.In(() => h.m_teleportButton.Click());
                    break;
            }
            rig.Frames(2);
            // Zero is a real expectation here, unlike −1: a roll of 4 from 53 would reach 57, past
            // the End at 56, so no cell may glow.
            if (step.Glowing >= 0) Assert.Equal(step.Glowing, roller.In(() => h.GlowingCells().Count));
            if (step.Mover >= 0)
            {
                // The cell is looked up before the tap, while the mover still stands on its old
                // place. A tap names a cell and not a piece, so where two blue pieces share one,
                // the case counts on the first placed being the one that goes.
                var cell = h.SlotOf(h.Model.CellOf(step.Mover));
                Assert.Contains(cell, roller.In(() => h.GlowingCells()));
                roller.In(cell.Tap);
            }
            // Comparing after each step pins a divergence to the step that caused it, before later
            // moves can hide it.
            MatchRig.AssertAgree(rig, ps);
        }

        foreach (var p in ps)
        {
            var model = MatchRig.Handler(p)!.Model;
            // Checked on each client's own model, and only for the pieces the case lists; a piece
            // left out of After is not looked at here.
            foreach (var (piece, route) in c.After) Assert.True(route == model.RouteIndex(piece), $"{p}: piece {piece} at {model.RouteIndex(piece)}, not {route}");
            Assert.Equal(c.TurnAfter, model.Turn);
        }
        // What the roller sees of its power-ups after using them.
        if (c.Bombs > 0) Assert.Equal("Bomb (0/3)", roller.In(() => h.m_bombText!.text));
        // Skipped for the case in which no piece could jump, since the teleport was not spent
        // there.
        if (c.Teleport && c.Steps.Any(s => s.Mover >= 0)) Assert.Equal("Teleport (0/1)", roller.In(() => h.m_teleportText!.text));
        Assert.All(ps, p => Assert.Equal(0, p.Engine.Log.ErrorCount));
    }
}
