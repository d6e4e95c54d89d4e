using System.Diagnostics;
using System.Globalization;
using DiceRace.Rules;
using DiceRace.Rules.Computer;

// Each computer level against three random players, three one-move heuristics and three of each
// other level (and one of each in two-player games), from seeded games with the tested player's seat
// rotating; then the top level's decision time on one thread.
var games = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 4000;
var seed = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1;

var opponents = new List<(string Name, Func<int, ISeatPlayer> Make)>
{
    ("Random", s => new RandomSeat(s)),
    ("Heuristic", _ => new HeuristicSeat()),
};
foreach (var level in ComputerLevels.All) opponents.Add((level.ToString(), s => new LevelPlayer(level, s)));
var tested = new List<(string Name, Func<int, ISeatPlayer> Make)> { ("Heuristic", _ => new HeuristicSeat()) };
foreach (var level in ComputerLevels.All) tested.Add((level.ToString(), s => new LevelPlayer(level, s)));

Console.WriteLine($"{games} games per line, seed {seed}; win % of the player named first, 95 % Wilson interval (chance: 50 % in 2-player, 25 % in 4-player)");
Console.WriteLine();
Console.WriteLine("| player | opponents | 2 players | 4 players |");
Console.WriteLine("|---|---|---|---|");
var clock = Stopwatch.StartNew();
foreach (var (name, make) in tested)
    foreach (var (foe, makeFoe) in opponents)
    {
        if (foe == name) continue;
        var two = Line(make, makeFoe, 2);
        var four = Line(make, makeFoe, 4);
        Console.WriteLine($"| {name} | {foe} | {Format(two)} | {Format(four)} |");
    }
Console.WriteLine();
Console.WriteLine($"table in {clock.Elapsed.TotalSeconds:0} s");
Decisions();

(int Wins, int Games) Line(Func<int, ISeatPlayer> make, Func<int, ISeatPlayer> makeFoe, int seats)
{
    var wins = 0;
    Parallel.For(0, games, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) }, g =>
    {
        // Not HashCode.Combine: its hashes change from one process to the next.
        var gameSeed = unchecked(seed * 1_000_003 + seats * 100_003 + g * 7);
        var me = g % seats;
        var players = Enumerable.Range(0, seats).Select(s => s == me ? make(gameSeed + s) : makeFoe(gameSeed + s)).ToArray();
        if (PlayGame(players, new Random(gameSeed)) == me) Interlocked.Increment(ref wins);
    });
    return (wins, games);
}

static int PlayGame(ISeatPlayer[] players, Random dice)
{
    var m = new Match(new MatchSetup(Enumerable.Range(1, players.Length), 1));
    for (var step = 0; !m.Ended; step++)
    {
        if (step > 100_000) throw new InvalidOperationException("a game that does not end: " + m.Digest());
        var input = players[m.Turn].Next(m);
        var o = OnlineComputer.Send(m, input, dice.Next(6));
        if (!o.Accepted) throw new InvalidOperationException($"{players[m.Turn].Name} sent a refused {input}: {o.Refusal}");
    }
    return m.Winner;
}

static string Format((int Wins, int Games) r)
{
    var (lo, hi) = Wilson(r.Wins, r.Games);
    return FormattableString.Invariant($"{100.0 * r.Wins / r.Games:0.0} ({100 * lo:0.0}–{100 * hi:0.0})");
}

static (double Lo, double Hi) Wilson(int k, int n)
{
    const double z = 1.96;
    var p = (double)k / n;
    var centre = (p + z * z / (2 * n)) / (1 + z * z / n);
    var half = z * Math.Sqrt(p * (1 - p) / n + z * z / (4.0 * n * n)) / (1 + z * z / n);
    return (centre - half, centre + half);
}

// Every decision of the top level in 4-player games against the other levels, timed one by one.
void Decisions()
{
    var times = new List<double>();
    var rolls = new Random(seed);
    for (var g = 0; g < 300; g++)
    {
        var top = new ComputerPlayer(ComputerLevels.All[^1], g);
        var players = new ISeatPlayer[] { new LevelPlayer(ComputerLevel.Easy, g), new LevelPlayer(ComputerLevel.Medium, g), new LevelPlayer(ComputerLevel.Hard, g), null! };
        var m = new Match(new MatchSetup([1, 2, 3, 4], 1));
        while (!m.Ended)
        {
            ComputerInput input;
            if (m.Turn == 3)
            {
                var t0 = Stopwatch.GetTimestamp();
                input = OnlineComputer.Next(m, top)!.Value;
                times.Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
            }
            else input = players[m.Turn].Next(m);
            OnlineComputer.Send(m, input, rolls.Next(6));
        }
    }
    double At(double q) => Percentiles.Of(times, q);
    Console.WriteLine(FormattableString.Invariant(
        $"{ComputerLevels.All[^1]} decision time over {times.Count} decisions (one thread, warm): p50 {At(0.5):0.0} µs, p99 {At(0.99):0.0} µs, p99.9 {At(0.999):0.0} µs, max {times.Max():0.0} µs"));
}
