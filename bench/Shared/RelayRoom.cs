using System.Text.Json;
using DiceRace.Protocol;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;

namespace DiceRace.Bench.Shared;

/// A room of four bare rooms clients for the relay benches: the first creates room r, the others
/// join it by its listed key, and each hands the calls relayed to it and the errors it gets to the bench.
public static class RelayRoom
{
    public const int Size = 4;

    public static async Task<HubConnection[]> OpenAsync(string hub, string lobby, int r, Action<JsonElement> onCall, Action<JsonElement> onError)
    {
        var room = new HubConnection[Size];
        var key = JsonSerializer.SerializeToElement(r);
        for (var i = 0; i < Size; i++)
        {
            var c = new HubConnectionBuilder()
                .WithUrl(hub, x => { x.Transports = HttpTransportType.WebSockets; x.SkipNegotiation = true; })
                .Build();
            c.ServerTimeout = TimeSpan.FromSeconds(60);
            var joined = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            c.On<JsonElement>(RoomsEvents.JoinedRoom, _ => joined.TrySetResult());
            c.On<JsonElement>(RoomsEvents.JoinRandomFailed, e => joined.TrySetException(new InvalidOperationException("join failed: " + e)));
            c.On<JsonElement>(RoomsEvents.CreateRoomFailed, e => joined.TrySetException(new InvalidOperationException("create failed: " + e)));
            c.On(RoomsEvents.Error, onError);
            c.On(RoomsEvents.RemoteCall, onCall);
            await c.StartAsync();
            await c.InvokeAsync(RoomsMethods.Connect, lobby, $"r{r}-{i}");
            if (i == 0)
                await c.InvokeAsync(RoomsMethods.CreateRoom, new CreateRoomRequest { MaxPlayers = Size, Properties = new() { ["r"] = key }, LobbyProperties = ["r"] });
            else
                await c.InvokeAsync(RoomsMethods.JoinRandomRoom, new JoinRandomRoomRequest { ExpectedProperties = new() { ["r"] = key }, MaxPlayers = Size });
            await joined.Task.WaitAsync(TimeSpan.FromSeconds(30));
            room[i] = c;
        }
        return room;
    }
}
