namespace DiceRace.Rules;

/// A piece sent to a Home cell of its yard.
// A class, not a struct: lists of it then run the framework's shared precompiled code instead of
// being compiled on first use in a match (a capture's frame).
public sealed record SentHome(int Piece, int Cell);

/// What one input did, for the receiver to animate; or why it was refused (nothing changed then).
public sealed class Outcome
{
    internal Outcome(string? refusal) => Refusal = refusal;

    public string? Refusal { get; }
    public bool Accepted => Refusal is null;

    /// The face value rolled ("TurnDice"), else 0.
    public int Roll { get; internal set; }
    /// Pieces the seat in turn may move now (after a roll or "UseTeleport").
    public IReadOnlyList<int> Movable { get; internal set; } = [];

    /// The moving piece ("Move"), else −1.
    public int Piece { get; internal set; } = -1;
    /// The cell the piece left.
    public int From { get; internal set; } = -1;
    /// The cells the piece enters, one per step (a teleport is one step).
    public IReadOnlyList<int> Path { get; internal set; } = [];
    /// Sent home when the mover left its cell: a pair broke up (no knock, no pause, no repeat).
    public IReadOnlyList<SentHome> Exposed { get; internal set; } = [];
    /// Sent home by the landing (knock, pause, earns a repeat unless it was a teleport).
    public IReadOnlyList<SentHome> Captured { get; internal set; } = [];
    /// Sent home by a bomb.
    public IReadOnlyList<SentHome> Bombed { get; internal set; } = [];
    public bool CollectedBomb { get; internal set; }
    public bool CollectedTeleport { get; internal set; }
    /// The piece landed on its End cell.
    public bool ReachedEnd { get; internal set; }

    /// How the turn ended with this input (the receiver begins the next turn after its pause).
    public TurnPass Pass { get; internal set; }
    /// The seat in turn after this input.
    public int Turn { get; internal set; } = -1;
    /// Departed seats whose pieces came off the board with this input.
    public IReadOnlyList<int> Removed { get; internal set; } = [];
    /// The turn ended by running out of time ("NextPlayerTurn" while the seat could still act).
    public bool TimedOut { get; internal set; }

    public bool Ended { get; internal set; }
    /// The winning seat when the match ended with this input, else −1.
    public int Winner { get; internal set; } = -1;

    /// A refusal of an input the receiver cannot even hand to the model (wrong shape, unknown target).
    public static Outcome Refuse(string reason) => new(reason);
    internal static Outcome Accept() => new(null);
}
