// The game over links as players have them: the server and every client in network namespaces of
// their own, joined by a vde_switch, each client's link shaped by wirefilter (needs root and vde2).
//
//   Link.Bench latency [--matches 2] [--delay 75] [--jitter 25] [--loss 1] [--time-scale 5]
//       press of the die -> face on the last other client, p50/p99/max, against the link's round trip + 100 ms
//   Link.Bench probe ...   (the rig starts this inside a host: one player's client, printing timestamps)
using System.Globalization;
using Link.Bench;
using Link.Bench.Probe;
using Link.Bench.Rig;

var options = new Options(args);
try
{
    switch (args.FirstOrDefault())
    {
        case "probe":
            return ProbeClient.Run(options.Text("--profile", "probe"), options.Text("--server", ""), options.Text("--sign-in", ""),
                options.Number("--players", 4), options.Number("--stake", 10), (float)options.Real("--time-scale", 1), options.Text("--home", "."));
        case "latency":
            return await LatencyBench.RunAsync(options);
        default:
            Console.Error.WriteLine("usage: Link.Bench latency [--matches N] [--delay MS] [--jitter MS] [--loss PERCENT] [--time-scale S]");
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
    /// --name value pairs after the mode.
    public sealed class Options(string[] args)
    {
        public string Text(string name, string fallback)
        {
            var i = Array.IndexOf(args, name);
            return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
        }

        public int Number(string name, int fallback) => int.Parse(Text(name, fallback.ToString(CultureInfo.InvariantCulture)), CultureInfo.InvariantCulture);
        public double Real(string name, double fallback) => double.Parse(Text(name, fallback.ToString(CultureInfo.InvariantCulture)), CultureInfo.InvariantCulture);

        public LinkShape Shape() => new(Number("--delay", LinkShape.Degraded.DelayMs), Number("--jitter", LinkShape.Degraded.JitterMs), Real("--loss", LinkShape.Degraded.LossPercent));
    }
}
