using DiceRace.Rules;
using DiceRace.Rules.Computer;
using static DiceRace.Rules.Tests.Play;

namespace DiceRace.Rules.Tests;

public sealed class ComputerTests
{
    /// Plays a match where every seat is a computer of the given levels, the die stopped by a seeded
    /// random; every input must be accepted. Returns the digest after each input.
    private static List<string> PlayOut(ComputerLevel[] levels, int seed)
    {
        var m = new Match(new MatchSetup(Enumerable.Range(1, levels.Length), 1));
        var dice = new Random(seed);
        var players = levels.Select((l, s) => new ComputerPlayer(l, seed * 10 + s)).ToArray();
        var digests = new List<string>();
        while (!m.Ended)
        {
            Assert.True(digests.Count < 20_000, "the match does not end");
            var input = OnlineComputer.Next(m, players[m.Turn]);
            Assert.NotNull(input);
            var o = OnlineComputer.Send(m, input.Value, dice.Next(6));
            Assert.True(o.Accepted, $"{levels[m.Turn]} sent {input}: {o.Refusal} in {m.Digest()}");
            digests.Add(m.Digest());
        }
        Assert.Null(OnlineComputer.Next(m, players[0]));
        AssertConsistent(m);
        return digests;
    }

    public static TheoryData<ComputerLevel, int> LevelsAndSeats()
    {
        var data = new TheoryData<ComputerLevel, int>();
        foreach (var level in ComputerLevels.All) { data.Add(level, 2); data.Add(level, 4); }
        return data;
    }

    [Theory]
    [MemberData(nameof(LevelsAndSeats))]
    public void Every_level_plays_only_legal_inputs_to_the_end_and_repeats_a_game_for_a_seed(ComputerLevel level, int seats)
    {
        for (var seed = 1; seed <= 6; seed++)
        {
            var levels = Enumerable.Repeat(level, seats).ToArray();
            var first = PlayOut(levels, seed);
            Assert.Equal(first, PlayOut(levels, seed));
        }
    }

    [Fact]
    public void The_noise_of_a_lower_level_comes_from_its_seed()
    {
        // The same die, other seeds for the players: a noisy level plays other moves, the top one the same.
        static List<string> Game(ComputerLevel level, int playerSeed)
        {
            var m = New(4, startingRolls: 2);
            var dice = new Random(5);
            var players = Enumerable.Range(0, 4).Select(s => new ComputerPlayer(level, playerSeed + s)).ToArray();
            var digests = new List<string>();
            while (!m.Ended && digests.Count < 400)
            {
                Accept(OnlineComputer.Send(m, OnlineComputer.Next(m, players[m.Turn])!.Value, dice.Next(6)));
                digests.Add(m.Digest());
            }
            return digests;
        }
        Assert.NotEqual(Game(ComputerLevel.Easy, 1), Game(ComputerLevel.Easy, 100));
        Assert.Equal(Game(ComputerLevel.Expert, 1), Game(ComputerLevel.Expert, 100));
    }

    [Fact]
    public void The_position_model_agrees_with_the_match_on_moves_captures_and_bombs()
    {
        var random = new Random(11);
        var compared = 0;
        for (var game = 0; game < 60; game++)
        {
            var m = New(2 + game % 3, startingRolls: 2);
            while (!m.Ended)
            {
                var before = OnlineComputer.StateOf(m);
                var teleport = m.Phase == Phase.TeleportArmed;
                var steps = teleport ? Board.TeleportJump : m.Roll;
                if (m.Phase is Phase.Rolled or Phase.TeleportArmed && m.RequiredPass == TurnPass.None)
                {
                    var movable = new List<int>();
                    before.Movable(m.Turn, steps, teleport, movable);
                    Assert.Equal(m.MovablePieces(), movable);
                }
                var act = RandomPlayer.Pick(m, random);
                var o = act(m);
                if (!o.Accepted || o.Exposed.Count > 0) continue;
                if (o.Piece >= 0)
                {
                    var model = before.Copy();
                    var effect = model.Apply(o.Piece, steps, teleport);
                    Assert.Equal(o.Captured.Count, effect.Captured);
                    Assert.Equal(o.CollectedBomb, effect.CollectedBomb);
                    Assert.Equal(o.CollectedTeleport, effect.CollectedTeleport);
                    AssertSame(model, OnlineComputer.StateOf(m), m);
                    compared++;
                }
                else if (o.Bombed.Count > 0)
                {
                    var model = before.Copy();
                    Assert.Equal(o.Bombed.Count, model.Bomb(m.Turn));
                    AssertSame(model, OnlineComputer.StateOf(m), m);
                }
            }
        }
        Assert.True(compared > 1000, $"only {compared} moves compared");
    }

    private static void AssertSame(RaceState model, RaceState match, Match m)
    {
        for (var p = 0; p < Board.PieceCount; p++)
            if (match.Plays(Board.TeamOf(p))) Assert.True(model.Route(p) == match.Route(p), $"piece {p}: model {model.Route(p)}, match {match.Route(p)} in {m.Digest()}");
    }

    [Fact]
    public void The_top_level_takes_a_capture_and_runs_from_a_threat()
    {
        var player = new ComputerPlayer(ComputerLevel.Expert, 1);
        // Blue 0 at ring 10 can take red's lone piece at ring 14 with a 4; blue 1 at ring 30 could just walk.
        var s = new RaceState(RuleSet.Online, [0, 1]).Set(0, 10).Set(1, 30).Set(4, At(1, 14));
        Assert.Equal(0, player.Choose(s, 0, 4).Piece);

        // Blue 0 at ring 18 has red two behind it; a 3 takes it onto the star at ring 21, or blue 1 on.
        var t = new RaceState(RuleSet.Online, [0, 1]).Set(0, 18).Set(1, 40).Set(4, At(1, 16));
        Assert.Equal(0, player.Choose(t, 0, 3).Piece);
    }

    [Fact]
    public void The_offline_position_reads_progress_and_protects_every_start_cell()
    {
        int[] steps = new int[16];
        steps[0] = 14;   // blue on its path index 13: red's start cell
        steps[1] = 57;   // blue finished
        steps[4] = 1;    // red on its own start cell
        var s = OfflinePosition.Of([0, 1], steps, [3, 0, 0, 0], [0, 1, 0, 0]);
        Assert.Equal([13, RaceState.Final, RaceState.Yard], new[] { s.Route(0), s.Route(1), s.Route(2) });
        Assert.True(s.IsProtected(0));
        Assert.Equal(3, s.Bombs(0));
        Assert.True(s.HasTeleport(1));
        // The same blue piece online stands on red's spawn, where red's pieces leaving the yard take it.
        var online = new RaceState(RuleSet.Online, [0, 1]).Set(0, 13);
        Assert.False(online.IsProtected(0));
        Assert.Equal(1, online.Copy().Apply(4, 6).Captured);
        // Offline a piece that finishes earns another roll; online only a six or a capture does.
        var near = OfflinePosition.Of([0, 1], [55, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0], [0, 0, 0, 0], [0, 0, 0, 0]);
        Assert.True(near.Copy().Apply(0, 2).ExtraRoll);
        Assert.False(new RaceState(RuleSet.Online, [0, 1]).Set(0, 54).Apply(0, 2).ExtraRoll);
    }
}
