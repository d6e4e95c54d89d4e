using DiceRace.EndToEnd.Server;
using DiceRace.Engine.UI;

namespace DiceRace.EndToEnd.Online;

/// Several players' games against one server, stepped together on their virtual clocks: one frame
/// each in turn, then a real-time wait until the network has settled: every call and wallet request
/// answered, and every event the server has queued to a player handed to its client (the server's
/// count per connection against the player's link's), so messages land between frames and the virtual
/// latency stays within a frame. Minutes of game time run in seconds.
public sealed class OnlineRig : IDisposable
{
    private readonly LocalServer server;
    private readonly List<OnlinePlayer> players = new();

    /// A settle that takes longer than this fails the test: something is stuck. It bounds a wait for
    /// counted events only, so a loaded machine may take long without anything slipping past.
    private static readonly TimeSpan SettleDeadline = TimeSpan.FromSeconds(30);

    public OnlineRig(LocalServer server) => this.server = server;

    /// A player with a new account, signed in by its stored token when the menu starts.
    public async Task<OnlinePlayer> AddSignedInAsync(string name)
    {
        var token = await server.NewAccountAsync(name + Guid.NewGuid().ToString("N")[..6]);
        return Add(new OnlinePlayer(server, name, token));
    }

    public OnlinePlayer Add(OnlinePlayer player)
    {
        players.Add(player);
        return player;
    }

    public async Task<OnlinePlayer[]> AddSignedInAsync(params string[] names)
    {
        var made = new OnlinePlayer[names.Length];
        for (var i = 0; i < names.Length; i++) made[i] = await AddSignedInAsync(names[i]);
        return made;
    }

    /// One frame on every client in turn, then a settle if anything went over the network.
    public void Frame()
    {
        foreach (var p in players) p.Runner.Frame();
        Settle();
    }

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++) Frame();
    }

    /// Runs rounds until this much game time has passed on the first client.
    public void Seconds(double seconds)
    {
        var clock = players[0].Engine.Time;
        var end = clock.Time + seconds - 1e-9;
        while (clock.Time < end) Frame();
    }

    /// Runs rounds until the condition holds; fails the test after <paramref name="maxSeconds"/> of game time
    /// and at least <paramref name="realSeconds"/> of real time: the server keeps real time (its computers,
    /// the start of a match), so a wait on it is counted in real seconds. Past the game time, rounds are
    /// spaced by a short real pause, so a wait on the service costs little game time.
    public void Until(Func<bool> condition, string what, double maxSeconds = 60, double realSeconds = 10)
    {
        var clock = players[0].Engine.Time;
        var end = clock.Time + maxSeconds;
        var started = DateTime.UtcNow;
        while (!condition())
        {
            if (clock.Time >= end)
            {
                if (DateTime.UtcNow - started > TimeSpan.FromSeconds(realSeconds))
                    throw new Xunit.Sdk.XunitException($"Timed out after {maxSeconds} s of game time waiting for {what}.\n{Logs()}");
                Thread.Sleep(1);
            }
            Frame();
        }
    }

    /// Clicks a player's button, with everyone stepping along.
    public void Click(OnlinePlayer player, Button button) => ClickTogether((player, button));

    /// Clicks several players' buttons in the same round, before the network settles: players
    /// pressing at the same moment. Everyone else steps along.
    public void ClickTogether(params (OnlinePlayer Player, Button Button)[] clicks)
    {
        foreach (var p in players)
        {
            var click = clicks.FirstOrDefault(c => c.Player == p);
            if (click.Player != null) p.Runner.Click(click.Button);
            else p.Runner.Frame();
        }
        Settle();
    }

    /// Waits (real time) until every call and wallet request is answered and every event queued to a
    /// player has been handed to its client.
    public void Settle()
    {
        var deadline = DateTime.UtcNow + SettleDeadline;
        while (Behind(players, handedOnly: true) is { Count: > 0 } behind)
        {
            foreach (var (p, _) in behind) p.Link?.Awaited();
            if (DateTime.UtcNow > deadline)
                throw new Xunit.Sdk.XunitException($"The network did not settle: {Describe(behind)} " +
                    $"(thread pool: {ThreadPool.ThreadCount} threads, {ThreadPool.PendingWorkItemCount} items waiting).\n{Logs()}");
            Thread.Sleep(1);
        }
    }

    /// Every one of these clients has taken in every event the server has queued to it, and nothing is in
    /// flight: all have seen the same room events, so their boards must agree.
    public bool AllTakenIn(IEnumerable<OnlinePlayer> ps) => Behind(ps, handedOnly: false).Count == 0;

    /// What keeps these players from being level with the server: calls and wallet requests in flight,
    /// events queued to them and not yet handed to their clients (or, unless handedOnly, not yet taken
    /// in by their frames, or held for a scene load). A closed link has nothing more to come once the
    /// server has ended its side.
    public List<(OnlinePlayer Player, string Why)> Behind(IEnumerable<OnlinePlayer> ps, bool handedOnly)
    {
        var list = ps.ToList();
        var behind = list.Where(p => p.Busy).Select(p => (p, "a call or wallet request in flight")).ToList();
        if (behind.Count > 0) return behind;
        // A link the client closed is done once the server has handled the close (the others are told of the leave).
        foreach (var p in list.Where(p => p.Link is { Closed: true } link && !server.Connections.Done(link.Tag)))
            behind.Add((p, "its closed connection not yet ended on the server"));
        var open = list.Where(p => p.Link is { Closed: false }).ToList();
        var queued = server.Connections.Queued(open.Select(p => p.Link!.Tag).ToList());
        for (var i = 0; i < open.Count; i++)
        {
            var (p, link) = (open[i], open[i].Link!);
            if (queued[i] is not { } q) behind.Add((p, "its connection not yet open on the server"));
            else if (link.Handed < q) behind.Add((p, $"handed {link.Handed} of the {q} events queued to it"));
            else if (!handedOnly && (link.Taken < q || p.Engine.Rooms.EventsHeld > 0))
                behind.Add((p, $"took in {link.Taken} of the {q} events queued to it ({p.Engine.Rooms.EventsHeld} held for a scene load)"));
        }
        return behind;
    }

    public static string Describe(IEnumerable<(OnlinePlayer Player, string Why)> behind) =>
        string.Join("; ", behind.Select(b => $"{b.Player}: {b.Why}"));

    /// The last lines of every client's developer log, for a failure's message.
    public string Logs(int last = 12) => string.Join("\n", players.Select(p =>
        $"-- {p.Name} (scene {p.Scene}):\n" + string.Join("\n", p.Engine.Log.Lines.TakeLast(last))));

    public void Dispose()
    {
        foreach (var p in players) p.Dispose();
    }
}
