/*
 * Counts connections with two instruments of one meter made by the injected factory: one rises and
 * falls with the open connections, the other only adds up refusals. Each ConnectionOpened needs
 * exactly one matching ConnectionClosed, or the open count drifts.
 */
using System.Diagnostics.Metrics;

namespace DiceRace.Server.Front;

/// TCP connections at the server's front door, in the meter "DiceRace.Server".
public sealed class ServerMetrics
{
    public const string MeterName = "DiceRace.Server";

    private readonly UpDownCounter<long> _open;
    private readonly Counter<long> _refused;

    public ServerMetrics(IMeterFactory meters)
    {
        var meter = meters.Create(MeterName);
        _open = meter.CreateUpDownCounter<long>("dicerace.server.connections", "{connection}", "TCP connections open.");
        _refused = meter.CreateCounter<long>("dicerace.server.connections_refused", "{connection}", "TCP connections closed at once, by reason.");
    }

    internal void ConnectionOpened() => _open.Add(1);
    internal void ConnectionClosed() => _open.Add(-1);
    /// <summary>
    /// Each distinct reason becomes its own series, so pass a short fixed word.
    /// </summary>
    internal void ConnectionRefused(string reason) => _refused.Add(1, new KeyValuePair<string, object?>("reason", reason));
}
