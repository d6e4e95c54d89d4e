using DiceRace.EndToEnd.Online;
using DiceRace.Lobby;
using DiceRace.Online;
using DiceRace.Rooms;
using DiceRace.Rooms.Tests;

namespace DiceRace.EndToEnd.Match;

/// A master that is a bare hub client, not the game, against a real game client in its room: its
/// seat list and its scene changes do not decide what the game's board does.
public sealed class HostileMasterTests(LocalServer server) : IClassFixture<LocalServer>
{
    [Theory]
    [InlineData(40)]
    [InlineData(0)]
    public async Task The_game_seats_the_servers_list_and_stays_in_its_match_when_the_master_loads_another_scene(int stake)
    {
        using var rig = new OnlineRig(server);
        var lobby = "hostile-" + Guid.NewGuid().ToString("N")[..8];
        var props = new Dictionary<string, object> { [RoomProperties.Stake] = stake };
        await using var master = await TestClient.ConnectAsync(server.BaseUrl + RoomsEndpoint.Path, lobby, "mallory",
            await server.NewAccountAsync("mallory" + stake));
        await master.CreateAsync(new { maxPlayers = 2, properties = props, lobbyProperties = new[] { RoomProperties.Stake } });

        var victim = await rig.AddSignedInAsync("victim" + stake);
        victim.In(() =>
        {
            victim.Engine.Rooms.AutomaticallySyncScene = true;
            RoomsConnection.UseAccountToken(victim.Engine, server.BaseUrl);
            victim.Engine.Rooms.Connect(server.BaseUrl, lobby);
        });
        rig.Until(() => victim.Engine.Rooms.IsConnected, "the victim to connect", 0, 30);
        victim.In(() => victim.Engine.Rooms.JoinRandomRoom(props, 2));
        rig.Until(() => victim.Engine.Rooms.InRoom, "the victim to join", 0, 30);
        var victimActor = victim.Engine.Rooms.LocalPlayer!.ActorNumber;

        // A list naming someone who is not there is refused; the server's list seats both players.
        await master.Invoke("SetRoomProperties", new Dictionary<string, object> { ["seats"] = new[] { 1, 99 } });
        Assert.Equal(RoomsErrorCodes.InvalidArgument, (await master.NextAsync(RoomsEvents.Error)).GetProperty("code").GetString());
        await master.Invoke("LoadScene", "Game");
        await master.NextAsync(RoomsEvents.LoadScene);
        rig.Until(() => victim.Scene == "Game" && MatchRig.Handler(victim)?.Model != null, "the victim's match", 0, 30);
        var board = MatchRig.Handler(victim)!;
        Assert.Equal([1, victimActor], board.Model.Setup.Actors);

        // Every match is refereed, with a stake or without: the server refuses the change. (A client
        // that got one anyway would not follow it: the engine's tests cover that.)
        await master.Invoke("LoadScene", "Menu");
        Assert.Equal(RoomsErrorCodes.Forbidden, (await master.NextAsync(RoomsEvents.Error)).GetProperty("code").GetString());
        rig.Seconds(5);
        Assert.Equal("Game", victim.Scene);
        Assert.True(victim.Engine.Rooms.InRoom);
        Assert.Same(board, MatchRig.Handler(victim));
        Assert.False(board.m_matchEnded);
        Assert.False(board.Model.HasDeparted(board.Model.SeatOf(victimActor)));
        Assert.Empty(master.All(RoomsEvents.PlayerLeft));
    }
}
