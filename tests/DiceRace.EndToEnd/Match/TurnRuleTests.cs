using DiceRace.EndToEnd.Online;
using DiceRace.Engine;
using DiceRace.Engine.Network;
using DiceRace.Online;
using DiceRace.Rules;

namespace DiceRace.EndToEnd.Match;

/// Matches driven by hand (no autoplay): timeouts, forged and malformed calls, chosen rolls.
public sealed class TurnRuleTests(LocalServer server) : IClassFixture<LocalServer>
{
    [Fact]
    public async Task Timeouts_pass_the_turn_and_the_third_removes_the_player_as_idle()
    {
        using var rig = new OnlineRig(server);
        var ps = await MatchRig.StartAsync(rig, server, 3, stake: 0, seed: 31, autoplay: false);
        var h0 = MatchRig.Handler(ps[0])!;
        // Seat 0 never acts; the others pass their turns by rolling whatever the die shows.
        for (var timeouts = 1; timeouts <= 2; timeouts++)
        {
            MatchRig.Until(rig, () => h0.Model.Turn == 1, $"timeout {timeouts} to pass the turn", 40);
            Assert.Equal(timeouts, h0.Model.Timeouts(0));
            MatchRig.AssertAgree(rig, ps);
            Assert.Equal(timeouts, h0.m_skippedTurns);
            MatchRig.Until(rig, () => h0.Model.Turn == 0 && ps.All(p => !MatchRig.Handler(p)!.Busy), "seat 0's turn again", 200);
        }
        MatchRig.Until(rig, () => !ps[0].Engine.Rooms.InRoom, "the third timeout to take seat 0 out", 40);
        MatchRig.Until(rig, () => MatchRig.Handler(ps[1])!.Model.HasDeparted(0), "the others to see it", 10);
        Assert.All(ps.Skip(1), p => Assert.True(p.Engine.Log.Contains(ps[0].Name + " was kicked for being idle")));
        MatchRig.AssertAgree(rig, ps.Skip(1).ToArray());
    }

    [Fact]
    public async Task Forged_and_malformed_calls_are_refused_by_the_server_and_reach_no_client()
    {
        using var rig = new OnlineRig(server);
        var ps = await MatchRig.StartAsync(rig, server, 3, stake: 0, seed: 41, autoplay: false);
        MatchRig.AssertAgree(rig, ps);
        var before = MatchRig.Digest(ps[0]);
        var warnings = ps.Select(p => p.Engine.Log.WarningCount).ToArray();
        var forger = ps[2]; // seat 2: not in turn, not the master
        void Send(string method, params object[] args) => forger.In(() => MatchRig.Handler(forger)!.View.Rpc(method, RpcTarget.Others, args));
        void SendMove(int piece, params object[] args) => forger.In(() =>
            MatchRig.Handler(forger)!.PieceObject(piece).GetComponent<NetworkView>()!.Rpc("Move", RpcTarget.Others, args));
        Send("ShuffleDice", new[] { 6, 5, 4, 3, 2, 1 });   // no such call any more
        Send("TurnDice", 0);                               // a face, and not in turn
        Send("TurnDice");                                  // a roll asked out of turn
        Send("NextPlayerTurn");
        Send("UseBomb");
        SendMove(Board.PieceOf(0, 0), 1, false);           // not its piece
        SendMove(Board.PieceOf(2, 0), 1, false);           // its piece, not its turn
        Send("TurnDice", true);                            // a bool for an int
        Send("NoSuchCall", 3);
        // The seat in turn naming its own face, or moves the roll does not allow.
        var roller = ps[0];
        roller.In(() => MatchRig.Handler(roller)!.View.Rpc("TurnDice", RpcTarget.Others, 5));
        roller.In(() => MatchRig.Handler(roller)!.View.Rpc("TurnDice", RpcTarget.Others, -1));
        roller.In(() => MatchRig.Handler(roller)!.PieceObject(0).GetComponent<NetworkView>()!.Rpc("Move", RpcTarget.Others, 3, false));
        roller.In(() => MatchRig.Handler(roller)!.View.Rpc("ShuffleDice", RpcTarget.Others, new[] { 1, 1, 2, 3, 4, 5 }));
        // Each refusal comes back to its sender as a warning; the third client hears of none of them.
        rig.Until(() => forger.Engine.Log.WarningCount - warnings[2] >= 9 && roller.Engine.Log.WarningCount - warnings[0] >= 4,
            "the refusals", 10);
        Assert.True(forger.Engine.Log.Contains("Forbidden"));
        rig.Frames(5);
        Assert.All(ps, p => Assert.Equal(before, MatchRig.Digest(p)));
        Assert.Equal(warnings[1], ps[1].Engine.Log.WarningCount);
        Assert.All(ps, p => Assert.Equal(0, p.Engine.Log.ErrorCount));
        // The match still plays on.
        MatchRig.Autoplay(ps);
        MatchRig.Until(rig, () => MatchRig.Handler(ps[0])!.Model.Turn != 0, "the turn to move on", 60);
        MatchRig.AssertAgree(rig, ps);
    }

    [Fact]
    public async Task A_chosen_six_brings_a_piece_out_and_repeats_the_turn_on_every_board()
    {
        using var rig = new OnlineRig(server);
        var ps = await MatchRig.StartAsync(rig, server, 2, stake: 0, seed: 51, autoplay: false);
        var roller = ps[0];
        var h = MatchRig.Handler(roller)!;
        MatchRig.AssertAgree(rig, ps);
        MatchRig.Roll(rig, server, roller, 6);
        rig.Frames(2);
        Assert.Equal(4, h.GlowingCells().Count);
        roller.In(() => h.GlowingCells()[0].Tap());
        MatchRig.AssertAgree(rig, ps);
        Assert.Equal(0, h.Model.RouteIndex(0));
        Assert.Equal(0, h.Model.Turn);
        MatchRig.Roll(rig, server, roller, 5);
        rig.Frames(2);
        roller.In(() => h.GlowingCells().Single().Tap());
        MatchRig.AssertAgree(rig, ps);
        Assert.Equal(5, h.Model.RouteIndex(0));
        Assert.Equal(1, h.Model.Turn);
        Assert.Equal(1, h.Model.Bombs(0)); // ring 5 is a Bomb cell
        Assert.Equal("Bomb (1/3)", roller.In(() => h.m_bombText!.text));
    }

    [Fact]
    public async Task The_die_spins_from_the_press_until_the_servers_face_lands_on_every_board()
    {
        using var rig = new OnlineRig(server);
        var ps = await MatchRig.StartAsync(rig, server, 2, stake: 0, seed: 61, autoplay: false);
        var roller = ps[0];
        var h = MatchRig.Handler(roller)!;
        MatchRig.AssertAgree(rig, ps);
        server.Dice.Load(6);
        roller.In(h.StopDice);
        // Asked, not rolled: nothing is decided on the roller's board before the server answers.
        Assert.True(h.RollAsked);
        Assert.True(h.m_isTurning);
        Assert.Equal(-1, h.Model.DiceIndex);
        Assert.False(h.m_diceButton!.interactable);
        // A second press while waiting asks for nothing.
        roller.In(h.StopDice);
        rig.Until(() => !h.RollAsked, "the drawn face", 10);
        MatchRig.AssertAgree(rig, ps);
        foreach (var p in ps)
        {
            var board = MatchRig.Handler(p)!;
            Assert.False(board.m_isTurning);
            Assert.Equal(6, Rules.Match.Dice[board.m_currentDiceNumber]);
            Assert.Equal((Phase.Rolled, 6), (board.Model.Phase, board.Model.Roll));
        }
        // Had the second press asked too, the server would have refused it.
        Assert.DoesNotContain(roller.Engine.Log.Lines, l => l.Text.Contains("refused RemoteCall", StringComparison.Ordinal));
    }
}
