using announcementHandler;
using DiceRace.Account;
using DiceRace.App;
using DiceRace.Engine;
using DiceRace.Engine.Graphics;
using DiceRace.Engine.Platform;
using DiceRace.Engine.Storage;
using DiceRace.Engine.UI;
using DiceRace.Lobby;
using DiceRace.Testing;
using DiceRace.UI;
using DiceRace.UI.Ads;
using quibraHandler;

namespace DiceRace.Tests.Wallet;

/// A headless game engine whose wallet requests go to a fake handler, with the menu scene loaded.
internal sealed class MenuRig : IDisposable
{
    public sealed class RecordingOpener : IUrlOpener
    {
        public List<Uri> Opened { get; } = new();
        public void Open(Uri url) => Opened.Add(url);
    }

    public static readonly AdSettings FastAds = new() { ReadySeconds = 0.5, RewardedSeconds = 2, InterstitialSeconds = 1 };

    public HeadlessRunner Runner { get; }
    public GameEngine Engine => Runner.Engine;
    public string Folder { get; }
    public RecordingOpener Opener { get; } = new();
    private readonly bool ownsFolder;

    public MenuRig(HttpMessageHandler wallet, string? folder = null, AdSettings? ads = null, string? scene = "Menu")
    {
        ownsFolder = folder == null;
        Folder = folder ?? Path.Combine(Path.GetTempPath(), "dicerace-menu-" + Guid.NewGuid().ToString("N"));
        Runner = HeadlessGame.Create(Folder, new RunOptions { Profile = "test" });
        var engine = Runner.Engine;
        engine.Services.Set(new WalletSettings());
        engine.Services.Set<IWalletTransport>(new HttpWalletTransport(TimeSpan.FromSeconds(10), false, wallet));
        engine.Services.Set<IUrlOpener>(Opener);
        engine.Services.Set(ads ?? FastAds);
        if (scene != null) Load(scene);
    }

    public void Load(string scene) => Runner.Load(scene);

    /// The menu opened with a stored token: it signs in with it and settles on the account's name
    /// and points (two replies).
    public MenuRig SignIn(string token = "t")
    {
        using (Engine.Enter()) Engine.Credentials.Set(QuibraHandler.TokenKey, token);
        Runner.Frame();
        Settle(2);
        return this;
    }

    public T In<T>(Func<T> read) => Runner.In(read);

    public LoginHandler Login => Runner.FindObjectOfType<LoginHandler>()!;
    public MatchmakingHandler Matchmaking => Runner.FindObjectOfType<MatchmakingHandler>()!;
    public QuibraHandler Client => In(() => QuibraHandler.m_instance!);
    public Button Button(string name) => Runner.Find(name)!.GetRequired<Button>();
    public string? StoredToken => In(() => Engine.Credentials.Has(QuibraHandler.TokenKey) ? Engine.Credentials.Get(QuibraHandler.TokenKey) : null);

    public bool Shown(GameObject? screen) => screen != null && screen.activeInHierarchy;

    public (string Message, Color Color)[] Announcements =>
        In(() => AnnouncementHandler.instance!.announcement_queue.Select(a => (a.message, a.color)).ToArray());

    /// Runs frames with short real sleeps until the condition holds: replies come from other
    /// threads in real time while the virtual clock would race ahead.
    public bool Pump(Func<bool> condition, double realSeconds = 10) => Runner.Pump(condition, realSeconds);

    /// How many wallet replies the client has handled (it logs one line per reply).
    public int Replies => Engine.Log.Lines.Count(l => l.Text.Contains("Server Response: ", StringComparison.Ordinal));

    /// Runs frames until the client has handled this many replies and the loading overlay is gone.
    public void Settle(int replies) =>
        Assert.True(Pump(() => Replies >= replies && !Shown(Login.m_loadingScreen)), $"the menu did not settle after {replies} replies");

    public void Dispose()
    {
        Engine.Dispose();
        if (!ownsFolder) return;
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}
