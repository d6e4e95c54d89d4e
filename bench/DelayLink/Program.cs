// A link with a fixed delay each way between game windows and a server on this machine, for
// trying the game as it feels over a slow network:
//   dotnet run --project bench/DelayLink -- LISTEN_PORT SERVER_URL DELAY_MS
//   e.g. 5101 http://127.0.0.1:5100 75   (then start the games with --server http://127.0.0.1:5101)
// Runs until standard input closes or Ctrl+C.
using System.Globalization;
using Match.Bench;

if (args.Length != 3 || !int.TryParse(args[0], CultureInfo.InvariantCulture, out var port)
    || !double.TryParse(args[2], CultureInfo.InvariantCulture, out var delay) || delay < 0)
{
    Console.Error.WriteLine("usage: DelayLink LISTEN_PORT SERVER_URL DELAY_MS");
    return 2;
}
using var link = new DelayProxy(args[1], TimeSpan.FromMilliseconds(delay), port);
Console.WriteLine($"{link.Url} -> {args[1]}, {delay} ms each way");
var stop = new TaskCompletionSource();
Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.TrySetResult(); };
await Task.WhenAny(stop.Task, Task.Run(() => { while (Console.ReadLine() is not null) { } }));
return 0;
