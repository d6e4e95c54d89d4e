using System.Diagnostics;
using System.Diagnostics.Metrics;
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

/// Counts and times every wallet request by the metrics above.
internal sealed class MetricsFilter(WalletMetrics metrics) : IEndpointFilter
{
    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var started = Stopwatch.GetTimestamp();
        var status = StatusCodes.Status500InternalServerError;
        try
        {
            var result = await next(context);
            status = result is IStatusCodeHttpResult { StatusCode: { } code } ? code : StatusCodes.Status200OK;
            return result;
        }
        finally
        {
            var path = context.HttpContext.Request.Path.Value ?? "";
            metrics.Record(path[(path.LastIndexOf('/') + 1)..] is { Length: > 0 and <= 32 } kind ? kind : "other", status, Stopwatch.GetElapsedTime(started));
        }
    }
}
