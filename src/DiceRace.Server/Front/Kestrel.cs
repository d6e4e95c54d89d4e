using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace DiceRace.Server.Front;

/// Kestrel's own limits, sized to the file descriptors the process may hold, so a flood of
/// connections is refused at the door instead of making accept fail and taking the process down.
internal static class Kestrel
{
    /// What Configure will set, and a warning for whoever runs the server when the descriptor limit is low.
    internal readonly record struct Sizing(int Connections, int Upgraded, long? Descriptors, string? Warning)
    {
        /// Connections that may wait for their first bytes at once: three quarters of the plain ones,
        /// so a burst of thousands fits and a silent flood still leaves a quarter to real requests.
        public int Silent => Math.Max(1, Connections - Connections / 4);
    }

    internal static Sizing Size(ConnectionOptions options, long? descriptors)
    {
        var total = options.MaxConnections;
        string? warning = null;
        if (descriptors is { } limit)
        {
            var usable = (int)Math.Clamp(limit - options.DescriptorReserve, 2, int.MaxValue);
            if (usable < total) total = usable;
            if (limit < options.LowDescriptorLimit)
                warning = $"The process may open only {limit} files (ulimit -n); the server takes at most {total} connections. Raise the limit for more.";
        }
        // An upgraded (WebSocket) connection stops counting against MaxConcurrentConnections, so
        // the two limits share the descriptors: a quarter for plain HTTP, the rest for hub connections.
        var plain = Math.Max(1, total / 4);
        return new Sizing(plain, Math.Max(1, total - plain), descriptors, warning);
    }

    internal static void Configure(KestrelServerOptions kestrel, ConnectionOptions options, Sizing sizing, AddressGate gate, FirstBytes firstBytes)
    {
        kestrel.Limits.MaxConcurrentConnections = sizing.Connections;
        kestrel.Limits.MaxConcurrentUpgradedConnections = sizing.Upgraded;
        // A connection that says nothing is closed soon, whether it never sent a request or went quiet after one.
        kestrel.Limits.KeepAliveTimeout = TimeSpan.FromSeconds(options.IdleSeconds);
        kestrel.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(options.IdleSeconds);
        kestrel.ConfigureEndpointDefaults(listen =>
        {
            listen.Use(gate.Wrap);
            listen.Use(firstBytes.Wrap);
        });
    }
}
