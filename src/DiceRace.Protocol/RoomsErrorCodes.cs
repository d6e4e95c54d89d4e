/*
 * Holds the codes by which the server tells a client why a request was refused or a connection
 * ended. They travel as plain strings in the event payloads, so client code can compare them with
 * these constants and leave the accompanying message for display. The compiler does not tie a
 * payload's string to this set, so a client should also cope with a code it does not know.
 */
namespace DiceRace.Protocol;

/// Error and failure codes carried by Error, JoinRandomFailed, CreateRoomFailed and Disconnected.
public static class RoomsErrorCodes
{
    /// <summary>
    /// Each value is its own identifier, so NotConnected is sent as "NotConnected"; renaming a
    /// constant changes what is sent.
    /// </summary>
    public const string NotConnected = nameof(NotConnected);
    public const string InvalidArgument = nameof(InvalidArgument);
    public const string LimitExceeded = nameof(LimitExceeded);
    public const string RateLimited = nameof(RateLimited);
    public const string NotInRoom = nameof(NotInRoom);
    public const string AlreadyInRoom = nameof(AlreadyInRoom);
    public const string NotMaster = nameof(NotMaster);
    public const string NoMatchFound = nameof(NoMatchFound);
    public const string RoomExists = nameof(RoomExists);
    public const string TooManyRooms = nameof(TooManyRooms);
    public const string SlowConsumer = nameof(SlowConsumer);
    public const string ServerShutdown = nameof(ServerShutdown);
    public const string SignedOut = nameof(SignedOut);
    public const string SignInRequired = nameof(SignInRequired);
    public const string AlreadySeated = nameof(AlreadySeated);
    public const string Forbidden = nameof(Forbidden);
    public const string StakeNotPaid = nameof(StakeNotPaid);
    public const string MatchUnavailable = nameof(MatchUnavailable);
    public const string TurnTimedOut = nameof(TurnTimedOut);
    public const string NoSuchRoom = nameof(NoSuchRoom);
    public const string RoomClosed = nameof(RoomClosed);
    public const string RoomFull = nameof(RoomFull);
    public const string RematchExpired = nameof(RematchExpired);
    public const string NoHeldSeat = nameof(NoHeldSeat);
    public const string HoldExpired = nameof(HoldExpired);
    public const string SeatTaken = nameof(SeatTaken);
    public const string TooManySpectators = nameof(TooManySpectators);
}
