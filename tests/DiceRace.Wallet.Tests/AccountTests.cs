/*
 * Runs a real wallet server for each test and checks registration, sign-in, sign-out and token
 * handling over HTTP, with some checks made directly in the database. A test first calls
 * `StartAsync` with the store it was given, then talks to the server through `Api`, and
 * `DisposeAsync` shuts it down. The server takes its time from `_clock`, which stands still until
 * a test advances it, so expiry can be checked to the second. Most cases run on both SQLite and
 * PostgreSQL and must give the same answers on each.
 */
using System.Net;
using System.Text.Json;
using DiceRace.Wallet.Tests.Support;

namespace DiceRace.Wallet.Tests;

public sealed class AccountTests : IAsyncLifetime
{
    /// <summary>
    /// Handed to the server at start, so moving it forward ages the tokens already issued without
    /// any waiting.
    /// </summary>
    private readonly TestClock _clock = new(new DateTimeOffset(2030, 1, 1, 12, 0, 0, TimeSpan.Zero));
    /// <summary>
    /// Null until `StartAsync` has run, so a test must not use `Api` before that.
    /// </summary>
    private WalletServer _server = null!;
    private WalletApi Api => _server.Api;

    public ValueTask InitializeAsync() => ValueTask.CompletedTask;

    /// <summary>
    /// Called by each test and not from `InitializeAsync`, because the store is a parameter of the
    /// test and is not known there.
    /// </summary>
    private async Task StartAsync(StoreKind store) => _server = await WalletServer.StartAsync(clock: _clock, store: store);

    public async ValueTask DisposeAsync()
    {
        // The server is still null if starting it failed; without this check the clean-up would
        // throw as well and add a second error.
        if (_server is not null) await _server.DisposeAsync();
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task SignUpAnswers201WithTokenAndUserAndTheStartingBalance(StoreKind store)
    {
        await StartAsync(store);
        var name = WalletApi.NewName();
        var reply = await Api.SignUpAsync("Ada", "Lovelace", name, name + "@example.test", "long enough");

        Assert.Equal(HttpStatusCode.Created, reply.Status);
        Assert.True(reply.Success);
        Assert.Equal(43, reply.Token.Length);
        Assert.Equal("Bearer", reply.Body.GetProperty("token_type").GetString());
        // Thirty days after the clock's fixed start: 1 January 12:00 plus 30 days is 31 January
        // 12:00, in UTC.
        Assert.Equal("2030-01-31T12:00:00Z", reply.Body.GetProperty("expires_at").GetString());
        Assert.False(string.IsNullOrWhiteSpace(reply.Message));
        var user = reply.Body.GetProperty("user");
        Assert.Equal(("Ada", "Lovelace", name, name + "@example.test", false),
            (user.GetProperty("name").GetString(), user.GetProperty("last_name").GetString(), user.GetProperty("username").GetString(),
             user.GetProperty("email").GetString(), user.GetProperty("banned").GetBoolean()));
        // Reading the balance also proves that the token from the registration works at once, with
        // no separate sign-in.
        Assert.Equal(1000, await Api.BalanceOfAsync(reply.Token));
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task SignInWithTheRightPasswordGivesANewWorkingToken(StoreKind store)
    {
        await StartAsync(store);
        var account = await Api.NewAccountAsync();

        // The address is sent in capitals to show that sign-in ignores case; the check on the
        // e-mail below shows that the account keeps its own spelling.
        var reply = await Api.SignInAsync(account.Email.ToUpperInvariant(), account.Password);

        Assert.Equal(HttpStatusCode.OK, reply.Status);
        Assert.True(reply.Success);
        // Signing in issues another token and does not hand back the one from registration.
        Assert.NotEqual(account.Token, reply.Token);
        Assert.Equal(account.UserName, reply.Body.GetProperty("user").GetProperty("username").GetString());
        // The profile is under `data` here, but under `user` in the sign-in and registration
        // replies.
        var me = await Api.SendAsync(HttpMethod.Get, "/api/user", reply.Token);
        Assert.Equal(HttpStatusCode.OK, me.Status);
        Assert.Equal(account.UserName, me.Body.GetProperty("data").GetProperty("username").GetString());
        Assert.Equal(account.Email, me.Body.GetProperty("data").GetProperty("email").GetString());
    }

    /// <summary>
    /// Both failures must give the same status and the same message, so the reply does not reveal
    /// whether an address is registered. With the unknown address the password is a real one, which
    /// leaves the address as the only thing wrong.
    /// </summary>
    [Theory]
    [OnSqlite(false)]
    [OnPostgres(false)]
    [OnSqlite(true)]
    [OnPostgres(true)]
    public async Task SignInWithAWrongPasswordOrUnknownEmailIs401WithoutAToken(StoreKind store, bool knownEmail)
    {
        await StartAsync(store);
        var account = await Api.NewAccountAsync();

        var reply = await Api.SignInAsync(knownEmail ? account.Email : "nobody@example.test", knownEmail ? "wrong password" : account.Password);

        Assert.Equal(HttpStatusCode.Unauthorized, reply.Status);
        Assert.False(reply.Success);
        // The member must be missing altogether; a null token would fail this check.
        Assert.False(reply.Body.TryGetProperty("access_token", out _));
        Assert.Equal("The e-mail or password is incorrect.", reply.Message);
    }

    [Theory]
    [OnSqlite("email")]
    [OnPostgres("email")]
    [OnSqlite("EMAIL")]
    [OnPostgres("EMAIL")]
    [OnSqlite("username")]
    [OnPostgres("username")]
    [OnSqlite("USERNAME")]
    [OnPostgres("USERNAME")]
    [OnSqlite("full-width email")]
    [OnPostgres("full-width email")]
    public async Task SignUpWithATakenEmailOrUserNameIs409AndCreatesNothing(StoreKind store, string clash)
    {
        await StartAsync(store);
        var first = await Api.NewAccountAsync();
        // Counted after the first account exists, so the comparison at the end detects any row
        // added by the refused registration.
        var users = _server.Database.Count("users");
        var other = WalletApi.NewName();

        // Only the field named by `clash` collides and the other is new, so the conflict can have
        // just one cause. For "username" the name is taken and the address is new; for the three
        // e-mail cases it is the other way round.
        var reply = await Api.SignUpAsync("A", "B",
            clash switch { "username" => first.UserName, "USERNAME" => first.UserName.ToUpperInvariant(), _ => other },
            clash switch
            {
                "email" => first.Email,
                "EMAIL" => first.Email.ToUpperInvariant(),
                // 'ｐ' (U+FF50) is the compatibility form of 'p'.
                "full-width email" => "\uFF50" + first.Email[1..],
                _ => other + "@example.test",
            },
            "long enough");

        Assert.Equal(HttpStatusCode.Conflict, reply.Status);
        Assert.False(reply.Success);
        // The message must name the field that clashed, so the expected words follow from the
        // start of the case name.
        Assert.Contains(clash.StartsWith("user", StringComparison.OrdinalIgnoreCase) ? "user name" : "e-mail", reply.Message);
        Assert.Equal(users, _server.Database.Count("users"));
    }

    /// <summary>
    /// Each row breaks exactly one field and ends with a fragment of the message expected for it.
    /// Among the less obvious ones, "ab" is one character below the minimum of 3, U+0301 is a
    /// combining accent with no letter before it, "Name &lt;...&gt;" is a mailbox with a display
    /// name and not a bare address, and U+200B and U+2060 cannot be seen when printed.
    /// </summary>
    [Theory]
    [OnSqlite("", "Last", "valid_name", "ok@example.test", "long enough", "first name")]
    [OnPostgres("", "Last", "valid_name", "ok@example.test", "long enough", "first name")]
    [OnSqlite("First", " ", "valid_name", "ok@example.test", "long enough", "last name")]
    [OnPostgres("First", " ", "valid_name", "ok@example.test", "long enough", "last name")]
    [OnSqlite("First", "Last", "ab", "ok@example.test", "long enough", "3 to 32")]
    [OnPostgres("First", "Last", "ab", "ok@example.test", "long enough", "3 to 32")]
    [OnSqlite("First", "Last", "bad name!", "ok@example.test", "long enough", "letters, digits")]
    [OnPostgres("First", "Last", "bad name!", "ok@example.test", "long enough", "letters, digits")]
    [OnSqlite("First", "Last", "\u0301abc", "ok@example.test", "long enough", "letters, digits")]
    [OnPostgres("First", "Last", "\u0301abc", "ok@example.test", "long enough", "letters, digits")]
    [OnSqlite("First", "Last", "emoji\U0001F600", "ok@example.test", "long enough", "letters, digits")]
    [OnPostgres("First", "Last", "emoji\U0001F600", "ok@example.test", "long enough", "letters, digits")]
    [OnSqlite("First", "Last", "valid_name", "not-an-email", "long enough", "e-mail")]
    [OnPostgres("First", "Last", "valid_name", "not-an-email", "long enough", "e-mail")]
    [OnSqlite("First", "Last", "valid_name", "Name <ok@example.test>", "long enough", "e-mail")]
    [OnPostgres("First", "Last", "valid_name", "Name <ok@example.test>", "long enough", "e-mail")]
    [OnSqlite("First", "Last", "valid_name", "ok@example.test", "short", "at least 8")]
    [OnPostgres("First", "Last", "valid_name", "ok@example.test", "short", "at least 8")]
    [OnSqlite("First", "Last", "valid_name", "o\u200Bk@example.test", "long enough", "invisible characters")]
    [OnPostgres("First", "Last", "valid_name", "o\u200Bk@example.test", "long enough", "invisible characters")]
    [OnSqlite("First", "Last", "valid_name", "ok@exa\u2060mple.test", "long enough", "invisible characters")]
    [OnPostgres("First", "Last", "valid_name", "ok@exa\u2060mple.test", "long enough", "invisible characters")]
    public async Task SignUpWithUnacceptableFieldsIs422WithTheReason(StoreKind store, string name, string last, string user, string email, string password, string reason)
    {
        await StartAsync(store);
        var reply = await Api.SignUpAsync(name, last, user, email, password);

        Assert.Equal(HttpStatusCode.UnprocessableEntity, reply.Status);
        Assert.False(reply.Success);
        Assert.Contains(reason, reply.Message);
        // No account is created beforehand, so the table must be completely empty.
        Assert.Equal(0, _server.Database.Count("users"));
    }

    /// <summary>
    /// The last pair is the one that changes: "Jose" followed by a combining accent is 5 characters
    /// as typed and is stored as 4, with a single é. Without one stored form, two names that look
    /// the same could belong to different accounts. The three-character Chinese name also meets the
    /// minimum length exactly.
    /// </summary>
    [Theory]
    [OnSqlite("Дмитрий_7", "Дмитрий_7")]
    [OnPostgres("Дмитрий_7", "Дмитрий_7")]
    [OnSqlite("Αλέξανδρος", "Αλέξανδρος")]
    [OnPostgres("Αλέξανδρος", "Αλέξανδρος")]
    [OnSqlite("李小龍", "李小龍")]
    [OnPostgres("李小龍", "李小龍")]
    [OnSqlite("Jose\u0301", "Jos\u00E9")]
    [OnPostgres("Jose\u0301", "Jos\u00E9")]
    public async Task UserNamesInAnyScriptAreLettersAndAreKeptInOneSpelling(StoreKind store, string typed, string stored)
    {
        await StartAsync(store);
        var reply = await Api.SignUpAsync("First", "Last", typed, WalletApi.NewName() + "@example.test", "long enough");

        Assert.Equal(HttpStatusCode.Created, reply.Status);
        Assert.Equal(stored, reply.Body.GetProperty("user").GetProperty("username").GetString());
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task SigningOutRevokesThatTokenOnlyAndRepliesWithTokensAreNotStored(StoreKind store)
    {
        await StartAsync(store);
        var account = await Api.NewAccountAsync();
        var signIn = await Api.SignInAsync(account.Email, account.Password);
        var other = signIn.Token;
        // Used once first, so a copy kept in memory would have to be dropped too.
        Assert.Equal(HttpStatusCode.OK, (await Api.SendAsync(HttpMethod.Get, "/api/user", account.Token)).Status);

        var signOut = await Api.SendAsync(HttpMethod.Post, "/api/logout", account.Token);

        Assert.Equal(HttpStatusCode.OK, signOut.Status);
        Assert.True(signOut.Success);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Api.SendAsync(HttpMethod.Get, "/api/user", account.Token)).Status);
        // Signing out again with the revoked token is refused like any other use of it, as is
        // signing out with no token at all.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Api.SendAsync(HttpMethod.Post, "/api/logout", account.Token)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Api.SendAsync(HttpMethod.Post, "/api/logout")).Status);
        // The token from the second sign-in still works, so sign-out ends one session and not the
        // whole account.
        Assert.Equal(HttpStatusCode.OK, (await Api.SendAsync(HttpMethod.Get, "/api/user", other)).Status);

        // A plain client is used because the check is on a response header. Both endpoints return
        // tokens, so their replies must be marked no-store to keep caches from holding on to them.
        using var http = new HttpClient();
        foreach (var (path, body) in new[]
        {
            ("/api/login", JsonSerializer.Serialize(new { email = account.Email, password = account.Password, device_name = "d" })),
            ("/api/register", JsonSerializer.Serialize(new { name = "A", last_name = "B", username = WalletApi.NewName(), email = WalletApi.NewName() + "@example.test", password = "long enough", device_name = "d" })),
        })
        {
            using var response = await http.PostAsync(Api.Address + path, new StringContent(body, System.Text.Encoding.UTF8, "application/json"));
            Assert.True(response.IsSuccessStatusCode, path);
            Assert.True(response.Headers.CacheControl?.NoStore, path);
        }
    }

    /// <summary>
    /// Runs on SQLite only, because it searches the bytes of the database file.
    /// </summary>
    [Theory, OnSqlite]
    public async Task PasswordsAndTokensAreStoredOnlyAsHashes(StoreKind store)
    {
        await StartAsync(store);
        var account = await Api.NewAccountAsync();
        var signIn = await Api.SignInAsync(account.Email, account.Password);

        var file = await File.ReadAllBytesAsync(_server.DatabasePath);
        // SQLite in write-ahead mode can keep recent writes in the "-wal" file before they reach
        // the main one, so searching the main file alone could miss a secret just written.
        var wal = File.Exists(_server.DatabasePath + "-wal") ? await File.ReadAllBytesAsync(_server.DatabasePath + "-wal") : [];
        foreach (var secret in new[] { account.Password, account.Token, signIn.Token })
        {
            var bytes = System.Text.Encoding.UTF8.GetBytes(secret);
            // IndexOf returns -1 when the bytes are not found, so -1 is the passing result.
            Assert.Equal(-1, file.AsSpan().IndexOf(bytes));
            Assert.Equal(-1, wal.AsSpan().IndexOf(bytes));
        }
    }

    /// <summary>
    /// Two reasons are told apart. A missing or empty header, another scheme or a 500-character
    /// token counts as no token at all, while a bearer value of ordinary length that matches no
    /// session is "not valid".
    /// </summary>
    public static TheoryData<string?, string> BadTokens => new()
    {
        { null, "no access token" },
        { "", "no access token" },
        { "Basic dXNlcjpwYXNz", "no access token" },
        { "Bearer not-a-real-token", "not valid" },
        { "Bearer " + new string('x', 500), "no access token" },
        { "Bearer ' OR 1=1 --", "not valid" },
    };

    [Theory]
    [MemberData(nameof(BadTokens))]
    public async Task EveryBearerEndpointRefusesAMissingOrBadTokenWith401(string? authorization, string reason)
    {
        await StartAsync(StoreKind.Sqlite);
        // The deposit and withdrawal bodies are well formed, so a 401 can only come from the
        // token. An endpoint that requires a token should be added to this list.
        foreach (var (method, path, body) in new[]
                 {
                     (HttpMethod.Get, "/api/user", (string?)null), (HttpMethod.Get, "/api/points", null), (HttpMethod.Get, "/api/points/history", null),
                     (HttpMethod.Post, "/api/points/deposit", """{"points":50,"gameId":"dicerace"}"""),
                     (HttpMethod.Post, "/api/points/withdraw", """{"points":50,"gameId":"dicerace"}"""),
                 })
        {
            using var http = new HttpClient { BaseAddress = new Uri(Api.Address) };
            using var request = new HttpRequestMessage(method, path);
            if (body is not null) request.Content = new StringContent(body, System.Text.Encoding.UTF8, "application/json");
            // Added without validation so that odd values reach the server as written; null sends
            // no header, which is a different case from the empty string.
            if (authorization is not null) request.Headers.TryAddWithoutValidation("Authorization", authorization);
            using var response = await http.SendAsync(request);
            var reply = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;

            Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
            Assert.False(reply.GetProperty("success").GetBoolean());
            Assert.Contains(reason, reply.GetProperty("message").GetString());
        }
        // The refused deposits and withdrawals must leave no trace in the ledger.
        Assert.Equal(0, _server.Database.Count("ledger"));
    }

    /// <summary>
    /// Tests both sides of the limit: one second before 30 days the token still works, and at
    /// exactly 30 days it is refused, so the moment of expiry itself counts as expired.
    /// </summary>
    [Theory, OnSqlite, OnPostgres]
    public async Task ATokenStopsWorkingWhenItExpires(StoreKind store)
    {
        await StartAsync(store);
        var account = await Api.NewAccountAsync();
        _clock.Advance(TimeSpan.FromDays(30) - TimeSpan.FromSeconds(1));
        Assert.Equal(HttpStatusCode.OK, (await Api.BalanceAsync(account.Token)).Status);

        _clock.Advance(TimeSpan.FromSeconds(1));

        var reply = await Api.BalanceAsync(account.Token);
        Assert.Equal(HttpStatusCode.Unauthorized, reply.Status);
        Assert.Contains("expired", reply.Message);
        // Only the token has run out; the account can still sign in and get a new one.
        Assert.Equal(HttpStatusCode.OK, (await Api.SignInAsync(account.Email, account.Password)).Status);
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task SqlLookingTextIsStoredAndReturnedLiterally(StoreKind store)
    {
        await StartAsync(store);
        const string name = "Robert'); DROP TABLE users;--";
        var userName = WalletApi.NewName();
        // The names and the password all contain quotes that would change a query if they were
        // pasted into its text.
        var reply = await Api.SignUpAsync(name, "\" OR \"1\"=\"1", userName, userName + "@example.test", "x' OR '1'='1");

        Assert.Equal(HttpStatusCode.Created, reply.Status);
        var me = await Api.SendAsync(HttpMethod.Get, "/api/user", reply.Token);
        Assert.Equal(name, me.Body.GetProperty("data").GetProperty("name").GetString());
        Assert.Equal("\" OR \"1\"=\"1", me.Body.GetProperty("data").GetProperty("last_name").GetString());
        // This password is the right one without its leading x, so it must fail, while the exact
        // text on the next line must succeed: the quotes are compared as ordinary characters.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Api.SignInAsync(userName + "@example.test", "' OR '1'='1")).Status);
        Assert.Equal(HttpStatusCode.OK, (await Api.SignInAsync(userName + "@example.test", "x' OR '1'='1")).Status);
        // One row shows that the table is still there and that the text added nothing beyond the
        // single account.
        Assert.Equal(1, _server.Database.Count("users"));
    }
}
