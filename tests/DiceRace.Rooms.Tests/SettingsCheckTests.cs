using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Options;

namespace DiceRace.Rooms.Tests;

/// Settings that make no sense stop the host when it starts, each problem named; sound ones start it.
public class SettingsCheckTests
{
    private static IHost HostWith(Dictionary<string, string?> settings)
    {
        var builder = Host.CreateEmptyApplicationBuilder(new HostApplicationBuilderSettings());
        builder.Configuration.AddInMemoryCollection(settings);
        builder.Services.AddLogging();
        builder.Services.AddRooms(builder.Configuration);
        return builder.Build();
    }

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
        Assert.Equal(problems.Length, refused.Failures.Count());
    }

    [Fact]
    public async Task Sound_settings_start_and_the_hub_takes_its_timings_from_them()
    {
        using var host = HostWith(new() { ["Rooms:KeepAliveSeconds"] = "3", ["Rooms:ClientTimeoutSeconds"] = "9", ["Rooms:MaxMessageBytes"] = "4096" });

        await host.StartAsync();
        var hub = host.Services.GetRequiredService<IOptions<HubOptions<RoomsHub>>>().Value;
        await host.StopAsync();

        Assert.Equal(TimeSpan.FromSeconds(3), hub.KeepAliveInterval);
        Assert.Equal(TimeSpan.FromSeconds(9), hub.ClientTimeoutInterval);
        Assert.Equal(4096, hub.MaximumReceiveMessageSize);
        Assert.Equal(1, hub.MaximumParallelInvocationsPerClient);
    }
}
