/*
 * Starts a server of its own, checks its live and ready paths, then plays a table to its end and
 * scrapes the metrics page for the expected series names. Play has to come before the scrape,
 * because it gives the room, relay and wallet instruments something to report.
 */
using System.Net;
using DiceRace.EndToEnd.Referee;
using DiceRace.Server;

namespace DiceRace.EndToEnd.Server;

/// What an operator looks at: health for the load balancer, metrics for Prometheus.
public sealed class OperatorTests
{
    [Fact]
    public async Task Health_answers_and_the_metrics_show_connections_rooms_calls_and_wallet_operations()
    {
        await using var server = await LocalServer.StartAsync();
        using var http = new HttpClient { BaseAddress = new Uri(server.BaseUrl) };
        foreach (var path in new[] { ServerHost.LivePath, ServerHost.ReadyPath })
        {
            using var health = await http.GetAsync(path);
            Assert.Equal(HttpStatusCode.OK, health.StatusCode);
            Assert.Equal("Healthy", await health.Content.ReadAsStringAsync());
        }

        await using var table = await Table.OpenAsync(server, 2, 100);
        await table.PlayToEndAsync(2);
        // The exporter reads the instruments on each scrape; give its cache a moment.
        string text = "";
        // The delay precedes each scrape, and the loop gives up after 50 rounds, about 5 seconds
        // plus the requests' own time. Running out fails nothing here: the name checks below then
        // fail on the last text read.
        for (var i = 0; i < 50 && !text.Contains("dicerace_rooms_calls_relayed", StringComparison.Ordinal); i++)
        {
            await Task.Delay(100);
            text = await http.GetStringAsync(ServerHost.MetricsPath);
        }
        // These are substring checks on the whole page, so they prove that a series is exported,
        // not what value it has.
        foreach (var name in new[]
                 {
                     "dicerace_rooms_connections", "dicerace_rooms_rooms", "dicerace_rooms_matches_open", "dicerace_rooms_calls_relayed_total",
                     "dicerace_rooms_bytes_relayed_bytes_total", "dicerace_rooms_call_duration_milliseconds_bucket",
                     "dicerace_wallet_operations_total", "dicerace_wallet_operation_duration_milliseconds_bucket", "dicerace_server_connections",
                 })
            Assert.Contains(name, text);
        Assert.Contains("kind=\"withdraw\"", text);
    }
}
