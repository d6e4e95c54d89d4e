using DiceRace.EndToEnd.Online;
using DiceRace.Engine;
using DiceRace.Engine.Network;
using DiceRace.Online;

namespace DiceRace.EndToEnd.Match;

/// Signed-in players put into one room with a stake and taken into the match scene together.
public static class MatchRig
{
    public const string Version = "match-tests";

    public static async Task<OnlinePlayer[]> StartAsync(OnlineRig rig, OnlineServer server, int players, int stake, int seed, bool autoplay = true)
    {
        var names = Enumerable.Range(0, players).Select(i => $"p{i}s{seed}").ToArray();
        var ps = await rig.AddSignedInAsync(names);
        rig.Seconds(1);
        for (var i = 0; i < ps.Length; i++)
        {
            var p = ps[i];
            p.Engine.Random.Reseed(seed * 31 + i);
            p.In(() =>
            {
                p.Engine.Rooms.NickName = p.Name;
                p.Engine.Rooms.AutomaticallySyncScene = true;
                p.Engine.Rooms.Connect(server.BaseUrl, Version + seed);
            });
        }
        rig.Until(() => ps.All(p => p.Engine.Rooms.IsConnected), "every client to connect", 60);
        var props = new Dictionary<string, object> { [PlayerHandler.StakeKey] = stake };
        ps[0].In(() => ps[0].Engine.Rooms.CreateRoom(new RoomOptions { MaxPlayers = players, Properties = props, LobbyProperties = [PlayerHandler.StakeKey] }));
        rig.Until(() => ps[0].Engine.Rooms.InRoom, "the room", 60);
        foreach (var p in ps.Skip(1))
        {
            p.In(() => p.Engine.Rooms.JoinRandomRoom(props, players));
            rig.Until(() => p.Engine.Rooms.InRoom, p.Name + " to join", 60);
        }
        rig.Until(() => ps.All(p => p.Engine.Rooms.CurrentRoom?.PlayerCount == players), "a full room", 10);
        ps[0].In(() => ps[0].Engine.Rooms.LoadLevel("Game"));
        rig.Until(() => ps.All(p => p.Scene == "Game" && Handler(p) != null), "the match scene", 10);
        if (autoplay)
            foreach (var p in ps) p.In(() => new GameObject("MatchAutoPlayer").AddComponent<MatchAutoPlayer>());
        return ps;
    }

    public static PlayerHandler? Handler(OnlinePlayer p) =>
        p.In(() => GameObject.FindWithTag(PlayerHandler.Tag)?.GetComponent<PlayerHandler>());

    public static string Digest(OnlinePlayer p) => p.In(() => Handler(p)!.Digest());
}
