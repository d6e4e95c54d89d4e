/*
 * Serves a match's stored rolls, seed data and fairness verdict to a signed-in account that held a
 * seat in it. One handler checks the seat, loads the dice, runs DiceCheck and builds the reply.
 */
using DiceRace.Wallet.Accounts;
using DiceRace.Wallet.Http;
using DiceRace.Wallet.Points;
using DiceRace.Wallet.Store;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace DiceRace.Wallet.Matches;

/// A match's rolls and their check, for the players who sat in it.
internal static class DiceEndpoints
{
    public static void Map(IEndpointRouteBuilder signedIn, WalletPaths paths) => signedIn.MapGet(paths.Dice, DiceAsync);

    private static async Task<IResult> DiceAsync(HttpContext context, PointsServices services, long id)
    {
        var user = SignedIn.UserOf(context);
        // The seat is checked first, so the dice are not read for an outsider. Both failures give
        // the same 404, which does not tell whether the match exists.
        if (!await services.Store.IsSeatedAsync(id, user.Id) || await services.Store.MatchDiceAsync(id) is not { } dice)
            return Reply.Refuse(StatusCodes.Status404NotFound, "No rolls of this match are kept for this account.");
        var verdict = DiceCheck.Verdict(dice);
        var rolls = dice.Rolls.Select((r, k) => new DiceRoll(k + 1, r.Actor, r.Player, r.Face)).ToList();
        return TypedResults.Json(new DiceReply(true, id, dice.Commitment, dice.Seed, dice.PlayerSeeds, rolls, verdict == DiceCheck.Fair, verdict),
            WalletJson.Default.DiceReply);
    }
}
