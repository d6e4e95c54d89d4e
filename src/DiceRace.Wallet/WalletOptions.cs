namespace DiceRace.Wallet;

/// Settings read from the "Wallet" configuration section.
public sealed class WalletOptions
{
    public const string Section = "Wallet";
    public const string DefaultGame = "dicerace";

    /// SQLite file; empty means wallet.db in the user's data folder.
    public string Database { get; set; } = "";

    /// A PostgreSQL connection string (Npgsql's form). Set, the wallet lives there instead of the
    /// SQLite file, and several servers may share it. The password belongs in the environment
    /// (Wallet__PostgreSql) or a secret store, not in a settings file under version control.
    public string PostgreSql { get; set; } = "";

    /// This server's name on a shared PostgreSQL wallet: at start it calls off only the matches it
    /// opened itself. Empty means the machine's name; servers sharing one machine need their own.
    public string Node { get; set; } = "";

    /// How long an idempotency key is remembered: a retry within this time is answered from the
    /// first request, a key older than this counts as new. Older keys are swept away hourly.
    public int IdempotencyKeyHours { get; set; } = 24;

    /// Points a new account starts with, so a new player can stake.
    public int StartingBalance { get; set; } = 1000;

    /// Allowed gameId values. Empty means the game's own identifier only.
    public List<string> Games { get; set; } = [];

    /// Points an account may receive per UTC day beyond the pots it wins: rewarded advertisements,
    /// each worth 50, so this many divided by 50 reward tickets a day.
    public int DailyAllowance { get; set; } = 500;

    /// The shortest a rewarded advertisement plays: a reward ticket counts only this long after it was
    /// issued. The game's advertisement lasts 5 s; a second less leaves room for the requests' travel.
    public double RewardAdSeconds { get; set; } = 4;
    /// How long an issued reward ticket stays good.
    public int RewardTicketMinutes { get; set; } = 30;

    /// How long after a refereed match opened the game's withdrawal of its stake and deposit of its
    /// pot are answered from the match's record (the referee moved those points itself).
    public int ClaimMinutes { get; set; } = 360;

    public int TokenLifetimeDays { get; set; } = 30;

    /// Failed sign-ins for one e-mail from one address per window; each further lockout doubles the wait.
    public int SignInAttemptsPerEmail { get; set; } = 5;
    /// Failed sign-ins for one e-mail from all addresses together per window; higher, so no one stranger reaches it.
    public int SignInAttemptsPerEmailAnyAddress { get; set; } = 50;
    public int SignInAttemptsPerAddress { get; set; } = 30;
    public int SignInWindowSeconds { get; set; } = 60;
    /// The longest a repeated lockout of one e-mail and address lasts.
    public int SignInMaxLockoutSeconds { get; set; } = 3600;

    /// New accounts one address may create per window.
    public int SignUpsPerAddress { get; set; } = 5;
    public int SignUpWindowSeconds { get; set; } = 3600;

    /// Requests one access token may make per second (balance, history, user, deposits, withdrawals,
    /// reward tickets), in bursts of twice that.
    public double SignedInRequestsPerSecond { get; set; } = 10;
    /// HTTP requests of any kind one address (IPv6: one /64) may make per second, in bursts of twice that.
    public double RequestsPerSecondPerAddress { get; set; } = 50;

    /// A request body that has not fully arrived in this time is refused with 408.
    public int BodyTimeoutSeconds { get; set; } = 10;

    public int MaxBodyBytes { get; set; } = 8 * 1024;

    public WalletPaths Paths { get; set; } = new();

    internal IReadOnlyList<string> AllowedGames => Games.Count == 0 ? [DefaultGame] : Games;

    internal bool OnPostgreSql => PostgreSql.Length > 0;

    internal string NodeName => Node.Length > 0 ? Node : Environment.MachineName;

    internal TimeSpan IdempotencyKeyLifetime => TimeSpan.FromHours(IdempotencyKeyHours);

    internal string DatabasePath => Database.Length > 0
        ? Path.GetFullPath(Database)
        : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "DiceRace", "wallet.db");

    internal IEnumerable<string> Problems()
    {
        if (StartingBalance < 0) yield return "Wallet:StartingBalance must not be negative.";
        if (DailyAllowance < 0) yield return "Wallet:DailyAllowance must not be negative.";
        if (!(RewardAdSeconds >= 0)) yield return "Wallet:RewardAdSeconds must not be negative.";
        if (RewardTicketMinutes < 1) yield return "Wallet:RewardTicketMinutes must be at least 1.";
        if (ClaimMinutes < 1) yield return "Wallet:ClaimMinutes must be at least 1.";
        if (TokenLifetimeDays < 1) yield return "Wallet:TokenLifetimeDays must be at least 1.";
        if (IdempotencyKeyHours < 1) yield return "Wallet:IdempotencyKeyHours must be at least 1.";
        if (Node.Length > Limits.NodeName) yield return $"Wallet:Node must be at most {Limits.NodeName} characters.";
        if (OnPostgreSql && Store.PostgresConnection.Problem(PostgreSql) is { } connection) yield return connection;
        if (SignInAttemptsPerEmail < 1 || SignInAttemptsPerEmailAnyAddress < 1 || SignInAttemptsPerAddress < 1)
            yield return "Wallet:SignInAttemptsPerEmail, SignInAttemptsPerEmailAnyAddress and SignInAttemptsPerAddress must be at least 1.";
        if (SignInWindowSeconds < 1) yield return "Wallet:SignInWindowSeconds must be at least 1.";
        if (SignInMaxLockoutSeconds < SignInWindowSeconds) yield return "Wallet:SignInMaxLockoutSeconds must be at least SignInWindowSeconds.";
        if (!(SignedInRequestsPerSecond > 0) || !(RequestsPerSecondPerAddress > 0))
            yield return "Wallet:SignedInRequestsPerSecond and Wallet:RequestsPerSecondPerAddress must be above 0.";
        if (SignUpsPerAddress < 1) yield return "Wallet:SignUpsPerAddress must be at least 1.";
        if (SignUpWindowSeconds < 1) yield return "Wallet:SignUpWindowSeconds must be at least 1.";
        if (BodyTimeoutSeconds < 1) yield return "Wallet:BodyTimeoutSeconds must be at least 1.";
        if (MaxBodyBytes < 256) yield return "Wallet:MaxBodyBytes must be at least 256.";
        foreach (var game in Games)
            if (string.IsNullOrWhiteSpace(game) || game.Length > Limits.GameId)
                yield return $"Wallet:Games entries must be 1 to {Limits.GameId} characters.";
        foreach (var problem in Paths.Problems()) yield return problem;
    }
}

/// Endpoint paths; the defaults are the ones the game client is configured with.
public sealed class WalletPaths
{
    public string Login { get; set; } = "/api/login";
    public string Register { get; set; } = "/api/register";
    public string Logout { get; set; } = "/api/logout";
    public string User { get; set; } = "/api/user";
    public string Points { get; set; } = "/api/points";
    public string Deposit { get; set; } = "/api/points/deposit";
    public string Withdraw { get; set; } = "/api/points/withdraw";
    public string History { get; set; } = "/api/points/history";
    /// A rewarded advertisement starts: the reply carries its reward ticket.
    public string Reward { get; set; } = "/api/points/reward";
    /// A match's rolls and their check; "{id}" is the match.
    public string Dice { get; set; } = "/api/matches/{id}/dice";
    public string Page { get; set; } = "/wallet";

    internal string[] All => [Login, Logout, Register, User, Points, Deposit, Withdraw, History, Reward, Dice, Page];

    internal IEnumerable<string> Problems()
    {
        var all = All;
        if (all.Any(p => !p.StartsWith('/')))
            yield return "Wallet:Paths entries must start with '/'.";
        if (all.Distinct(StringComparer.OrdinalIgnoreCase).Count() != all.Length)
            yield return "Wallet:Paths entries must differ from each other.";
        if (!Dice.Contains("{id}", StringComparison.Ordinal))
            yield return "Wallet:Paths:Dice must contain \"{id}\".";
    }
}
