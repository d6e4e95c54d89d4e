/*
 * Takes this player's stake from the wallet when the seats are set and pays the pot to a winner at
 * the end, both as routines so the match plays on meanwhile. The two meet in the stake field: the
 * withdrawal settles it as Paid or Failed, and the deposit, which may be asked for while the
 * withdrawal is still retrying, waits for that and goes ahead only on Paid.
 */
using System.Collections;
using DiceRace.Engine.Routines;
using quibraHandler;

namespace DiceRace.Online;

public partial class PlayerHandler
{
    /// Seconds before each repeat of a refused withdrawal or deposit; one key serves all of them.
    public static readonly float[] WalletRetryDelays = [1, 2, 4, 8, 16];

    private enum Stake { Pending, Paid, Failed }

    private Stake stake = Stake.Pending;
    private bool depositStarted;

    private void WithdrawPoints(int points)
    {
        if (points <= 0)
        {
            stake = Stake.Paid;
            return;
        }
        StartRoutine(WalletOperation(points, deposit: false));
    }

    /// The winner's pot, once per match, and only for a player whose own stake was taken.
    private void DepositPot()
    {
        if (depositStarted || m_matchPoints <= 0) return;
        // Set before the pot is worked out, so a pot that does not fit is not tried again either.
        depositStarted = true;
        if (Pot is not { } points)
        {
            Engine.Log.Error($"The pot of {m_matchPlayers} stakes of {m_matchPoints} points does not fit; nothing is deposited.");
            return;
        }
        StartRoutine(AfterStake(points));
    }

    private IEnumerator AfterStake(int points)
    {
        // A run that ends by itself waits for the pot before it closes.
        var run = Engine.Services.Find<App.OnlineRun>();
        if (run != null) run.Collecting = true;
        yield return new WaitUntil(() => stake != Stake.Pending);
        if (stake == Stake.Paid) yield return StartRoutine(WalletOperation(points, deposit: true));
        else Engine.Log.Warning("The stake of this match was never withdrawn, so no pot is collected.");
        // Reached after a refused deposit too, since WalletOperation ends normally when it gives
        // up.
        if (run != null) run.Collecting = false;
    }

    private IEnumerator WalletOperation(int points, bool deposit)
    {
        var wallet = QuibraHandler.m_instance;
        if (wallet == null)
        {
            Engine.Log.Error("No wallet client in this engine: the match's points were not settled.");
            // A withdrawal must not end with the stake Pending, or AfterStake would wait on it
            // forever.
            if (!deposit) stake = Stake.Failed;
            yield break;
        }
        var key = QuibraHandler.NewKey();
        for (var attempt = 0; ; attempt++)
        {
            // Cleared for each attempt, so a call that ends without an answer counts as refused.
            QuibraHandler.PointsInfo? reply = null;
            yield return StartRoutine(deposit
                ? wallet.DepositPoints(r => reply = r, points, key)
                : wallet.WithdrawPoints(r => reply = r, points, key));
            if (reply is { success: true })
            {
                Engine.Log.Info(points + (deposit ? " points have been deposited." : " points have been withdrawn."));
                if (!deposit) stake = Stake.Paid;
                yield break;
            }
            var permanent = QuibraHandler.IsPermanentRefusal(wallet.m_lastPointsStatus);
            // With five delays, attempts 0 to 4 are followed by waits of 31 seconds in all, and a
            // sixth refusal gives up; this also keeps the index into the delays in range.
            if (permanent || attempt >= WalletRetryDelays.Length)
            {
                Engine.Log.Warning($"The {(deposit ? "deposit" : "withdrawal")} of {points} points was refused{(permanent ? "" : $" {attempt + 1} times")}; giving up.");
                if (!deposit) stake = Stake.Failed;
                yield break;
            }
            yield return new WaitForSeconds(WalletRetryDelays[attempt]);
        }
    }
}
