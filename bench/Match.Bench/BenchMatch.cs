using DiceRace.Lobby;
using System.Diagnostics;
using DiceRace.Engine.Network;
using DiceRace.Online;

namespace Match.Bench;

/// One 4-player match: its clients brought from the menu into a staked room and the match scene
/// the way the end-to-end rig does it, then played by autoplay to the end. All of a match's clients
/// are stepped by one worker thread, so nothing here needs a lock.
public sealed class BenchMatch
{
    public enum Stage { SigningIn, Connecting, Creating, Joining, Loading, Playing, Ending, Done, Failed }

    public const int Players = 4;
    public const int Stake = 100;
    /// Matches whose clients start per second of the run.
    public const int StartedPerSecond = 250;

    private sealed class Roll
    {
        public long pressedAt;
        public long sentAt;
        public int roll = -1;
        public long lastShown;
        public int shown;
        public bool mismatch;
    }

    public readonly int Number;
    public readonly List<BenchClient> Clients = new();
    public Stage State { get; private set; } = Stage.SigningIn;
    public string? Failure { get; private set; }
    public bool BoardsAgree { get; private set; }
    public double GameSeconds { get; private set; }
    public long PlayStarted { get; private set; }
    public long PlayEnded { get; private set; }
    private readonly Dictionary<int, Roll> rolls = new();
    private readonly string serverUrl;
    private readonly string version;
    private long stageSince = Stopwatch.GetTimestamp();

    public BenchMatch(int number, string serverUrl, string run)
    {
        Number = number;
        this.serverUrl = serverUrl;
        // A lobby of its own, so the bench's rooms never fill from another match's players.
        version = $"bench-{run}-{number}";
    }

    /// When its clients' first frame may run (a Stopwatch timestamp).
    public long StartAt { get; set; }

    public void Frame()
    {
        if (Stopwatch.GetTimestamp() < StartAt) return;
        foreach (var c in Clients) c.Frame();
        try { Advance(); }
        catch (Exception e) { Fail(e.Message); }
    }

    private void Advance()
    {
        var first = Clients[0];
        switch (State)
        {
            case Stage.SigningIn when first.Engine.Time.Time >= 1.5:
                foreach (var c in Clients)
                    c.Runner.In(() =>
                    {
                        c.Engine.Rooms.NickName = c.Name;
                        c.Engine.Rooms.AutomaticallySyncScene = true;
                        // Staked rooms admit signed-in players only, as in the game.
                        RoomsConnection.UseAccountToken(c.Engine, serverUrl);
                        c.Engine.Rooms.Connect(serverUrl, version);
                    });
                Next(Stage.Connecting);
                break;
            case Stage.Connecting when Clients.All(c => c.Engine.Rooms.IsConnected):
                // The lambdas name Clients[0], not the local: a captured local costs a closure on every call.
                first.Runner.In(() => Clients[0].Engine.Rooms.CreateRoom(new RoomOptions
                {
                    MaxPlayers = Players, Properties = Props(), LobbyProperties = [RoomProperties.Stake],
                }));
                Next(Stage.Creating);
                break;
            case Stage.Creating when first.Engine.Rooms.InRoom:
                foreach (var c in Clients.Skip(1)) c.Runner.In(() => c.Engine.Rooms.JoinRandomRoom(Props(), Players));
                Next(Stage.Joining);
                break;
            case Stage.Joining when Clients.All(c => c.Engine.Rooms.CurrentRoom?.PlayerCount == Players):
                first.Runner.In(() => Clients[0].Engine.Rooms.LoadLevel("Game"));
                Next(Stage.Loading);
                break;
            case Stage.Loading when Clients.All(c => c.Handler != null || c.TryAttach()):
                PlayStarted = Stopwatch.GetTimestamp();
                Next(Stage.Playing);
                break;
            case Stage.Playing when Clients.All(c => c.Ended):
                var digests = Clients.Select(c => c.Digest()).Distinct().ToList();
                BoardsAgree = digests.Count == 1;
                if (!BoardsAgree) Console.Error.WriteLine($"match {Number}: boards differ:\n  " + string.Join("\n  ", digests));
                GameSeconds = first.Engine.Time.Time;
                PlayEnded = Stopwatch.GetTimestamp();
                Next(Stage.Ending);
                break;
            // A few seconds more for the winner's deposit to reach the wallet.
            case Stage.Ending when first.Engine.Time.Time - GameSeconds >= 3:
                Next(Stage.Done);
                break;
        }
        var limit = State == Stage.Playing ? 1200 : 120;
        if (State is not (Stage.Done or Stage.Failed) && Stopwatch.GetElapsedTime(stageSince).TotalSeconds > limit)
            Fail($"stuck in {State}");
    }

    private static Dictionary<string, object> Props() => new() { [RoomProperties.Stake] = Stake };

    private void Next(Stage s)
    {
        State = s;
        stageSince = Stopwatch.GetTimestamp();
    }

    private void Fail(string why)
    {
        Failure = why;
        State = Stage.Failed;
        var log = string.Join("\n", Clients.Select(c => $"-- {c.Name} ({c.Scene}): " + string.Join("\n   ", c.Engine.Log.Lines.TakeLast(6))));
        Console.Error.WriteLine($"match {Number} failed: {why}\n{log}");
    }

    public bool Finished => State is Stage.Done or Stage.Failed;

    /// The roller pressed the die (the end of the frame that asked the server for the roll).
    public void RollPressed(int seq, long at) => RollAt(seq).pressedAt = at;

    /// The roller's board shows its roll.
    public void RollSent(int seq, int roll, long at)
    {
        var r = RollAt(seq);
        if (r.roll >= 0 && r.roll != roll) r.mismatch = true;
        r.roll = roll;
        r.sentAt = at;
    }

    public void RollShown(int seq, int roll, long at)
    {
        var r = RollAt(seq);
        if (r.roll >= 0 && r.roll != roll) r.mismatch = true;
        r.roll = roll;
        r.shown++;
        r.lastShown = Math.Max(r.lastShown, at);
    }

    private Roll RollAt(int seq)
    {
        if (!rolls.TryGetValue(seq, out var r)) rolls[seq] = r = new Roll();
        return r;
    }

    /// Milliseconds from each roll's press to the roller's board showing it and to the last other
    /// client showing it; rolls some client never showed, and rolls shown with another face, are
    /// counted apart.
    public (List<double> roller, List<double> others, int incomplete, int mismatched) Rolls()
    {
        List<double> roller = [], others = [];
        int incomplete = 0, mismatched = 0;
        foreach (var r in rolls.Values)
        {
            if (r.mismatch) mismatched++;
            else if (r.pressedAt == 0 || r.sentAt == 0 || r.shown < Players - 1) incomplete++;
            else
            {
                roller.Add(Stopwatch.GetElapsedTime(r.pressedAt, r.sentAt).TotalMilliseconds);
                others.Add(Stopwatch.GetElapsedTime(r.pressedAt, r.lastShown).TotalMilliseconds);
            }
        }
        return (roller, others, incomplete, mismatched);
    }
}
