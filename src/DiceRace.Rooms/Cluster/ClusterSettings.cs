using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Configuration;

namespace DiceRace.Rooms.Cluster;

/// The "Cluster" settings: none makes one node with a silo of its own on loopback; Redis or
/// PostgreSql names where the nodes of one cluster find each other.
public sealed class ClusterSettings
{
    public const string Section = "Cluster";
    public const string DefaultId = "dicerace";
    public const int DefaultSiloPort = 11111;

    /// A StackExchange.Redis connection string: the membership table lives in Redis.
    public string? Redis { get; set; }
    /// An Npgsql connection string: the membership table lives in PostgreSQL (created when missing).
    public string? PostgreSql { get; set; }
    /// The cluster's name: nodes with the same one (and the same table) form one cluster.
    public string Id { get; set; } = DefaultId;
    /// The port other nodes reach this one's silo on; 0: the default when clustered, a free one when not.
    public int SiloPort { get; set; }
    /// The address other nodes reach this one on; default 127.0.0.1.
    public string? Address { get; set; }

    public bool Clustered => !string.IsNullOrWhiteSpace(Redis) || !string.IsNullOrWhiteSpace(PostgreSql);

    public static ClusterSettings From(IConfiguration configuration) =>
        configuration.GetSection(Section).Get<ClusterSettings>() ?? new ClusterSettings();

    /// What is wrong with the settings, in words (never the connection strings themselves: they hold passwords).
    public IEnumerable<string> Problems()
    {
        if (!string.IsNullOrWhiteSpace(Redis) && !string.IsNullOrWhiteSpace(PostgreSql))
            yield return "Set one of Cluster:Redis and Cluster:PostgreSql, not both.";
        if (!string.IsNullOrWhiteSpace(PostgreSql) && !ValidPostgres(PostgreSql))
            yield return "Cluster:PostgreSql is not a valid Npgsql connection string.";
        if (!string.IsNullOrWhiteSpace(Redis) && !ValidRedis(Redis))
            yield return "Cluster:Redis is not a valid StackExchange.Redis connection string.";
        if (string.IsNullOrWhiteSpace(Id) || Id.Length > 64 || Id.Any(ch => !(char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_' or '.')))
            yield return "Cluster:Id must be 1 to 64 letters, digits, '-', '_' or '.'.";
        if (SiloPort is < 0 or > 65535)
            yield return "Cluster:SiloPort must be a port number (1 to 65535), or 0 for the default.";
        if (Address is { Length: > 0 } address && !IPAddress.TryParse(address, out _))
            yield return $"Cluster:Address must be an IP address that the other nodes reach this one on, not \"{address}\".";
    }

    private static bool ValidPostgres(string value)
    {
        try
        {
            _ = new Npgsql.NpgsqlConnectionStringBuilder(value);
            return true;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    private static bool ValidRedis(string value)
    {
        try
        {
            return StackExchange.Redis.ConfigurationOptions.Parse(value).EndPoints.Count > 0;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    /// The silo's port: the setting, else the default when clustered, else a free loopback port
    /// (servers started side by side, as the tests do, must not meet on one).
    public int ResolvedSiloPort() => SiloPort > 0 ? SiloPort : Clustered ? DefaultSiloPort : FreePort();

    public IPAddress ResolvedAddress() => Address is { Length: > 0 } a ? IPAddress.Parse(a) : IPAddress.Loopback;

    /// A port below the system's range for outgoing connections, which thousands of client sockets
    /// take and free all the time (a port probed free there is soon taken again), drawn at random so
    /// that servers started side by side rarely draw the same one, and probed free.
    private static int FreePort()
    {
        var (low, high) = (20000, EphemeralLow() - 1);
        for (var attempt = 0; high > low && attempt < 50; attempt++)
        {
            var port = Random.Shared.Next(low, high + 1);
            try
            {
                using var probe = new TcpListener(IPAddress.Loopback, port);
                probe.Start();
                return port;
            }
            catch (SocketException)
            {
            }
        }
        using var any = new TcpListener(IPAddress.Loopback, 0);
        any.Start();
        return ((IPEndPoint)any.LocalEndpoint).Port;
    }

    private static int EphemeralLow()
    {
        try
        {
            var range = File.ReadAllText("/proc/sys/net/ipv4/ip_local_port_range").Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            return int.TryParse(range[0], out var low) ? low : 32768;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or IndexOutOfRangeException)
        {
            // Not Linux: the range IANA gives for dynamic ports starts at 49152.
            return OperatingSystem.IsLinux() ? 32768 : 49152;
        }
    }

    /// This node's name in the wallet's records and in the cluster: Wallet:Node when set, else the
    /// machine's name, with the silo port when clustered (two nodes on one machine need two names).
    public static string NodeName(IConfiguration configuration, ClusterSettings settings, int siloPort) =>
        configuration["Wallet:Node"] is { Length: > 0 } node ? node
        : settings.Clustered ? $"{Environment.MachineName}:{siloPort}" : Environment.MachineName;
}
