using System.Diagnostics;
using DiceRace.Accounts;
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
    public Engine Engine => Runner.Engine;
    public readonly string Name;
    public readonly BenchMatch Match;
    /// CPU per frame in steady play, microseconds.
    public readonly Histogram FrameCpu = new(1, 100_000);

    public PlayerHandler? Handler { get; private set; }
    private double matchStart;
    private bool lastTurning;
    private int lastBomb;
    private int rollsSeen;
    private (int seq, int index)? pending;

    public BenchClient(BenchMatch match, string name, string token, string serverUrl, string folder, double step)
    {
        Match = match;
        Name = name;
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
        var cpu = ThreadCpu.Nanoseconds();
        Runner.Frame();
        if (steady) FrameCpu.Add((ThreadCpu.Nanoseconds() - cpu) / 1000.0);
        if (Handler != null) AfterFrame(Handler);
    }

    /// Called once the match scene is up: the probe goes beside the controller.
    public bool TryAttach()
    {
        if (Scene != "Game") return false;
        Handler = Runner.In(() => GameObject.FindWithTag(PlayerHandler.Tag)?.GetComponent<PlayerHandler>());
        if (Handler == null) return false;
        Runner.In(() => Handler.gameObject.AddComponent<RollProbe>().client = this);
        matchStart = Engine.Time.Time;
        lastTurning = Handler.m_isTurning;
        return true;
    }

    /// The roller's stop is seen at the end of the frame that sent "TurnDice"; a use of the bomb
    /// or the teleport and a timeout also stop the die but send no roll.
    private void AfterFrame(PlayerHandler h)
    {
        var now = Stopwatch.GetTimestamp();
        var turning = h.m_isTurning;
        if (lastTurning && !turning && h.IsLocalTurn && !h.m_matchEnded && !h.m_skippedTurn && !h.m_isTeleporting && !(lastBomb == 3 && h.m_bomb == 0))
            Match.RollSent(rollsSeen++, h.m_currentDiceNumber, now);
        lastTurning = turning;
        lastBomb = h.m_bomb;
        if (pending is { } p && Shows(h, p.index))
        {
            Match.RollShown(p.seq, p.index, now);
            pending = null;
        }
    }

    /// A "TurnDice" reached this client (inside its frame, right after the controller took it).
    public void RollReceived(int index)
    {
        var seq = rollsSeen++;
        if (Handler != null && Shows(Handler, index)) Match.RollShown(seq, index, Stopwatch.GetTimestamp());
        else pending = (seq, index);
    }

    /// The die has stopped at the roll and no move or pause is holding the call back.
    private static bool Shows(PlayerHandler h, int index) => !h.Busy && !h.m_isTurning && h.m_currentDiceNumber == index;

    public bool Ended => Handler is { m_matchEnded: true, Busy: false };
    public string Digest() => Runner.In(() => Handler!.Digest());

    public void Dispose() => Engine.Dispose();
}
