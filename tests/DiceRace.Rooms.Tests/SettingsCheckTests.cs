/*
 * Builds hosts from nothing but the settings a test passes in and checks how the rooms service
 * takes them. The two kinds of settings are refused at different moments: room settings let the
 * host be built and fail in StartAsync with an OptionsValidationException, while cluster settings
 * already fail inside HostWith with an InvalidOperationException. The tests of a node's name
 * therefore need only a built host, and only the test of sound settings gets one running.
 */
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Options;

namespace DiceRace.Rooms.Tests;

/// Settings that make no sense stop the host when it starts, each problem named; sound ones start it.
public class SettingsCheckTests
{
    /// <summary>
    /// The empty builder brings no settings files or environment variables, so a setting missing
    /// from the dictionary is truly unset on every machine. The settings go in before AddRooms,
    /// which is handed the configuration and may read it at once.
    /// </summary>
    private static IHost HostWith(Dictionary<string, string?> settings)
    {
        var builder = Host.CreateEmptyApplicationBuilder(new HostApplicationBuilderSettings());
        builder.Configuration.AddInMemoryCollection(settings);
        builder.Services.AddLogging();
        builder.Services.AddRooms(builder.Configuration);
        return builder.Build();
    }

    /// <summary>
    /// Each row pairs settings with a piece of every message they must cause, one entry per
    /// failure, since the test also compares the counts. Settings a row leaves out keep their
    /// defaults: a RelayByteBurst of 100 is refused against a MaxMessageBytes the row never sets,
    /// and the one message covers both bursts.
    /// </summary>
    public static TheoryData<Dictionary<string, string?>, string[]> Unsound => new()
    {
        { new() { ["Rooms:KeepAliveSeconds"] = "0" }, ["Rooms:KeepAliveSeconds must be above 0"] },
        { new() { ["Rooms:TurnSilenceSeconds"] = "-1" }, ["Rooms:TurnSilenceSeconds must be above 0"] },
        { new() { ["Rooms:RelayByteBurst"] = "100" }, ["Rooms:RelayByteBurst and Rooms:RoomRelayByteBurst must be at least Rooms:MaxMessageBytes"] },
        // Every problem at once, not the first alone.
        {
            new() { ["Rooms:ChatBurst"] = "0", ["Rooms:RematchSeconds"] = "0" },
            ["Rooms:ChatMessagesPerSecond must be above 0 and Rooms:ChatBurst at least 1", "Rooms:RematchSeconds must be above 0"]
        },
    };

    [Theory]
    [MemberData(nameof(Unsound))]
    public async Task Unsound_settings_stop_the_start_with_every_problem_named(Dictionary<string, string?> settings, string[] problems)
    {
        using var host = HostWith(settings);

        var refused = await Assert.ThrowsAsync<OptionsValidationException>(() => host.StartAsync());

        foreach (var problem in problems) Assert.Contains(problem, refused.Message);
        // Finding the expected texts would not reveal an additional complaint; the equal count
        // does.
        Assert.Equal(problems.Length, refused.Failures.Count());
    }

    [Fact]
    public async Task Sound_settings_start_and_the_hub_takes_its_timings_from_them()
    {
        // The three numbers differ from one another, so a value that landed in the wrong hub
        // option would show.
        using var host = HostWith(new() { ["Rooms:KeepAliveSeconds"] = "3", ["Rooms:ClientTimeoutSeconds"] = "9", ["Rooms:MaxMessageBytes"] = "4096" });

        await host.StartAsync();
        var hub = host.Services.GetRequiredService<IOptions<HubOptions<RoomsHub>>>().Value;
        await host.StopAsync();

        Assert.Equal(TimeSpan.FromSeconds(3), hub.KeepAliveInterval);
        Assert.Equal(TimeSpan.FromSeconds(9), hub.ClientTimeoutInterval);
        Assert.Equal(4096, hub.MaximumReceiveMessageSize);
        // No setting above asks for this one: with 1, SignalR runs a connection's calls one after
        // another, in the order they arrive.
        Assert.Equal(1, hub.MaximumParallelInvocationsPerClient);
    }

    /// <summary>
    /// The rows cover both stores set at once, a key Npgsql does not know, a Redis string with an
    /// option but no endpoint, and three bad values together: an Id with a space, a port above
    /// 65535 and a host name where an IP address belongs.
    /// </summary>
    public static TheoryData<Dictionary<string, string?>, string[]> UnsoundCluster => new()
    {
        { new() { ["Cluster:Redis"] = "127.0.0.1:6379,password=hunter2", ["Cluster:PostgreSql"] = "Host=db;Password=hunter2" }, ["Set one of Cluster:Redis and Cluster:PostgreSql, not both."] },
        { new() { ["Cluster:PostgreSql"] = "Host=db;Password=hunter2;Nonsense Key=1" }, ["Cluster:PostgreSql is not a valid Npgsql connection string."] },
        { new() { ["Cluster:Redis"] = "password=hunter2" }, ["Cluster:Redis is not a valid StackExchange.Redis connection string."] },
        {
            new() { ["Cluster:Id"] = "two words", ["Cluster:SiloPort"] = "70000", ["Cluster:Address"] = "node-b.lan" },
            ["Cluster:Id must be", "Cluster:SiloPort must be a port number", "Cluster:Address must be an IP address"]
        },
    };

    [Theory]
    [MemberData(nameof(UnsoundCluster))]
    public void Unsound_cluster_settings_stop_the_host_with_every_problem_named_and_no_password(Dictionary<string, string?> settings, string[] problems)
    {
        // The exception comes out of HostWith itself, so there is no host to start or dispose.
        var refused = Assert.Throws<InvalidOperationException>(() => HostWith(settings));

        foreach (var problem in problems) Assert.Contains(problem, refused.Message);
        // Connection strings carry credentials, and a refusal may end up in a log, so the message
        // must name the setting without quoting its value.
        Assert.DoesNotContain("hunter2", refused.Message);
    }

    /// <summary>
    /// Attribute arguments must be constants, so {machine} stands in for the machine's name until
    /// the test runs. Without Redis the name has no port; with it the port follows, 11111 when none
    /// is set and 11200 when that is given.
    /// </summary>
    [Theory]
    [InlineData(null, null, "{machine}")]
    [InlineData("127.0.0.1:6379", null, "{machine}:11111")]
    [InlineData("127.0.0.1:6379", "11200", "{machine}:11200")]
    public void A_node_is_named_for_its_machine_and_its_silo_port_when_clustered(string? redis, string? port, string expected)
    {
        // A null value counts as a setting that is not there, so the first row builds an
        // unclustered host.
        var settings = new Dictionary<string, string?> { ["Cluster:Redis"] = redis, ["Cluster:SiloPort"] = port };
        // Building does not start the silo, so no Redis is asked.
        using var host = HostWith(settings);

        Assert.Equal(expected.Replace("{machine}", Environment.MachineName), host.Services.GetRequiredService<Cluster.ClusterNode>().Name);
        // Wallet:Node, when set, names the node.
        settings["Wallet:Node"] = "node-a";
        // Run for all three rows, this shows that the given name wins with or without Redis and
        // gets no port added.
        using var named = HostWith(settings);
        Assert.Equal("node-a", named.Services.GetRequiredService<Cluster.ClusterNode>().Name);
    }
}
