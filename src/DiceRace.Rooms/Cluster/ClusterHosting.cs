using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Orleans.Configuration;

namespace DiceRace.Rooms.Cluster;

/// This node as the cluster knows it: its name (also the wallet's name for the matches it opens)
/// and its silo's port.
public sealed record ClusterNode(string Name, int SiloPort);

internal static class ClusterHosting
{
    /// Hosts this node's silo: localhost clustering on a free port when no cluster is set, else the
    /// Redis or PostgreSQL membership table. No gateway: only silos talk to silos.
    public static ClusterNode AddRoomsSilo(this IServiceCollection services, IConfiguration configuration)
    {
        var settings = ClusterSettings.From(configuration);
        var problems = settings.Problems().ToList();
        if (problems.Count > 0) throw new InvalidOperationException("Invalid cluster settings: " + string.Join(" ", problems));
        var port = settings.ResolvedSiloPort();
        var node = new ClusterNode(ClusterSettings.NodeName(configuration, settings, port), port);
        services.AddSingleton(node);
        // Orleans keeps to the real clock; the rooms' own clock may be a test's manual one.
        services.AddKeyedSingleton<TimeProvider>(KeyedService.AnyKey, (_, _) => TimeProvider.System);
        if (!string.IsNullOrWhiteSpace(settings.PostgreSql))
            services.AddHostedService(_ => new PostgresMembershipSchema(settings.PostgreSql!));
        services.AddOrleans(silo =>
        {
            silo.Configure<SiloOptions>(o => o.SiloName = node.Name);
            if (!settings.Clustered)
            {
                silo.UseLocalhostClustering(siloPort: port, gatewayPort: 0, serviceId: settings.Id, clusterId: settings.Id);
            }
            else
            {
                silo.Configure<ClusterOptions>(o => (o.ClusterId, o.ServiceId) = (settings.Id, settings.Id));
                var address = settings.ResolvedAddress();
                silo.ConfigureEndpoints(address, port, gatewayPort: 0, listenOnAnyHostAddress: !System.Net.IPAddress.IsLoopback(address));
                if (!string.IsNullOrWhiteSpace(settings.Redis)) silo.UseRedisClustering(settings.Redis);
                else silo.UseAdoNetClustering(o => (o.Invariant, o.ConnectionString) = ("Npgsql", settings.PostgreSql));
            }
            // A call to a node that went away fails within seconds, not half a minute: a lobby waits on it.
            silo.Configure<SiloMessagingOptions>(o => o.ResponseTimeout = TimeSpan.FromSeconds(10));
            silo.Configure<ClusterMembershipOptions>(o =>
            {
                // A node that stops answering is declared dead in about six seconds.
                o.ProbeTimeout = TimeSpan.FromSeconds(2);
                o.NumMissedProbesLimit = 3;
            });
        });
        return node;
    }
}

/// Creates the membership tables of ADO.NET clustering when the database has none, before the silo starts.
internal sealed class PostgresMembershipSchema(string connectionString) : IHostedService
{
    public async Task StartAsync(CancellationToken cancellationToken)
    {
        await using var db = new Npgsql.NpgsqlConnection(connectionString);
        await db.OpenAsync(cancellationToken);
        await using var tx = await db.BeginTransactionAsync(cancellationToken);
        // Two nodes starting together: one creates, the other waits and finds the tables.
        await using (var lockCommand = new Npgsql.NpgsqlCommand("SELECT pg_advisory_xact_lock(4711020)", db, tx))
            await lockCommand.ExecuteNonQueryAsync(cancellationToken);
        await using (var exists = new Npgsql.NpgsqlCommand("SELECT to_regclass('orleansmembershiptable') IS NOT NULL", db, tx))
        {
            if (await exists.ExecuteScalarAsync(cancellationToken) is true)
            {
                await tx.CommitAsync(cancellationToken);
                return;
            }
        }
        foreach (var script in new[] { "PostgreSQL-Main.sql", "PostgreSQL-Clustering.sql" })
        {
            await using var stream = typeof(PostgresMembershipSchema).Assembly.GetManifestResourceStream("DiceRace.Rooms.Cluster.Sql." + script)!;
            using var reader = new StreamReader(stream);
            await using var create = new Npgsql.NpgsqlCommand(await reader.ReadToEndAsync(cancellationToken), db, tx);
            await create.ExecuteNonQueryAsync(cancellationToken);
        }
        await tx.CommitAsync(cancellationToken);
    }

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
