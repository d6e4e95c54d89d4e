using Microsoft.Extensions.Options;

namespace DiceRace.Rooms;

/// Limits and timeouts of the rooms service, bound from the configuration section "Rooms".
/// Every limit refuses with a clear error code (see docs/rooms-protocol.md).
public sealed class RoomsOptions
{
    public const string Section = "Rooms";

    /// Largest message a client may send, in bytes. A larger one ends the connection (transport rule).
    public int MaxMessageBytes { get; set; } = 16 * 1024;

    /// Token bucket per connection: hub calls refilled per second, and the bucket's size (burst).
    public double CallsPerSecond { get; set; } = 40;
    public int CallBurst { get; set; } = 80;
    /// The bucket shared by all connections from one address.
    public double CallsPerSecondPerAddress { get; set; } = 160;
    public int CallBurstPerAddress { get; set; } = 320;
    /// Bytes of remote-call arguments and property changes one connection may have relayed, and
    /// all members of one room together, so no member pushes more than a slow member can read.
    public double RelayBytesPerSecond { get; set; } = 4 * 1024;
    public int RelayByteBurst { get; set; } = 32 * 1024;
    public double RoomRelayBytesPerSecond { get; set; } = 16 * 1024;
    public int RoomRelayByteBurst { get; set; } = 64 * 1024;
    /// How long a connection may stay over a budget (each call refused with RateLimited) before it is closed.
    public double OverBudgetGraceSeconds { get; set; } = 1;

    /// Keep-alive ping interval of the server, and how long a silent client is kept before it is dropped.
    public double KeepAliveSeconds { get; set; } = 2;
    public double ClientTimeoutSeconds { get; set; } = 6;
    /// How long a closing WebSocket waits for the client's close frame before it is dropped.
    public double CloseTimeoutSeconds { get; set; } = 1;
    /// How long the WebSocket/handshake may take before the connection is refused.
    public double HandshakeTimeoutSeconds { get; set; } = 5;

    public int MaxNicknameLength { get; set; } = 32;
    public int MaxGameVersionLength { get; set; } = 32;
    public int MaxRoomNameLength { get; set; } = 64;
    public int MaxSceneNameLength { get; set; } = 64;
    public int MaxMethodNameLength { get; set; } = 64;

    /// Property limits: keys per room or per player, key length, string length and array length of a value.
    public int MaxPropertiesPerRoom { get; set; } = 16;
    public int MaxPropertiesPerPlayer { get; set; } = 16;
    public int MaxPropertyKeyLength { get; set; } = 32;
    public int MaxPropertyStringLength { get; set; } = 256;
    public int MaxArrayLength { get; set; } = 64;

    /// Remote calls: arguments per call.
    public int MaxRemoteCallArguments { get; set; } = 16;

    /// Room limits.
    public int MaxPlayersPerRoom { get; set; } = 16;
    public int MaxRoomsPerLobby { get; set; } = 10_000;

    /// The match: the scene whose loading opens it (staked or not; the server draws its die) and,
    /// in a staked room, takes the stakes.
    public string MatchScene { get; set; } = "Game";
    /// The same match in the older four-player rooms, which carry no stake.
    public string LegacyMatchScene { get; set; } = "SkenaLojes4Lojtar";
    /// How long the seat in turn may go without an accepted call before the server takes it out as
    /// idle: the client's 30 s turn, the pause before it, the walks before that and network slack.
    public double TurnSilenceSeconds { get; set; } = 45;

    /// Quick chat per connection: messages refilled per second and the most sent in a burst, so a
    /// player can answer quickly but cannot fill the others' screens.
    public double ChatMessagesPerSecond { get; set; } = 0.5;
    public int ChatBurst { get; set; } = 3;

    /// The computer seats' pauses before each input, in seconds: drawn between the two, so a turn
    /// looks like a person's (the die spins, the piece walks) and is never instant.
    public double ComputerPauseMinSeconds { get; set; } = 1.2;
    public double ComputerPauseMaxSeconds { get; set; } = 2.2;

    /// How long after the first press of "Rematch" the others may press it and join.
    public double RematchSeconds { get; set; } = 30;

    /// How long a signed-in seat of a match being played is held after its connection drops, for the
    /// same account to rejoin as the same actor (0: not held, the seat leaves at once).
    public double RejoinSeconds { get; set; } = 60;
    /// An absent seat's turn runs out after this (the client's 30 s turn and its 1.77 s pause), as a silent client's would.
    public double AbsentTurnSeconds { get; set; } = 32;
    /// Spectators one room admits at a time.
    public int MaxSpectatorsPerRoom { get; set; } = 8;
    /// Running matches one "ListMatches" answers with.
    public int MatchListLength { get; set; } = 5;

    /// Messages waiting to be written to one client; a client that falls further behind is dropped.
    public int MaxQueuedMessagesPerConnection { get; set; } = 2_000;
    /// Send a hub fault's exception text to the client; on only while developing.
    public bool DetailedErrors { get; set; }

    /// What is wrong with the settings, in words for whoever runs the server.
    internal IEnumerable<string> Problems()
    {
        if (!(ChatMessagesPerSecond > 0) || ChatBurst < 1)
            yield return "Rooms:ChatMessagesPerSecond must be above 0 and Rooms:ChatBurst at least 1.";
        if (!(ComputerPauseMinSeconds > 0) || !(ComputerPauseMaxSeconds >= ComputerPauseMinSeconds))
            yield return "Rooms:ComputerPauseMinSeconds must be above 0 and Rooms:ComputerPauseMaxSeconds at least it.";
        if (!(RematchSeconds > 0)) yield return "Rooms:RematchSeconds must be above 0.";
        if (!(RejoinSeconds >= 0)) yield return "Rooms:RejoinSeconds must be 0 (no hold) or more.";
        if (!(AbsentTurnSeconds > 0)) yield return "Rooms:AbsentTurnSeconds must be above 0.";
        if (MaxSpectatorsPerRoom < 0 || MatchListLength < 0) yield return "Rooms:MaxSpectatorsPerRoom and Rooms:MatchListLength must be 0 or more.";
        if (!(TurnSilenceSeconds > 0)) yield return "Rooms:TurnSilenceSeconds must be above 0.";
        if (!(CallsPerSecond > 0) || !(CallsPerSecondPerAddress > 0) || !(RelayBytesPerSecond > 0) || !(RoomRelayBytesPerSecond > 0))
            yield return "Rooms: every budget's rate must be above 0.";
        if (RelayByteBurst < MaxMessageBytes || RoomRelayByteBurst < MaxMessageBytes)
            yield return "Rooms:RelayByteBurst and Rooms:RoomRelayByteBurst must be at least Rooms:MaxMessageBytes, or a call of the largest size could never be relayed.";
        if (!(OverBudgetGraceSeconds >= 0)) yield return "Rooms:OverBudgetGraceSeconds must not be negative.";
        if (!(KeepAliveSeconds > 0) || !(ClientTimeoutSeconds > KeepAliveSeconds))
            yield return "Rooms:KeepAliveSeconds must be above 0 and Rooms:ClientTimeoutSeconds above it.";
    }
}

/// Checks the bound settings when the host starts.
internal sealed class RoomsOptionsValidation : IValidateOptions<RoomsOptions>
{
    public ValidateOptionsResult Validate(string? name, RoomsOptions options)
    {
        var problems = options.Problems().ToList();
        return problems.Count == 0 ? ValidateOptionsResult.Success : ValidateOptionsResult.Fail(problems);
    }
}
