using DiceRace.Engine;
using DiceRace.App;
using DiceRace.Engine.Diagnostics;

namespace DiceRace.Account;

/// Where the wallet service is and how the game is known to it. Read from the "wallet" section of
/// the configuration file; --server replaces the base URL.
public sealed record WalletSettings
{
    /// The embedded server's address on this machine.
    public const string DefaultServer = "http://127.0.0.1:5080";

    public string ApiUrl { get; init; } = DefaultServer;
    public string LoginPath { get; init; } = "/api/login";
    public string TokenLoginPath { get; init; } = "/api/user";
    public string LogoutPath { get; init; } = "/api/logout";
    public string RegisterPath { get; init; } = "/api/register";
    public string PointsPath { get; init; } = "/api/points";
    public string DepositPath { get; init; } = "/api/points/deposit";
    public string WithdrawPath { get; init; } = "/api/points/withdraw";
    public string RewardPath { get; init; } = "/api/points/reward";
    public string GameId { get; init; } = "dicerace";
    /// The wallet page, on the wallet service's own site.
    public string PagePath { get; init; } = "/wallet";
    /// Lets tokens and passwords travel over plain HTTP to another machine (a trusted LAN).
    public bool AllowPlainHttpOnLan { get; init; }
    /// A request that gets no answer in this time ends as a failure instead of leaving a screen waiting.
    public double RequestTimeoutSeconds { get; init; } = 30;

    public string WalletPageUrl => ApiUrl.TrimEnd('/') + PagePath;

    /// The settings of this engine's run, read once and kept in its services.
    public static WalletSettings For(GameEngine engine) =>
        engine.Services.GetOrAdd(() => Load(ConfigFile.DefaultPath, engine.Services.Find<RunOptions>()?.Server, engine.Log));

    public static WalletSettings Load(string file, string? server, DevLog log)
    {
        var read = ConfigFile.ReadSection<WalletSettings>(file, "wallet", log);
        read = read.WithApiUrl(server ?? read.ApiUrl, server != null ? "--server" : $"{file} wallet.apiUrl", log);
        if (read.RequestTimeoutSeconds is not (> 0 and <= 3600))
        {
            log.Warning("wallet.requestTimeoutSeconds must be more than 0 and at most 3600; using 30.");
            read = read with { RequestTimeoutSeconds = 30 };
        }
        return read;
    }

    /// An absolute http or https address with nothing after the path: endpoint paths are appended to it.
    public static bool IsServiceUrl(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps)
        && u.Query.Length == 0 && u.Fragment.Length == 0 && u.UserInfo.Length == 0;

    private WalletSettings WithApiUrl(string url, string source, DevLog log)
    {
        if (IsServiceUrl(url)) return this with { ApiUrl = url.TrimEnd('/') };
        log.Error($"{source}: '{url}' is not an http:// or https:// address; using {DefaultServer}.");
        return this with { ApiUrl = DefaultServer };
    }
}
