/*
 * Measures how much thread CPU it takes to rebuild a match from its input log. Run has RandomMatch
 * play a match and keep its log and final digest, then replays that log from the same setup, once
 * for the cold figure and repeatedly for the warm ones. Cpu times each replay and hands back the
 * rebuilt model, whose digest must equal the played one before warm timing starts.
 */
using DiceRace.Bench.Shared;
using System.Globalization;
using DiceRace.Protocol;
using DiceRace.Rules;
using ThreadCpu = Match.Bench.ThreadCpu;
using RulesMatch = DiceRace.Rules.Match;

namespace Link.Bench;

/// The rules model's replay of a match's log, as a rejoining client or a spectator runs it before
/// its board shows the position: thread CPU for a log of --calls inputs, cold (first use, JIT
/// included) and warm.
public static class ReplayBench
{
    public static int Run(BenchArgs options)
    {
        var calls = options.Get("--calls", 600);
        var (setup, log, digest) = RandomMatch(calls, options.Get("--seed", 1));
        var cold = Cpu(() => MatchLog.Replay(setup, log), out var first);
        if (first.Digest() != digest) throw new InvalidOperationException("the replayed model differs from the played one");
        // Sorted ascending so percentiles can be read by index: 200 rounds give p50 at index 100
        // and p99 at (int)(0.99 * 199) = 197.
        var warm = Enumerable.Range(0, options.Get("--rounds", 200)).Select(_ => Cpu(() => MatchLog.Replay(setup, log), out RulesMatch _)).Order().ToList();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"replay of a {log.Count}-input 4-player match log into the rules model: cold {cold:0.00} ms CPU, warm p50 {warm[warm.Count / 2]:0.000} ms, p99 {warm[(int)(0.99 * (warm.Count - 1))]:0.000} ms over {warm.Count} (goal < 50 ms)"));
        return 0;
    }

    private static double Cpu(Func<RulesMatch> replay, out RulesMatch result)
    {
        // The counter belongs to the thread, so the replay must run synchronously between the two
        // readings; 2,500,000 ns comes back as 2.5 ms.
        var start = ThreadCpu.Nanoseconds();
        result = replay();
        return (ThreadCpu.Nanoseconds() - start) / 1e6;
    }

    /// The first CALLS inputs of a match played by random legal choices (seeded), and the
    /// played model's digest after them.
    private static (MatchSetup, List<(int, int, string, IReadOnlyList<object?>)>, string) RandomMatch(int calls, int seed)
    {
        // A match that ends before reaching the wanted number of inputs is dropped and the next
        // seed tried, so the same arguments settle on the same seed.
        for (var attempt = seed; ; attempt++)
        {
            var random = new Random(attempt);
            var setup = new MatchSetup([1, 2, 3, 4], 1);
            var match = new RulesMatch(setup);
            var log = new List<(int, int, string, IReadOnlyList<object?>)>();
            while (log.Count < calls && !match.Ended)
            {
                var actor = match.ActorOf(match.Turn);
                (int, int, string, IReadOnlyList<object?>) input;
                if (match.Phase == Phase.WaitingForRoll) input = (actor, MatchViews.Controller, MatchCalls.TurnDice, [random.Next(6)]);
                else if (match.RequiredPass == TurnPass.Repeat) input = (actor, MatchViews.Controller, MatchCalls.RepeatPlayerTurn, []);
                else if (match.RequiredPass == TurnPass.Next) input = (actor, MatchViews.Controller, MatchCalls.NextPlayerTurn, []);
                else
                {
                    // Neither a roll nor a pass is due here, so this relies on at least one
                    // movable piece and on MoveFor having a move for it.
                    var movable = match.MovablePieces();
                    var piece = movable[random.Next(movable.Count)];
                    var (slots, teleport) = match.MoveFor(piece)!.Value;
                    input = (actor, MatchViews.OfPiece(piece), MatchCalls.Move, [slots, teleport]);
                }
                // Applying the input moves the match on, which the next pass reads for its actor
                // and phase; only accepted inputs reach the log.
                var outcome = MatchLog.Apply(match, input.Item1, input.Item2, input.Item3, input.Item4);
                if (!outcome.Accepted) throw new InvalidOperationException($"random play chose a refused input: {outcome.Refusal}");
                log.Add(input);
            }
            if (log.Count == calls) return (setup, log, match.Digest());
        }
    }
}
