// The game over links as players have them: the server and every client in network namespaces of
// their own, joined by a vde_switch, each client's link shaped by wirefilter (needs root and vde2).
//
//   Link.Bench latency [--matches 2] [--delay 75] [--jitter 25] [--loss 1] [--time-scale 5]
//       press of the die -> face on the last other client, p50/p99/max, against the link's round trip + 100 ms
//   Link.Bench blackouts [--hold 60] [--time-scale 5] [--delay 75 --jitter 25 --loss 1]
//       seats cut for 5, 20, 55 s rejoin, one cut for hold + 5 s is out; a spectator joins; boards and settlement checked
//   Link.Bench rejoin [--rejoins 20] [--cut 9] [--gap 6] [--link fast|shaped] [--delay ...] [--time-scale 1]
//       link back up -> board rebuilt, p50/p99/max over the rejoins
//   Link.Bench replay [--calls 600] [--rounds 200]
//       thread CPU of the rules model's replay of a match log (no namespaces needed)
//   Link.Bench probe ... / watch ...   (the rig starts this inside a host: one player's client, printing timestamps)
using DiceRace.Bench.Shared;
using Link.Bench;
using Link.Bench.Probe;
using Link.Bench.Rig;

var options = new BenchArgs(args);
try
{
    switch (args.FirstOrDefault())
    {
        case "probe":
            return ProbeClient.Run(options.Get("--profile", "probe"), options.Get("--server", ""), options.Get("--sign-in", ""),
                options.Get("--players", 4), options.Get("--stake", 10), (float)options.Get("--time-scale", 1.0), options.Get("--home", "."));
        case "watch":
            return ProbeClient.Spectate(options.Get("--profile", "watcher"), options.Get("--server", ""), (float)options.Get("--time-scale", 1.0), options.Get("--home", "."));
        case "latency":
            return await LatencyBench.RunAsync(options);
        case "replay":
            return ReplayBench.Run(options);
        case "blackouts":
            return await BlackoutBench.BlackoutsAsync(options);
        case "rejoin":
            return await BlackoutBench.RejoinAsync(options);
        default:
            Console.Error.WriteLine("usage: Link.Bench latency|blackouts|rejoin|replay [options]; see bench/Link.Bench/README.md");
            return 2;
    }
}
catch (Exception e) when (e is InvalidOperationException or TimeoutException or FormatException)
{
    Console.Error.WriteLine("failed: " + e.Message);
    return 1;
}

namespace Link.Bench
{
    public static class LinkArgs
    {
        /// --delay, --jitter and --loss, each defaulting to the degraded home link.
        public static LinkShape Shape(this BenchArgs args) =>
            new(args.Get("--delay", LinkShape.Degraded.DelayMs), args.Get("--jitter", LinkShape.Degraded.JitterMs), args.Get("--loss", LinkShape.Degraded.LossPercent));
    }
}
