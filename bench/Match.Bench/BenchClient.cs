using System.Diagnostics;
using System.Globalization;
using announcementHandler;
using DiceRace.Account;
using DiceRace.App;
using DiceRace.Engine;
using DiceRace.Engine.Platform;
using DiceRace.Engine.Storage;
using DiceRace.Online;
using DiceRace.UI.Ads;
using quibraHandler;

namespace Match.Bench;

/// One player's game as the real game builds it (its own engine, profile folder, the game's
/// scenes and autoplay), signed in by a stored token, stepped in real time by its match's worker.
public sealed class BenchClient
{
    /// A frame's CPU counts as steady play from this long after the match scene started.
    public const double SteadyAfter = 6.0;

    public readonly HeadlessRunner Runner;
    public GameEngine Engine => Runner.Engine;
    public readonly string Name;
    public readonly BenchMatch Match;
    /// CPU per frame in steady play, microseconds.
    public readonly Histogram FrameCpu = new(1, 100_000);

    public PlayerHandler? Handler { get; private set; }
    private double matchStart;
    private AnnouncementHandler? Announcements;
    private readonly HashSet<AnnouncementHandler.Announcement> seen = new();
    // Made once: the harness allocates nothing of its own per frame, so the clients' collections are theirs.
    private readonly Predicate<AnnouncementHandler.Announcement> gone;
    private int rollsSeen;
    private bool asked;

    public BenchClient(BenchMatch match, string name, string token, string serverUrl, string folder, double step)
    {
        Match = match;
        Name = name;
        gone = a => !Announcements!.announcement_queue.Contains(a);
        var platform = new HeadlessPlatform();
        var engine = GameApp.CreateEngine(platform, new RunOptions { Profile = name, Autoplay = true, Headless = true },
            UserPaths.InFolder(Path.Combine(folder, name)), logToConsole: false);
        Runner = new HeadlessRunner(engine, platform, step);
        engine.Services.Set(new WalletSettings { ApiUrl = serverUrl });
        engine.Services.Set(new AdSettings { ReadySeconds = 0.5, RewardedSeconds = 2 });
        engine.Credentials.Set(QuibraHandler.TokenKey, token);
        using (engine.Enter()) engine.Scenes.LoadNow(engine.Scenes.Resolve("Menu")!);
    }

    public string Scene => Engine.Scenes.ActiveName;

    public void Frame()
    {
        var steady = Handler is { m_matchEnded: false } && Engine.Time.Time - matchStart >= SteadyAfter;
        var gcs = GC.CollectionCount(0);
        var compiled = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var contended = Monitor.LockContentionCount;
        var usage = ThreadCpu.Now();
        var started = Stopwatch.GetTimestamp();
        var cpu = ThreadCpu.Nanoseconds();
        Runner.Frame();
        if (steady)
        {
            var us = (ThreadCpu.Nanoseconds() - cpu) / 1000.0;
            FrameCpu.Add(us);
            AllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
            if (us > 1000)
                LongFrames.Add(new LongFrame(ThreadCpu.OsThreadId(), started, Stopwatch.GetTimestamp(), us, GC.CollectionCount(0) != gcs,
                    System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) != compiled, ThreadCpu.Now() - usage,
                    Monitor.LockContentionCount - contended, Handler!.m_matchEnded));
        }
        AfterFrame();
    }

    /// Bytes the frames of steady play allocated on the stepping thread.
    public long AllocatedBytes;

    /// Frames over 1 ms of CPU in steady play, by what else happened in them.
    public readonly LongFrameTally LongFrames = new();

    /// Called once the match scene is up.
    public bool TryAttach()
    {
        if (Scene != "Game") return false;
        Handler = Runner.In(() => GameObject.FindWithTag(PlayerHandler.Tag)?.GetComponent<PlayerHandler>());
        if (Handler == null) return false;
        Announcements = Runner.In(() => AnnouncementHandler.instance);
        matchStart = Engine.Time.Time;
        return true;
    }

    /// The roller presses in the frame whose dice button asks the server for the roll. A client shows
    /// a roll when its announcement appears ("You Rolled 4" on the roller's, the roller's team name
    /// on the others'): once the server's face has arrived and the board has shown what came before.
    private void AfterFrame()
    {
        if (Announcements == null) return;
        var queue = Announcements.announcement_queue;
        var now = Stopwatch.GetTimestamp();
        if (Handler!.RollAsked && !asked) Match.RollPressed(rollsSeen, now);
        asked = Handler.RollAsked;
        foreach (var a in queue)
        {
            if (!seen.Add(a)) continue;
            var at = a.message.IndexOf(" Rolled ", StringComparison.Ordinal);
            if (at < 0) continue;
            var roll = int.Parse(a.message.AsSpan(at + 8), CultureInfo.InvariantCulture);
            if (a.message.StartsWith("You ", StringComparison.Ordinal)) Match.RollSent(rollsSeen++, roll, now);
            else Match.RollShown(rollsSeen++, roll, now);
        }
        if (seen.Count > queue.Count) seen.RemoveWhere(gone);
    }

    public bool Ended => Handler is { m_matchEnded: true, Busy: false };
    public string Digest() => Runner.In(() => Handler!.Digest());

    public void Dispose() => Engine.Dispose();
}
