using System.Diagnostics;
using System.Text.Json;
using DiceRace.Rooms;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;

/// One load process against our server: opens its rooms of 4 SignalR clients (the client the game
/// uses), then follows the lines on standard input (see LoadProcess). A call carries its send time;
/// the room's members all live in this process, so the receipt reads the same clock.
static class SignalRLoad
{
    private static readonly Stopwatch Clock = Stopwatch.StartNew();
    private static readonly Tally Tally = new();

    private static int NowMicros() => (int)(Clock.Elapsed.Ticks / 10);

    public static async Task<int> RunAsync(string url, int rooms, int first, int intervalMs)
    {
        ThreadPool.SetMinThreads(Math.Max(16, Environment.ProcessorCount), 16);
        var hub = url.TrimEnd('/') + RoomsEndpoint.Path;
        var lobby = "relay-" + Guid.NewGuid().ToString("N")[..6];
        using var gate = new SemaphoreSlim(8);
        var opened = await Task.WhenAll(Enumerable.Range(first, rooms).Select(async r =>
        {
            await gate.WaitAsync();
            try { return await RelayRoom.OpenAsync(hub, lobby, r, OnCall, e => { Tally.Error(); Console.Error.WriteLine("error: " + e); }); }
            finally { gate.Release(); }
        }));
        var clients = opened.SelectMany(r => r).ToArray();
        Console.WriteLine($"ready {clients.Length}");

        using var stop = new CancellationTokenSource();
        var senders = Array.Empty<Task>();
        while (await Console.In.ReadLineAsync() is { } line)
        {
            switch (line)
            {
                case LoadProcess.Go: senders = clients.Select((c, i) => SendLoopAsync(c, intervalMs, i, stop.Token)).ToArray(); break;
                case LoadProcess.Measure: Tally.Start(); break;
                case LoadProcess.Report: Console.WriteLine(LoadProcess.ResultPrefix + JsonSerializer.Serialize(Tally.Stop(), LoadResult.Json)); break;
            }
        }
        await stop.CancelAsync();
        await Task.WhenAll(senders);
        await Task.WhenAll(clients.Select(c => c.DisposeAsync().AsTask()));
        return 0;
    }

    private static void OnCall(JsonElement call)
    {
        var sentAt = call.GetProperty("args")[0].GetInt32();
        Tally.Delivered((NowMicros() - sentAt) / 1000.0);
    }

    private static async Task SendLoopAsync(HubConnection c, int intervalMs, int index, CancellationToken stop)
    {
        try
        {
            // Spread over the interval, so the clients do not all send in the same instant.
            await Task.Delay(index * 7919 % intervalMs, stop);
            using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(intervalMs));
            var seq = 0;
            do
            {
                await c.SendAsync(RoomsMethods.RemoteCall, 1, "Ping", RemoteCallTargets.Others, new[] { NowMicros(), seq++ }, stop);
                Tally.Sent();
            } while (await timer.WaitForNextTickAsync(stop));
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception ex)
        {
            Tally.Error();
            Console.Error.WriteLine("send failed: " + ex.Message);
        }
    }
}
