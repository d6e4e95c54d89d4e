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
        signedIn.MapPost(paths.Deposit, (HttpContext context, PointsServices services) => MoveAsync(context, services, MoveKind.Deposit));
        signedIn.MapPost(paths.Withdraw, (HttpContext context, PointsServices services) => MoveAsync(context, services, MoveKind.Withdraw));
    }

    private static async Task<IResult> BalanceAsync(HttpContext context, PointsServices services)
    {
        var user = SignedInFilter.UserOf(context);
        return Reply.Points(await services.Store.GetBalanceAsync(user.Id));
    }

    private static async Task<IResult> HistoryAsync(HttpContext context, PointsServices services)
    {
        var user = SignedInFilter.UserOf(context);
        var balance = await services.Store.GetBalanceAsync(user.Id);
        var rows = await services.Store.HistoryAsync(user.Id, Limits.HistoryRows);
        var entries = rows.Select(r => new HistoryEntry(WireTime.Format(r.At), r.Kind, r.Amount, r.BalanceAfter, r.GameId,
            r.Match is { } m ? new HistoryMatch(m.Id, m.Room, m.Players, m.Result) : null)).ToList();
        return TypedResults.Json(new HistoryReply(true, balance, entries), WalletJson.Default.HistoryReply);
    }

    private static async Task<IResult> MoveAsync(HttpContext context, PointsServices services, MoveKind kind)
    {
        var user = SignedInFilter.UserOf(context);
        var (key, keyProblem) = IdempotencyKey.FromRequest(context.Request);
        if (keyProblem is not null) return keyProblem;

        var (form, problem) = await JsonForm.ReadAsync(context.Request, services.Options);
        if (form is null) return problem!;
        var amount = form.Amount("points");
        var game = form.Text("gameId", Limits.GameId);
        if (form.Problem is null && !services.Games.Contains(game))
            form.Refuse(StatusCodes.Status422UnprocessableEntity, "'gameId' is not a game this wallet serves.");
        if (form.Problem is not null) return form.Problem;

        // A player in a staked room with no seat in a match there (not opened yet, or it joined a
        // match under way) owes no stake, and nothing is taken from it by mistake.
        if (kind == MoveKind.Withdraw && services.Rooms?.SitsOutsideMatch(user.Id) == true)
            return Reply.Refuse(StatusCodes.Status403Forbidden,
                "This account has no seat in the match of its room; no stake is taken from it.");

        var movement = new Movement(user.Id, kind, amount, game, key);
        var outcome = await services.Store.MoveAsync(movement, services.Rules, services.Clock.GetUtcNow());
        if (outcome.Status == MoveStatus.NotOver)
            // The referee's settling write is still on its way; the client's retry gets the answer.
            context.Response.Headers.RetryAfter = "1";
        return outcome.Status switch
        {
            MoveStatus.Applied or MoveStatus.Replayed => Reply.Points(outcome.Balance),
            MoveStatus.Answered => Reply.Points(outcome.Balance, outcome.Reason),
            MoveStatus.Insufficient => Reply.Refuse(StatusCodes.Status409Conflict, $"The balance does not cover {amount:n0} points."),
            MoveStatus.Overflow => Reply.Refuse(StatusCodes.Status409Conflict, $"The balance cannot hold {amount:n0} more points."),
            MoveStatus.NotCovered => Reply.Refuse(StatusCodes.Status403Forbidden,
                $"This deposit is not covered: it exceeds today's allowance of {services.Options.DailyAllowance:n0} points."),
            MoveStatus.Refused => Reply.Refuse(StatusCodes.Status403Forbidden, outcome.Reason!),
            MoveStatus.NotOver => Reply.Refuse(StatusCodes.Status503ServiceUnavailable, outcome.Reason + " Try again in a moment."),
            _ => Reply.Refuse(StatusCodes.Status422UnprocessableEntity, "This Idempotency-Key was already used for a different request."),
        };
    }
}
