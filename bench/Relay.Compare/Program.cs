// Our rooms server against a Colyseus relay, under the same load: R rooms of 4 clients, each client
// sending one call every interval that the server relays to the room's 3 others.
//
//   compare [--port 5600] [--colyseus-port 2567] [--rooms 250] [--interval-ms 100] [--seconds 20]
//           [--warmup 10] [--runs 3] [--processes 5] [--only ours|colyseus]
//       runs both servers in turn, each in its own process, with the load spread over load processes;
//       prints each run's figures and, over the runs, the ratios ours / Colyseus of delivered calls a
//       second, p99 send -> delivered and server CPU per delivered call.
//   load --url URL --rooms N --first K [--interval-ms 100]
//       one load process for our server (the Colyseus one is colyseus/load.mjs); see LoadProcess.
if (args.Length == 0 || args[0] is not ("compare" or "load"))
{
    Console.Error.WriteLine("usage: compare [--port 5600] [--colyseus-port 2567] [--rooms 250] [--seconds 20] [--runs 3] [--processes 5] | load --url URL --rooms N --first K");
    return 2;
}
var read = new BenchArgs(args[1..]);
return args[0] switch
{
    "load" => await SignalRLoad.RunAsync(read.Get("--url", "http://127.0.0.1:5600"), read.Get("--rooms", 50), read.Get("--first", 0), read.Get("--interval-ms", 100)),
    _ => await Compare.RunAsync(CompareOptions.Parse(read)),
};
