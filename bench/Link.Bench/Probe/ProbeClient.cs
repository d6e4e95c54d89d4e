using System.Diagnostics;
using System.Globalization;
using announcementHandler;
using DiceRace.App;
using DiceRace.Engine;
using DiceRace.Engine.Network;
using DiceRace.Engine.Platform;
using DiceRace.Protocol;
using DiceRace.Engine.Storage;
using DiceRace.Online;
using DiceRace.Account;

namespace Link.Bench.Probe;

/// One player's game as the headless client runs it (sign-in form, search, autoplay, paced frames),
/// in a process of its own inside a lab host, printing what the latency figures need with the
/// machine's monotonic clock, which every namespace shares:
///   probe press SEQ TICKS          this client's press of the die asked the server for roll SEQ
///   probe face SEQ ROLL own|other TICKS   this board shows roll SEQ
///   probe end result=… board=…     the match is over here
/// or a spectator (Spectate) that joins the first running match the server lists and follows it to its end.
public static class ProbeClient
{
    public const string Prefix = "probe ";

    public static int Run(string profile, string server, string email, int players, int stake, float timeScale, string home)
    {
        var (secret, error) = SignInSecret.Read(email);
        if (secret == null)
        {
            Console.Error.WriteLine(error);
            return 2;
        }
        var options = new RunOptions
        {
            Profile = profile, Headless = true, Autoplay = true, Server = server, SignIn = email, Match = (players, stake), TimeScale = timeScale,
        };
        var platform = new HeadlessPlatform();
        var engine = GameApp.CreateEngine(platform, options, UserPaths.InFolder(home), logToConsole: true, secret: secret);
        // The lab's server is another host reached over plain HTTP.
        engine.Services.Set(WalletSettings.Load(ConfigFile.DefaultPath, server, engine.Log) with { AllowPlainHttpOnLan = true });
        var runner = new HeadlessRunner(engine, platform);
        using (engine.Enter()) engine.Scenes.LoadNow(engine.Scenes.Resolve("Menu")!);
        var run = engine.Services.Get<OnlineRun>();
        var watch = new Watch();
        while (!run.Over && engine.Time.Time < 40_000)
        {
            runner.PacedFrame();
            using (engine.Enter()) watch.After(engine);
        }
        Console.WriteLine($"{Prefix}end result={run.Result ?? "none"} board={run.Board ?? "none"} failure={run.Failure ?? "none"}");
        GameApp.LeaveRoomOnExit(engine, TimeSpan.FromSeconds(2));
        engine.Dispose();
        return run.Result != null ? 0 : 1;
    }

    /// Watches the first running match the server lists, from its log to its end.
    public static int Spectate(string profile, string server, float timeScale, string home)
    {
        var options = new RunOptions { Profile = profile, Headless = true, Server = server, TimeScale = timeScale };
        var platform = new HeadlessPlatform();
        var engine = GameApp.CreateEngine(platform, options, UserPaths.InFolder(home), logToConsole: true);
        var runner = new HeadlessRunner(engine, platform);
        var run = engine.Services.Get<OnlineRun>();
        var matches = new Matches();
        using (engine.Enter())
        {
            engine.Scenes.LoadNow(engine.Scenes.Resolve("Menu")!);
            engine.Rooms.AddCallbackTarget(matches);
            engine.Rooms.NickName = profile;
            engine.Rooms.Connect(server, DiceRace.Lobby.RoomsConnection.GameVersion);
        }
        var asked = double.NegativeInfinity;
        var watching = false;
        while (run.Board == null && matches.Failure == null && engine.Time.Time < 40_000)
        {
            runner.PacedFrame();
            using (engine.Enter())
            {
                if (watching || !engine.Rooms.IsConnected) continue;
                if (matches.List is [var first, ..])
                {
                    Console.WriteLine($"{Prefix}watch {first.Room} {Stopwatch.GetTimestamp()}");
                    engine.Rooms.Watch(first.Room);
                    watching = true;
                }
                else if (engine.Time.Time - asked > timeScale)
                {
                    // Once a (real) second until a match is listed.
                    asked = engine.Time.Time;
                    engine.Rooms.ListMatches();
                }
            }
        }
        Console.WriteLine($"{Prefix}end result=watched board={run.Board ?? "none"} failure={matches.Failure ?? "none"}");
        engine.Dispose();
        return run.Board != null ? 0 : 1;
    }

    private sealed class Matches : IWatchCallbacks
    {
        public IReadOnlyList<MatchListing>? List;
        public string? Failure;
        public void OnMatchList(IReadOnlyList<MatchListing> matches) => List = matches;
        public void OnWatchFailed(string code, string message) => Failure = $"{code}: {message}";
    }

    /// What one frame changed on the board: a press sent, a roll shown.
    private sealed class Watch
    {
        private PlayerHandler? handler;
        private readonly HashSet<AnnouncementHandler.Announcement> seen = new();
        private bool asked;
        private int rolls;

        public void After(GameEngine engine)
        {
            if (handler == null)
            {
                if (engine.Scenes.ActiveName != "Game") return;
                handler = GameObject.FindWithTag(PlayerHandler.Tag)?.GetComponent<PlayerHandler>();
                if (handler == null) return;
            }
            var now = Stopwatch.GetTimestamp();
            if (handler.RollAsked && !asked) Print($"press {rolls} {now}");
            asked = handler.RollAsked;
            if (AnnouncementHandler.instance is not { } announcements) return;
            var queue = announcements.announcement_queue;
            foreach (var a in queue)
            {
                if (!seen.Add(a)) continue;
                var at = a.message.IndexOf(" Rolled ", StringComparison.Ordinal);
                if (at < 0) continue;
                var roll = int.Parse(a.message.AsSpan(at + 8), CultureInfo.InvariantCulture);
                Print($"face {rolls++} {roll} {(a.message.StartsWith("You ", StringComparison.Ordinal) ? "own" : "other")} {now}");
            }
            seen.RemoveWhere(a => !queue.Contains(a));
        }

        private static void Print(string line) => Console.WriteLine(Prefix + line);
    }
}
