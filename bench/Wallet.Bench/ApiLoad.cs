/*
 * Measures the wallet's HTTP API under a fixed number of concurrent clients. RunAsync signs up one
 * account per client before the clock starts, then runs one worker per client, each sending its
 * next request only after the last reply. TicketAsync feeds the deposits and MoveAsync sends both
 * kinds of move. The latencies, in raw Stopwatch ticks, are merged into one Measurement once the
 * workers have ended.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Wallet.Bench;

/// Clients that each alternate a deposit and a withdrawal of 50 points on their own account,
/// every request with its own Idempotency-Key, as the game sends them; a deposit redeems a reward
/// ticket fetched before its timing starts (the server makes the advertisement 0 s long).
internal static class ApiLoad
{
    public static async Task<Measurement> RunAsync(HttpClient http, int clients, TimeSpan duration)
    {
        var tokens = await Task.WhenAll(Enumerable.Range(0, clients).Select(_ => SignUpAsync(http)));
        var latencies = new List<long>[clients];
        var failures = 0;
        using var stop = new CancellationTokenSource();
        var clock = Stopwatch.StartNew();
        var workers = Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            // Each worker fills only its own list in its own slot, so adding needs no lock; the
            // lists are read after all workers end.
            var mine = latencies[c] = [];
            for (var i = 0; !stop.IsCancellationRequested; i++)
            {
                // Even turns fetch a ticket and odd ones leave it null, which also picks the path
                // below: i = 0 deposits, i = 1 withdraws the same 50 points.
                var ticket = i % 2 == 0 ? await TicketAsync(http, tokens[c]) : null;
                var started = Stopwatch.GetTimestamp();
                var ok = await MoveAsync(http, tokens[c], ticket is null ? "/api/points/withdraw" : "/api/points/deposit", ticket);
                mine.Add(Stopwatch.GetTimestamp() - started);
                if (!ok) Interlocked.Increment(ref failures);
            }
        })).ToList();
        await Task.Delay(duration);
        stop.Cancel();
        // Workers check the stop only between turns, so moves in flight finish and are counted. An
        // exception in a worker, such as a refused ticket, surfaces here, after the full duration.
        await Task.WhenAll(workers);
        // Read after the last worker ends, so it covers the late moves and also the ticket fetches
        // that the latencies leave out.
        var elapsed = clock.Elapsed;
        if (failures > 0) throw new InvalidOperationException($"{failures} requests failed at {clients} clients");
        return new Measurement("HTTP API", clients, latencies.SelectMany(l => l).ToList(), elapsed);
    }

    private static async Task<string> TicketAsync(HttpClient http, string token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/api/points/reward");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await http.SendAsync(request);
        response.EnsureSuccessStatusCode();
        using var reply = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        return reply.RootElement.GetProperty("ticket").GetString()!;
    }

    private static async Task<bool> MoveAsync(HttpClient http, string token, string path, string? ticket)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = new StringContent(JsonSerializer.Serialize(new { points = 50, gameId = "dicerace", rewardTicket = ticket }), Encoding.UTF8, "application/json"),
        };
        request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        request.Headers.Add("Idempotency-Key", Guid.NewGuid().ToString("N"));
        using var response = await http.SendAsync(request);
        await response.Content.ReadAsByteArrayAsync();
        // Only 200 counts as success; any other status, even another 2xx, makes RunAsync throw at
        // the end.
        return response.StatusCode == HttpStatusCode.OK;
    }

    private static Task<string> SignUpAsync(HttpClient http) => Accounts.SignUpAsync(http, "b" + Guid.NewGuid().ToString("N")[..12]);
}
