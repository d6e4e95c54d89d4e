/*
 * Defines the JSON bodies the wallet answers with, and the helpers that wrap the two commonest, a
 * refusal and a points balance, in an HTTP result. Each record fixes its member names by
 * attribute, so renaming a C# property leaves the wire format alone, while changing an attribute
 * breaks clients. The serializer context lists the outermost replies; nested records such as the
 * user or a history entry are reached through them. A new outermost reply needs its own entry
 * there before its generated metadata can be used.
 */
using System.Text.Json.Serialization;
using Microsoft.AspNetCore.Http;

namespace DiceRace.Wallet.Http;

/// <summary>
/// Built through Reply.Refuse, which sets success to false; the request-body reader and the failure
/// filter both answer this way, so their refusals share one shape.
/// </summary>
internal sealed record Refusal(
    [property: JsonPropertyName("success")] bool Success,
    [property: JsonPropertyName("message")] string Message);

/// <summary>
/// Seconds is a double, so a fraction of a second survives on the wire; points is a whole number.
/// </summary>
internal sealed record RewardTicketReply(
    [property: JsonPropertyName("success")] bool Success,
    [property: JsonPropertyName("ticket")] string Ticket,
    [property: JsonPropertyName("seconds")] double Seconds,
    [property: JsonPropertyName("points")] int Points);

/// Message says what was done when the reply moved nothing (the referee had moved the points).
internal sealed record PointsReply(
    [property: JsonPropertyName("success")] bool Success,
    [property: JsonPropertyName("points")] int Points,
    [property: JsonPropertyName("message"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? Message = null);

/// <summary>
/// Avatar may be null and has no ignore rule, so under this context's defaults it is written as
/// null rather than left out, unlike the message of a points reply.
/// </summary>
internal sealed record UserReply(
    [property: JsonPropertyName("name")] string Name,
    [property: JsonPropertyName("last_name")] string LastName,
    [property: JsonPropertyName("email")] string Email,
    [property: JsonPropertyName("username")] string UserName,
    [property: JsonPropertyName("avatar")] string? Avatar,
    [property: JsonPropertyName("banned")] bool Banned);

/// <summary>
/// Puts the user under "data" with no success member, whereas the sign-in reply carries the same
/// record under "user".
/// </summary>
internal sealed record UserWrapperReply([property: JsonPropertyName("data")] UserReply Data);

/// <summary>
/// The expiry is already text here, so whoever builds the reply settles its format and time zone.
/// </summary>
internal sealed record SignInReply(
    [property: JsonPropertyName("success")] bool Success,
    [property: JsonPropertyName("access_token")] string AccessToken,
    [property: JsonPropertyName("token_type")] string TokenType,
    [property: JsonPropertyName("expires_at")] string ExpiresAt,
    [property: JsonPropertyName("message")] string Message,
    [property: JsonPropertyName("user")] UserReply User);

/// <summary>
/// Game id and match are each nullable on their own; a reader must not infer one from the other.
/// </summary>
internal sealed record HistoryEntry(
    [property: JsonPropertyName("at")] string At,
    [property: JsonPropertyName("kind")] string Kind,
    [property: JsonPropertyName("amount")] int Amount,
    [property: JsonPropertyName("balance_after")] int BalanceAfter,
    [property: JsonPropertyName("game_id")] string? GameId,
    [property: JsonPropertyName("match")] HistoryMatch? Match);

/// The refereed match a stake, payout or refund belongs to; result is "playing", "won", "lost",
/// "left" or "called off".
internal sealed record HistoryMatch(
    [property: JsonPropertyName("id")] long Id,
    [property: JsonPropertyName("room")] string Room,
    [property: JsonPropertyName("players")] IReadOnlyList<string> Players,
    [property: JsonPropertyName("result")] string Result);

/// <summary>
/// Carries the points beside the entries, so one reply gives both.
/// </summary>
internal sealed record HistoryReply(
    [property: JsonPropertyName("success")] bool Success,
    [property: JsonPropertyName("points")] int Points,
    [property: JsonPropertyName("history")] IReadOnlyList<HistoryEntry> History);

/// One roll of a match as stored: its number (from 1), who rolled it and the face.
internal sealed record DiceRoll(
    [property: JsonPropertyName("roll")] int Roll,
    [property: JsonPropertyName("actor")] int Actor,
    [property: JsonPropertyName("player")] string Player,
    [property: JsonPropertyName("face")] int Face);

/// A match's die: what was committed and revealed, every roll, and the wallet's check of them.
internal sealed record DiceReply(
    [property: JsonPropertyName("success")] bool Success,
    [property: JsonPropertyName("match")] long Match,
    [property: JsonPropertyName("commitment")] string Commitment,
    [property: JsonPropertyName("seed")] string Seed,
    [property: JsonPropertyName("player_seeds")] string PlayerSeeds,
    [property: JsonPropertyName("rolls")] IReadOnlyList<DiceRoll> Rolls,
    [property: JsonPropertyName("fair")] bool Fair,
    [property: JsonPropertyName("verdict")] string Verdict);

[JsonSerializable(typeof(Refusal))]
[JsonSerializable(typeof(DiceReply))]
[JsonSerializable(typeof(PointsReply))]
[JsonSerializable(typeof(RewardTicketReply))]
[JsonSerializable(typeof(UserWrapperReply))]
[JsonSerializable(typeof(SignInReply))]
[JsonSerializable(typeof(HistoryReply))]
internal sealed partial class WalletJson : JsonSerializerContext;

internal static class Reply
{
    /// <summary>
    /// The status goes on the HTTP response only, not into the body. Passing the generated type
    /// metadata fixes how the record is serialized, whatever JSON options the host has set.
    /// </summary>
    public static IResult Refuse(int status, string message) =>
        TypedResults.Json(new Refusal(false, message), WalletJson.Default.Refusal, statusCode: status);

    /// <summary>
    /// Sends no explicit status, so the answer is 200. With no message given the member is omitted:
    /// 50 points give {"success":true,"points":50}.
    /// </summary>
    public static IResult Points(int points, string? message = null) =>
        TypedResults.Json(new PointsReply(true, points, message), WalletJson.Default.PointsReply);
}
