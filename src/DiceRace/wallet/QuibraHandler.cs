using System.Collections;
using DiceRace.Account;
using DiceRace.Engine;

namespace quibraHandler;

/// The client of the wallet service: six operations, each a routine the caller starts on its own
/// behaviour and that hands one decoded reply to the caller's callback. Nothing is thrown.
public partial class QuibraHandler : Behaviour
{
    public const string TokenKey = "playerToken";

    public string m_apiUrl = "";
    public string m_loginUrl = "";
    public string m_tokenLoginUrl = "";
    public string m_logoutUrl = "";
    public string m_registerUrl = "";
    public string m_getPointsUrl = "";
    public string m_depositPointsUrl = "";
    public string m_withdrawPointsUrl = "";
    public string m_rewardUrl = "";
    public string m_gameUuid = "";
    public LoginInfo? m_loginInfo;
    public UserInfoWrapper? m_userInfo;
    public PointsInfo? m_pointsInfo;
    public string? m_playerToken;

    // One per engine: a test may run several players' clients in one process.
    public static QuibraHandler? m_instance
    {
        get => GameEngine.CurrentOrNull?.Services.Instance<QuibraHandler>();
        set => GameEngine.Current.Services.SetInstance(value);
    }

    /// Copies the wallet settings into the fields the scene sets.
    public void Configure(WalletSettings s)
    {
        m_apiUrl = s.ApiUrl;
        m_loginUrl = s.LoginPath;
        m_tokenLoginUrl = s.TokenLoginPath;
        m_logoutUrl = s.LogoutPath;
        m_registerUrl = s.RegisterPath;
        m_getPointsUrl = s.PointsPath;
        m_depositPointsUrl = s.DepositPath;
        m_withdrawPointsUrl = s.WithdrawPath;
        m_rewardUrl = s.RewardPath;
        m_gameUuid = s.GameId;
    }

    protected override void OnCreate() => m_instance = this;

    public IEnumerator Login(Action<LoginInfo> callback, string email, string password) =>
        SignIn("Login Server Response: ", m_loginUrl, 200, new LoginForm { email = email, password = password, device_name = DeviceName }, callback);

    public IEnumerator Register(Action<LoginInfo> callback, string first_name, string last_name, string username, string email, string password) =>
        SignIn("Register Server Response: ", m_registerUrl, 201, new RegisterForm
        {
            name = first_name,
            last_name = last_name,
            username = username,
            email = email,
            password = password,
            device_name = DeviceName,
        }, callback);

    public IEnumerator LoginToken(Action<UserInfo> callback) =>
        Exchange("Token Login Server Response: ", "GET", m_tokenLoginUrl, null, bearer: true, null, reply =>
        {
            var wrapper = WalletJson.Decode<UserInfoWrapper>(reply.Body) ?? new UserInfoWrapper();
            wrapper.data ??= new UserInfo();
            m_userInfo = wrapper;
            callback(wrapper.data);
        });

    /// Revokes the stored token at the service. The token is read when the routine starts, so the
    /// caller may forget it on the device at once; the reply only goes to the log.
    public IEnumerator LogOut() =>
        Exchange("Logout Server Response: ", "POST", m_logoutUrl, null, bearer: true, idempotencyKey: null, _ => { });

    public IEnumerator GetPoints(Action<PointsInfo> callback) =>
        Points("Get Points Server Response: ", "GET", m_getPointsUrl, null, null, callback);

    /// HTTP status of the last points reply (0 when the service was not reached).
    public int m_lastPointsStatus;
    /// HTTP status of the last reply of any kind, read by its callback (0: the service was not reached).
    public int m_lastStatus;

    public IEnumerator DepositPoints(Action<PointsInfo> callback, int points) => DepositPoints(callback, points, NewKey());

    /// A deposit that is one logical operation with every other request carrying the same key.
    public IEnumerator DepositPoints(Action<PointsInfo> callback, int points, string idempotencyKey) =>
        Points("Deposit Points Server Response: ", "POST", m_depositPointsUrl, new PointsForm { points = points, gameId = m_gameUuid }, idempotencyKey, callback);

    /// A rewarded advertisement starts: asks the wallet for the ticket its deposit will need.
    public IEnumerator StartReward(Action<RewardInfo> callback) =>
        Exchange("Reward Ticket Server Response: ", "POST", m_rewardUrl, null, bearer: true, null, reply =>
        {
            var info = WalletJson.Decode<RewardInfo>(reply.Body) ?? new RewardInfo();
            info.success = info.success && reply.Status == 200 && !string.IsNullOrEmpty(info.ticket);
            callback(info);
        });

    /// The deposit of a watched advertisement's reward; the ticket is its idempotency key too, so a
    /// repeated request is the same deposit.
    public IEnumerator DepositReward(Action<PointsInfo> callback, int points, string ticket) =>
        Points("Deposit Points Server Response: ", "POST", m_depositPointsUrl,
            new PointsForm { points = points, gameId = m_gameUuid, rewardTicket = ticket }, ticket, callback);

    public IEnumerator WithdrawPoints(Action<PointsInfo> callback, int points) => WithdrawPoints(callback, points, NewKey());

    public IEnumerator WithdrawPoints(Action<PointsInfo> callback, int points, string idempotencyKey) =>
        Points("Withdraw Points Server Response: ", "POST", m_withdrawPointsUrl, new PointsForm { points = points, gameId = m_gameUuid }, idempotencyKey, callback);

    public static string NewKey() => Guid.NewGuid().ToString("N");

    /// A refusal that repeating the same request cannot turn into a success.
    public static bool IsPermanentRefusal(int status) => status is >= 400 and < 500 and not (408 or 429);

    private static string DeviceName => Environment.MachineName;

    private IEnumerator SignIn<TForm>(string label, string path, int successStatus, TForm form, Action<LoginInfo> callback) =>
        Exchange(label, "POST", path, WalletJson.Encode(form), bearer: false, null, reply =>
        {
            var decoded = WalletJson.Decode<LoginInfo>(reply.Body);
            // No readable reply at all is a failure whatever the status said.
            var info = decoded ?? new LoginInfo { message = Unreadable(reply) };
            info.user ??= new UserInfo();
            info.success = decoded != null && reply.Status == successStatus;
            m_loginInfo = info;
            if (info.access_token != null)
            {
                m_playerToken = info.access_token;
                Engine.Credentials.Set(TokenKey, info.access_token);
            }
            callback(info);
        });

    private IEnumerator Points(string label, string method, string path, PointsForm? form, string? idempotencyKey, Action<PointsInfo> callback) =>
        Exchange(label, method, path, form == null ? null : WalletJson.Encode(form), bearer: true, idempotencyKey, reply =>
        {
            m_lastPointsStatus = reply.Status;
            var decoded = WalletJson.Decode<PointsInfo>(reply.Body);
            var info = decoded ?? new PointsInfo();
            info.success = decoded != null && reply.Status == 200;
            m_pointsInfo = info;
            callback(info);
        });

    /// What a sign-in shows when no readable reply came.
    private static string Unreadable(WalletReply reply) =>
        reply.Status == 0 ? "The wallet service could not be reached. Check the connection and try again." : "The wallet service sent a reply the game could not read.";

    private IEnumerator Exchange(string label, string method, string path, byte[]? body, bool bearer, string? idempotencyKey, Action<WalletReply> handle)
    {
        var engine = Engine;
        var token = bearer ? engine.Credentials.Get(TokenKey) : null;
        var request = BuildRequest(method, m_apiUrl + path, body, token, idempotencyKey);
        yield return EmbeddedServerWait.Served(engine);
        var sending = Transport(engine).SendAsync(request);
        yield return sending;
#pragma warning disable RS0030 // The routine resumes once the send has finished: nothing waits.
        var reply = sending.IsCompletedSuccessfully ? sending.Result : WalletReply.Failed(sending.Exception?.GetBaseException().Message ?? "The request was cancelled.");
#pragma warning restore RS0030
        if (reply.Error != null) engine.Log.Error($"{reply.Error} Error Code: {reply.Status}");
        engine.Log.Info(label + WalletJson.LogLine(reply.Status, reply.Body));
        m_lastStatus = reply.Status;
        // A token the service refuses (revoked, expired) is of no further use; a newer one stored meanwhile stays.
        if (reply.Status == 401 && !string.IsNullOrEmpty(token) && engine.Credentials.Get(TokenKey) == token)
            engine.Credentials.Delete(TokenKey);
        handle(reply);
    }

    /// The request with its headers in the wallet's order; <paramref name="token"/> is null for the
    /// requests that carry no bearer (an absent stored token is an empty one).
    public static WalletRequest BuildRequest(string method, string url, byte[]? body, string? token, string? idempotencyKey)
    {
        var headers = new List<KeyValuePair<string, string>>
        {
            new("Content-Type", "application/json"),
            new("Accept", "application/json"),
        };
        if (token != null) headers.Add(new("Authorization", "Bearer " + token));
        if (idempotencyKey != null) headers.Add(new("Idempotency-Key", idempotencyKey));
        return new WalletRequest(method, url, headers, body);
    }

    private static IWalletTransport Transport(GameEngine engine) => engine.Services.GetOrAdd<IWalletTransport>(() =>
    {
        var s = WalletSettings.For(engine);
        if (s.AllowPlainHttpOnLan)
            engine.Log.Warning("wallet.allowPlainHttpOnLan is on: passwords and tokens may travel unencrypted to other machines.");
        return new HttpWalletTransport(TimeSpan.FromSeconds(s.RequestTimeoutSeconds), s.AllowPlainHttpOnLan);
    });
}
