namespace DiceRace.Protocol;

/// Names of the remote-call audiences accepted by RemoteCall.
public static class RemoteCallTargets
{
    /// Everyone in the room but the sender.
    public const string Others = "Others";
    /// Everyone: the sender runs the call itself when sending, the server relays to the others.
    public const string All = "All";
    /// Everyone, the sender included, in the room's order (the server echoes the call to the sender).
    public const string AllViaServer = "AllViaServer";
}
