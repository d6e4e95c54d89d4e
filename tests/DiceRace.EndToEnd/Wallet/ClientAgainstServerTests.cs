/*
 * Runs the wallet client's register, login, balance, deposit and withdrawal routines inside a
 * headless game against a running service, and checks both the replies and what the client keeps.
 * Tests in the class share one LocalServer, but xUnit builds a new instance for each test, so each
 * gets its own GameClient on an unused folder and begins with no stored token. Run turns a
 * callback routine into a plain return value, and NewAccount uses it to sign up the player that
 * most tests need first.
 */
using System.Collections;
using quibraHandler;

namespace DiceRace.EndToEnd.Wallet;

/// The wallet client's own operations against the real service.
public sealed class ClientAgainstServerTests(LocalServer wallet) : IClassFixture<LocalServer>
{
    private readonly GameClient game = new(wallet.BaseUrl, Path.Combine(wallet.Folder, "client-" + Guid.NewGuid().ToString("N")));

    /// <summary>
    /// Starts the routine inside the game, then pumps frames until its callback has stored a reply.
    /// Null means "not answered yet", hence the class constraint; a callback that never comes, or
    /// passes null, ends in the timeout of Until.
    /// </summary>
    private T Run<T>(Func<Action<T>, IEnumerator> operation) where T : class
    {
        T? got = null;
        game.In(() => game.Login.StartRoutine(operation(r => got = r)));
        game.Until(() => got != null, "the reply");
        return got!;
    }

    private QuibraHandler.LoginInfo NewAccount(out string email)
    {
        // The address and user name carry fresh GUID digits, so accounts made by different tests
        // on the shared server do not collide.
        email = $"c{Guid.NewGuid():N}@example.test";
        // A lambda cannot capture an out parameter, so the address is copied to a local first.
        var mail = email;
        return Run<QuibraHandler.LoginInfo>(cb => game.Client.Register(cb, "Edsger", "Dijkstra", "ed" + Guid.NewGuid().ToString("N")[..8], mail, "shortest-path"));
    }

    [Fact]
    public void Sign_up_and_sign_in_succeed_on_their_own_statuses_and_persist_the_token()
    {
        var signUp = NewAccount(out var email);
        Assert.True(signUp.success);
        Assert.Equal(signUp.access_token, game.StoredToken);

        var signIn = Run<QuibraHandler.LoginInfo>(cb => game.Client.Login(cb, email, "shortest-path"));
        Assert.True(signIn.success);
        Assert.NotNull(signIn.access_token);
        Assert.Equal(signIn.access_token, game.StoredToken);
        Assert.DoesNotContain(game.Engine.Log.Lines, l => l.Text.Contains(signIn.access_token!) || l.Text.Contains(signUp.access_token!));

        // A refused login must leave the token of the last good one in place, which is why this
        // comes after a successful sign-in.
        var refused = Run<QuibraHandler.LoginInfo>(cb => game.Client.Login(cb, email, "wrong"));
        Assert.Equal((false, null), (refused.success, refused.access_token));
        Assert.False(string.IsNullOrEmpty(refused.message));
        Assert.Equal(signIn.access_token, game.StoredToken);
        Assert.True(game.Engine.Log.Contains("Error Code: 401", Engine.Diagnostics.LogLevel.Error));
    }

    [Fact]
    public void A_balance_read_with_no_stored_token_is_refused_and_reads_zero()
    {
        Assert.Null(game.StoredToken);
        var points = Run<QuibraHandler.PointsInfo>(game.Client.GetPoints);
        Assert.Equal((false, 0), (points.success, points.points));
        var user = Run<QuibraHandler.UserInfo>(game.Client.LoginToken);
        Assert.Null(user.username);
    }

    [Fact]
    public void Deposits_and_withdrawals_the_service_accepts_or_refuses_report_its_status()
    {
        NewAccount(out _);
        // A new account holds 1000 points, so taking 100 leaves 900.
        var withdraw = Run<QuibraHandler.PointsInfo>(cb => game.Client.WithdrawPoints(cb, 100));
        Assert.Equal((true, 900), (withdraw.success, withdraw.points));
        // A deposit that is no pot needs the ticket of a rewarded advertisement.
        Assert.False(Run<QuibraHandler.PointsInfo>(cb => game.Client.DepositPoints(cb, 50)).success);
        var ticket = Run<QuibraHandler.RewardInfo>(game.Client.StartReward);
        Assert.True(ticket.success);
        var deposit = Run<QuibraHandler.PointsInfo>(cb => game.Client.DepositReward(cb, 50, ticket.ticket!));
        Assert.Equal((true, 950), (deposit.success, deposit.points));

        var tooMuch = Run<QuibraHandler.PointsInfo>(cb => game.Client.WithdrawPoints(cb, 1_000_000));
        Assert.False(tooMuch.success);
        // The changed id stays on this client, so this step follows the deposit that has to
        // succeed.
        game.In(() => game.Client.m_gameUuid = "not-a-registered-game");
        var unknownGame = Run<QuibraHandler.PointsInfo>(cb => game.Client.DepositPoints(cb, 50));
        Assert.False(unknownGame.success);

        // 1000 - 100 + 50 = 950: none of the refused requests moved any points.
        Assert.Equal(950, Run<QuibraHandler.PointsInfo>(game.Client.GetPoints).points);
    }

    [Fact]
    public void Overlapping_balance_reads_each_deliver_a_reply_to_their_own_callback()
    {
        NewAccount(out _);
        var got = new List<(int Which, int Points)>();
        // Both routines start within one call, before another frame runs, so the second read
        // begins while the first is still waiting. The lambda returns 0 only because In expects a
        // value.
        game.In(() =>
        {
            game.Login.StartRoutine(game.Client.GetPoints(r => got.Add((1, r.points))));
            game.Login.StartRoutine(game.Client.GetPoints(r => got.Add((2, r.points))));
            return 0;
        });
        game.Until(() => got.Count == 2, "both replies");
        // Replies may arrive in either order, so they are sorted by caller; one callback answered
        // twice would also give two entries but fail here.
        Assert.Equal([(1, 1000), (2, 1000)], got.OrderBy(g => g.Which));
    }
}
