namespace DiceRace.Offline.Board;

/// The board's constants in path indices of a colour's own path (index 0 = its start cell).
public static class BoardRules
{
    public const int PathLength = 57;
    /// stepsMoved of a piece on its final cell.
    public const int Finished = 57;
    public const int TeleportJump = 10;
    /// The controller's NumberGot while a teleport is armed.
    public const int TeleportArmed = 10;
    public const int LastTeleportable = 47;

    private static readonly int[] SafeRing = [0, 8, 13, 21, 26, 34, 39, 47];

    /// The four start cells and four star cells of the ring.
    public static bool IsSafeRingIndex(int pathIndex) => Array.IndexOf(SafeRing, pathIndex) >= 0;

    /// A move ending with this stepsMoved gives the colour a teleport.
    public static bool IsTeleportPickup(int stepsMoved) => stepsMoved is 3 or 16 or 29 or 42;

    /// A move ending with this stepsMoved gives the colour a bomb.
    public static bool IsBombPickup(int stepsMoved) => stepsMoved is 6 or 19 or 32 or 45;

    /// Path index k of a colour is ring index (start + k) mod 52 for k up to 50.
    public static int RingIndex(Hue hue, int pathIndex) => (hue.StartRing + pathIndex) % 52;
}
