/*
 * Drives the wallet client on a hand-stepped engine and checks what it sends, stores, logs and
 * hands to its callbacks. The constructor builds a rig around a fake wallet and loads a scene that
 * holds the client and a host behaviour. A typical test sets `wallet.Reply`, passes a client
 * operation to `Run`, which starts it on the host and pumps the rig until the callback fires, then
 * reads `wallet.Requests`, the log or the client's fields. xUnit creates a new instance for each
 * case, so the wallet, rig and stored token are not shared between tests.
 */
using System.Collections;
using System.Text;
using DiceRace.Account;
using DiceRace.Engine;
using DiceRace.Engine.Diagnostics;
using quibraHandler;

namespace DiceRace.Tests.Wallet;

/// The wallet client against a fake service: status tests, token persistence, request shapes,
/// log lines and unreadable replies.
public sealed class QuibraHandlerTests : IDisposable
{
    /// <summary>
    /// Has no behaviour of its own; it exists so that the tests have an object on which to start
    /// the client's operations, which are iterators and do nothing until something steps them.
    /// </summary>
    private sealed class Host : Behaviour { }

    private readonly FakeWallet wallet = new();
    private readonly MenuRig rig;
    private readonly QuibraHandler client;
    private readonly Host host;

    public QuibraHandlerTests()
    {
        rig = new MenuRig(wallet, scene: null);
        // The order matters: the scene must be registered before it is loaded, and the host can be
        // found only after the scene callback has created it, so both lookups come after the load
        // and one frame.
        rig.Engine.Scenes.Register(90, "ClientOnly", _ =>
        {
            new GameObject("QuibraHandler").AddComponent<QuibraHandler>().Configure(new WalletSettings());
            new GameObject("Host").AddComponent<Host>();
        });
        rig.Load("ClientOnly");
        rig.Runner.Frame();
        client = rig.Client;
        host = rig.Runner.FindObjectOfType<Host>()!;
    }

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Turns a callback-style operation into a plain return value. The callback stores the reply
    /// and counts itself, and the rig is pumped until the count leaves zero. The reply must be a
    /// reference type, since null stands for "nothing received yet".
    /// </summary>
    private T Run<T>(Func<Action<T>, IEnumerator> operation) where T : class
    {
        T? got = null;
        var calls = 0;
        // The engine is entered only to start the routine; the pumping below happens after that
        // scope has closed.
        using (rig.Engine.Enter()) host.StartRoutine(operation(r => { got = r; calls++; }));
        Assert.True(rig.Pump(() => calls > 0), "no reply reached the callback");
        // Three more frames give a faulty second callback time to arrive, which would make the
        // count 2 and fail the check below.
        rig.Runner.Frames(3);
        Assert.Equal(1, calls);
        return got!;
    }

    /// <summary>
    /// Writes straight to the credential store under the client's own key, so a test can begin with
    /// an earlier token without signing in.
    /// </summary>
    private void StoreToken(string token)
    {
        using (rig.Engine.Enter()) rig.Engine.Credentials.Set(QuibraHandler.TokenKey, token);
    }

    /// <summary>
    /// In each row the body's `success` contradicts the expected result, so a client that believed
    /// the body would fail every case. The passing status depends on the operation: a registration
    /// needs 201 and treats 200 as a failure, while sign-in, balance and withdrawal succeed here
    /// with 200.
    /// </summary>
    public static TheoryData<string, int, string, bool> StatusCases => new()
    {
        // operation, status, body, success the caller sees
        { "login", 200, """{"success":false,"access_token":"t1"}""", true },
        { "login", 401, """{"success":true,"message":"Wrong e-mail or password."}""", false },
        { "register", 200, """{"success":true,"access_token":"t2"}""", false },
        { "register", 201, """{"success":false,"access_token":"t3"}""", true },
        { "points", 200, """{"success":false,"points":7}""", true },
        { "points", 401, """{"success":true,"points":7}""", false },
        { "deposit", 422, """{"success":true,"points":0}""", false },
        { "withdraw", 200, """{"success":false,"points":950}""", true },
    };

    [Theory]
    [MemberData(nameof(StatusCases))]
    public void Success_is_the_status_test_whatever_the_body_claims(string operation, int status, string body, bool expected)
    {
        wallet.Reply = _ => (status, body);
        // The last arm catches any other name, so a new operation in the table needs its own arm
        // or it will run as a withdrawal.
        var success = operation switch
        {
            "login" => Run<QuibraHandler.LoginInfo>(cb => client.Login(cb, "a@b.c", "pw")).success,
            "register" => Run<QuibraHandler.LoginInfo>(cb => client.Register(cb, "A", "B", "ab", "a@b.c", "pw")).success,
            "points" => Run<QuibraHandler.PointsInfo>(client.GetPoints).success,
            "deposit" => Run<QuibraHandler.PointsInfo>(cb => client.DepositPoints(cb, 50)).success,
            _ => Run<QuibraHandler.PointsInfo>(cb => client.WithdrawPoints(cb, 50)).success,
        };
        Assert.Equal(expected, success);
    }

    /// <summary>
    /// What decides is whether the reply has a token, not whether it succeeded: a registration
    /// answered 200 counts as failed, yet its "fresh" token is stored. A 201 without a token, or a
    /// token that is null, leaves "old" in place.
    /// </summary>
    [Theory]
    [InlineData("login", 200, """{"access_token":"fresh"}""", "fresh")]
    [InlineData("register", 200, """{"success":true,"access_token":"fresh"}""", "fresh")]
    [InlineData("login", 401, """{"message":"Wrong e-mail or password."}""", "old")]
    [InlineData("register", 201, """{"message":"Account created."}""", "old")]
    [InlineData("login", 200, """{"access_token":null}""", "old")]
    public void A_reply_carrying_a_token_persists_it_and_one_without_leaves_the_stored_token(string operation, int status, string body, string stored)
    {
        StoreToken("old");
        wallet.Reply = _ => (status, body);
        var info = operation == "login"
            ? Run<QuibraHandler.LoginInfo>(cb => client.Login(cb, "a@b.c", "pw"))
            : Run<QuibraHandler.LoginInfo>(cb => client.Register(cb, "A", "B", "ab", "a@b.c", "pw"));

        Assert.Equal(stored, rig.StoredToken);
        // The callback receives the same object that the client keeps in its field, not a copy.
        Assert.Same(info, client.m_loginInfo);
        // The field follows the reply alone. It stays null when no token came, even though "old"
        // is still in the credential store.
        Assert.Equal(stored == "fresh" ? "fresh" : null, client.m_playerToken);
        // The stored token is never in the settings file.
        using (rig.Engine.Enter()) Assert.False(rig.Engine.Settings.HasKey(QuibraHandler.TokenKey));
    }

    /// <summary>
    /// A refusal leaves two log lines at different levels: the bare status as an error, and the
    /// status joined with the server's message as information. The caller gets the message too,
    /// with a null token.
    /// </summary>
    [Fact]
    public void A_refused_sign_in_logs_an_error_line_and_the_body_and_hands_over_the_message()
    {
        wallet.Reply = _ => (401, """{"success":false,"message":"Wrong e-mail or password."}""");
        var info = Run<QuibraHandler.LoginInfo>(cb => client.Login(cb, "a@b.c", "pw"));

        Assert.Equal((false, null, "Wrong e-mail or password."), (info.success, info.access_token, info.message));
        Assert.True(rig.Engine.Log.Contains("Error Code: 401", LogLevel.Error));
        Assert.True(rig.Engine.Log.Contains("Login Server Response: 401 Wrong e-mail or password.", LogLevel.Info));
    }

    [Fact]
    public void No_token_or_personal_data_is_ever_written_to_the_log()
    {
        const string profile = "\"user\":{\"name\":\"Ada\",\"last_name\":\"Lovelace\",\"email\":\"ada@example.test\",\"username\":\"ada\"}";
        // The balance of this fake is chosen by URL: the user endpoint gets a `data` wrapper, the
        // sign-in and registration get a token with a profile. The spaces around the colon and the
        // escaped quote in the token mean that masking tied to one exact JSON spelling would let
        // part of it through.
        wallet.Reply = r => r.Url.EndsWith("/api/user", StringComparison.Ordinal)
            ? (200, "{\"data\":{\"email\":\"ada@example.test\",\"username\":\"ada\"}}")
            : (200, "{\"access_token\" : \"s3cr\\\"et-token\",\"token_type\":\"Bearer\",\"message\":\"Signed in.\"," + profile + "}");
        Run<QuibraHandler.LoginInfo>(cb => client.Login(cb, "a@b.c", "pw"));
        Run<QuibraHandler.LoginInfo>(cb => client.Register(cb, "A", "B", "ab", "a@b.c", "pw"));
        Run<QuibraHandler.UserInfo>(client.LoginToken);

        Assert.Equal("s3cr\"et-token", rig.StoredToken);
        // Searching for the start of the token also catches a value that was cut off at the
        // escaped quote.
        Assert.DoesNotContain(rig.Engine.Log.Lines, l => l.Text.Contains("s3cr") || l.Text.Contains("ada") || l.Text.Contains("Lovelace"));
        Assert.True(rig.Engine.Log.Contains("Login Server Response: 200 Signed in."));
        // The last request is the token sign-in, so this shows that the token was decoded before
        // it was stored: the header carries the quote without its backslash.
        Assert.Equal("Bearer s3cr\"et-token", wallet.Requests[^1].Authorization);
    }

    [Fact]
    public void Requests_have_their_method_url_headers_and_compact_bodies_in_declaration_order()
    {
        using (rig.Engine.Enter())
        {
            client.m_apiUrl = "http://127.0.0.1:5080/base";
            client.m_loginUrl = "api/login"; // plain concatenation: no slash is inserted
        }
        StoreToken("tok");
        wallet.Reply = _ => (200, "{}");
        // The password mixes both quote characters because they are encoded differently: the
        // apostrophe goes out as it is, while the double quote becomes \".
        Run<QuibraHandler.LoginInfo>(cb => client.Login(cb, "ada@example.test", "it's\"pw"));
        Run<QuibraHandler.LoginInfo>(cb => client.Register(cb, "Ada", "Lovelace", "ada_l", "ada@example.test", "pw"));
        Run<QuibraHandler.UserInfo>(client.LoginToken);
        Run<QuibraHandler.PointsInfo>(client.GetPoints);
        Run<QuibraHandler.PointsInfo>(cb => client.DepositPoints(cb, 50));
        // The negative amount shows that the client passes the number on unchanged, sign included.
        Run<QuibraHandler.PointsInfo>(cb => client.WithdrawPoints(cb, -3));

        var device = Environment.MachineName;
        var r = wallet.Requests;
        // Sign-in and registration carry no Authorization although "tok" is already stored; the
        // four other calls send it. The whole tuples are compared as an ordered list, so an extra,
        // missing or reordered request fails as well.
        Assert.Equal(
        [
            ("POST", "http://127.0.0.1:5080/baseapi/login", null, $$"""{"email":"ada@example.test","password":"it's\"pw","device_name":"{{device}}"}"""),
            ("POST", "http://127.0.0.1:5080/base/api/register", null, $$"""{"name":"Ada","last_name":"Lovelace","username":"ada_l","email":"ada@example.test","password":"pw","device_name":"{{device}}"}"""),
            ("GET", "http://127.0.0.1:5080/base/api/user", "Bearer tok", ""),
            ("GET", "http://127.0.0.1:5080/base/api/points", "Bearer tok", ""),
            ("POST", "http://127.0.0.1:5080/base/api/points/deposit", "Bearer tok", """{"points":50,"gameId":"dicerace"}"""),
            ("POST", "http://127.0.0.1:5080/base/api/points/withdraw", "Bearer tok", """{"points":-3,"gameId":"dicerace"}"""),
        ], r.Select(x => (x.Method, x.Url, x.Authorization, x.Body)).ToArray());
        Assert.All(r, x => Assert.Equal("application/json", x.ContentType));
    }

    /// <summary>
    /// An empty token and a null one differ: "" still produces an Authorization header with the
    /// value "Bearer ", while null leaves the header out, as the second call shows. A null key
    /// likewise adds no Idempotency-Key.
    /// </summary>
    [Fact]
    public void Headers_are_set_in_the_wallet_order_with_the_idempotency_key_last()
    {
        var request = QuibraHandler.BuildRequest("POST", "https://w.example/api/points/deposit", Encoding.UTF8.GetBytes("{}"), "", "key-1");
        Assert.Equal(
        [
            new("Content-Type", "application/json"),
            new("Accept", "application/json"),
            new("Authorization", "Bearer "),
            new KeyValuePair<string, string>("Idempotency-Key", "key-1"),
        ], request.Headers);
        Assert.Equal(["Content-Type", "Accept"], QuibraHandler.BuildRequest("POST", "https://w.example/api/login", null, null, null).Headers.Select(h => h.Key));
    }

    /// <summary>
    /// Two deposits of the same amount must still get different keys, because they are separate
    /// operations and not one operation sent twice.
    /// </summary>
    [Fact]
    public void Each_deposit_and_withdrawal_carries_its_own_idempotency_key_and_reads_carry_none()
    {
        wallet.Reply = _ => (200, """{"success":true,"points":1}""");
        Run<QuibraHandler.PointsInfo>(cb => client.DepositPoints(cb, 50));
        Run<QuibraHandler.PointsInfo>(cb => client.DepositPoints(cb, 50));
        Run<QuibraHandler.PointsInfo>(cb => client.WithdrawPoints(cb, 50));
        Run<QuibraHandler.PointsInfo>(client.GetPoints);

        var keys = wallet.Requests.Select(r => r.IdempotencyKey).ToArray();
        Assert.Null(keys[3]);
        // Duplicates are removed before the non-empty keys are counted, so the result is 3 only if
        // all three are present and different; two deposits sharing a key would give 2.
        Assert.Equal(3, keys.Take(3).Distinct().Count(k => k is { Length: > 0 }));
    }

    public static TheoryData<int, string, bool> UnreadableBodies => new()
    {
        // status, body, whether the body is a JSON object (a sign-in can still read it)
        { 200, "", false },
        { 200, "<html><body>Bad gateway</body></html>", false },
        { 200, "[1,2,3]", false },
        { 200, """{"success":true,"points":"many"}""", true },
        { 502, "<html>proxy</html>", false },
    };

    /// <summary>
    /// Here a 200 is not enough for success: if the body cannot be read into the record, the caller
    /// still gets a record, with `success` false and zero points.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnreadableBodies))]
    public void An_unreadable_reply_hands_over_an_empty_record_that_failed(int status, string body, bool jsonObject)
    {
        wallet.Reply = _ => (status, body);
        var points = Run<QuibraHandler.PointsInfo>(client.GetPoints);
        var user = Run<QuibraHandler.UserInfo>(client.LoginToken);
        Assert.Equal((false, 0), (points.success, points.points));
        Assert.Null(user.username);
        // The row with "many" as its points is a valid JSON object, so the sign-in checks below,
        // which expect a failure, do not apply to it.
        if (jsonObject) return;

        var login = Run<QuibraHandler.LoginInfo>(cb => client.Login(cb, "a@b.c", "pw"));
        Assert.Equal((false, null), (login.success, login.access_token));
        // A failed sign-in still supplies a message to show and a user object that can be read
        // without a null check.
        Assert.False(string.IsNullOrEmpty(login.message));
        Assert.NotNull(login.user);
    }

    /// <summary>
    /// The unknown member `extra` is ignored. When the reply has no `data`, as with the 401, the
    /// callback gets a user whose members hold their defaults, not null.
    /// </summary>
    [Fact]
    public void Token_sign_in_hands_over_the_data_member_or_an_empty_user()
    {
        wallet.Reply = _ => (200, """{"data":{"name":"Ada","username":"ada_l","banned":true,"extra":1}}""");
        var user = Run<QuibraHandler.UserInfo>(client.LoginToken);
        Assert.Equal(("Ada", "ada_l", true), (user.name, user.username, user.banned));
        Assert.Same(user, client.m_userInfo!.data);

        wallet.Reply = _ => (401, """{"success":false,"message":"Sign in again."}""");
        var none = Run<QuibraHandler.UserInfo>(client.LoginToken);
        Assert.Equal((null, null, false), (none.name, none.username, none.banned));
    }

    [Fact]
    public void Overlapping_balance_reads_each_deliver_their_own_reply()
    {
        var first = new TaskCompletionSource();
        var second = new TaskCompletionSource();
        // The first request is answered 100 and the second 200, but the second's answer comes first.
        var balances = new Dictionary<object, int>(ReferenceEqualityComparer.Instance);
        // Called once for each request, and the task it returns decides when that request is
        // answered. Requests are told apart by reference, so two with equal content remain two
        // entries. The count is read before the entry is added: 0 gives the first request 100, and
        // 1 gives the second 200.
        wallet.Hold = seen =>
        {
            lock (balances)
            {
                balances[seen] = balances.Count == 0 ? 100 : 200;
                return balances[seen] == 100 ? first.Task : second.Task;
            }
        };
        wallet.Reply = seen => { lock (balances) return (200, $$"""{"success":true,"points":{{balances[seen]}}}"""); };
        int? a = null, b = null;
        using (rig.Engine.Enter())
        {
            host.StartRoutine(client.GetPoints(r => a = r.points));
            // Waiting for the first request to arrive before starting the second fixes which of
            // them gets 100.
            Assert.True(rig.Pump(() => wallet.Requests.Count == 1));
            host.StartRoutine(client.GetPoints(r => b = r.points));
        }
        Assert.True(rig.Pump(() => wallet.Requests.Count == 2));
        second.SetResult();
        Assert.True(rig.Pump(() => b != null));
        // The second reply has been delivered while the first is still held, so `a` must be
        // untouched; a client that passed replies through its shared field could mix them up.
        Assert.Null(a);
        first.SetResult();
        Assert.True(rig.Pump(() => a != null));

        Assert.Equal((100, 200), (a, b));
        Assert.Equal(100, client.m_pointsInfo!.points); // the shared field holds the reply that came last
    }

    /// <summary>
    /// The real transport replaces the fake one and is pointed at a port where nothing listens.
    /// With no HTTP reply there is no status, so the error line shows 0 and the message comes from
    /// the client's side.
    /// </summary>
    [Fact]
    public void An_unreachable_service_logs_an_error_with_code_zero_and_a_sign_in_says_so()
    {
        var port = FreePort();
        using (rig.Engine.Enter()) client.m_apiUrl = $"http://127.0.0.1:{port}";
        rig.Engine.Services.Set<IWalletTransport>(new HttpWalletTransport(TimeSpan.FromSeconds(5), false));
        var info = Run<QuibraHandler.LoginInfo>(cb => client.Login(cb, "a@b.c", "pw"));

        Assert.False(info.success);
        Assert.Contains("could not be reached", info.message);
        Assert.True(rig.Engine.Log.Contains("Error Code: 0", LogLevel.Error));
        Assert.True(rig.Engine.Log.Contains("Login Server Response: ", LogLevel.Info));
    }

    /// <summary>
    /// The hook's task is unfinished for five frames. In that time the client must ask for it once,
    /// not once per frame, and send nothing; the request goes out only after the task completes.
    /// </summary>
    [Fact]
    public void The_embedded_server_hook_is_awaited_before_the_request_goes_out()
    {
        var started = new TaskCompletionSource();
        var hook = new RecordingServer(started.Task);
        rig.Engine.Services.Set<IEmbeddedServer>(hook);
        wallet.Reply = _ => (200, """{"success":true,"points":5}""");
        PointsInfoBox box = new();
        using (rig.Engine.Enter()) host.StartRoutine(client.GetPoints(r => box.Value = r));
        rig.Runner.Frames(5);
        Assert.Equal(1, hook.Waits);
        Assert.Empty(wallet.Requests);
        started.SetResult();
        Assert.True(rig.Pump(() => box.Value != null));
        Assert.Equal(5, box.Value!.points);
    }

    /// <summary>
    /// Lets the callback leave its reply where the test can poll for it.
    /// </summary>
    private sealed class PointsInfoBox { public QuibraHandler.PointsInfo? Value; }

    /// <summary>
    /// Counts the calls and returns the same task each time, so the test that owns the task decides
    /// when the server counts as ready.
    /// </summary>
    private sealed class RecordingServer(Task ready) : IEmbeddedServer
    {
        public int Waits { get; private set; }
        public Task WhenServing()
        {
            Waits++;
            return ready;
        }
    }

    /// <summary>
    /// Binding to port 0 makes the system choose a free port. The listener is stopped before the
    /// number is returned, so a connection to it finds nobody listening.
    /// </summary>
    private static int FreePort()
    {
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        var port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
