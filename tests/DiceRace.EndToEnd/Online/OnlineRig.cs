using DiceRace.Engine.UI;

namespace DiceRace.EndToEnd.Online;

/// Several players' games against one server, stepped together on their virtual clocks: one frame
/// each in turn, and after a round in which anything went over the network, a real-time wait until
/// the network has settled (every call and wallet request answered, nothing more arriving), so messages land
/// between frames and the virtual latency stays within a frame. Minutes of game time run in seconds.
public sealed class OnlineRig : IDisposable
{
    private readonly OnlineServer server;
    private readonly List<OnlinePlayer> players = new();
    private long lastTraffic;

    /// How long nothing may arrive before the network counts as settled.
    private static readonly TimeSpan Quiet = TimeSpan.FromMilliseconds(15);
    /// A settle that takes longer than this fails the test: something is stuck.
    private static readonly TimeSpan SettleDeadline = TimeSpan.FromSeconds(10);

    public OnlineRig(OnlineServer server) => this.server = server;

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
    /// and at least <paramref name="realSeconds"/> of real time: the settle only waits for what is in flight,
    /// and on a loaded machine an event can come after the quiet spell that ended the last settle. Past the
    /// game time, rounds are spaced by a short real pause, so a wait on the service costs little game time.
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

    /// Waits (real time) until every send is written and no event has arrived for <see cref="Quiet"/>.
    public void Settle()
    {
        var traffic = Traffic();
        if (traffic == lastTraffic && !players.Any(p => p.Busy)) return;
        var deadline = DateTime.UtcNow + SettleDeadline;
        var quietSince = DateTime.UtcNow;
        while (true)
        {
            Thread.Sleep(1);
            var now = Traffic();
            if (now != traffic || players.Any(p => p.Busy))
            {
                traffic = now;
                quietSince = DateTime.UtcNow;
            }
            else if (DateTime.UtcNow - quietSince >= Quiet) break;
            if (DateTime.UtcNow > deadline) throw new Xunit.Sdk.XunitException($"The network did not settle.\n{Logs()}");
        }
        lastTraffic = traffic;
    }

    /// The last lines of every client's developer log, for a failure's message.
    public string Logs(int last = 12) => string.Join("\n", players.Select(p =>
        $"-- {p.Name} (scene {p.Scene}):\n" + string.Join("\n", p.Engine.Log.Lines.TakeLast(last))));

    private long Traffic() => players.Sum(p => (long)p.Engine.Rooms.MessagesSent + p.Engine.Rooms.MessagesReceived);

    public void Dispose()
    {
        foreach (var p in players) p.Dispose();
    }
}
