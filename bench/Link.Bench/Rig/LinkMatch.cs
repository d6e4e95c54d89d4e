using System.Globalization;

namespace Link.Bench.Rig;

/// A lab with the server on a host of its own and one host per player, every player's link shaped
/// the same way, each with a fresh account: the set-up every link scenario starts from.
public sealed class LinkMatch : IDisposable
{
    public NetLab Lab { get; }
    public RigServer Server { get; }
    public string GameDll { get; }
    public IReadOnlyList<NetHost> Seats { get; }
    public IReadOnlyList<(string Email, string Token)> Accounts { get; }
    public List<RigClient> Clients { get; } = new();

    private LinkMatch(NetLab lab, RigServer server, string gameDll, IReadOnlyList<NetHost> seats, IReadOnlyList<(string, string)> accounts)
    {
        Lab = lab;
        Server = server;
        GameDll = gameDll;
        Seats = seats;
        Accounts = accounts;
    }

    public static async Task<LinkMatch> SetUpAsync(int players, LinkShape? shape, IReadOnlyDictionary<string, string>? serverSettings = null)
    {
        var lab = new NetLab();
        try
        {
            var game = GameCopy.Make(Path.Combine(lab.Folder, "game"));
            var server = await RigServer.StartAsync(lab.AddHost("server"), Path.Combine(lab.Folder, "server"), serverSettings);
            var seats = Enumerable.Range(1, players).Select(i => lab.AddHost("p" + i.ToString(CultureInfo.InvariantCulture), shape)).ToArray();
            var accounts = new List<(string, string)>();
            foreach (var seat in seats) accounts.Add(await server.SignUpAsync(seat.Name + "x" + lab.Prefix.Replace("-", "x", StringComparison.Ordinal)));
            return new LinkMatch(lab, server, game, seats, accounts);
        }
        catch
        {
            lab.Dispose();
            throw;
        }
    }

    /// Starts every player's client with the same arguments.
    public void StartAll(params string[] arguments)
    {
        for (var i = 0; i < Seats.Count; i++) Start(i, arguments);
    }

    public RigClient Start(int seat, params string[] arguments)
    {
        var client = RigClient.Start(Seats[seat], GameDll, Server, Accounts[seat], Path.Combine(Lab.Folder, "homes"), arguments);
        Clients.Add(client);
        return client;
    }

    /// Waits for every client to exit; returns each one's exit code, summary and balance after.
    public async Task<IReadOnlyList<(RigClient Client, int Exit, IReadOnlyDictionary<string, string> Summary, int Balance)>> FinishAsync(TimeSpan bound)
    {
        var exits = await Task.WhenAll(Clients.Select(c => c.Process.WaitForExitAsync(bound)));
        var results = new List<(RigClient, int, IReadOnlyDictionary<string, string>, int)>();
        for (var i = 0; i < Clients.Count; i++)
            results.Add((Clients[i], exits[i], Clients[i].Summary(), await Server.BalanceAsync(Clients[i].Token)));
        return results;
    }

    /// Every client's last lines, for a failure message.
    public string Tails() => string.Join("\n", Clients.Select(c => c.Process.Tail(15))) + "\n" + Server.Process.Tail(15);

    public void Dispose()
    {
        foreach (var c in Clients) c.Process.Dispose();
        Server.Dispose();
        Lab.Dispose();
    }
}
