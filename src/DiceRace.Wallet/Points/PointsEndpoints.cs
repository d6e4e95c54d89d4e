/*
 * Handles the signed-in account's points: balance, history, reward tickets, deposits and
 * withdrawals. Deposits and withdrawals share one handler, which checks the idempotency key, the
 * form, any reward ticket and the account's room before the store moves points. StartReward issues
 * the ticket that a later deposit presents. The store decides whether a movement goes through, and
 * the handler turns its status into an HTTP reply.
 */
using DiceRace.Wallet.Accounts;
using DiceRace.Wallet.Http;
using DiceRace.Wallet.Store;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace DiceRace.Wallet.Points;

internal static class PointsEndpoints
{
    public static void Map(IEndpointRouteBuilder signedIn, WalletPaths paths)
    {
        signedIn.MapGet(paths.Points, BalanceAsync);
        signedIn.MapGet(paths.History, HistoryAsync);
        signedIn.MapPost(paths.Reward, StartReward);
        signedIn.MapPost(paths.Deposit, (HttpContext context, PointsServices services) => MoveAsync(context, services, MoveKind.Deposit));
        signedIn.MapPost(paths.Withdraw, (HttpContext context, PointsServices services) => MoveAsync(context, services, MoveKind.Withdraw));
    }

    private static async Task<IResult> BalanceAsync(HttpContext context, PointsServices services)
    {
        var user = SignedIn.UserOf(context);
        return Reply.Points(await services.Store.GetBalanceAsync(user.Id));
    }

    private static async Task<IResult> HistoryAsync(HttpContext context, PointsServices services)
    {
        var user = SignedIn.UserOf(context);
        var balance = await services.Store.GetBalanceAsync(user.Id);
        var rows = await services.Store.HistoryAsync(user.Id, Limits.HistoryRows);
        // A row that belongs to no match carries a null match, and the page then falls back to the
        // game id.
        var entries = rows.Select(r => new HistoryEntry(WireTime.Format(r.At), r.Kind, r.Amount, r.BalanceAfter, r.GameId,
            r.Match is { } m ? new HistoryMatch(m.Id, m.Room, m.Players, m.Result) : null)).ToList();
        return TypedResults.Json(new HistoryReply(true, balance, entries), WalletJson.Default.HistoryReply);
    }

    /// A rewarded advertisement starts: its ticket, good for one deposit of the reward once the
    /// advertisement's length has passed.
    private static IResult StartReward(HttpContext context, PointsServices services)
    {
        // Either the ticket or the refusal is set, not both. Issuing already uses up the daily
        // count, whether or not the ticket is redeemed: an allowance of 200 points at 50 per
        // ticket gives 4 tickets a day.
        var (ticket, refusal) = services.Rewards.Issue(SignedIn.UserOf(context).Id);
        return ticket is null
            ? Reply.Refuse(StatusCodes.Status403Forbidden, refusal!)
            : TypedResults.Json(new RewardTicketReply(true, ticket, services.Options.RewardAdSeconds, RewardTickets.Reward), WalletJson.Default.RewardTicketReply);
    }

    /// <summary>
    /// Checks run before anything is written, and the first problem found is the reply. Once a
    /// ticket is taken, every way out must reach Spent or Return: a ticket left redeeming is
    /// refused from then on, and the sweep skips it.
    /// </summary>
    private static async Task<IResult> MoveAsync(HttpContext context, PointsServices services, MoveKind kind)
    {
        var user = SignedIn.UserOf(context);
        var (key, keyProblem) = IdempotencyKey.FromRequest(context.Request);
        if (keyProblem is not null) return keyProblem;

        var (form, problem) = await JsonForm.ReadAsync(context.Request, services.Options);
        if (form is null) return problem!;
        var amount = form.Amount("points");
        var game = form.Text("gameId", Limits.GameId);
        // Checked only while the form has no problem, so an earlier complaint about points or
        // gameId is not replaced by this one.
        if (form.Problem is null && !services.Games.Contains(game))
            form.Refuse(StatusCodes.Status422UnprocessableEntity, "'gameId' is not a game this wallet serves.");
        // Only deposits read a ticket; a rewardTicket sent with a withdrawal is ignored.
        var ticket = kind == MoveKind.Deposit ? form.OptionalText("rewardTicket", Limits.RewardTicket) : null;
        if (form.Problem is not null) return form.Problem;
        // Take returns null on success and marks the ticket as redeeming, so a second request with
        // the same ticket is refused while this one runs. The block is entered only when the
        // ticket does not count.
        if (ticket is not null && services.Rewards.Take(user.Id, ticket, amount) is { } badTicket)
        {
            // The retry of a reward deposit already made finds its ticket spent: it gets the first reply.
            if (key is not null && await services.Store.MoveAsync(new Movement(user.Id, kind, amount, game, key), services.Rules, services.Clock.GetUtcNow())
                    is { Status: MoveStatus.Replayed } replayed)
                return Reply.Points(replayed.Balance);
            return Reply.Refuse(StatusCodes.Status403Forbidden, badTicket);
        }

        // A player in a staked room with no seat in a match there (not opened yet, or it joined a
        // match under way) owes no stake, and nothing is taken from it by mistake.
        if (kind == MoveKind.Withdraw && services.Rooms?.SitsOutsideMatch(user.Id) == true)
            return Reply.Refuse(StatusCodes.Status403Forbidden,
                "This account has no seat in the match of its room; no stake is taken from it.");

        // Rewarded is true only for a deposit whose ticket was taken just above.
        var movement = new Movement(user.Id, kind, amount, game, key, Rewarded: ticket is not null);
        // Starts as Refused so that, if the store throws, the finally block sees a deposit that
        // was not credited and hands the ticket back.
        var outcome = new MoveOutcome(MoveStatus.Refused, 0);
        try
        {
            outcome = await services.Store.MoveAsync(movement, services.Rules, services.Clock.GetUtcNow());
        }
        finally
        {
            // Spent once credited; handed back when the deposit did not go through (a failure, a full balance).
            if (ticket is not null)
            {
                // Replayed counts as credited, because the first request with this key already
                // added the points. Every other status, Answered included, returns the ticket for
                // another try.
                if (outcome.Status is MoveStatus.Applied or MoveStatus.Replayed) services.Rewards.Spent(ticket);
                else services.Rewards.Return(ticket);
            }
        }
        if (outcome.Status == MoveStatus.NotOver)
            // The referee's settling write is still on its way; the client's retry gets the answer.
            context.Response.Headers.RetryAfter = "1";
        // Answered means the referee already moved these points: with a stake of 100 and 3 seats,
        // the winner's deposit of 300 after settling gets the balance and a reason, not a second
        // credit. The last arm catches everything unnamed, so a new status without its own arm
        // would be reported as a reused key.
        return outcome.Status switch
        {
            MoveStatus.Applied or MoveStatus.Replayed => Reply.Points(outcome.Balance),
            MoveStatus.Answered => Reply.Points(outcome.Balance, outcome.Reason),
            MoveStatus.Insufficient => Reply.Refuse(StatusCodes.Status409Conflict, $"The balance does not cover {amount:n0} points."),
            MoveStatus.Overflow => Reply.Refuse(StatusCodes.Status409Conflict, $"The balance cannot hold {amount:n0} more points."),
            MoveStatus.NotCovered => Reply.Refuse(StatusCodes.Status403Forbidden,
                "This deposit is not covered: it is no pot of this account's and carries no reward ticket (ask for one when a rewarded advertisement starts)."),
            MoveStatus.Refused => Reply.Refuse(StatusCodes.Status403Forbidden, outcome.Reason!),
            MoveStatus.NotOver => Reply.Refuse(StatusCodes.Status503ServiceUnavailable, outcome.Reason + " Try again in a moment."),
            _ => Reply.Refuse(StatusCodes.Status422UnprocessableEntity, "This Idempotency-Key was already used for a different request."),
        };
    }
}
