using System.Diagnostics;
using System.Diagnostics.Metrics;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace DiceRace.Wallet;

/// The wallet's instruments, in the meter "DiceRace.Wallet": each operation by kind (the route's
/// last segment: login, deposit, points…) and result (the HTTP status), and how long it took.
public sealed class WalletMetrics
{
    public const string MeterName = "DiceRace.Wallet";

    private readonly Counter<long> _operations;
    private readonly Histogram<double> _duration;

    public WalletMetrics(IMeterFactory meters)
    {
        var meter = meters.Create(MeterName);
        _operations = meter.CreateCounter<long>("dicerace.wallet.operations", "{operation}", "Wallet requests, by kind and result.");
        _duration = meter.CreateHistogram<double>("dicerace.wallet.operation_duration", "ms", "Time to answer a wallet request.");
    }

    internal void Record(string kind, int status, TimeSpan elapsed)
    {
        var kindTag = new KeyValuePair<string, object?>("kind", kind);
        _operations.Add(1, kindTag, new KeyValuePair<string, object?>("result", status));
        _duration.Record(elapsed.TotalMilliseconds, kindTag);
    }
}

/// Counts and times every request to a wallet route, refusals by authentication and rate limits too.
internal static class WalletMetricsMiddleware
{
    public static void Use(IApplicationBuilder app, WalletMetrics metrics, WalletPaths paths, TimeProvider time)
    {
        var kinds = paths.All.ToDictionary(p => p, p => p[(p.LastIndexOf('/') + 1)..], StringComparer.OrdinalIgnoreCase);
        app.Use(async (context, next) =>
        {
            if (!kinds.TryGetValue(context.Request.Path.Value ?? "", out var kind))
            {
                await next(context);
                return;
            }
            var started = time.GetTimestamp();
            try
            {
                await next(context);
            }
            finally
            {
                metrics.Record(kind, context.Response.StatusCode, time.GetElapsedTime(started));
            }
        });
    }
}
