/*
 * Plays one capture and one teleport between two clients and checks them from the side of the
 * player who did not act. Each test arranges a known position, lets the seat in turn act, then has
 * Watch sample the moved piece frame by frame on the other client. Watch must start right after
 * the tap and run until the boards are still, because the checks on path, scale and final cell
 * rest on its samples. Messages and the agreement of the boards are checked last.
 */
using System.Numerics;
using DiceRace.EndToEnd.Online;
using DiceRace.Engine;
using DiceRace.Online;
using DiceRace.Rules;
using announcementHandler;

namespace DiceRace.EndToEnd.Match;

/// What the other player sees of a capture and a teleport: the piece travels on the screen (no
/// jump from one frame to the next) and a message names what happened, on every client.
public sealed class BoardShowTests(LocalServer server) : IClassFixture<LocalServer>
{
    /// <summary>
    /// Turns a ring cell into the team's own route index by counting from the team's start cell.
    /// Adding RingCells before the remainder keeps cells that lie before the start from going
    /// negative: start 13 and cell 10 give RingCells - 3.
    /// </summary>
    private static int On(int team, int ringCell) => (ringCell - Board.RouteCell(team, 0) + Board.RingCells) % Board.RingCells;

    private static string[] Messages(OnlinePlayer p) => p.In(() => AnnouncementHandler.instance!.announcement_queue.Select(a => a.message).ToArray());

    /// The piece's position and scale on that client at every frame until the boards are still.
    private static List<(Vector3 At, float Scale)> Watch(OnlineRig rig, OnlinePlayer[] ps, OnlinePlayer watcher, int piece)
    {
        var h = MatchRig.Handler(watcher)!;
        var go = watcher.In(() => h.PieceObject(piece));
        var seen = new List<(Vector3, float)>();
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        rig.Frames(2);
        while (DateTime.UtcNow < deadline)
        {
            // Sampled before the check for stillness, so the resting place is in the list too.
            seen.Add(watcher.In(() => (go.transform.position, go.transform.localScale.X)));
            if (ps.All(p => p.In(() => !MatchRig.Handler(p)!.Busy))) break;
            rig.Frame();
        }
        return seen;
    }

    /// <summary>
    /// Pairs each sample with the next: positions 0, 1 and 3 on a line give steps of 1 and 2, so
    /// the result is 2. Max throws when there are fewer than two samples.
    /// </summary>
    private static float LongestStep(List<(Vector3 At, float Scale)> seen) =>
        seen.Zip(seen.Skip(1), (a, b) => Vector3.Distance(a.At, b.At)).Max();

    [Fact]
    public async Task A_captured_piece_flies_home_and_both_players_are_told()
    {
        using var rig = new OnlineRig(server);
        var ps = await MatchRig.StartAsync(rig, server, 2, stake: 0, seed: 401, autoplay: false);
        int blue = Board.PieceOf(0, 0), red = Board.PieceOf(1, 0);
        // Blue at route index 10 with a roll of 4 ends on ring cell 14, where red is put.
        MatchRig.Arrange(server, ps, [(blue, 10), (red, On(1, 14))]);
        MatchRig.AssertAgree(rig, ps);
        var (roller, other) = (ps[0], ps[1]);
        var h = MatchRig.Handler(roller)!;
        var from = other.In(() => MatchRig.Handler(other)!.PieceObject(red).transform.position);
        MatchRig.Roll(rig, server, roller, 4);
        rig.Frames(2);
        roller.In(h.SlotOf(h.Model.CellOf(blue)).Tap);
        var seen = Watch(rig, ps, other, red);
        var home = other.In(() => MatchRig.Handler(other)!.PieceObject(red).transform.position);
        Assert.NotEqual(from, home);
        // Many frames on the way, none of them more than a fifth of the trip.
        Assert.True(seen.Count(s => s.At != from && s.At != home) >= 20, $"{seen.Count(s => s.At != from && s.At != home)} frames between the cell and the yard");
        Assert.True(LongestStep(seen) < Vector3.Distance(from, home) / 5, $"a step of {LongestStep(seen)} on a trip of {Vector3.Distance(from, home)}");
        Assert.Contains("You Captured Red", Messages(roller));
        Assert.Contains("Blue Captured You", Messages(other));
        MatchRig.AssertAgree(rig, ps);
    }

    [Fact]
    public async Task A_teleported_piece_spins_away_and_back_and_both_players_are_told()
    {
        using var rig = new OnlineRig(server);
        var ps = await MatchRig.StartAsync(rig, server, 2, stake: 0, seed: 402, autoplay: false);
        var blue = Board.PieceOf(0, 0);
        MatchRig.Arrange(server, ps, [(blue, 30)], teleport: true);
        MatchRig.AssertAgree(rig, ps);
        var (roller, other) = (ps[0], ps[1]);
        var h = MatchRig.Handler(roller)!;
        roller.In(() => h.m_teleportButton!.Click());
        rig.Frames(2);
        roller.In(h.SlotOf(h.Model.CellOf(blue)).Tap);
        var seen = Watch(rig, ps, other, blue);
        // It shrinks to nothing on its cell, changes cells while gone, and grows back.
        Assert.True(seen.Count(s => s.Scale < 0.95f) >= 20, "the jump is not seen");
        Assert.True(seen.Min(s => s.Scale) < 0.2f);
        // Takes the sample just before the first step longer than 1, the last one on the old cell.
        // First throws if the piece never jumps.
        var jump = seen.Zip(seen.Skip(1)).First(x => Vector3.Distance(x.First.At, x.Second.At) > 1).First;
        Assert.True(jump.Scale < 0.3f, $"the piece changed cells at scale {jump.Scale}");
        Assert.Contains("You Teleported 10 Cells", Messages(roller));
        Assert.Contains("Blue Teleported 10 Cells", Messages(other));
        MatchRig.AssertAgree(rig, ps);
        // The start index 30 plus the 10 cells of the teleport.
        Assert.Equal(40, other.In(() => MatchRig.Handler(other)!.Model.RouteIndex(blue)));
    }
}
