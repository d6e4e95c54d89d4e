using DiceRace.EndToEnd.Online;
using DiceRace.EndToEnd.Server;
using DiceRace.Engine;
using DiceRace.Engine.Network;
using DiceRace.Lobby;
using DiceRace.Online;

namespace DiceRace.EndToEnd.Match;

/// Signed-in players put into one room with a stake and taken into the match scene together.
public static class MatchRig
{
    public const string Version = "match-tests";

    public static async Task<OnlinePlayer[]> StartAsync(OnlineRig rig, LocalServer server, int players, int stake, int seed, bool autoplay = true,
        Func<int, string>? roomsUrl = null)
    {
        var ps = await JoinAsync(rig, server, players, stake, seed, roomsUrl);
        ps[0].In(() => ps[0].Engine.Rooms.LoadLevel("Game"));
        Wait(rig, () => ps.All(p => p.Scene == "Game" && Handler(p)?.Model != null), "the match scene");
        if (autoplay) Autoplay(ps);
        return ps;
    }

    public static void Autoplay(IEnumerable<OnlinePlayer> ps)
    {
        foreach (var p in ps) p.In(() => new GameObject("MatchAutoPlayer").AddComponent<MatchAutoPlayer>());
    }

    /// Signed-in players in one full room with the stake, still in the menu; ps[0] is the master.
    /// Player i reaches the rooms service at roomsUrl(i) when given (a relay in between), else the server's address.
    public static async Task<OnlinePlayer[]> JoinAsync(OnlineRig rig, LocalServer server, int players, int stake, int seed,
        Func<int, string>? roomsUrl = null)
    {
        var names = Enumerable.Range(0, players).Select(i => $"p{i}s{seed}").ToArray();
        var ps = await rig.AddSignedInAsync(names);
        rig.Seconds(1);
        for (var i = 0; i < ps.Length; i++)
        {
            var p = ps[i];
            var url = roomsUrl?.Invoke(i) ?? server.BaseUrl;
            p.Engine.Random.Reseed(seed * 31 + i);
            p.In(() =>
            {
                p.Engine.Rooms.NickName = p.Name;
                p.Engine.Rooms.AutomaticallySyncScene = true;
                RoomsConnection.UseAccountToken(p.Engine, server.BaseUrl);
                p.Engine.Rooms.Connect(url, Version + seed);
            });
        }
        Wait(rig, () => ps.All(p => p.Engine.Rooms.IsConnected), "every client to connect");
        var props = new Dictionary<string, object> { [RoomProperties.Stake] = stake };
        ps[0].In(() => ps[0].Engine.Rooms.CreateRoom(new RoomOptions { MaxPlayers = players, Properties = props, LobbyProperties = [RoomProperties.Stake] }));
        Wait(rig, () => ps[0].Engine.Rooms.InRoom, "the room");
        foreach (var p in ps.Skip(1))
        {
            p.In(() => p.Engine.Rooms.JoinRandomRoom(props, players));
            Wait(rig, () => p.Engine.Rooms.InRoom, p.Name + " to join");
        }
        Wait(rig, () => ps.All(p => p.Engine.Rooms.CurrentRoom?.PlayerCount == players), "a full room");
        return ps;
    }

    /// Steps only these clients (the others' frames wait) until the condition holds.
    public static void StepOnly(IReadOnlyCollection<OnlinePlayer> ps, Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new Xunit.Sdk.XunitException($"Timed out waiting for {what}.");
            foreach (var p in ps) p.Runner.Frame();
            Thread.Sleep(2);
        }
    }

    /// Steps each client until the condition holds for it, then leaves it there while the others go
    /// on: a client told first does not run on in game time while the others' news is on its way.
    public static void StepEachUntil(IReadOnlyCollection<OnlinePlayer> ps, Func<OnlinePlayer, bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (ps.Where(p => !condition(p)).ToArray() is { Length: > 0 } behind)
        {
            if (DateTime.UtcNow > deadline) throw new Xunit.Sdk.XunitException($"Timed out waiting for {what}.");
            foreach (var p in behind) p.Runner.Frame();
            Thread.Sleep(2);
        }
    }

    /// Connecting and joining wait on the service, not on game time (a cold server in a busy test run takes a while).
    private static void Wait(OnlineRig rig, Func<bool> condition, string what) => rig.Until(condition, what, maxSeconds: 0, realSeconds: 30);

    public static PlayerHandler? Handler(OnlinePlayer p) =>
        p.In(() => GameObject.FindWithTag(PlayerHandler.Tag)?.GetComponent<PlayerHandler>());

    public static string Digest(OnlinePlayer p) => p.In(() => Handler(p)!.Digest());

    /// Steps until every client has taken in every event the server queued to it and shows all of it.
    public static void UntilShown(OnlineRig rig, IReadOnlyCollection<OnlinePlayer> ps) =>
        rig.Until(() => Level(rig, ps), "every client to take in and show every event queued to it", 30);

    /// Nothing in flight, every event queued to these clients taken in, and nothing still being shown.
    public static bool Level(OnlineRig rig, IReadOnlyCollection<OnlinePlayer> ps) =>
        rig.AllTakenIn(ps) && ps.All(p => p.In(() => !Handler(p)!.Busy));

    /// Once every client is level with the server (UntilShown), every client's model and board say the
    /// same, and each board shows its model: no more stepping for a board that differs.
    public static void AssertAgree(OnlineRig rig, IReadOnlyCollection<OnlinePlayer> ps)
    {
        UntilShown(rig, ps);
        AssertAgreeNow(rig, ps);
    }

    /// The boards agree as they are now; call when Level holds.
    public static void AssertAgreeNow(OnlineRig rig, IReadOnlyCollection<OnlinePlayer> ps)
    {
        var digests = ps.Select(Digest).ToList();
        Assert.True(digests.Distinct().Count() == 1, string.Join("\n", ps.Zip(digests, (p, d) => $"{p}: {d}")) + "\n" + rig.Logs());
        foreach (var p in ps) Assert.Null(p.In(() => Handler(p)!.Mismatch()));
    }

    /// Arranges the same position on every client (PlayerHandler.Arrange) and on the server's referee,
    /// which judges the calls that follow from it.
    public static void Arrange(LocalServer server, IReadOnlyList<OnlinePlayer> ps, (int Piece, int Route)[] placed, int bombs = 0, bool teleport = false)
    {
        foreach (var p in ps) p.In(() => Handler(p)!.Arrange(placed, bombs, teleport));
        server.ArrangeMatch(ps[0].Engine, m =>
        {
            foreach (var (piece, route) in placed) m.Place(piece, route);
            m.Give(m.Turn, bombs, teleport);
        });
    }

    /// Presses this client's dice button with the server's die loaded with that face, and steps
    /// until the face has come back to it.
    public static void Roll(OnlineRig rig, LocalServer server, OnlinePlayer p, int value)
    {
        var h = Handler(p)!;
        server.Dice.Load(value);
        p.In(h.StopDice);
        Assert.True(h.RollAsked, "the dice button did not ask for a roll");
        rig.Until(() => !h.RollAsked, "the drawn face", 10);
    }

    /// Steps until the condition holds on the client, failing after the game time given.
    public static void Until(OnlineRig rig, Func<bool> condition, string what, double seconds = 600) => rig.Until(condition, what, seconds);
}
