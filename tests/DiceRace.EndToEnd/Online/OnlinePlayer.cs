using DiceRace.Engine;
using DiceRace.Account;
using DiceRace.EndToEnd.Server;
using DiceRace.App;
using DiceRace.Engine.Platform;
using DiceRace.Engine.Storage;
using DiceRace.Engine.UI;
using DiceRace.UI.Ads;
using quibraHandler;
using DiceRace.Testing;

namespace DiceRace.EndToEnd.Online;

/// One player's headless game as the real game builds it (its own engine, profile folder and the
/// game's scenes), pointed at the test server, its rooms client on a counting link (RigLink).
public sealed class OnlinePlayer : IDisposable
{
    public HeadlessRunner Runner { get; }
    public GameEngine Engine => Runner.Engine;
    public string Name { get; }
    public string? Token { get; }
    internal CountingTransport Wallet { get; }
    /// The rooms link of the latest connection, null before the first.
    internal RigLink? Link { get; private set; }
    /// Wallet requests and room calls not yet answered.
    public bool Busy => Wallet.InFlight > 0 || Engine.Rooms.SendsPending > 0;

    public OnlinePlayer(LocalServer server, string name, string? token, string? scene = "Menu")
    {
        Name = name;
        Token = token;
        var folder = Path.Combine(server.Folder, "player-" + name + "-" + Guid.NewGuid().ToString("N")[..8]);
        Runner = HeadlessGame.Create(folder, new RunOptions { Profile = name });
        var engine = Runner.Engine;
        var links = 0;
        engine.Rooms.LinkFactory = (hubUrl, accessToken, listener) =>
            Link = new RigLink(engine, hubUrl, accessToken, listener, $"{folder[^8..]}-{++links}");
        var wallet = new WalletSettings { ApiUrl = server.BaseUrl };
        engine.Services.Set(wallet);
        Wallet = new CountingTransport(new HttpWalletTransport(TimeSpan.FromSeconds(wallet.RequestTimeoutSeconds), false));
        engine.Services.Set<IWalletTransport>(Wallet);
        engine.Services.Set(new AdSettings { ReadySeconds = 0.5, RewardedSeconds = 2 });
        // A stored token signs the player in when the menu starts, as on a later start of the game.
        if (token != null) engine.Credentials.Set(QuibraHandler.TokenKey, token);
        if (scene != null) Runner.Load(scene);
    }

    public T In<T>(Func<T> read) => Runner.In(read);
    public void In(Action act) => Runner.In(act);
    public Engine.GameObject? Find(string name) => Runner.Find(name);
    public T Get<T>() where T : class => Runner.FindObjectOfType<T>(includeInactive: true)!;
    public Button Button(string name) => Find(name)?.GetRequired<Button>() ?? throw new Xunit.Sdk.XunitException($"{Name}: no active button '{name}'.");
    public bool Shown(Engine.GameObject? o) => o != null && In(() => o.activeInHierarchy);
    public string Scene => Engine.Scenes.ActiveName;

    public override string ToString() => Name;

    public void Dispose() => Engine.Dispose();
}
